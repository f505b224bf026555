/*
 * Pins down the static factories on Game that build images, buttons and labels: which sprite,
 * size, type, colour and tap behaviour each combination of arguments gives. The factories take no
 * host argument, so each test creates a TestHost first and then compares the result with what that
 * host's resources return. Assert.Same on sprites and fonts means that loading a name twice must
 * give the same object. The cases sit in tables whose last columns are the expected values, and
 * the text called why only labels a case.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Ui;

public class FactoryTests
{
    /// <summary>
    /// Marks a case that expects the sprite's own size. The table cannot hold the real figure, as
    /// the sprite is loaded only once the test has its host.
    /// </summary>
    private static readonly Vector2 NATIVE = new(-1, -1);
    private static readonly Color HALF_BLACK = new(0, 0, 0, 0.5f);

    /// <summary>
    /// The columns are label, file, size asked, type asked, type expected and size expected. The
    /// 1e-6 case shows that a size very close to zero counts as zero. Without a sprite there is no
    /// own size to take, so the element keeps its default 100 by 100.
    /// </summary>
    public static TheoryData<string, string, Vector2, ImageType, ImageType, Vector2> Images => new()
    {
        // A zero size means the sprite's own size, and the type stays simple whatever was asked.
        { "native tiled", "Images/pattern", Vector2.Zero, ImageType.Tiled, ImageType.Simple, NATIVE },
        { "almost zero", "Images/pattern", new(1e-6f, 0), ImageType.Sliced, ImageType.Simple, NATIVE },
        { "sized tiled", "Images/pattern", new(640, 1136), ImageType.Tiled, ImageType.Tiled, new(640, 1136) },
        { "sized sliced", "Images/reel", new(170, 260), ImageType.Sliced, ImageType.Sliced, new(170, 260) },
        // No sprite: a native size leaves the rectangle as it was.
        { "no file, native", "", Vector2.Zero, ImageType.Simple, ImageType.Simple, new(100, 100) },
        { "missing file", "Images/no_such_sprite", Vector2.Zero, ImageType.Tiled, ImageType.Simple, new(100, 100) },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void CreateImage_sets_sprite_size_and_type(string why, string file, Vector2 size, ImageType type,
        ImageType expectedType, Vector2 expectedSize)
    {
        using var t = new TestHost();
        var e = Game.CreateImage("", file, size, HALF_BLACK, type);
        var image = e.GetComponent<Image>()!;
        // An empty name is not looked up and must leave the image without a sprite. A missing file
        // must match whatever the loader returns for it.
        var sprite = file == "" ? null : t.Host.Resources.LoadSprite(file);
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(expectedType, image.Type);
        Assert.Equal(expectedSize == NATIVE ? new Vector2(sprite!.Width, sprite.Height) : expectedSize, e.Size);
        Assert.Equal(HALF_BLACK, image.Color);
        Assert.True(image.RaycastTarget, why);
        Assert.Equal(Element.DefaultName, e.Name);
        Assert.Null(e.Parent?.Parent); // unattached: it sits at the scene root until the caller places it
    }

    [Fact]
    public void The_short_CreateImage_is_opaque_white_and_a_missing_sprite_is_logged_once()
    {
        using var t = new TestHost();
        var e = Game.CreateImage("Bg", "Images/no_such_sprite", new(10, 10), ImageType.Simple);
        // The second request for the same missing name must add nothing to the log, which is why
        // the check below expects a single line.
        Game.CreateImage("Bg2", "Images/no_such_sprite", new(10, 10), ImageType.Simple);
        Assert.Equal("Bg", e.Name);
        Assert.Equal(Color.White, e.GetComponent<Image>()!.Color);
        Assert.Single(t.Log.Lines, l => l.Contains("Images/no_such_sprite"));
    }

    /// <summary>
    /// The columns are file, size, pressed sprite, disabled sprite, expected type and expected
    /// transition. Giving either the pressed or the disabled sprite is enough for SpriteSwap; with
    /// both empty the button falls back to ColorTint.
    /// </summary>
    public static TheoryData<string, Vector2, string, string, ImageType, Transition> Buttons => new()
    {
        { "Images/bt_spin", Vector2.Zero, "Images/bt_spin_on", "", ImageType.Simple, Transition.SpriteSwap },
        // A sized button is always sliced.
        { "Images/bt_green", new(200, 80), "", "", ImageType.Sliced, Transition.ColorTint },
        { "Images/bt_green", new(200, 80), "", "Images/bt_gray", ImageType.Sliced, Transition.SpriteSwap },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void CreateButton_slices_a_sized_sprite_and_swaps_sprites_only_when_given(string file, Vector2 size,
        string pressed, string disabled, ImageType expectedType, Transition expectedTransition)
    {
        using var t = new TestHost();
        var e = Game.CreateButton("B", file, size, null, pressed, disabled);
        var image = e.GetComponent<Image>()!;
        var button = e.GetComponent<Button>()!;
        var res = t.Host.Resources;
        Assert.Same(res.LoadSprite(file), image.Sprite);
        Assert.Equal(expectedType, image.Type);
        Assert.Equal(Color.White, image.Color);
        Assert.Same(image, button.TargetGraphic);
        Assert.Equal(expectedTransition, button.Transition);
        // An empty name must leave its slot null, so that a state without a sprite of its own can
        // be told from one that has it.
        Assert.Same(pressed == "" ? null : res.LoadSprite(pressed), button.SpriteState.Pressed);
        Assert.Same(disabled == "" ? null : res.LoadSprite(disabled), button.SpriteState.Disabled);
        Assert.Null(button.SpriteState.Highlighted);
        if (size == Vector2.Zero) Assert.Equal(new Vector2(image.Sprite!.Width, image.Sprite.Height), e.Size);
        else Assert.Equal(size, e.Size);
    }

    [Fact]
    public void The_sprite_overload_uses_the_given_sprite_and_still_loads_the_pressed_one()
    {
        using var t = new TestHost();
        var downloaded = new Sprite("downloaded", 300, 200);
        var e = Game.CreateButton("", downloaded, Vector2.Zero, null, "Images/bt_spin_on", "");
        Assert.Same(downloaded, e.GetComponent<Image>()!.Sprite);
        // The sprite was made with 300 and 200, and at zero size the button takes half of each:
        // 150 by 100.
        Assert.Equal(new Vector2(150, 100), e.Size);
        Assert.NotNull(e.GetComponent<Button>()!.SpriteState.Pressed);

        // The cast picks the sprite overload, since a bare null would fit the file name as well.
        // Even with no sprite, a button with a size is sliced.
        var none = Game.CreateButton("", (Sprite?)null, new(50, 50), null, "", "");
        Assert.Null(none.GetComponent<Image>()!.Sprite);
        Assert.Equal(ImageType.Sliced, none.GetComponent<Image>()!.Type);
    }

    /// <summary>
    /// A font size of zero or below means none was given: the label then gets size 14 and best fit
    /// up to 40, even when the caller switched best fit off. With a real size such as 20, that
    /// number is both the font size and the upper limit, and the switch is obeyed.
    /// </summary>
    public static TheoryData<string, int, bool?, int, int, bool> Labels => new()
    {
        // name, font_size, bestFit (null: the label_size overload), size, best-fit max, best fit on
        { "sized", 45, null, 45, 45, true },
        { "sized, no size", 0, null, 14, 40, true },
        { "sized, negative size", -3, null, 14, 40, true },
        { "fit off", 20, false, 20, 20, false },
        { "fit on", 20, true, 20, 20, true },
        // Without a size the best-fit switch is forced on.
        { "no size, fit off", 0, false, 14, 40, true },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void CreateLabel_sets_size_best_fit_and_never_takes_taps(string why, int fontSize, bool? bestFit,
        int expectedSize, int expectedMax, bool expectedBestFit)
    {
        using var t = new TestHost();
        var color = new Color(1, 0, 1, 1);
        // A null bestFit selects the overload that takes a label size, here 210 by 100. The
        // overload with the switch takes no size, so its element stays at the default 100 by 100,
        // as the last check expects.
        var (e, text) = bestFit is bool fit
            ? Game.CreateLabelText("L", "Fonts/Exo2-Bold", "<size=20>hi</size>", fontSize, color, fit, TextAnchor.LowerRight, 1.5f)
            : Game.CreateLabelText("L", "Fonts/Exo2-Bold", "<size=20>hi</size>", fontSize, color, new Vector2(210, 100), TextAnchor.LowerRight, 1.5f);
        Assert.Same(text, e.GetComponent<Text>());
        Assert.Same(t.Host.Resources.LoadFont("Fonts/Exo2-Bold"), text.Font);
        Assert.Equal("<size=20>hi</size>", text.Content);
        Assert.Equal(expectedSize, text.FontSize);
        Assert.Equal(expectedMax, text.ResizeTextMaxSize);
        Assert.Equal(10, text.ResizeTextMinSize);
        Assert.Equal(expectedBestFit, text.ResizeTextForBestFit);
        Assert.Equal(color, text.Color);
        Assert.Equal(TextAnchor.LowerRight, text.Alignment);
        Assert.Equal(1.5f, text.LineSpacing);
        Assert.True(text.SupportRichText);
        // A label that took taps would cover the button it captions.
        Assert.False(text.RaycastTarget, why);
        Assert.Equal(bestFit is null ? new Vector2(210, 100) : new Vector2(100, 100), e.Size);
    }

    [Fact]
    public void A_label_with_a_missing_font_has_no_font()
    {
        // A font that cannot be loaded must not throw: the label is still built, only with a null
        // font.
        using var t = new TestHost();
        var e = Game.CreateLabel("", "Fonts/NoSuchFont", "text", 20, Color.White, new Vector2(100, 30), TextAnchor.MiddleCenter, 1);
        Assert.Null(e.GetComponent<Text>()!.Font);
    }
}

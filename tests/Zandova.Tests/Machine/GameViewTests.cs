/*
 * Starts the whole game on a headless host and checks the main screen it builds: positions, sizes,
 * sprites, drawing order, labels, saved state and the safe area. The layout tests reach elements
 * through At, which walks down from "GameView" by name and sibling number, so they depend on the
 * order in which elements are built. The keyboard tests send keys, step the host one frame and
 * compare the game's state with what a click would do, with and without popups over the machine.
 * Saved values and the device have to be set before StartGame, because the game reads them while
 * it starts.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

public class GameViewTests
{
    /// <summary>
    /// Finds an element below "GameView" by a path of names; "-" is an unnamed element and "Name[i]" the
    /// i-th sibling of that name, so the four buttons named "Bet" can be told apart.
    /// </summary>
    internal static Element At(TestHost t, string path)
    {
        // A missing "GameView" or a sibling number that is too high throws here or in ElementAt,
        // so a wrong path fails the test at once instead of returning another element.
        var e = t.Host.Find("GameView")!;
        foreach (var part in path.Split('/'))
        {
            var name = part;
            int nth = 0;
            int bracket = part.IndexOf('[');
            // For "Bet[3]" the name becomes "Bet" and nth becomes 3; the range end ^1 drops the
            // closing bracket. Without a bracket nth stays 0, the first sibling of that name.
            if (bracket >= 0) { name = part[..bracket]; nth = int.Parse(part[(bracket + 1)..^1]); }
            // This has to come after the bracket is cut off, otherwise "-[1]" would not equal "-"
            // and would be looked up literally.
            if (name == "-") name = Element.DefaultName;
            e = e.Children.Where(c => c.Name == name).ElementAt(nth);
        }
        return e;
    }

    // Every element of the main screen but the lamps, in the order it is built: path, local position,
    // size (0 = the sprite's native size), sprite.
    public static TheoryData<string, float, float, float, float, string?> Layout => new()
    {
        { "-/Machine", 0, 0, 0, 0, "Images/machine" },
        { "-/Machine/-[0]", 0, -110, -1, -1, null },
        { "-/Machine/-[0]/Panel[0]", -197, 0, 170, 260, "Images/reel" },
        { "-/Machine/-[0]/Panel[1]", 0, 0, 170, 260, "Images/reel" },
        { "-/Machine/-[0]/Panel[2]", 197, 0, 170, 260, "Images/reel" },
        { "-/Machine/-[0]/Panel[0]/Reel_0", 0, 0, 200, 200, null },
        { "-/Machine/-[0]/Panel[1]/Reel_1", 0, 0, 200, 200, null },
        { "-/Machine/-[0]/Panel[2]/Reel_2", 0, 0, 200, 200, null },
        { "-/Machine/-[0]/ReelCover_0", -197, 0, 0, 0, "Images/reel_cover" },
        { "-/Machine/-[0]/ReelCover_1", 0, 0, 0, 0, "Images/reel_cover" },
        { "-/Machine/-[0]/ReelCover_2", 197, 0, 0, 0, "Images/reel_cover" },
        { "-/Machine/-[0]/Payline0", 0, 0, 0, 0, "Images/line_1" },
        { "-/Machine/-[0]/Payline8", 0, 0, 0, 0, "Images/line_9" },
        { "-/Machine/-[1]", 240, -290, 80, 54, "Images/number_bg" },
        { "-/Machine/-[1]/BetShadow", 0, 5, 40, 100, null },
        { "-/Machine/-[1]/Bet", 0, 5, 40, 100, null },
        // The captions are one line high; the bet display's, near the frame, is narrowed to stay inside it.
        { "-/Machine/-[1]/BetLabel", 0, -37, 106, 40, null },
        { "-/Machine/-[2]", 86, -290, 158, 54, "Images/number_bg" },
        { "-/Machine/-[2]/WinShadow", 0, 5, 110, 100, null },
        { "-/Machine/-[2]/Win", 0, 5, 110, 100, null },
        { "-/Machine/-[2]/Winabel", 0, -37, 200, 40, null },
        { "-/Machine/-[3]", -150, -290, 258, 54, "Images/number_bg" },
        { "-/Machine/-[3]/CreditShadow", 0, 5, 210, 100, null },
        { "-/Machine/-[3]/Credit", 0, 5, 210, 100, null },
        { "-/Machine/-[3]/CreditLabel", 0, -37, 200, 40, null },
        { "-/Machine/Spin", 240, -400, 0, 0, "Images/bt_spin" },
        { "-/Machine/Bet[0]", 110, -400, 0, 0, "Images/bt_betmax" },
        { "-/Machine/Bet[1]", -10, -400, 0, 0, "Images/bt_betone" },
        { "-/Machine/Bet[2]", -135, -400, 0, 0, "Images/bt_leader" },
        { "-/Machine/Bet[3]", -250, -400, 0, 0, "Images/bt_free" },
    };

    /// <summary>
    /// Each row starts a fresh game, so no row sees changes made by another. Positions are local to
    /// the parent, which is why the same numbers, such as (0, 5), return under different displays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layout))]
    public void Every_element_sits_where_the_layout_puts_it(string path, float x, float y, float w, float h, string? sprite)
    {
        using var t = new TestHost();
        t.StartGame();
        var e = At(t, path);
        Assert.Equal(new Vector2(x, y), e.LocalPosition);
        var image = e.GetComponent<Image>();
        // A null sprite in the table matches both an element without an Image and an Image that
        // has no sprite.
        Assert.Equal(sprite, image?.Sprite?.Path);
        // The width picks the check: above 0 the size must match exactly, 0 means the sprite's own
        // width and height, and -1 leaves the size unchecked. A row with width 0 therefore needs
        // an Image with a sprite, or the lookup throws.
        if (w > 0) Assert.Equal(new Vector2(w, h), e.Size);
        else if (w == 0) Assert.Equal(new Vector2(image!.Sprite!.Width, image.Sprite.Height), e.Size);
    }

    /// <summary>
    /// Sibling order is drawing order, with later children on top. The layout rows find unnamed
    /// elements by their number among siblings, so inserting or moving one also shifts those paths.
    /// </summary>
    [Fact]
    public void Elements_are_built_in_drawing_order()
    {
        using var t = new TestHost();
        t.StartGame();
        var view = t.Host.Find("GameView")!;
        var background = view.Children[0];
        Assert.Equal(ImageType.Tiled, background.GetComponent<Image>()!.Type);
        // The machine, the options button and the info button.
        Assert.Equal(["Machine", Element.DefaultName, "Info"], background.Children.Select(c => c.Name));

        // The four unnamed children are, in order, the reel area, the bet display, the win display
        // and the credit display; the checks below use these indices.
        var machine = background.Children[0];
        Assert.Equal([Element.DefaultName, Element.DefaultName, Element.DefaultName, Element.DefaultName, "Spin", "Bet", "Bet", "Bet", "Bet"],
            machine.Children.Select(c => c.Name));

        // Panels and covers in turn, then the lamps in pairs, then the nine payline pictures on top.
        var area = machine.Children[0].Children.Select(c => c.Name).ToList();
        // Three panels and three covers make 6 children, twelve lamps in pairs make 24 and the
        // paylines make 9, which gives the total of 39 and the skip of 30.
        Assert.Equal(["Panel", "ReelCover_0", "Panel", "ReelCover_1", "Panel", "ReelCover_2"], area.Take(6));
        Assert.All(area.Skip(6).Take(24), n => Assert.Equal(Element.DefaultName, n));
        Assert.Equal(Enumerable.Range(0, 9).Select(k => "Payline" + k), area.Skip(30));
        Assert.Equal(39, area.Count);

        // The shadow comes first so that the lit digits are drawn over it. The names are compared
        // literally, "Winabel" included, so renaming an element in the game breaks these checks
        // and the paths in the tables.
        Assert.Equal(["BetShadow", "Bet", "BetLabel"], machine.Children[1].Children.Select(c => c.Name));
        Assert.Equal(["WinShadow", "Win", "Winabel"], machine.Children[2].Children.Select(c => c.Name));
        Assert.Equal(["CreditShadow", "Credit", "CreditLabel"], machine.Children[3].Children.Select(c => c.Name));
    }

    [Fact]
    public void Reels_show_the_saved_stops_and_report_to_the_game()
    {
        using var t = new TestHost();
        t.Prefs.Entries.Clear();
        // The saved form is three strip indices separated by bars, one for each reel from left to
        // right. It must be written before StartGame, which builds the reels from it.
        SecurityPlayerPrefs.SetString("Reel", "4|17|25");
        var game = t.StartGame();
        Assert.Equal(3, game._reelList.Count);
        int[] saved = [4, 17, 25];
        for (int j = 0; j < 3; j++)
        {
            var reel = game._reelList[j];
            Assert.Equal("Reel_" + j, reel.Element.Name);
            Assert.Equal(j, reel.Index);
            // Items[2] is the cell on the middle row, so the saved number is the strip index shown
            // there and not the top or bottom one.
            Assert.Equal(saved[j], reel.Items[2].GetIndex());
            // The Mask belongs on the panel, the reel's parent, because it has to clip the column
            // of cells that moves inside it.
            Assert.NotNull(reel.Element.Parent!.GetComponent<Mask>());
        }
    }

    [Fact]
    public void Lamps_stand_in_four_columns_of_three_with_the_lit_ones_hidden()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        // The x positions mirror each other around the centre: two columns at 98.5 units and two
        // at 300 units on either side.
        float[] columns = [-300, -98.5f, 98.5f, 300];
        Assert.Equal(12, game._lightImage.Count);
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 3; r++)
            {
                // Lamps are stored column by column from the bottom up, so column c and row r sit
                // at 3 * c + r, and r from 0 to 2 gives heights of -100, 0 and 100.
                var lit = game._lightImage[3 * c + r];
                Assert.Equal(new Vector2(columns[c], 100 * (r - 1)), lit.Element.LocalPosition);
                Assert.Equal("Images/light_on", lit.Sprite?.Path);
                Assert.False(lit.Enabled);
                // The unlit lamp lies just beneath it.
                var siblings = lit.Element.Parent!.Children;
                // Relies on the pair being built with the unlit lamp first and the lit one
                // straight after it, which also puts the lit one on top when it is enabled.
                var off = siblings[lit.Element.SiblingIndex - 1].GetComponent<Image>()!;
                Assert.Equal("Images/light_off", off.Sprite?.Path);
                Assert.Equal(lit.Element.LocalPosition, off.Element.LocalPosition);
                Assert.Equal(0.25f, off.Color.A);
            }
        // Pins the index order with one fixed case: 5 = 3 * 1 + 2, the second column's top lamp.
        Assert.Equal(new Vector2(-98.5f, 100), game._lightImage[5].Element.LocalPosition);
        Assert.All(game._paylineImage, p => Assert.Equal(new Color(1, 1, 1, 0.3f), p.Color));
    }

    /// <summary>
    /// Channels run from 0 to 1, so byte values are divided by 255f; with a plain 255 the integer
    /// division would turn 100 into 0.
    /// </summary>
    private static readonly Color GHOST = new(100 / 255f, 90 / 255f, 90 / 255f, 0.5f);
    private static readonly Color RED = new(1, 0, 0, 1);
    private static readonly Color CAPTION = new(1, 0, 1, 1);

    /// <summary>
    /// The contents are those of a game started with no saved lines or credit: nine lines, 500
    /// credits and nothing won. The shadows hold 8s, the digit that covers the widest shape behind
    /// the lit ones.
    /// </summary>
    public static TheoryData<string, string, string, int, TextAnchor, int> Labels => new()
    {
        // path, text, font, size, alignment, colour (0 ghost, 1 number, 2 caption)
        { "-/Machine/-[1]/BetShadow", "8", Game.NUMBER_FONT, 45, TextAnchor.MiddleCenter, 0 },
        { "-/Machine/-[1]/Bet", "9", Game.NUMBER_FONT, 45, TextAnchor.MiddleCenter, 1 },
        { "-/Machine/-[1]/BetLabel", "BET LINES", Game.COMMON_FONT, 25, TextAnchor.MiddleCenter, 2 },
        { "-/Machine/-[2]/WinShadow", "88,888", Game.NUMBER_FONT, 45, TextAnchor.MiddleRight, 0 },
        { "-/Machine/-[2]/Win", "0", Game.NUMBER_FONT, 45, TextAnchor.MiddleRight, 1 },
        { "-/Machine/-[2]/Winabel", "WINNER PAID", Game.COMMON_FONT, 25, TextAnchor.MiddleCenter, 2 },
        { "-/Machine/-[3]/CreditShadow", "888,888,888", Game.NUMBER_FONT, 45, TextAnchor.MiddleRight, 0 },
        { "-/Machine/-[3]/Credit", "500", Game.NUMBER_FONT, 45, TextAnchor.MiddleRight, 1 },
        { "-/Machine/-[3]/CreditLabel", "CREDITS", Game.COMMON_FONT, 25, TextAnchor.MiddleCenter, 2 },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Displays_show_a_first_launch_over_their_ghost_digits(string path, string text, string font, int size, TextAnchor anchor, int colour)
    {
        using var t = new TestHost();
        t.StartGame();
        var e = At(t, path);
        var label = e.GetComponent<Text>()!;
        Assert.Equal(text, label.Content);
        Assert.Equal(font, label.Font?.Path);
        Assert.Equal(size, label.FontSize);
        Assert.Equal(anchor, label.Alignment);
        Assert.Equal(1f, label.LineSpacing);
        // The table's number is turned into a colour here; anything other than 0 or 1 counts as a
        // caption.
        Assert.Equal(colour switch { 0 => GHOST, 1 => RED, _ => CAPTION }, label.Color);
        var outline = e.GetComponent<Outline>();
        // Ghost digits must have no outline at all. Numbers get a dark red one and captions a
        // translucent black one, so the outline follows the same colour number as the text.
        if (colour == 0) Assert.Null(outline);
        else Assert.Equal(colour == 1 ? new Color(150 / 255f, 0, 0, 1) : new Color(0, 0, 0, 0.7f), outline!.EffectColor);
    }

    [Fact]
    public void Saved_lines_and_credit_show_at_start_up()
    {
        using var t = new TestHost();
        // Both values are written before the start, since a later write would not reach displays
        // that are already built.
        SecurityPlayerPrefs.SetInt("Payline", 3);
        SecurityPlayerPrefs.SetLong("Credit", 1234567);
        var game = t.StartGame();
        Assert.Equal("3", game.betNumber!.Content);
        Assert.Equal("1,234,567", At(t, "-/Machine/-[3]/Credit").GetComponent<Text>()!.Content);
        // With three lines saved, all the payline pictures still rest at the same faint alpha, so
        // the line count is visible at start-up in the number alone.
        Assert.All(game._paylineImage, p => Assert.Equal(0.3f, p.Color.A));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void The_machine_follows_the_safe_area_and_the_options_button_its_top_right_corner(int notchPixels)
    {
        // The area keeps its origin at 0 and loses height. The strip is expected to be missing at
        // the top, so pixel y is counted upward from the bottom edge.
        var device = new FakeDevice { SafeArea = new PixelRect(0, 0, 720, 1280 - notchPixels) };
        using var t = new TestHost(device);
        var game = t.StartGame();
        var background = At(t, "-");
        Assert.Equal(game.WIN_SIZE, background.Size);
        Assert.Equal(game.SAFE_POSITION, At(t, "-/Machine").LocalPosition);
        var options = At(t, "-/-");
        Assert.Equal("Images/bt_setting", options.GetComponent<Image>()!.Sprite?.Path);
        // Positions are measured from the centre, so the centre of the safe area plus half its
        // size is its top right corner.
        var corner = game.SAFE_POSITION + game.SAFE_SIZE / 2;
        Assert.Equal(corner - new Vector2(50, 50), options.LocalPosition);
        // In from the window's top edge by 50 units plus what the notch takes.
        float top = game.WIN_SIZE.Y / 2 - (corner.Y);
        // Pixels become game units through WIN_SIZE.Y / 1280, the window height in units over its
        // height in pixels. With no notch the corner touches the window's top edge and the
        // difference is 0.
        Assert.Equal(notchPixels == 0 ? 0 : notchPixels * game.WIN_SIZE.Y / 1280, top, 0.01f);
    }

    [Fact]
    public void Buttons_swap_to_their_pressed_sprites_and_the_free_button_glows()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        var spin = At(t, "-/Machine/Spin");
        var button = spin.GetComponent<Button>()!;
        // The machine's buttons change picture when pressed, so they need a pressed sprite; the
        // options button has none and is tinted instead, as the last check of this group shows.
        Assert.Equal(Transition.SpriteSwap, button.Transition);
        Assert.Equal("Images/bt_spin_on", button.SpriteState.Pressed?.Path);
        Assert.Null(button.SpriteState.Disabled);
        Assert.Equal(Transition.ColorTint, At(t, "-/-").GetComponent<Button>()!.Transition);

        var free = At(t, "-/Machine/Bet[3]");
        // The free button is the fourth one named "Bet". Its Blink must be the very component the
        // game keeps in blinkEffect, already running after the start without any further call.
        Assert.Same(game.blinkEffect, free.GetComponent<Blink>());
        Assert.True(game.blinkEffect!.isBlinking);
        Assert.Equal("Images/bt_free_fire", game.blinkEffect.Cover!.Sprite?.Path);
        // Labels and the glow never keep a tap from its button.
        Assert.True(t.Host.IsReachable(free));
        Assert.True(t.Host.IsReachable(spin));
    }
}

/// <summary>
/// Keys act through the same paths as the on-screen buttons: same sound, same spin guard, and no
/// effect while something covers the button. A key press takes effect in the next Step, so each
/// press is followed by one before anything is checked.
/// </summary>
public class KeyboardTests
{
    private static int Spins(Game game) => game._spinCount;

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_and_Enter_spin_as_a_click_does(Key key)
    {
        using var t = new TestHost();
        var game = t.StartGame();
        // The sound is compared as a difference, so button sounds played earlier do not disturb
        // the check.
        int before = t.Audio.Count("Sounds/button");
        t.Host.PressKey(key);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.True(game.isSpinning);
        Assert.Equal(1, Spins(game));
        Assert.Equal(before + 1, t.Audio.Count("Sounds/button"));
        // The same guard as the button: a second press during the spin does nothing.
        t.Host.PressKey(key);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal(1, Spins(game));
    }

    /// <summary>
    /// A new game has nine lines, so one step of B wraps round to 1. M sets nine again and also
    /// starts the spin in the same frame.
    /// </summary>
    [Fact]
    public void B_steps_the_lines_and_M_plays_all_nine()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        t.Host.PressKey(Key.B);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal(1, game._payline);
        Assert.Equal("1", game.betNumber!.Content);
        t.Host.PressKey(Key.M);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal(9, game._payline);
        Assert.True(game.isSpinning);
    }

    /// <summary>
    /// Builds a popup as the game's code would see it: a dim image as large as the window, a panel
    /// on it and named buttons on the panel. The dim image is what makes the machine's buttons
    /// unreachable. It is returned so that a test can check its destruction.
    /// </summary>
    private static Element Popup(Game game, Element view, List<string> pressed, params string[] buttons)
    {
        var dim = Game.CreateImage("", "", game.WIN_SIZE, new Color(0, 0, 0, 0.5f), ImageType.Sliced);
        dim.SetParent(view);
        var popup = Game.CreateImage("Popup", "Images/popup", new Vector2(540, 320), ImageType.Sliced);
        popup.SetParent(dim);
        foreach (var name in buttons)
        {
            // Destroying the dim image closes the whole popup, since the panel and its buttons are
            // its descendants.
            var b = Game.CreateButton(name, "Images/bt_gray", new Vector2(220, 60), () => dim.Destroy(), "", "");
            b.SetParent(popup);
            b.LocalPosition = new Vector2(name == "OK" ? 120 : -120, -105);
            // A further listener next to the closing action, so one press both closes the popup
            // and leaves its name in the list.
            b.GetComponent<Button>()!.AddListener(() => pressed.Add(name));
        }
        return dim;
    }

    [Fact]
    public void Keys_do_nothing_while_a_popup_covers_their_button_and_Esc_closes_the_topmost()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        var pressed = new List<string>();
        var lower = Popup(game, game.gameView!, pressed, "Close");
        // Added to the same parent after the first popup, so it is the topmost one and must be
        // closed first.
        var upper = Popup(game, game.gameView!, pressed, "OK", "Cancel");

        foreach (var key in new[] { Key.Space, Key.B, Key.M })
        {
            t.Host.PressKey(key);
            t.Host.Step(HeadlessHost.DefaultFrame);
        }
        Assert.False(game.isSpinning);
        Assert.Equal(9, game._payline);

        t.Host.PressKey(Key.Escape);
        t.Host.Step(HeadlessHost.DefaultFrame);
        // With both OK and Cancel present, Escape has to choose Cancel. It closes one popup per
        // press, so the lower one waits for the next; there the single Close button is taken.
        Assert.Equal(["Cancel"], pressed);
        Assert.True(upper.IsDestroyed);

        t.Host.PressKey(Key.Escape);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal(["Cancel", "Close"], pressed);
        Assert.True(lower.IsDestroyed);

        // Nothing left to close; the machine is reachable again.
        t.Host.PressKey(Key.Escape);
        // Both keys fall into one frame: Escape finds no popup and adds nothing to the list, and
        // Space still spins.
        t.Host.PressKey(Key.Space);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal(2, pressed.Count);
        Assert.True(game.isSpinning);
    }
}

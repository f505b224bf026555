/*
 * Covers how taps find their target and how buttons look while they are used. The hit tests place
 * a button in the scene, put a label, an image or a mask in play, and check both what lies under a
 * point and whether a click arrives. The state tests press and release a button and watch its tint
 * or active sprite. Pointer input is followed by a frame before its effect is checked, whereas
 * switching Interactable off must show at once.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Ui;

public class HitTests
{
    /// <summary>
    /// The returned list is the one the click handler writes to, so a test reads clicks from it
    /// after the fact. The position is relative to the parent, and a caller may move the button
    /// afterwards, as the mask test does.
    /// </summary>
    private static (Element Button, List<string> Clicks) PlaceButton(TestHost t, Element parent)
    {
        var clicks = new List<string>();
        var button = Game.CreateButton("Spin", "Images/bt_spin", new Vector2(120, 60), () => clicks.Add("spin"), "", "");
        button.SetParent(parent);
        button.LocalPosition = new Vector2(40, -30);
        return (button, clicks);
    }

    [Fact]
    public void A_label_over_a_button_never_blocks_it()
    {
        using var t = new TestHost();
        var (button, clicks) = PlaceButton(t, t.Host.Scene);
        // At 400 by 400 the label covers the 120 by 60 button completely, and as its child it is
        // drawn on top. The click gets through only because labels are not raycast targets.
        var label = Game.CreateLabel("Caption", "Fonts/Exo2-Bold", "SPIN", 30, Color.White, new Vector2(400, 400), TextAnchor.MiddleCenter, 1);
        label.SetParent(button);
        label.LocalPosition = Vector2.Zero;
        t.Frames(1);
        Assert.True(t.Host.IsReachable(button));
        t.Click(button);
        Assert.Equal(["spin"], clicks);
    }

    [Fact]
    public void A_full_window_image_blocks_everything_behind_it_until_hidden()
    {
        using var t = new TestHost();
        var (button, clicks) = PlaceButton(t, t.Host.Scene);
        var dim = Game.CreateImage("", "", t.Host.CanvasSize, new Color(0, 0, 0, 0.5f), ImageType.Simple);
        // Added to the scene after the button, the image lies in front of it. It has no sprite and
        // is half transparent, yet it still takes the tap.
        dim.SetParent(t.Host.Scene);
        dim.LocalPosition = Vector2.Zero;
        t.Frames(1);
        Assert.Same(dim, t.Host.HitTest(button.WorldPosition));
        t.Click(button);
        Assert.Empty(clicks);

        dim.ActiveSelf = false;
        t.Click(button);
        Assert.Equal(["spin"], clicks);
    }

    [Fact]
    public void A_mask_filters_taps_outside_its_rectangle()
    {
        using var t = new TestHost();
        var panel = Game.CreateImage("Panel", "", new Vector2(100, 100), ImageType.Simple);
        panel.SetParent(t.Host.Scene);
        panel.LocalPosition = Vector2.Zero;
        panel.AddComponent<Mask>();
        var (button, clicks) = PlaceButton(t, panel);
        button.LocalPosition = new Vector2(50, 0); // half of it sticks out to the right, up to x = 110
        t.Frames(1);
        // The panel spans x from -50 to 50 and the button from -10 to 110. At 30 a point is inside
        // both and hits the button; at 80 it is on the button but outside the mask, so nothing is
        // hit.
        Assert.Same(button, t.Host.HitTest(new Vector2(30, 0)));
        Assert.Null(t.Host.HitTest(new Vector2(80, 0)));
        t.Host.PointerDown(new Vector2(80, 0));
        t.Host.PointerUp(new Vector2(80, 0));
        t.Frames(1);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Records the order of pointer events. It sits on the same element as the Button, which shows
    /// that other components there are told as well.
    /// </summary>
    private sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData data) => Events.Add("down");
        public void OnPointerUp(PointerEventData data) => Events.Add("up");
    }

    [Fact]
    public void Pointer_down_and_up_reach_the_pressed_elements_components_even_when_released_elsewhere()
    {
        using var t = new TestHost();
        var (button, clicks) = PlaceButton(t, t.Host.Scene);
        var probe = button.AddComponent(new PointerProbe());
        t.Frames(1);
        t.Host.PointerDown(button.WorldPosition);
        t.Frames(1);
        Assert.Equal(["down"], probe.Events);
        t.Host.PointerUp(new Vector2(-300, 500)); // dragged off: no click
        t.Frames(1);
        // The up event goes to the element that was pressed, not to what lies under the release
        // point, so a component can end its held state. A click also needs the release to be over
        // the button.
        Assert.Equal(["down", "up"], probe.Events);
        Assert.Empty(clicks);
    }
}

public class ButtonStateTests
{
    [Fact]
    public void Colour_tint_darkens_while_held_and_fades_when_not_interactable()
    {
        using var t = new TestHost();
        var clicks = 0;
        var e = Game.CreateButton("B", "Images/bt_green", new Vector2(200, 80), () => clicks++, "", "");
        var image = e.GetComponent<Image>()!;
        var button = e.GetComponent<Button>()!;
        t.Frames(1);
        Assert.Equal(Button.NormalTint, image.Tint);
        t.Host.PointerDown(e.WorldPosition);
        t.Frames(1);
        Assert.Equal(Button.PressedTint, image.Tint);
        t.Host.PointerUp(e.WorldPosition);
        t.Frames(1);
        Assert.Equal(Button.NormalTint, image.Tint);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // No frame runs between the switch and this check, so the setter itself has to update the
        // tint.
        Assert.Equal(Button.DisabledTint, image.Tint);
        t.Click(e);
        Assert.Equal(1, clicks);
        Assert.Equal(Button.DisabledTint, image.Tint);
    }

    [Fact]
    public void Sprite_swap_shows_the_pressed_sprite_while_held_and_the_disabled_one_when_not_interactable()
    {
        using var t = new TestHost();
        var res = t.Host.Resources;
        var e = Game.CreateButton("B", "Images/bt_green", new Vector2(200, 80), null, "Images/bt_blue", "Images/bt_gray");
        var image = e.GetComponent<Image>()!;
        t.Frames(1);
        Assert.Same(res.LoadSprite("Images/bt_green"), image.ActiveSprite);
        t.Host.PointerDown(e.WorldPosition);
        t.Frames(1);
        Assert.Same(res.LoadSprite("Images/bt_blue"), image.ActiveSprite);
        // With sprite swap the picture alone shows the state; a pressed tint on top would darken
        // the pressed sprite too.
        Assert.Equal(Color.White, image.Tint);
        t.Host.PointerUp(e.WorldPosition);
        t.Frames(1);
        Assert.Same(res.LoadSprite("Images/bt_green"), image.ActiveSprite);

        e.GetComponent<Button>()!.Interactable = false;
        Assert.Same(res.LoadSprite("Images/bt_gray"), image.ActiveSprite);
        // Pressing a disabled button must not bring up the blue pressed sprite: disabled outranks
        // held.
        t.Host.PointerDown(e.WorldPosition);
        t.Frames(1);
        Assert.Same(res.LoadSprite("Images/bt_gray"), image.ActiveSprite);
    }

    /// <summary>
    /// The pressed sprite alone puts this button in sprite swap, so being disabled has no picture
    /// of its own and ActiveSprite falls back to the normal one.
    /// </summary>
    [Fact]
    public void Without_a_disabled_sprite_a_disabled_button_shows_its_normal_sprite()
    {
        using var t = new TestHost();
        var e = Game.CreateButton("Spin", "Images/bt_spin", Vector2.Zero, null, "Images/bt_spin_on", "");
        e.GetComponent<Button>()!.Interactable = false;
        Assert.Same(t.Host.Resources.LoadSprite("Images/bt_spin"), e.GetComponent<Image>()!.ActiveSprite);
    }
}

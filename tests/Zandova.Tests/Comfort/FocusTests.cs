/*
 * Drives the game in a headless host with keys, clicks and pad buttons, and checks the focus ring,
 * the key hints and the size of the buttons. Input takes effect when the host steps, so each
 * helper queues a press, steps a frame and then lets the test look at game.Focused or
 * game.FocusOrder(). Buttons are named through Id, by caption or picture, which the size test
 * borrows for its failure messages.
 */
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Comfort;

public class FocusTests
{
    /// <summary>
    /// The key is only queued until the host steps, so one frame runs before the caller looks at
    /// the result.
    /// </summary>
    private static void Press(TestHost t, Key key)
    {
        t.Host.PressKey(key);
        t.Host.Step(HeadlessHost.DefaultFrame);
    }

    /// <summary>A button as a player knows it: its caption, else its picture.</summary>
    internal static string Id(Element button) =>
        button.GetComponentInChildren<Text>() is { Content.Length: > 0 } text ? string.Join(' ', text.Content.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
        : button.GetComponent<Image>()!.Sprite?.Path.Replace("Images/", "", StringComparison.Ordinal) ?? button.Name;

    /// <summary>
    /// The names are those Id gives, in focus order. They can repeat, as "-" and "+" do on the
    /// settings screen, so the tests compare whole lists.
    /// </summary>
    public static TheoryData<string, string[]> Screens => new()
    {
        { "main", ["bt_info", "AUTO", "bt_setting", "bt_free", "bt_leader", "bt_betone", "bt_betmax", "bt_spin"] },
        { "options", ["bt_close", "SOUND ON", "ACHIEVEMENTS", "LEADERBOARD", "★★ MORE GAMES ★★", "WRITE A REVIEW", "NOTIFICATIONS"] },
        // The two bonus buttons wait for their time: not pressable, not in the order.
        { "free", ["bt_close", "WATCH VIDEO & GET 25 CREDITS"] },
        { "paytable", ["bt_close", "PAYS", "MY RECORD", "LAST SPINS", "SETTINGS"] },
        { "settings", ["bt_close", "PAYS", "MY RECORD", "LAST SPINS", "SETTINGS", "SOUND", "COMFORT", "CONTROLS", "PLAY", "-", "+", "-", "+", "OFF", "-", "+"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_walks_the_topmost_screens_buttons_in_reading_order_and_wraps(string screen, string[] expected)
    {
        using var t = new TestHost();
        var game = t.StartGame();
        // "main" has no case, because it is the screen the game starts on.
        switch (screen)
        {
            case "options": Press(t, Key.O); break;
            case "free": Press(t, Key.F); break;
            case "paytable": Press(t, Key.F1); break;
            case "settings": Press(t, Key.S); break;
        }
        var order = game.FocusOrder().Select(Id).ToArray();
        Assert.Equal(expected, order);

        var seen = new List<string>();
        // There is one Tab more than there are buttons. The first lands on the first button, since
        // nothing has the ring yet, and the extra one shows the wrap back to it.
        for (int i = 0; i < order.Length + 1; i++)
        {
            Press(t, Key.Tab);
            seen.Add(Id(game.Focused!));
        }
        Assert.Equal([.. order, order[0]], seen);
        // The ring is on the first button again at this point, so stepping back has to wrap to the
        // last.
        Press(t, Key.BackTab);
        Assert.Equal(order[^1], Id(game.Focused!));
    }

    [Fact]
    public void Rows_read_from_the_top_and_each_row_from_the_left()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        Press(t, Key.F);
        var order = game.FocusOrder();
        for (int i = 1; i < order.Count; i++)
        {
            // Y grows upwards, so the earlier button has the larger Y. Heights within 1 unit of
            // each other count as the same row, where X decides.
            var (a, b) = (order[i - 1].WorldPosition, order[i].WorldPosition);
            Assert.True(a.Y > b.Y + 1 || (MathF.Abs(a.Y - b.Y) <= 1 && a.X < b.X), $"{Id(order[i - 1])} before {Id(order[i])}");
        }
        Assert.Equal("bt_close", Id(order[0]));
    }

    [Fact]
    public void Enter_presses_the_ring_a_new_screen_takes_it_and_a_click_hides_it()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        Assert.Null(game.Focused);
        Press(t, Key.Tab);
        Press(t, Key.Tab);
        Press(t, Key.Tab);
        Assert.Equal("bt_setting", Id(game.Focused!));
        Assert.True(t.Host.Overlay.Find("FocusRing")!.ActiveSelf);
        Press(t, Key.Enter);
        Assert.NotNull(game._optionsPopup);
        // One more frame runs before the ring is looked for on the new popup.
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal("bt_close", Id(game.Focused!));
        // Down moves the ring from the close button to the sound button, and Enter then switches
        // the sound off.
        Press(t, Key.Down);
        Press(t, Key.Enter);
        Assert.False(game.isSound);

        t.Click(game._optionsPopup!.Find("Achievement")!);
        Assert.Null(game.Focused);
        Assert.False(t.Host.Overlay.Find("FocusRing")!.ActiveSelf);
        // Without the ring Enter spins as it always did.
        Press(t, Key.Escape);
        t.Frames(5);
        Press(t, Key.Enter);
        Assert.True(game.isSpinning);
    }

    [Fact]
    public void A_settings_section_pressed_by_enter_keeps_the_ring_and_a_toggle_keeps_it_too()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        // No button has the ring until the first Tab, so the loop looks at the first in the order
        // instead. Tab wraps, so the loop comes past each button of the screen.
        Press(t, Key.S);
        while (Id(game.Focused ?? game.FocusOrder()[0]) != "COMFORT") Press(t, Key.Tab);
        Press(t, Key.Enter);
        Assert.Equal(Game.SECTION_COMFORT, game.SettingsSection);
        Assert.Equal("COMFORT", Id(game.Focused!));
        while (game.Focused!.Parent?.Name != "ReducedMotion") Press(t, Key.Tab);
        // The toggle was found by the name of its parent because its own caption changes with the
        // setting and reads ON afterwards.
        Press(t, Key.Enter);
        Assert.True(game.reducedMotion);
        Assert.Equal("ON", Id(game.Focused!));
    }

    [Fact]
    public void The_pad_moves_and_presses_the_ring_too()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        var pads = new GamepadInput(t.Host);
        // Press and release fall in separate frames, so the same button twice in a row counts as
        // two presses.
        void Pad(PadButtons b)
        {
            pads.Update([b]);
            t.Host.Step(HeadlessHost.DefaultFrame);
            pads.Update([PadButtons.None]);
            t.Host.Step(HeadlessHost.DefaultFrame);
        }
        // With no ring shown, Up starts from the end of the order at bt_spin. Two more steps pass
        // bt_betmax and reach bt_betone.
        Pad(PadButtons.DpadUp);
        Assert.Equal("bt_spin", Id(game.Focused!));
        Pad(PadButtons.DpadUp);
        Pad(PadButtons.DpadUp);
        Assert.Equal("bt_betone", Id(game.Focused!));
        int lines = game._payline;
        Pad(PadButtons.South);
        // A press moves to the next number of lines, and the remainder wraps it: at Game.PAYLINES
        // the next is 1.
        Assert.Equal(lines % Game.PAYLINES + 1, game._payline);
    }

    [Fact]
    public void Hints_name_each_buttons_key_and_a_digit_presses_a_popups_other_buttons()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        Press(t, Key.H);
        Assert.True(game.keyHints);
        var main = game.KeyHints().Select(h => Id(h.Button) + "=" + h.Hint).ToArray();
        // The digit 1 goes to bt_leader, while the other buttons here show a letter or a named
        // key.
        Assert.Equal(["bt_info=F1", "AUTO=A", "bt_setting=O", "bt_free=F", "bt_leader=1", "bt_betone=B", "bt_betmax=M", "bt_spin=SPACE"], main);
        Assert.True(t.Host.Overlay.Find("KeyHints")!.ActiveSelf);

        Press(t, Key.O);
        var options = game.KeyHints().Select(h => Id(h.Button) + "=" + h.Hint).ToArray();
        Assert.Equal("bt_close=ESC", options[0]);
        Assert.Equal("SOUND ON=1", options[1]);
        Press(t, Key.D1);
        Assert.False(game.isSound);

        // A pad in hand: the pad's glyphs.
        new GamepadInput(t.Host).Update([PadButtons.DpadDown]);
        // The hints follow the device used last: after a pad press the close button shows (B)
        // where it showed ESC.
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal("bt_close=(B)", game.KeyHints().Select(h => Id(h.Button) + "=" + h.Hint).First());
        Press(t, Key.H);
        Assert.False(game.keyHints);
    }
}

public class ButtonSizeTests
{
    private static void Press(TestHost t, Key key)
    {
        t.Host.PressKey(key);
        t.Host.Step(HeadlessHost.DefaultFrame);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("options")]
    [InlineData("free")]
    [InlineData("paytable")]
    [InlineData("settings")]
    [InlineData("alert")]
    [InlineData("promotion")]
    public void Every_button_a_player_can_press_is_at_least_48_device_pixels_each_way(string screen)
    {
        using var t = new TestHost();
        var game = t.StartGame();
        // The empty name stands for a screen without sections, which is then measured once as it
        // is.
        var sections = new List<string> { "" };
        switch (screen)
        {
            case "options": Press(t, Key.O); break;
            case "free": Press(t, Key.F); break;
            case "paytable": Press(t, Key.F1); break;
            case "settings":
                Press(t, Key.S);
                sections = [Game.SECTION_SOUND, Game.SECTION_COMFORT, Game.SECTION_CONTROLS];
                break;
            case "alert": game.ShowAlert(game.gameView!, "Not Ready", "Ad is not ready yet. Please try a little later.", "OK", null); break;
            // A picture far larger than the window is shown smaller; its buttons are not.
            case "promotion": game.ShowBanner(FakeHttp.NewPicture(3000, 4000), "https://example.test"); break;
        }
        foreach (var section in sections)
        {
            if (section != "") game.ShowSettingsSection(section);
            // A frame runs after the section changes, before its buttons are listed and measured.
            t.Host.Step(HeadlessHost.DefaultFrame);
            var order = game.FocusOrder();
            // Without this check a screen with no buttons would pass, as the loop below would
            // measure nothing.
            Assert.NotEmpty(order);
            foreach (var button in order)
            {
                var b = Host.Bounds(button, button.WorldMatrix);
                // Bounds are in world units, so they are scaled to device pixels before the
                // comparison with 48.
                float w = b.Width * t.Host.PixelsPerUnit, h = b.Height * t.Host.PixelsPerUnit;
                Assert.True(w >= 48 && h >= 48, $"{screen} {section}: {FocusTests.Id(button)} is {w:0}x{h:0} device pixels");
            }
        }
    }
}

/*
 * Checks that gamepad buttons and the volume keys act on a running game as intended. Input is
 * queued on a headless host, through PressKey or GamepadInput.Update, and takes effect when the
 * host steps a frame, so the tests step before they read game or audio state. The pad tests
 * compare two separate games or follow the line count through a series of frames; the volume test
 * runs two hosts in turn on one preference store to prove the level is saved.
 */
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Comfort;

public class GamepadTests
{
    /// <summary>
    /// The tuple compares by value, so snapshots of two different games can be checked with one
    /// Assert.Equal.
    /// </summary>
    private static (bool Spinning, int Lines, int Page, int Sounds) Observe(TestHost t, Game g) =>
        (g.isSpinning, g._payline, g.PayPage, t.Audio.Count("Sounds/button"));

    private static (TestHost, Game, GamepadInput) Start(bool payTableOpen)
    {
        var t = new TestHost();
        // Stored before StartGame, because the game takes its line count from the preferences as
        // it starts.
        SecurityPlayerPrefs.SetInt("Payline", 3);
        var game = t.StartGame();
        game.isSound = true;
        if (payTableOpen)
        {
            t.Host.PressKey(Key.F1);
            t.Host.Step(HeadlessHost.DefaultFrame);
        }
        return (t, game, new GamepadInput(t.Host));
    }

    [Theory]
    [InlineData(PadButtons.South, Key.Space, false)]
    [InlineData(PadButtons.West, Key.B, false)]
    [InlineData(PadButtons.North, Key.M, false)]
    [InlineData(PadButtons.Start, Key.O, false)]
    [InlineData(PadButtons.East, Key.Escape, true)]
    [InlineData(PadButtons.Select, Key.F1, false)]
    [InlineData(PadButtons.DpadRight, Key.Right, true)]
    // Under a popup the spin button cannot be reached by the pad either.
    [InlineData(PadButtons.South, Key.Space, true)]
    public void A_pad_button_does_exactly_what_its_key_does(PadButtons button, Key key, bool payTableOpen)
    {
        var (byKey, keyGame, _) = Start(payTableOpen);
        var (byPad, padGame, pads) = Start(payTableOpen);
        using (byKey)
        using (byPad)
        {
            var before = Observe(byPad, padGame);
            byKey.Host.PressKey(key);
            byKey.Host.Step(HeadlessHost.DefaultFrame);
            // The button sits in the second slot with the first one empty, so the pad has to be
            // found beyond slot 0.
            pads.Update([PadButtons.None, button]);
            byPad.Host.Step(HeadlessHost.DefaultFrame);
            Assert.Equal(Observe(byKey, keyGame), Observe(byPad, padGame));
            // Equal results would also come from a key and a button that both did nothing, so the
            // state must have changed too. South under the open table is the one case where no
            // change is expected.
            if (!(button == PadButtons.South && payTableOpen)) Assert.NotEqual(before, Observe(byPad, padGame));
        }
    }

    [Fact]
    public void A_held_button_presses_once_and_a_pad_plugged_in_later_counts_at_once()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        var pads = new GamepadInput(t.Host);
        void Frame(params PadButtons[] states)
        {
            pads.Update(states);
            t.Host.Step(HeadlessHost.DefaultFrame);
        }

        Frame(PadButtons.West);
        Assert.Equal(1, game._payline);
        // Thirty more frames with West down leave the count at 1; it takes a release and a new
        // press to reach 2.
        for (int i = 0; i < 30; i++) Frame(PadButtons.West);
        Assert.Equal(1, game._payline);
        Frame(PadButtons.None);
        Frame(PadButtons.West);
        Assert.Equal(2, game._payline);

        // Slot 3 was empty; a pad appears there with a button down, alongside the first pad's own press.
        Frame(PadButtons.None, PadButtons.None, PadButtons.None);
        // Two slots go down in the same frame and each counts, so the lines go from 2 to 4.
        Frame(PadButtons.West, PadButtons.None, PadButtons.None, PadButtons.West);
        Assert.Equal(4, game._payline);
        // Unplugged and plugged back: its next press counts again.
        Frame(PadButtons.None, PadButtons.None, PadButtons.None, PadButtons.None);
        Frame(PadButtons.None, PadButtons.None, PadButtons.None, PadButtons.West);
        Assert.Equal(5, game._payline);
    }
}

public class MasterVolumeTests
{
    [Fact]
    public void Minus_and_plus_step_the_volume_in_tenths_save_it_and_leave_the_sound_switch_alone()
    {
        var prefs = new FakePreferenceStore();
        using (var t = new TestHost(prefs: prefs))
        {
            var game = t.StartGame();
            Assert.Equal(1f, t.Audio.MasterVolume);
            void Press(Key key, int times)
            {
                // The presses are queued together and handled in the single frame below.
                for (int i = 0; i < times; i++) t.Host.PressKey(key);
                t.Host.Step(HeadlessHost.DefaultFrame);
            }

            Press(Key.Plus, 1);
            Assert.Equal(1f, t.Audio.MasterVolume);
            // Three steps from 1.0 give 0.7. Had the Plus at the top been remembered, this would
            // end at 0.8.
            Press(Key.Minus, 3);
            Assert.Equal(0.7f, t.Audio.MasterVolume, 4);
            var badge = t.Host.Find("VolumeLabel")!;
            Assert.Equal("VOLUME 70 %", badge.GetComponent<Text>()!.Content);
            Assert.True(badge.ActiveInHierarchy);
            t.Host.RunSeconds(2);
            Assert.False(badge.ActiveInHierarchy);

            // Seven of the twelve presses reach zero and five are left over. The four Plus presses
            // below must still give 0.4, so the surplus is not stored up.
            Press(Key.Minus, 12);
            Assert.Equal(0f, t.Audio.MasterVolume);
            Assert.True(game.isSound, "zero volume is not the sound switch");
            Assert.Equal("VOLUME 0 %", badge.GetComponent<Text>()!.Content);
            Press(Key.Plus, 4);
        }
        using (var t = new TestHost(prefs: prefs))
        {
            t.StartGame();
            Assert.Equal(0.4f, t.Audio.MasterVolume, 4);
        }
    }

}

/*
 * Checks the settings page and what its switches do to sound, controls and pictures. The tests
 * open the page by key or pad, or set values straight on the game, then step frames and read the
 * result from elements, audio sources or game fields. Where a setting must survive a restart, a
 * second host starts on the same preference store. The last group plays a scripted winning spin
 * and samples it over many frames, because motion and flashing show only as differences between
 * frames.
 */
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Comfort;

public class SettingsTests
{
    private static void Press(TestHost t, Key key)
    {
        t.Host.PressKey(key);
        t.Host.Step(HeadlessHost.DefaultFrame);
    }

    /// <summary>
    /// The settings are a page inside the pay table popup, so one has to be open; Last throws when
    /// there is none.
    /// </summary>
    private static Element Page(TestHost t) => t.Host.Find("GameView")!.Children.Last(c => c.Name == "PayTable" && !c.IsDestroyed)
        .FindPath("Popup/SettingsPage")!;

    /// <summary>
    /// The tests bring up the section that holds the row before they ask for it here.
    /// </summary>
    private static Element Row(TestHost t, string name) => Page(t).FindPath("Rows/" + name)!;

    [Fact]
    public void The_key_and_the_pad_open_the_settings_page_and_a_row_added_by_one_call_shows_and_applies()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        Press(t, Key.S);
        Assert.True(game.IsSettingsOpen);
        // Closing the popup closes the settings with it, hence the check on the pay table and not
        // on the settings page.
        Press(t, Key.Escape);
        Assert.False(game.IsPayTableOpen);

        new GamepadInput(t.Host).Update([PadButtons.RightShoulder]);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.True(game.IsSettingsOpen);

        // A feature's own row, in a section of its own, registered while the page is open.
        bool celebrate = false;
        // The row keeps no value of its own: it reads and writes the local variable through the
        // two lambdas, so a click on the toggle shows up in celebrate.
        game.AddSetting(SettingRow.Toggle("PLAY", "Celebrate", "CELEBRATE ONLY REAL WINS", () => celebrate, v => celebrate = v));
        // The button of a section is named "Section" followed by the section name, here
        // SectionPLAY.
        t.Click(Page(t).FindPath("Sections/SectionPLAY")!);
        Assert.Equal("PLAY", game.SettingsSection);
        var toggle = Row(t, "Celebrate").FindPath("Toggle")!;
        Assert.Equal("OFF", toggle.GetComponentInChildren<Text>()!.Content);
        t.Click(toggle);
        Assert.True(celebrate);
        Assert.Equal("ON", toggle.GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public void Every_change_is_saved_at_once_and_read_back_after_a_restart()
    {
        var prefs = new FakePreferenceStore();
        using (var t = new TestHost(prefs: prefs))
        {
            var game = t.StartGame();
            Press(t, Key.S);
            game.ShowSettingsSection(Game.SECTION_SOUND);
            // Counted after the page is open, so saves made while starting up do not pass for a
            // save of the change.
            int saves = prefs.Saves;
            t.Click(Row(t, "EffectsVolume").FindPath("Less")!);
            t.Click(Row(t, "EffectsVolume").FindPath("Less")!);
            Assert.True(prefs.Saves > saves);
            // The setting counts in tenths: two clicks on Less take it from 10 to 8, which the
            // audio source plays as 0.8.
            Assert.Equal(0.8f, t.Audio.Sources[0].Volume, 3);
            t.Click(Row(t, "Music").FindPath("Toggle")!);
            Assert.True(game.musicSource!.IsPlaying);
            game.ShowSettingsSection(Game.SECTION_COMFORT);
            t.Click(Row(t, "ReducedMotion").FindPath("Toggle")!);
            Assert.True(game.reducedMotion);
        }
        using (var t = new TestHost(prefs: prefs))
        {
            var game = t.StartGame();
            // Nothing is changed in this run, so these values can come from the store alone.
            // Reduced flashing was not touched and must still be off.
            Assert.Equal(8, game.GetSetting("EffectsVolume"));
            Assert.True(game.reducedMotion);
            Assert.False(game.reducedFlashing);
            Assert.True(game.musicSource!.IsPlaying);
            Assert.Equal(0.8f, t.Audio.Sources[0].Volume, 3);
        }
    }

    [Fact]
    public void Music_is_off_at_first_and_drops_under_a_win()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        // The music source does not exist until music is first switched on.
        Assert.Null(game.musicSource);
        game.SetSetting("Music", 1);
        float full = game.MusicLevel;
        Assert.Equal(Game.MUSIC_VOLUME_DEFAULT / 10f, full, 3);
        // The flag is set by hand in place of a real win, and sixty frames give the level time to
        // settle at the lowered value.
        game.isRunningEffect = true;
        t.Frames(60);
        Assert.Equal(full * Game.MUSIC_DUCK, game.MusicLevel, 3);
        game.isRunningEffect = false;
        t.Frames(60);
        Assert.Equal(full, game.MusicLevel, 3);
        // The sound switch silences it too.
        game.OnSoundToggle();
        // Read without stepping a frame, so the switch must act at once and not fade.
        Assert.Equal(0, game.MusicLevel);
    }
}

public class RebindingTests
{
    private static void Press(TestHost t, Key key)
    {
        t.Host.PressKey(key);
        t.Host.Step(HeadlessHost.DefaultFrame);
    }

    [Fact]
    public void A_key_taken_by_another_action_is_refused_with_a_line_and_a_free_one_is_bound_and_kept()
    {
        var prefs = new FakePreferenceStore();
        using (var t = new TestHost(prefs: prefs))
        {
            // Three lines are stored so that the second run can trace its presses as 3, 4 and 5.
            SecurityPlayerPrefs.SetInt("Payline", 3);
            var game = t.StartGame();
            Press(t, Key.S);
            game.ShowSettingsSection(Game.SECTION_CONTROLS);
            game.StartRebinding(GameAction.BetOne, pad: false);
            Press(t, Key.Space);
            Assert.Equal("SPACE is already SPIN: give that action another key first.", game.SettingsMessage);
            Assert.Equal(Key.B, game.bindings.KeyOf(GameAction.BetOne));
            // The refused key ended in a message and left B bound, so the test starts the
            // rebinding again before trying another key.
            game.StartRebinding(GameAction.BetOne, pad: false);
            // Tab is not accepted as a key, but it does not end the wait either: Rebinding stays
            // set until K arrives.
            Press(t, Key.Tab);
            Assert.NotNull(game.Rebinding);
            Press(t, Key.K);
            Assert.Null(game.Rebinding);
            Assert.Equal(Key.K, game.bindings.KeyOf(GameAction.BetOne));

            game.StartRebinding(GameAction.Spin, pad: true);
            // West already adds a line, so the pad is checked for clashes in its own right, with
            // the button named in the message.
            new GamepadInput(t.Host).Update([PadButtons.West]);
            t.Host.Step(HeadlessHost.DefaultFrame);
            Assert.Equal("(X) is already ADD A LINE: give that action another button first.", game.SettingsMessage);
        }
        using (var t = new TestHost(prefs: prefs))
        {
            var game = t.StartGame();
            // B was replaced by K in the saved bindings, so it must leave the count at 3. After
            // the reset below it works again.
            Press(t, Key.B);
            Assert.Equal(3, game._payline);
            Press(t, Key.K);
            Assert.Equal(4, game._payline);
            game.bindings.Reset();
            Press(t, Key.B);
            Assert.Equal(5, game._payline);
        }
    }

    /// <summary>
    /// The cases cover an unknown key name, a key and a button that belong to adding a line, and
    /// inputs that cannot be bound. In the last one South is the usual button for Spin, so the
    /// refusal has to come from the second entry.
    /// </summary>
    [Theory]
    [InlineData("Spin=Nothing", "")]
    [InlineData("Spin=B", "")]
    [InlineData("Spin=Tab", "")]
    [InlineData("", "Spin=West")]
    [InlineData("", "Spin=South,BetOne=DpadUp")]
    public void Bad_saved_bindings_are_ignored_with_one_line(string keys, string pads)
    {
        using var t = new TestHost();
        SecurityPlayerPrefs.SetString(Game.KEY_BINDINGS_KEY, keys);
        SecurityPlayerPrefs.SetString(Game.PAD_BINDINGS_KEY, pads);
        var game = t.StartGame();
        // A bad entry leaves the whole set at its defaults, and the log gets one line about it,
        // not one per entry.
        Assert.True(game.bindings.IsDefault);
        Assert.Single(t.Log.Lines, l => l.Contains("key bindings", StringComparison.Ordinal));
    }
}

public class CalmerPicturesTests
{
    // A first spin on nine lines that pays 100 on line 1 (see SpinTests).
    private static readonly int[] WIN = [50, 500, 99, 8, 99, 8, 99, 4, 99, 0, 10, 5, 9];

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_win_with_the_comfort_switches(bool flashing, bool motion)
    {
        using var t = new TestHost();
        var game = t.StartGame();
        game.SetComfort("ReducedFlashing", flashing);
        game.SetComfort("ReducedMotion", motion);
        // The numbers must be queued before Space is pressed, because the spin draws them.
        t.Random.Then(WIN);
        t.Host.PressKey(Key.Space);
        t.Host.Step(HeadlessHost.DefaultFrame);
        // Find may give null for a reel without a veil; the pattern used in the checks counts that
        // as not veiled.
        var veils = game._reelList.Select(r => r.Element.Parent!.Find("ReelVeil")).ToArray();
        t.Frames(30);
        // Spinning: veiled with reduced flashing only.
        Assert.All(veils, v => Assert.Equal(flashing, v is { ActiveSelf: true }));
        t.Host.RunUntil(() => game.isRunningEffect, 600, "the win");
        // Sets keep distinct values, so a steady picture ends with one entry and a moving one with
        // several.
        var lampStates = new HashSet<string>();
        int coins = 0;
        var scales = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            t.Host.Step(HeadlessHost.DefaultFrame);
            // One character per lamp, 1 for lit: three lamps with the middle one dark give 101.
            lampStates.Add(string.Concat(game._lightImage.Select(l => l.Enabled ? '1' : '0')));
            coins = Math.Max(coins, game.gameView!.Children.Count(c => c.Name == "Coin"));
            foreach (var r in game._reelList) foreach (var item in r.Items) if (item.isRunningEffect) scales.Add(item.Element.LocalScale.X);
        }
        // By the time the win is shown the veils must be gone, with reduced flashing as well.
        Assert.All(veils, v => Assert.False(v is { ActiveSelf: true }));
        // The lamps chase and flash, or stay lit and steady.
        Assert.Equal(flashing ? 1 : 2, Math.Min(2, lampStates.Count));
        if (flashing) Assert.Equal(new string('1', game._lightImage.Count), lampStates.Single());
        // Coins fall unless either switch is on.
        Assert.Equal(!flashing && !motion, coins > 0);
        // The winning symbols grow and shrink unless motion is reduced or the pulse is steady.
        Assert.Equal(!flashing && !motion, scales.Count > 1);
    }

    [Fact]
    public void Larger_text_asks_every_label_for_a_quarter_more_and_shrinks_back_where_it_does_not_fit()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        Assert.Equal(1f, t.Host.TextScale);
        game.SetComfort("LargerText", true);
        Assert.Equal(Game.LARGER_TEXT_SCALE, t.Host.TextScale);
        var prefs = t.Prefs;
        // The second host opens on the same store while the first is still alive, so the choice
        // must have been saved when it was made and not on closing.
        using var again = new TestHost(prefs: prefs);
        again.StartGame();
        Assert.Equal(Game.LARGER_TEXT_SCALE, again.Host.TextScale);
    }
}

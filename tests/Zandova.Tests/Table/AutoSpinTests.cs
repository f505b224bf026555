/*
 * Checks when an auto-spin run goes on, when it ends and what reason it leaves in LastAutoStop.
 * The stop rules are tested alone as a function of plain values, then in whole runs on a headless
 * table that the tests step frame by frame. Rich supplies a table with ample credit, and RunToEnd
 * steps a run to its finish and returns the spin times. Input is queued on the host and takes
 * effect on the next Step, so a step comes between a press and its assertions.
 */
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Table;

public class AutoSpinTests
{
    /// <summary>
    /// Both limits are strict: a win of 500 against a limit of 500 goes on and 501 stops, and a
    /// credit of 400 on a floor of 400 goes on and 399 stops. The last row fixes the precedence:
    /// with no spins left, credit 300 under the floor of 400 and a streak started, the win of 600
    /// over 500 is still the reason given.
    /// </summary>
    [Theory]
    // spins left, credit, floor, win, win limit, jackpot, streak started, next stake
    [InlineData(5, 500, 400, 0, 500, false, false, 9, AutoStop.None)]
    [InlineData(5, 500, 400, 5000, 10000, true, false, 9, AutoStop.Jackpot)]
    [InlineData(5, 500, 400, 501, 500, false, false, 9, AutoStop.WinLimit)]
    [InlineData(5, 500, 400, 500, 500, false, false, 9, AutoStop.None)]
    [InlineData(5, 500, 400, 0, 500, false, true, 9, AutoStop.LuckyStreak)]
    [InlineData(5, 399, 400, 0, 500, false, false, 9, AutoStop.LossLimit)]
    [InlineData(5, 400, 400, 0, 500, false, false, 9, AutoStop.None)]
    [InlineData(0, 500, 400, 0, 500, false, false, 9, AutoStop.Done)]
    [InlineData(5, 8, 0, 0, 500, false, false, 9, AutoStop.ShortOfCredit)]
    [InlineData(0, 300, 400, 600, 500, false, true, 9, AutoStop.WinLimit)]
    public void The_stop_rules_after_a_settled_spin(int left, long credit, long floor, long win, long winLimit, bool jackpot, bool streak,
        long stake, AutoStop expected) =>
        Assert.Equal(expected, Game.AutoStopAfter(left, credit, floor, win, winLimit, jackpot, streak, stake));

    /// <summary>
    /// The seeded spin count of 100 is the base for the totals asserted later, so ten spins must
    /// end at 110.
    /// </summary>
    private static TableRig Rich(FakePreferenceStore? prefs = null) =>
        new(prefs, () => { SecurityPlayerPrefs.SetLong("Credit", 5000); SecurityPlayerPrefs.SetInt("SpinCount", 100); });

    /// <summary>Steps until auto-spin ends, noting when each spin started and when the machine came free before it.</summary>
    private static List<(long Start, long FreedBefore)> RunToEnd(TableRig rig, int maxFrames = 20000)
    {
        // A spin is found by its edges: isSpinning turning true marks a start, turning false marks
        // the machine free. The first spin has no earlier release, so its wait is measured from
        // the moment of this call. The loop also runs on while a spin is under way after auto-spin
        // has ended, so the last spin settles before the caller looks at the totals.
        var spins = new List<(long, long)>();
        bool was = false;
        long freed = rig.Host.Time.Ticks;
        for (int f = 0; f < maxFrames && (rig.Game.IsAutoSpinning || rig.Game.isSpinning); f++)
        {
            rig.Host.Step(HeadlessHost.DefaultFrame);
            bool now = rig.Game.isSpinning;
            // Times are read after the step, so both ends are known only to the frame; the pace
            // check therefore allows one frame less than the full pause.
            if (now && !was) spins.Add((rig.Host.Time.Ticks, freed));
            if (!now && was) freed = rig.Host.Time.Ticks;
            was = now;
        }
        Assert.False(rig.Game.IsAutoSpinning, "auto-spin never ended");
        return spins;
    }

    [Fact]
    public void A_run_plays_its_spins_at_the_machines_pace_and_shows_what_is_left()
    {
        using var rig = Rich();
        // Ten spins at nine credits can lose 90 at most, far inside the loss limit of 1000, so
        // that limit cannot cut the run short.
        rig.Game.StartAutoSpin(10, 1000, 2500);
        rig.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Contains("10 LEFT", rig.Game._autoButton!.Find("Label")!.GetComponent<Text>()!.Content);
        var spins = RunToEnd(rig);
        Assert.Equal(10, spins.Count);
        Assert.Equal(110, rig.Game._spinCount);
        Assert.Equal(AutoStop.Done, rig.Game.LastAutoStop);
        // Never faster than a player: each spin waits out the pause after the machine came free.
        foreach (var (start, freed) in spins)
            Assert.True(start - freed >= (long)(Game.AUTO_SPIN_PAUSE * FrameTime.TicksPerSecond) - HeadlessHost.DefaultFrame * FrameTime.TicksPerSecond);
        Assert.Equal("AUTO", rig.Game._autoButton!.Find("Label")!.GetComponent<Text>()!.Content);
        Assert.Equal(Game.AutoStopText(AutoStop.Done), rig.Host.Find(Game.AUTO_NOTICE)!.GetComponent<Notice>()!.Content);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("pad")]
    [InlineData("popup")]
    public void Any_key_click_pad_button_or_popup_stops_a_run_at_once(string how)
    {
        using var rig = Rich();
        var pads = new GamepadInput(rig.Host);
        rig.Game.StartAutoSpin(100, 1000, 2500);
        // The interruption has to land while the reels turn, hence the wait for the first spin and
        // 20 more frames.
        rig.Host.RunUntil(() => rig.Game.isSpinning, 120, "the first spin");
        rig.Host.Run(20);
        switch (how)
        {
            case "key": rig.Host.PressKey(Key.G); break;
            case "click": rig.Host.PointerDown(System.Numerics.Vector2.Zero); break;
            case "pad": pads.Update([PadButtons.North]); break;
            case "popup": rig.Game.ShowSettings(); break;
        }
        rig.Host.Step(HeadlessHost.DefaultFrame);
        if (how == "click") rig.Host.PointerUp(System.Numerics.Vector2.Zero);
        Assert.False(rig.Game.IsAutoSpinning);
        Assert.Equal(AutoStop.Interrupted, rig.Game.LastAutoStop);
        // Stopping the run does not cancel the spin in progress, which still plays out. The 120
        // frames after it give a wrongly started second spin time to show in the count, which must
        // stay at 100 + 1.
        rig.Host.RunUntil(() => !rig.Game.isSpinning, 3000, "the spin under way");
        rig.Host.Run(120);
        // The press only stopped the run: the pad's north button (all lines and spin) did not spin again.
        Assert.Equal(101, rig.Game._spinCount);
    }

    [Fact]
    public void A_run_stops_at_its_loss_limit_and_never_tops_up_the_credit()
    {
        using var rig = new TableRig(before: () => SecurityPlayerPrefs.SetInt("SpinCount", 100));
        // 500 credits, a loss limit of 25: at nine lines the third losing spin takes the credit below 475.
        var (a, b, c) = TableRig.StopsWhere(9, w => w == 0);
        // Each spin's draws, then the review roll its settlement makes.
        for (int i = 0; i < 6; i++) rig.Script([.. TableRig.Plain(a, b, c), 50]);
        // Six losing spins are scripted but only three may be played: 500 - 2 × 9 = 482 is still
        // above the floor of 475, and 500 - 3 × 9 = 473 is below it.
        rig.Game.StartAutoSpin(50, 25, 2500);
        RunToEnd(rig);
        Assert.Equal(AutoStop.LossLimit, rig.Game.LastAutoStop);
        Assert.Equal(473, rig.Game._credit);
        Assert.Equal(103, rig.Game._spinCount);

        // Short of credit: it stops rather than open the free credits.
        rig.Game._credit = 5;
        // Five credits cannot pay a nine-credit stake, so the run must end without a free-credits
        // panel or an advert being shown.
        rig.Game.StartAutoSpin(10, 25, 2500);
        RunToEnd(rig, 200);
        Assert.Equal(AutoStop.ShortOfCredit, rig.Game.LastAutoStop);
        Assert.Null(rig.Game._freeBg);
        Assert.Empty(rig.T.VideoAds.Shows);
        Assert.DoesNotContain(rig.T.Ads.Rewardeds, r => r.Shown);
    }

    [Fact]
    public void The_panel_starts_a_run_with_the_chosen_spins_and_limits_and_remembers_them()
    {
        var prefs = new FakePreferenceStore();
        using (var rig = Rich(prefs))
        {
            rig.Host.PressKey(Key.A);
            rig.Host.Step(HeadlessHost.DefaultFrame);
            Assert.True(rig.Game.IsAutoPanelOpen);
            rig.T.Click(rig.Host.Find("Count25")!);
            rig.T.Click(rig.Host.Find("LossMore")!);
            rig.T.Click(rig.Host.Find("WinLess")!);
            // The loss limit now stands at 250, and the panel shows it as a floor under the
            // present credit: 5000 - 250 = 4750.
            Assert.Equal("stops when the credit falls below 4,750", rig.Host.Find("LossUnder")!.GetComponent<Text>()!.Content);
            rig.Host.PressKey(Key.Enter);
            rig.Host.Step(HeadlessHost.DefaultFrame);
            Assert.False(rig.Game.IsAutoPanelOpen);
            Assert.True(rig.Game.IsAutoSpinning);
            Assert.Equal(25, rig.Game.AutoSpinsLeft);
        }
        // A second game on the same preference store must open the panel with the limits chosen in
        // the first.
        using (var rig = Rich(prefs))
        {
            rig.Game.ShowAutoSpinPanel();
            rig.Host.Step(HeadlessHost.DefaultFrame);
            Assert.Equal("250", rig.Host.Find("LossValue")!.Find("Text")!.GetComponent<Text>()!.Content);
            Assert.Equal("250", rig.Host.Find("WinValue")!.Find("Text")!.GetComponent<Text>()!.Content);
        }
    }
}

/*
 * Tests the effects that follow a win: lamp show, coin shower, payline cycle, line preview and
 * flash overlay. Most tests set the game's fields through MachineFixture, start one sequence, step
 * 60 Hz frames to a chosen moment and read what is lit or alive. The lamps, coins and payline
 * cycle share the switch isRunningEffect, which must be set before they start and ends them when
 * cleared. isSpinning stands for a count-up still in progress and keeps the payline cycle going
 * round.
 */
using Zandova.Engine;
using Zandova.Scripts;

namespace Zandova.Tests.Presentation;

/// <summary>
/// Lamps are numbered by column from the bottom up, three to a column, so lamp 5 is the top lamp of
/// the second column.
/// </summary>
public class LampShowTests
{
    /// <summary>
    /// A pass has 42 stages: 0 to 11 chase, 12 to 23 flash, 24 to 41 level. Stage 28 is the fifth
    /// level stage, with height 2, so the two lowest rows light; stage 54 is 42 + 12 and repeats
    /// the first flash.
    /// </summary>
    [Theory]
    // chase: one row in every column, top, middle, bottom
    [InlineData(0, new[] { 2, 5, 8, 11 })]
    [InlineData(1, new[] { 1, 4, 7, 10 })]
    [InlineData(2, new[] { 0, 3, 6, 9 })]
    [InlineData(11, new[] { 0, 3, 6, 9 })]
    // flash: all on even stages, none on odd
    [InlineData(12, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    [InlineData(13, new int[0])]
    [InlineData(23, new int[0])]
    // level: 0, 1, 2, 3, 2, 1 lowest rows
    [InlineData(24, new int[0])]
    [InlineData(25, new[] { 0, 3, 6, 9 })]
    [InlineData(27, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    [InlineData(28, new[] { 0, 1, 3, 4, 6, 7, 9, 10 })]
    [InlineData(41, new[] { 0, 3, 6, 9 })]
    // the pass repeats
    [InlineData(42, new[] { 2, 5, 8, 11 })]
    [InlineData(54, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    public void A_stage_lights_its_lamps_at_once(int stage, int[] lit)
    {
        using var f = new MachineFixture();
        f.Game.isRunningEffect = true;
        f.Start(f.Game.ShowLightEffect(stage));
        // No frame has been stepped: starting a sequence runs it up to its first wait.
        Assert.Equal(lit, f.LitLamps());
    }

    [Fact]
    public void Stages_follow_every_015_seconds_and_go_dark_when_the_switch_clears()
    {
        using var f = new MachineFixture();
        f.Game.isRunningEffect = true;
        f.Start(f.Game.ShowLightEffect(0));
        // The times lie on either side of the changes at 0.15 and 0.30 seconds, with room for At
        // to stop on the first whole frame at or after its target.
        f.At(0.12);
        Assert.Equal([2, 5, 8, 11], f.LitLamps());
        f.At(0.16);
        Assert.Equal([1, 4, 7, 10], f.LitLamps());
        f.At(0.31);
        Assert.Equal([0, 3, 6, 9], f.LitLamps());

        f.Game.OnStopEffect();
        f.Host.RunSeconds(0.15);
        Assert.Empty(f.LitLamps());
        // A further second shows that no stage comes back, and the empty sequence list that the
        // show has ended instead of waiting in the dark.
        f.Host.RunSeconds(1);
        Assert.Empty(f.LitLamps());
        Assert.Equal(0, f.Host.Sequences.Count);
    }
}

public class CoinShowerTests
{
    /// <summary>
    /// The bonus is a whole-number division: 99 credits give 50 + 19 = 69 coins, 4 credits give
    /// none extra, and 100 or more stay at 70.
    /// </summary>
    [Theory]
    [InlineData(3, 50)]
    [InlineData(4, 50)]
    [InlineData(99, 69)]
    [InlineData(100, 70)]
    [InlineData(5000, 70)]
    public void A_winning_spin_drops_50_coins_and_one_more_per_5_credits_up_to_70(int win, int coins)
    {
        using var f = new MachineFixture();
        f.Game._payline = 9;
        f.WinOn(1);
        f.Game._win = win;
        f.Game.isSpinning = true;
        f.Game.StopSpin();
        // Held as if the count-up were still running, so the payline cycle does not end the shower early.
        var (made, _) = Watch(f, coins * 0.05 + 2, () => f.Game.isSpinning = true);
        Assert.Equal(coins, made);
    }

    /// <summary>Steps until the shower is over, noting every coin seen and the most alive at once.</summary>
    private static (int Made, int MostAlive) Watch(MachineFixture f, double seconds, Action? eachFrame = null)
    {
        // A coin is alive for many frames, so a set counts it once. Sampling comes before the
        // step, which catches the coins already present at the start.
        var seen = new HashSet<Coin>();
        int most = 0;
        long until = f.Host.Time.Ticks + (long)(seconds * FrameTime.TicksPerSecond);
        while (f.Host.Time.Ticks < until)
        {
            var alive = f.Coins();
            foreach (var c in alive) seen.Add(c);
            most = Math.Max(most, alive.Count);
            // Runs before the step, so a state the caller wants to hold is in place when the game
            // runs its frame.
            eachFrame?.Invoke();
            f.Host.Step(HeadlessHost.DefaultFrame);
        }
        return (seen.Count, most);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(70)]
    public void A_shower_drops_its_total_keeps_about_34_alive_and_clears_itself(int total)
    {
        using var f = new MachineFixture();
        f.Game.isRunningEffect = true;
        f.Start(f.Game.ShowCoins(f.GameView, total, 0));
        // Coins start 0.05 seconds apart and about 34 are alive at once, so each lives for about
        // 1.7 seconds. The 2 seconds added to the dropping time let the last one finish.
        var (made, most) = Watch(f, total * 0.05 + 2);
        Assert.Equal(total, made);
        Assert.InRange(most, 1, 35);
        Assert.Empty(f.Coins());
        Assert.Equal(0, f.Host.Sequences.Count);
    }

    [Fact]
    public void Clearing_the_switch_stops_new_coins_but_falling_ones_finish()
    {
        using var f = new MachineFixture();
        f.Game.isRunningEffect = true;
        f.Start(f.Game.ShowCoins(f.GameView, 70, 0));
        f.At(0.47); // coins at 0, 0.05, ..., 0.45
        f.Game.isRunningEffect = false;
        // Kept from before the wait, since finished coins leave the view and could not be found
        // there afterwards.
        var falling = f.Coins();
        Assert.Equal(10, falling.Count);
        var (made, _) = Watch(f, 2);
        Assert.Equal(10, made);
        Assert.All(falling, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void A_coin_starts_above_the_window_in_front_of_the_view_and_takes_no_taps()
    {
        using var f = new MachineFixture();
        // The cover is in the view before the coin, so being the last child proves that the coin
        // was put in front of something.
        var cover = new Element(f.Host, "Cover");
        cover.SetParent(f.GameView);
        f.Game.isRunningEffect = true;
        f.Start(f.Game.ShowCoins(f.GameView, 1, 0));

        var coin = Assert.Single(f.Coins());
        // Positions are measured from the middle of the window, so half its height is the top
        // edge.
        float top = f.Game.WIN_SIZE.Y / 2;
        Assert.Equal(top + 50, coin.Element.LocalPosition.Y, 3);
        Assert.InRange(coin.Element.LocalPosition.X, -f.Game.WIN_SIZE.X / 2, f.Game.WIN_SIZE.X / 2);
        Assert.InRange(coin.Element.LocalScale.X, 1f, 1.5f);
        Assert.Same(coin.Element, f.GameView.Children[^1]);

        f.Host.Step(HeadlessHost.DefaultFrame);
        var image = coin.CoinImage!;
        Assert.False(image.RaycastTarget);
        Assert.Matches("^Images/coin_[123]$", image.Sprite?.Path ?? "Images/coin_1");
        Assert.True(coin.Element.LocalPosition.Y < top + 50, "falls from its first frame");
        Assert.NotEqual(0f, coin.Element.Rotation);
    }
}

public class PaylineCycleTests
{
    /// <summary>
    /// Sets the lines and both switches before starting, because the sequence reads them at once.
    /// The caller owns the fixture and disposes it.
    /// </summary>
    private static MachineFixture NineLinesWinningOn1And4(bool spinning)
    {
        var f = new MachineFixture();
        f.Game._payline = 9;
        f.WinOn(1, 4);
        f.Game.isSpinning = spinning;
        f.Game.isRunningEffect = true;
        f.Start(f.Game.RunPaylineEffect(0));
        return f;
    }

    [Fact]
    public void Winning_lines_light_in_turn_and_the_last_pass_shows_line_1_once_more()
    {
        using var f = NineLinesWinningOn1And4(spinning: false);
        Assert.Equal([1], f.LitLines());
        Assert.Same(f.Payline(1).Element, f.Payline(1).Element.Parent!.Children[^1]);
        // Each line holds for 0.5 seconds, so the checks come just before and just after a change.
        f.At(0.48);
        Assert.Equal([1], f.LitLines());

        f.At(0.52);
        Assert.Equal([4], f.LitLines());
        // Unlit lines are dimmed to an alpha of 0.3, not hidden, and LitLines counts only those
        // above 0.99.
        Assert.Equal(0.3f, f.Payline(1).Color.A, 3);
        Assert.Same(f.Payline(4).Element, f.Payline(4).Element.Parent!.Children[^1]);
        Assert.True(f.Game.isRunningEffect);

        // Passing line 9 after the count-up ends the cycle, but line 1 has already lit again.
        f.At(1.02);
        Assert.Equal([1], f.LitLines());
        Assert.False(f.Game.isRunningEffect);

        f.At(1.52);
        Assert.Empty(f.LitLines());
        Assert.All(f.Game._paylineImage, p => Assert.Equal(0.3f, p.Color.A, 3));
        Assert.Equal(0, f.Host.Sequences.Count);
    }

    [Fact]
    public void While_the_spin_settles_the_cycle_goes_round_and_stops_after_the_settlement()
    {
        using var f = NineLinesWinningOn1And4(spinning: true);
        var shown = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // Samples fall in the middle of each half-second slot, at 0.25, 0.75 and so on to
            // 2.75, well away from the changes.
            f.At(0.25 + 0.5 * i);
            shown.AddRange(f.LitLines());
        }
        Assert.Equal([1, 4, 1, 4, 1, 4], shown);
        Assert.True(f.Game.isRunningEffect);

        f.At(3.25);
        Assert.Equal([1], f.LitLines());
        f.Game.isSpinning = false; // the count-up ends while line 1 is lit
        f.At(3.75);
        Assert.Equal([4], f.LitLines());
        f.At(4.25);
        Assert.Equal([1], f.LitLines());
        Assert.False(f.Game.isRunningEffect);
        f.At(4.75);
        Assert.Empty(f.LitLines());
    }

    [Fact]
    public void A_new_spin_lets_the_lit_line_finish_its_wait_and_shows_no_further_line()
    {
        // Three sequences run side by side. No frame passes between their starts, so they share
        // the same origin for At.
        using var f = NineLinesWinningOn1And4(spinning: false);
        f.Start(f.Game.ShowLightEffect(0));
        f.Start(f.Game.ShowCoins(f.GameView, 70, 0));
        f.At(0.22);
        var before = f.Coins();

        f.Game.StartSpin();
        Assert.False(f.Game.isRunningEffect);
        f.At(0.38);
        Assert.Empty(f.LitLamps());
        Assert.Equal(before, f.Coins());
        Assert.Equal([1], f.LitLines());

        // The new spin's reels are still turning: nothing of the old win comes back.
        f.At(0.52);
        Assert.Empty(f.LitLines());
        f.At(0.75);
        Assert.Empty(f.LitLines());
        Assert.Empty(f.LitLamps());
        Assert.All(f.Coins(), c => Assert.Contains(c, before));
    }

    [Fact]
    public void A_lit_line_flashes_its_winning_symbols_only()
    {
        using var f = new MachineFixture();
        f.Game._payline = 9;
        f.WinOn(1);
        f.Game._winPosition[3] = [1, 1, -1]; // line 4 wins on the first two reels
        f.Game.isSpinning = true;
        f.Game.isRunningEffect = true;
        f.Start(f.Game.RunPaylineEffect(0));
        Assert.Equal([(0, 1), (1, 1), (2, 1)], f.Pulsing());
        f.At(0.6);
        Assert.Equal([(0, 2), (1, 1)], f.Pulsing());
    }

    [Fact]
    public void A_cycle_without_a_winning_played_line_ends_instead_of_passing_on_for_ever()
    {
        using var f = new MachineFixture();
        f.Game._payline = 9;
        f.Game.isSpinning = true;
        f.Game.isRunningEffect = true;
        f.Start(f.Game.RunPaylineEffect(0));
        Assert.Empty(f.LitLines());
        // The fixture fills the win positions with zeros, so no line counts as won. The sequence
        // must end within its start, even though isSpinning would otherwise send it round again.
        Assert.Equal(0, f.Host.Sequences.Count);
    }
}

public class PaylinePreviewTests
{
    [Fact]
    public void Three_lines_light_for_03_seconds_with_line_3_in_front()
    {
        using var f = new MachineFixture();
        f.Game.isRunningEffect = false; // the preview does not look at the switch
        f.Start(f.Game.HighlightPayline(3));
        Assert.Equal([1, 2, 3], f.LitLines());
        var siblings = f.Payline(1).Element.Parent!.Children;
        Assert.Equal([f.Payline(1).Element, f.Payline(2).Element, f.Payline(3).Element], siblings.Skip(siblings.Count - 3));
        for (int line = 4; line <= 9; line++) Assert.Equal(0.3f, f.Payline(line).Color.A, 3);

        f.At(0.27);
        Assert.Equal([1, 2, 3], f.LitLines());
        f.At(0.31);
        Assert.Empty(f.LitLines());
    }
}

public class FlashOverlayTests
{
    [Fact]
    public void A_flash_fades_in_and_out_then_leaves_its_element_in_front_without_an_overlay()
    {
        using var f = new MachineFixture();
        var target = new Element(f.Host, "Target");
        target.SetParent(f.GameView);
        var other = new Element(f.Host, "Other");
        other.SetParent(f.GameView);
        var effect = target.AddComponent<Effect>();

        effect.RunEffect("Images/light_on");
        var cover = Assert.Single(target.Children).GetComponent<Image>()!;
        Assert.Equal(Color.White, cover.Color);

        // Over the default 2 s: from 0.1 up to full at 1 s and back down.
        f.Host.RunSeconds(0.05);
        // The alpha is still at its start value here; an even rise from the first frame would
        // already have reached about 0.145.
        Assert.Equal(0.1f, cover.Color.A, 3);
        f.Host.RunSeconds(0.95);
        Assert.InRange(cover.Color.A, 0.95f, 1f);
        // This is 1.8 seconds in, 0.2 before the end; the next step goes to 2.05, just past it.
        f.Host.RunSeconds(0.8);
        Assert.InRange(cover.Color.A, 0.15f, 0.25f);
        Assert.True(effect.isRunningEffect);

        f.Host.RunSeconds(0.25);
        Assert.False(effect.isRunningEffect);
        Assert.Empty(target.Children);
        Assert.True(cover.IsDestroyed);
        // Other was added after the target and so lay in front of it; the flash must have moved
        // the target forward.
        Assert.Same(target, f.GameView.Children[^1]);
    }
}

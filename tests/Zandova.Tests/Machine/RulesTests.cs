using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

public class RulesTests
{
    private const int D = 1, S = 2, TB = 3, DB = 4, SB = 5, X = 0;

    private static Game NewMachine(IRandom? random = null)
    {
        var game = new Game { _random = random ?? new ScriptedRandom() };
        game.BuildTables();
        game.InitSpinRecords();
        game._bet = 1;
        game._payline = 9;
        return game;
    }

    /// <summary>A window of blanks with the given codes on the middle row.</summary>
    private static void SetMiddleRow(Game game, int a, int b, int c)
    {
        game._reelItem = [[X, a, X], [X, b, X], [X, c, X]];
    }

    // Middle row = line 1; the rest of the window is blank. With 8 or 9 lines, two middle-row diamonds on
    // reels 1 and 3 also pay lines 6 and 7 (diamond, blank, diamond), which the total shows.
    [Theory]
    [InlineData(S, S, S, 1, 100, 2, 1, 1, 1, 100)]
    [InlineData(D, S, S, 1, 300, 2, 1, 1, 1, 300)]
    [InlineData(D, D, S, 1, 900, 2, 1, 1, 1, 900)]
    [InlineData(S, D, D, 1, 900, 2, 1, 1, 1, 900)]
    [InlineData(D, D, D, 1, 2000, 1, 1, 1, 1, 2000)]
    [InlineData(D, D, D, 8, 2000, 1, 1, 1, 1, 2020)]
    [InlineData(D, D, D, 9, 5000, 1, 1, 1, 1, 5020)]
    [InlineData(TB, TB, TB, 1, 40, 3, 1, 1, 1, 40)]
    [InlineData(DB, D, DB, 1, 60, 4, 1, 1, 1, 60)]
    [InlineData(SB, SB, SB, 1, 10, 5, 1, 1, 1, 10)]
    [InlineData(TB, DB, SB, 1, 5, 6, 1, 1, 1, 5)]
    [InlineData(D, TB, SB, 1, 15, 6, 1, 1, 1, 15)]
    [InlineData(D, D, X, 1, 10, 7, 1, 1, -1, 10)]
    [InlineData(X, D, D, 1, 10, 7, -1, 1, 1, 10)]
    [InlineData(D, X, D, 1, 10, 7, 1, -1, 1, 10)]
    [InlineData(D, X, X, 1, 0, 0, 0, 0, 0, 0)]
    [InlineData(X, X, X, 1, 0, 0, 0, 0, 0, 0)]
    [InlineData(S, S, TB, 1, 0, 0, 0, 0, 0, 0)]
    [InlineData(S, TB, TB, 1, 0, 0, 0, 0, 0, 0)]
    public void Pay_rules_of_the_first_line(int a, int b, int c, int lines, int pay, int type, int m0, int m1, int m2, int total)
    {
        var game = NewMachine();
        game._payline = lines;
        SetMiddleRow(game, a, b, c);
        game._win = 0;

        game.GetWin();

        Assert.Equal(pay, game._winPayline[0]);
        Assert.Equal(type, game._winType[0]);
        Assert.Equal(new[] { m0, m1, m2 }, game._winPosition[0]);
        Assert.Equal(total, game._win);
    }

    [Fact]
    public void Unplayed_lines_keep_the_records_of_an_earlier_spin()
    {
        var game = NewMachine();
        // Sevens across the top row: line 2 wins.
        game._reelItem = [[X, X, S], [X, X, S], [X, X, S]];
        game._payline = 9;
        game.GetWin();
        Assert.Equal(2, game._winType[1]);
        var before = (int[])game._winPayline.Clone();
        var beforeMarks = game._winPosition.Select(m => (int[])m.Clone()).ToArray();

        // Now the bottom row wins with 1 line played: line 3 and beyond are not evaluated.
        game._reelItem = [[SB, X, X], [SB, X, X], [SB, X, X]];
        game._payline = 1;
        game._win = 0;
        game.GetWin();

        Assert.Equal(0, game._win);
        Assert.Equal(0, game._winType[0]);
        for (int k = 1; k < 9; k++)
        {
            Assert.Equal(before[k], game._winPayline[k]);
            Assert.Equal(beforeMarks[k], game._winPosition[k]);
        }
        Assert.Equal(2, game._winType[1]);
    }

    [Fact]
    public void No_lines_played_evaluates_nothing()
    {
        var game = NewMachine();
        SetMiddleRow(game, S, S, S);
        game._payline = 0;
        game._win = 0;
        game.GetWin();
        Assert.Equal(0, game._win);
        Assert.All(game._winPosition, m => Assert.Empty(m));
    }

    // Rows are bottom, middle, top: stop 0 shows the diamond in the middle, 25 on top, 1 at the bottom.
    [Theory]
    [InlineData(0, new[] { 0, 1, 0 }, new[] { 0, 1, 0 }, new[] { 0, 1, 0 })]
    [InlineData(25, new[] { 4, 0, 1 }, new[] { 5, 0, 1 }, new[] { 2, 0, 1 })]
    [InlineData(1, new[] { 1, 0, 4 }, new[] { 1, 0, 5 }, new[] { 1, 0, 4 })]
    [InlineData(8, new[] { 0, 2, 0 }, new[] { 0, 2, 0 }, new[] { 0, 5, 0 })]
    [InlineData(13, new[] { 2, 0, 3 }, new[] { 5, 0, 3 }, new[] { 4, 0, 2 })]
    public void Window_rows_from_the_stop_index(int stop, int[] reel1, int[] reel2, int[] reel3)
    {
        var game = NewMachine();
        game._reelIndex = [stop, stop, stop];
        game.BuildWindow();
        Assert.Equal(reel1, game._reelItem[0]);
        Assert.Equal(reel2, game._reelItem[1]);
        Assert.Equal(reel3, game._reelItem[2]);
    }

    [Fact]
    public void Strips_hold_the_diamond_at_stop_0_only_and_blanks_on_odd_stops()
    {
        var game = NewMachine();
        foreach (var strip in game.REEL)
        {
            Assert.Equal(26, strip.Length);
            Assert.Equal(1, strip[0]);
            for (int s = 1; s < 26; s++)
                Assert.Equal(s % 2 == 1, strip[s] == 0);
            for (int code = 2; code <= 5; code++) Assert.Equal(3, strip.Count(x => x == code));
        }
    }

    // The streak draws of one spin, as (min, max exclusive) ranges, before the reel draws.
    public static TheoryData<long, int, int[], (int, int)[], bool> StreakCases => new()
    {
        // Fewer than 10 credits: a streak starts with no deciding draw.
        { 9, 100, [9], [(7, 12)], true },
        // Early game with little credit: 20 % ...
        { 500, 10, [19, 7], [(0, 100), (7, 12)], true },
        // ... and a miss falls through to the 0.5 % draw.
        { 500, 10, [20, 4, 11], [(0, 100), (0, 1000), (7, 12)], true },
        { 500, 10, [20, 5], [(0, 100), (0, 1000)], false },
        // Past 50 spins only the 0.5 % draw is made.
        { 999, 50, [4, 8], [(0, 1000), (7, 12)], true },
        { 10, 50, [5], [(0, 1000)], false },
        // 1000 to 4999 credits: 0.4 %; early game makes no difference.
        { 1000, 0, [3, 7], [(0, 1000), (7, 12)], true },
        { 4999, 0, [4], [(0, 1000)], false },
        // 5000 or more: 2 or below.
        { 5000, 0, [2, 7], [(0, 1000), (7, 12)], true },
        { 5000_000_000, 0, [3], [(0, 1000)], false },
    };

    [Theory]
    [MemberData(nameof(StreakCases))]
    public void Streak_rules_and_their_draws(long credit, int count, int[] script, (int, int)[] streakDraws, bool starts)
    {
        var random = new ScriptedRandom(1, script);
        var game = NewMachine(random);
        game._credit = credit;
        game._spinCount = count;
        game._luckyTimer = 0;

        int chance = game.DrawStops();

        Assert.Equal(starts ? 65 : 35, chance);
        var drawn = random.IntDraws.Take(streakDraws.Length).Select(d => (d.Min, d.Max)).ToArray();
        Assert.Equal(streakDraws, drawn);
        // The first draw after the streak rules is reel 1's lucky draw.
        Assert.Equal((0, 100), (random.IntDraws[streakDraws.Length].Min, random.IntDraws[streakDraws.Length].Max));
        if (starts) Assert.Equal(script[^1] - 1, game._luckyTimer);
        else Assert.Equal(0, game._luckyTimer);
    }

    [Theory]
    [InlineData(7, 6)]
    [InlineData(11, 10)]
    public void A_streak_counts_the_spin_that_starts_it(int drawn, int left)
    {
        var game = NewMachine(new ScriptedRandom(1, drawn));
        game._credit = 0;
        game.DrawStops();
        Assert.Equal(left, game._luckyTimer);
        // The rest of the streak runs without any deciding draw, then the base chance returns.
        for (int i = 0; i < left; i++)
        {
            var random = new ScriptedRandom(i);
            game._random = random;
            game._credit = 1_000_000;
            Assert.Equal(65, game.DrawStops());
            Assert.Equal((0, 100), (random.IntDraws[0].Min, random.IntDraws[0].Max));
        }
        Assert.Equal(0, game._luckyTimer);
        game._random = new ScriptedRandom(1, 999);
        Assert.Equal(35, game.DrawStops());
    }

    [Fact]
    public void Draw_order_of_a_base_spin_with_a_nudge()
    {
        // No streak (the 0.3 % draw misses), reel 1 lucky on stop 0, reel 2 plain on 12,
        // reel 3 plain on 24, then the nudge hits: 24 - 0 is even and positive, so reel 3 goes to 25.
        var random = new ScriptedRandom(1, 999, 34, 0, 35, 12, 99, 24, 4);
        var game = NewMachine(random);
        game._credit = 10_000;
        game._spinCount = 100;

        Assert.Equal(35, game.DrawStops());

        Assert.Equal(new[] { (0, 1000), (0, 100), (0, 26), (0, 100), (2, 25), (0, 100), (2, 25), (0, 100) },
            random.IntDraws.Select(d => (d.Min, d.Max)).ToArray());
        Assert.Equal(new[] { 0, 12, 25 }, game._reelIndex);
        Assert.Equal(0, random.Pending);
    }

    [Fact]
    public void During_a_streak_reel_3_is_never_nudged()
    {
        // Streak running; reel 3 misses the 65 % and takes a plain stop; no nudge draw follows.
        var random = new ScriptedRandom(1, 70, 10, 70, 10, 65, 12);
        var game = NewMachine(random);
        game._luckyTimer = 3;
        game._credit = 10_000;

        Assert.Equal(65, game.DrawStops());

        Assert.Equal(6, random.IntDraws.Count);
        Assert.Equal(new[] { 10, 10, 12 }, game._reelIndex);
        Assert.Equal(2, game._luckyTimer);
    }

    [Theory]
    [InlineData(10, 12, 4, 13)]   // even, positive: up
    [InlineData(10, 12, 5, 12)]   // the 5 % draw misses
    [InlineData(12, 10, 0, 9)]    // even, negative: down
    [InlineData(10, 11, 0, 11)]   // odd: left alone
    [InlineData(2, 2, 0, 3)]      // zero counts as positive
    [InlineData(24, 2, 0, 1)]     // down to the diamond's bottom row
    [InlineData(0, 24, 0, 25)]    // up to the diamond's top row
    public void Third_reel_nudge(int stop1, int stop3, int nudgeDraw, int expected)
    {
        // Reel 1 lucky (draw 0) for any stop, reel 2 plain, reel 3 plain, then the nudge draw.
        var random = new ScriptedRandom(1, 999, 0, stop1, 99, 12, 99, stop3, nudgeDraw);
        var game = NewMachine(random);
        game._credit = 10_000;
        game._spinCount = 100;

        game.DrawStops();

        Assert.Equal(expected, game._reelIndex[2]);
        if (expected != stop3) Assert.True((game._reelIndex[2] - game._reelIndex[0]) % 2 != 0);
    }

    [Fact]
    public void A_played_spin_takes_the_stake_counts_it_and_pays_the_win()
    {
        // Lucky on all three reels at stop 0: three diamonds on line 1 with 9 lines, plus lines 6 and 7.
        var random = new ScriptedRandom(1, 999, 0, 0, 0, 0, 0, 0);
        var game = NewMachine(random);
        game._credit = 10_000;
        game._spinCount = 100;

        Assert.True(game.TryPlaySpin(out int chance));

        Assert.Equal(35, chance);
        Assert.Equal(101, game._spinCount);
        Assert.Equal(5020, game._win);
        Assert.Equal(10_000 - 9 + 5020, game._credit);
    }

    [Fact]
    public void A_spin_the_credit_cannot_pay_changes_nothing()
    {
        var random = new ScriptedRandom();
        var game = NewMachine(random);
        game._credit = 8;
        game._spinCount = 3;

        Assert.False(game.TryPlaySpin(out _));

        Assert.Equal(8, game._credit);
        Assert.Equal(3, game._spinCount);
        Assert.Empty(random.IntDraws);
    }

    // The exact enumeration must describe the same distribution as the drawing code.
    [Theory]
    [InlineData(35, 9)]
    [InlineData(65, 9)]
    [InlineData(35, 1)]
    public void Exact_outcome_matches_sampling_at_a_fixed_chance(int chance, int lines)
    {
        var game = NewMachine();
        game._payline = lines;
        var (expected, hitRate) = game.ExactOutcome(chance);

        game._random = new SeededRandom(7);
        const int spins = 400_000;
        long won = 0, hits = 0;
        double sumSq = 0;
        for (int i = 0; i < spins; i++)
        {
            game._win = 0;
            game.DrawStopsWithChance(chance);
            game.BuildWindow();
            game.GetWin();
            won += game._win;
            sumSq += (double)game._win * game._win;
            if (game._win > 0) hits++;
        }
        double mean = (double)won / spins;
        double sd = Math.Sqrt(sumSq / spins - mean * mean);
        Assert.InRange(mean, expected - 5 * sd / Math.Sqrt(spins), expected + 5 * sd / Math.Sqrt(spins));
        Assert.InRange((double)hits / spins, hitRate - 0.005, hitRate + 0.005);
    }
}

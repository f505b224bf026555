/*
 * Checks the spin simulator: its JSON members and sums, that a seed repeats, and that the fast
 * path plays the same spins as the game's own machine. The comparison plays the machine spin by
 * spin, tallies the totals by hand, runs FastSpins from the same seed and then compares both the
 * totals and the next random draw. SimulateCommand.Run is also called with several threads, where
 * the thread count is part of what makes a run repeat.
 */
using System.Text.Json;
using Zandova.Desktop.Cli;
using Zandova.Platform;

namespace Zandova.Tests.Cli;

public class SimulateTests
{
    [Fact]
    public void Json_has_exactly_the_documented_members_and_adds_up()
    {
        var result = SimulateCommand.Run(spins: 3000, lines: 5, seed: 11, credit: 1_000_000, exact: true);
        using var doc = JsonDocument.Parse(SimulateCommand.ToJson(result));
        var root = doc.RootElement;

        // The names are compared as ordered lists, so a member that is added, renamed or moved
        // fails the test.
        Assert.Equal(
            new[] { "spins", "staked", "won", "rtp", "hit_rate", "line_wins_by_type", "jackpots", "streak_spins", "base_spins",
                "base_rtp", "base_hit_rate", "streak_rtp", "streak_hit_rate", "stopped_early", "spins_per_second", "exact" },
            root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7" },
            root.GetProperty("line_wins_by_type").EnumerateObject().Select(p => p.Name).ToArray());
        foreach (var chance in new[] { "35", "65" })
            Assert.Equal(new[] { "expected_win", "rtp", "hit_rate" },
                root.GetProperty("exact").GetProperty(chance).EnumerateObject().Select(p => p.Name).ToArray());

        Assert.Equal(3000, root.GetProperty("spins").GetInt64());
        // Each spin stakes one credit per line: 3000 spins on 5 lines make 15000. The starting
        // credit is far above that, so the run cannot stop early.
        Assert.Equal(15000, root.GetProperty("staked").GetInt64());
        Assert.Equal(3000, root.GetProperty("base_spins").GetInt64() + root.GetProperty("streak_spins").GetInt64());
        Assert.False(root.GetProperty("stopped_early").GetBoolean());
        Assert.Equal(1_000_000 - 15000 + result.Won, result.FinalCredit);
        // The expected win is for a whole spin, which stakes 5 credits on 5 lines, so a fifth of
        // it is the return per credit. The two agree to 12 decimals.
        Assert.Equal(root.GetProperty("exact").GetProperty("35").GetProperty("expected_win").GetDouble() / 5,
            root.GetProperty("exact").GetProperty("35").GetProperty("rtp").GetDouble(), 12);
    }

    [Fact]
    public void Same_seed_same_run_and_a_credit_short_of_the_stake_stops_at_once()
    {
        var a = SimulateCommand.Run(2000, 9, 3, 500, exact: false);
        var b = SimulateCommand.Run(2000, 9, 3, 500, exact: false);
        Assert.Equal((a.Spins, a.Won, a.StreakSpins, a.FinalCredit), (b.Spins, b.Won, b.StreakSpins, b.FinalCredit));

        // A credit of 8 does not cover the stake of 9 lines, so not one spin is played.
        var broke = SimulateCommand.Run(100, 9, 3, 8, exact: false);
        Assert.True(broke.StoppedEarly);
        Assert.Equal(0, broke.Spins);
        Assert.Contains("stopped early", SimulateCommand.ToText(broke));
    }
}

public class FastSpinsTests
{
    [Theory]
    // Credit bands of the streak rules: broke within the run, under 1000, 1000 to 4999, 5000 and more.
    [InlineData(77, 9, 500, 20_000)]
    [InlineData(77, 1, 900, 20_000)]
    [InlineData(77, 5, 3_000, 50_000)]
    [InlineData(77, 9, 1_000_000, 200_000)]
    [InlineData(77, 3, 9, 50)]
    // In and out of the top band, where a stretch of spins reads no credit.
    [InlineData(77, 9, 6_000, 50_000)]
    // At the credit's limit, where wins saturate.
    [InlineData(77, 9, long.MaxValue - 100, 5_000)]
    // Streams where a draw's range rejects: a stop's draw at spin 5644, the streak's draw at spin 2598.
    [InlineData(607, 9, 1_000_000, 6_000)]
    [InlineData(203, 9, 1_000_000, 3_000)]
    public void The_fast_path_plays_exactly_the_games_spins_from_the_same_stream(int seed, int lines, long credit, int spins)
    {
        // The game's own machine is the reference, and its totals are gathered here spin by spin.
        var game = SimulateCommand.NewMachine(seed, lines, credit);
        long played = 0, won = 0, hits = 0, streak = 0, streakWon = 0;
        // Win types run from 1 to 7 and index the array directly. Slot 0 takes lines of type 0 and
        // is left out of the comparison below.
        var byType = new long[8];
        bool stopped = false;
        for (int i = 0; i < spins; i++)
        {
            if (!game.TryPlaySpin(out int chance)) { stopped = true; break; }
            played++;
            won += game._win;
            if (game._win > 0) hits++;
            // TryPlaySpin hands back the chance it used, and spins at 65 are the ones counted as
            // streak spins.
            if (chance == 65) { streak++; streakWon += game._win; }
            for (int k = 0; k < lines; k++) byType[game._winType[k]]++;
        }

        // Going through uint keeps a negative seed from being sign-extended to 64 bits. The stream
        // is passed by reference, so its position after the run can be checked as well.
        var stream = new SeedStream((ulong)(uint)seed);
        var fast = new FastSpins(lines).Play(ref stream, spins, credit);

        Assert.Equal((played, won, hits, streak, streakWon, game._credit, stopped),
            (fast.Played, fast.Won, fast.Hits, fast.StreakSpins, fast.StreakWon, fast.Credit, fast.StoppedEarly));
        Assert.Equal(byType[1..], fast.LineWinsByType[1..]);
        // Both consumed the very same draws: the next one matches.
        Assert.Equal(game._random.Range(0, 1 << 30), stream.Range(0, 1 << 30));
    }

    [Fact]
    public void Threads_are_independent_streams_and_a_seed_with_a_thread_count_repeats()
    {
        var a = SimulateCommand.Run(400_000, 9, 5, 1_000_000_000, exact: false, threads: 4);
        var b = SimulateCommand.Run(400_000, 9, 5, 1_000_000_000, exact: false, threads: 4);
        var one = SimulateCommand.Run(400_000, 9, 5, 1_000_000_000, exact: false, threads: 1);
        Assert.Equal((a.Spins, a.Won, a.Hits, a.StreakSpins, a.FinalCredit), (b.Spins, b.Won, b.Hits, b.StreakSpins, b.FinalCredit));
        Assert.Equal(a.LineWinsByType, b.LineWinsByType);
        Assert.Equal(400_000, a.Spins);
        // Splitting the spins over four streams gives other draws than a single stream, so the
        // same seed with another thread count is another run.
        Assert.NotEqual(one.Won, a.Won);
        // Four players, each from the starting credit.
        Assert.Equal(4 * 1_000_000_000L - a.Staked + a.Won, a.FinalCredit);
    }
}

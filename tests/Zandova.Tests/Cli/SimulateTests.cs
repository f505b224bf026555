using System.Text.Json;
using Zandova.Desktop.Cli;

namespace Zandova.Tests.Cli;

public class SimulateTests
{
    [Fact]
    public void Json_has_exactly_the_documented_members_and_adds_up()
    {
        var result = SimulateCommand.Run(spins: 3000, lines: 5, seed: 11, credit: 1_000_000, exact: true);
        using var doc = JsonDocument.Parse(SimulateCommand.ToJson(result));
        var root = doc.RootElement;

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
        Assert.Equal(15000, root.GetProperty("staked").GetInt64());
        Assert.Equal(3000, root.GetProperty("base_spins").GetInt64() + root.GetProperty("streak_spins").GetInt64());
        Assert.False(root.GetProperty("stopped_early").GetBoolean());
        Assert.Equal(1_000_000 - 15000 + result.Won, result.FinalCredit);
        Assert.Equal(root.GetProperty("exact").GetProperty("35").GetProperty("expected_win").GetDouble() / 5,
            root.GetProperty("exact").GetProperty("35").GetProperty("rtp").GetDouble(), 12);
    }

    [Fact]
    public void Same_seed_same_run_and_a_credit_short_of_the_stake_stops_at_once()
    {
        var a = SimulateCommand.Run(2000, 9, 3, 500, exact: false);
        var b = SimulateCommand.Run(2000, 9, 3, 500, exact: false);
        Assert.Equal((a.Spins, a.Won, a.StreakSpins, a.FinalCredit), (b.Spins, b.Won, b.StreakSpins, b.FinalCredit));

        var broke = SimulateCommand.Run(100, 9, 3, 8, exact: false);
        Assert.True(broke.StoppedEarly);
        Assert.Equal(0, broke.Spins);
        Assert.Contains("stopped early", SimulateCommand.ToText(broke));
    }
}

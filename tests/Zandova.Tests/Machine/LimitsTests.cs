/*
 * Pushes sums, saved counters, the credit display and tile counts to extreme values and checks
 * that they stop at a limit instead of wrapping or growing without bound. Sums go through
 * Utilities.AddSaturated; the game tests preload values just below a limit and then run the real
 * update on them.
 */
using Zandova.Desktop.Cli;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

/// <summary>Values that would wrap round past their type's limit, and what the display does with long ones.</summary>
public class LimitsTests
{
    /// <summary>
    /// Plain addition would turn long.MaxValue - 10 + 100 into a large negative number. The last
    /// row shows that ordinary sums are unchanged.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue - 10, 100, long.MaxValue)]
    [InlineData(long.MaxValue, 1, long.MaxValue)]
    [InlineData(long.MinValue, -1, long.MinValue)]
    [InlineData(500, 100, 600)]
    public void Sums_stop_at_the_64_bit_limit(long a, long b, long sum) => Assert.Equal(sum, Utilities.AddSaturated(a, b));

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -5, int.MinValue)]
    [InlineData(41, 1, 42)]
    public void Sums_stop_at_the_32_bit_limit(int a, int b, int sum) => Assert.Equal(sum, Utilities.AddSaturated(a, b));

    [Fact]
    public void A_win_near_the_limits_holds_credit_winnings_and_counts_there()
    {
        using var t = new TestHost();
        // Starting the game counts one more opening, so the counter must already be full before
        // StartGame.
        SecurityPlayerPrefs.SetInt("OpenCount", int.MaxValue);
        var game = t.StartGame();
        Assert.Equal(int.MaxValue, SecurityPlayerPrefs.GetInt("OpenCount", 0));

        SecurityPlayerPrefs.SetLong("WinAll", long.MaxValue - 5);
        SecurityPlayerPrefs.SetInt("SpinCount", int.MaxValue);
        // The credit has room for 10 more and the saved winnings for 5, so a win of 100 overruns
        // both.
        game._credit = long.MaxValue - 10;
        game._spinCount = int.MaxValue;
        game._win = 100;
        game.UpdateResult();

        Assert.Equal(long.MaxValue, game._credit);
        Assert.Equal(long.MaxValue, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(long.MaxValue, SecurityPlayerPrefs.GetLong("WinAll", 0));
        Assert.Equal(int.MaxValue, SecurityPlayerPrefs.GetInt("SpinCount", 0));
        // Still able to pay the stake: the player is never locked out.
        Assert.True(game._credit >= game.Stake);
    }

    [Fact]
    public void The_simulator_never_wraps_a_credit_started_at_the_limit()
    {
        // A stake of 9 lost in all 2000 rounds costs 18,000, which sets the lower bound. A wrapped
        // credit would be negative and far below it.
        var r = SimulateCommand.Run(2000, 9, 3, long.MaxValue, exact: false);
        Assert.False(r.StoppedEarly);
        Assert.InRange(r.FinalCredit, long.MaxValue - 2000L * 9, long.MaxValue);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(999_999_999)]
    [InlineData(1_000_000_000)]
    [InlineData(123_456_789_012)]
    [InlineData(long.MaxValue)]
    public void Lit_credit_digits_stay_over_their_ghost_digits(long credit)
    {
        using var t = new TestHost();
        var game = t.StartGame();
        game.creditNumber_main!.SetNumber(credit);
        t.Frames(1);

        var lit = game.creditNumber_main.Element.GetComponent<Text>()!;
        var ghost = t.Host.Find("CreditShadow")!.GetComponent<Text>()!;
        // The ghost has at least the 11 characters of "888,888,888" and grows with longer credits:
        // 1,000,000,000 needs 13 and long.MaxValue 25. A credit of 0 is shorter than its ghost, so
        // the fitted sizes are not compared there.
        Assert.Equal(Number.Format(credit), lit.Content);
        // One cell width per character in the display face: same length, same fitted size, same alignment.
        Assert.Equal(Math.Max(11, lit.Content.Length), ghost.Content.Length);
        Assert.Matches("^8{1,3}(,888)*$", ghost.Content);
        if (lit.Content.Length == ghost.Content.Length) Assert.Equal(ghost.FittedSize, lit.FittedSize);
        Assert.True(lit.FittedSize > 0);
    }
}

public class TiledDrawingTests
{
    [Theory]
    // area side, tile side -> tiles drawn
    [InlineData(128f, 64f, 2)]
    [InlineData(130f, 64f, 3)]
    [InlineData(10f, 64f, 1)]
    [InlineData(1e9f, 64f, Zandova.Desktop.Raylib.RaylibRenderer.MAX_TILES)]
    [InlineData(640f, 1e-6f, Zandova.Desktop.Raylib.RaylibRenderer.MAX_TILES)]
    public void Tiles_are_counted_not_stepped_so_no_size_stalls_a_frame(float length, float tile, int count)
    {
        float t = tile;
        // The tile side is passed by reference because it can come back larger. A side of 130
        // needs 3 tiles of 64, but 1e9 would need millions, so the count stops at MAX_TILES and
        // the tiles must stretch to cover the area.
        Assert.Equal(count, Zandova.Desktop.Raylib.RaylibRenderer.TileCount(length, ref t));
        // The tiles still cover the whole side.
        Assert.True(count * t >= length * 0.999f);
    }
}

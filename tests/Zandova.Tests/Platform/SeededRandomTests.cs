/*
 * Tests the seeded random source: the spread and bounds of whole numbers, the bounds of floats,
 * and that equal seeds give equal sequences. The seeds are fixed, so a result does not vary from
 * run to run.
 */
using Zandova.Platform;

namespace Zandova.Tests.Platform;

public class SeededRandomTests
{
    [Theory]
    [InlineData(0, 100)]
    [InlineData(2, 25)]
    [InlineData(7, 12)]
    [InlineData(-5, 5)]
    public void Integer_draws_cover_their_range_evenly_and_never_reach_the_upper_bound(int min, int max)
    {
        var random = new SeededRandom(42);
        var counts = new int[max - min];
        const int perValue = 2000;
        // A draw is shifted to a zero-based slot: for -5 to 5, -5 lands in slot 0 and 4 in slot 9.
        // A draw of the upper bound would fall outside the array and throw.
        for (int i = 0; i < perValue * counts.Length; i++) counts[random.Range(min, max) - min]++;
        // Four standard deviations either way: a biased or shifted range fails, noise does not.
        double sd = Math.Sqrt(perValue);
        // The deviation is about 44.7, so counts from 1822 to 2178 pass.
        Assert.All(counts, c => Assert.InRange(c, perValue - 4 * sd, perValue + 4 * sd));
    }

    [Fact]
    public void Float_draws_stay_within_both_ends_and_a_seed_repeats()
    {
        var a = new SeededRandom(9);
        var b = new SeededRandom(9);
        for (int i = 0; i < 10_000; i++)
        {
            float x = a.Range(700f, 1400f);
            Assert.InRange(x, 700f, 1400f);
            Assert.Equal(x, b.Range(700f, 1400f));
        }
        // An empty whole-number range gives its lower bound and does not throw.
        Assert.Equal(3, new SeededRandom(1).Range(3, 3));
    }
}

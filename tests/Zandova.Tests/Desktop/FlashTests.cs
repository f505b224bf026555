using System.Text.Json;
using Xunit.Abstractions;
using Zandova.Desktop.Cli;

namespace Zandova.Tests.Desktop;

public class FlashCounterTests
{
    /// <summary>Half the screen swaps between two greys every <paramref name="frames"/> frames for three seconds.</summary>
    private static FlashCounter Run(int frames, byte a, byte b)
    {
        const int pixels = 100;
        var counter = new FlashCounter(pixels, 60);
        var rgb = new byte[pixels * 3];
        for (int f = 0; f < 180; f++)
        {
            byte v = f / frames % 2 == 0 ? a : b;
            for (int p = 0; p < pixels / 2; p++) rgb[3 * p] = rgb[3 * p + 1] = rgb[3 * p + 2] = v;
            counter.Add(rgb);
        }
        return counter;
    }

    [Theory]
    // Black and white: 60 / (2 x 8) = 3.75 flashes a second is over the limit; 60 / (2 x 10) = 3 is not.
    [InlineData(8, 0, 255, 0.5)]
    [InlineData(10, 0, 255, 0)]
    [InlineData(2, 0, 255, 0.5)]
    // Both states light (the darker above 0.80 luminance), or too small a change: no flash at all.
    [InlineData(4, 235, 255, 0)]
    [InlineData(4, 100, 110, 0)]
    public void A_flash_is_two_opposite_changes_of_a_tenth_with_the_darker_state_dark(int frames, byte a, byte b, double share)
    {
        var counter = Run(frames, a, b);
        Assert.Equal(share, counter.WorstShareOverLimit, 3);
        if (share == 0 && (a, b) == (0, 255)) Assert.Equal(3, counter.WorstRateOverHundredth);
    }
}

/// <summary>The real window's frames over the largest win and the largest jackpot, counted for flashes.</summary>
public sealed class FlashEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private readonly XSession _x = new(output);

    public void Dispose() => _x.Dispose();

    private JsonElement Measure(bool reduced)
    {
        var (code, stdout, stderr) = _x.RunZandova("flashes --big-win --spins 2 --json" + (reduced ? " --reduced-flashing" : ""), null,
            TimeSpan.FromSeconds(240));
        var text = stdout + stderr;
        Assert.True(code == 0, text);
        var line = text.Split('\n').Last(l => l.StartsWith('{'));
        output.WriteLine((reduced ? "reduced flashing: " : "default: ") + line);
        return JsonDocument.Parse(line).RootElement;
    }

    [DisplayFact]
    public void With_reduced_flashing_no_hundredth_of_the_screen_flashes_over_three_a_second_and_by_default_no_quarter()
    {
        _x.StartDisplay();
        var calm = Measure(reduced: true);
        Assert.True(calm.GetProperty("biggest_win").GetInt64() >= 5000, "the jackpot was not played");
        Assert.True(calm.GetProperty("worst_share_over_3").GetDouble() < 0.01, calm.ToString());
        Assert.True(calm.GetProperty("worst_rate_hundredth").GetDouble() <= FlashCounter.LIMIT, calm.ToString());

        var plain = Measure(reduced: false);
        Assert.True(plain.GetProperty("worst_share_over_3").GetDouble() < 0.25, plain.ToString());
        Assert.True(plain.GetProperty("worst_rate_quarter").GetDouble() <= FlashCounter.LIMIT, plain.ToString());
    }
}

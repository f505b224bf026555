using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Zandova.Desktop;
using Zandova.Desktop.Cli;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Cli;

/// <summary>
/// Autoplay over many spins: every review prompt that covers SPIN is answered, the tree returns to the
/// same elements after each one, and memory stays flat. The spins are shared by a few games in parallel
/// so the run stays short; each game asks for a review again after every answer, so it meets hundreds.
/// </summary>
[Collection(nameof(SoakCollection))]
public class AutoplaySoakTests(ITestOutputHelper output)
{
    private const int GAMES = 4;
    private const int SPINS_PER_GAME = 5000;
    private const int BLOCK = 1000;
    private const long MEMORY_GROWTH_LIMIT = 4 * 1024 * 1024;

    private sealed record Run(int Prompts, int Baseline, int MaxElements, long MemoryAtFirstBlock, long MemoryAtEnd, double[] BlockSeconds);

    [Fact]
    public async Task Twenty_thousand_spins_answer_every_prompt_and_keep_the_tree_and_memory_flat()
    {
        var runs = await Task.WhenAll(Enumerable.Range(1, GAMES).Select(seed => Task.Run(() => Soak(seed))));

        var c = CultureInfo.InvariantCulture;
        foreach (var r in runs)
            output.WriteLine(string.Create(c,
                $"{SPINS_PER_GAME} spins: {r.Prompts} prompts answered, {r.Baseline} elements idle, at most {r.MaxElements}, heap {r.MemoryAtFirstBlock / 1024} KB after {BLOCK} spins, {r.MemoryAtEnd / 1024} KB at the end, seconds per {BLOCK} spins: {string.Join(" ", r.BlockSeconds.Select(s => s.ToString("F1", c)))}"));

        Assert.All(runs, r => Assert.True(r.Prompts > 20, $"only {r.Prompts} prompts: the soak never exercised them"));
        // Heap measured with other games running beside it, so the limit leaves room for their noise.
        Assert.True(runs.Sum(r => r.MemoryAtEnd - r.MemoryAtFirstBlock) / GAMES < MEMORY_GROWTH_LIMIT,
            "memory grew over the run");
    }

    private static Run Soak(int seed)
    {
        var services = DesktopServices.Create(GameApp.IDENTITY, new FakePreferenceStore(), new ListLog(), seed);
        using var host = new HeadlessHost(services);
        var game = GameScene.Build(host);
        host.Step(HeadlessHost.DefaultFrame);
        // Credit enough that the run never stops for want of it.
        game._credit = 1_000_000_000_000;
        Spin(host, game);
        _ = host.Overlay; // made on first use, by the first Esc
        int baseline = CountWithoutCoins(host.Scene);
        int prompts = 0, max = baseline;
        long memoryAtFirstBlock = 0;
        var blocks = new List<double>();
        var watch = Stopwatch.StartNew();

        for (int i = 1; i <= SPINS_PER_GAME; i++)
        {
            bool covered = !host.IsReachable(game._spinButton!);
            if (covered)
            {
                prompts++;
                Assert.NotNull(host.Find("Cancel"));
            }
            AutoplayCommand.PressSpin(host, game);
            // Pressed, with whatever covered SPIN answered and gone: exactly the idle tree again.
            Assert.Equal(baseline, CountWithoutCoins(host.Scene));
            if (covered) game.isReview = false; // ask again, so the run meets many prompts
            host.RunUntil(() => !game.isSpinning, 120 * 60, "a settled spin");
            max = Math.Max(max, CountWithoutCoins(host.Scene));

            if (i % BLOCK == 0)
            {
                blocks.Add(watch.Elapsed.TotalSeconds);
                watch.Restart();
                if (i == BLOCK) memoryAtFirstBlock = GC.GetTotalMemory(forceFullCollection: true);
            }
        }
        long memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(max <= baseline + PROMPT_ELEMENTS, $"the tree grew to {max} elements from {baseline}");
        return new Run(prompts, baseline, max, memoryAtFirstBlock, memoryAtEnd, blocks.ToArray());
    }

    // The review prompt's own elements: dim, panel, title, body, two buttons and their labels.
    private const int PROMPT_ELEMENTS = 8;

    private static void Spin(HeadlessHost host, Game game)
    {
        AutoplayCommand.PressSpin(host, game);
        host.RunUntil(() => !game.isSpinning, 120 * 60, "a settled spin");
    }

    /// <summary>Elements of the tree, leaving out what a win's show adds for a while: falling coins, cell pulses.</summary>
    private static int CountWithoutCoins(Element root)
    {
        if (root.Name is "Coin" or "effect") return 0;
        int n = 1;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) n += CountWithoutCoins(children[i]);
        return n;
    }
}

/// <summary>The soak keeps several cores busy: it runs on its own, after the other tests, so it starves none of them.</summary>
[CollectionDefinition(nameof(SoakCollection), DisableParallelization = true)]
public sealed class SoakCollection;

using BenchmarkDotNet.Attributes;
using Zandova.Desktop;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Benchmarks;

/// <summary>
/// One 60 Hz frame of the started machine: idle, with the lamps and the payline cycle running, and at
/// the peak of a coin shower with every effect running. The shower never ends here (a new coin every
/// 0.05 s, as in a 70-coin shower between its first coin's exit at about 1.7 s and its last coin at
/// 3.5 s), so every measured frame is a peak frame.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    public enum Scene { Idle, LampsAndPaylines, PeakShower }

    private HeadlessHost _host = null!;

    [Params(Scene.Idle, Scene.LampsAndPaylines, Scene.PeakShower)]
    public Scene Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = NewHost();
        var game = GameScene.Build(_host);
        _host.Step(HeadlessHost.DefaultFrame);
        if (Kind != Scene.Idle) StartEffects(game, coins: Kind == Scene.PeakShower);
        // Past the first coin's fall, so the shower has reached its steady number of coins.
        _host.RunSeconds(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(HeadlessHost.DefaultFrame);

    /// <summary>Every win effect of a nine-line win on lines 1 and 4, held while the spin "settles".</summary>
    internal static void StartEffects(Game game, bool coins)
    {
        game._payline = 9;
        for (int k = 0; k < Game.PAYLINES; k++) game._winPosition[k] = k is 0 or 3 ? [1, 1, 1] : [0, 0, 0];
        game.isSpinning = true;
        game.isRunningEffect = true;
        game.StartSequence(game.ShowLightEffect(0));
        if (coins) game.StartSequence(game.ShowCoins(game.gameView ?? game.Host.Scene, int.MaxValue, 0));
        game.StartSequence(game.RunPaylineEffect(0));
    }

    internal static HeadlessHost NewHost() =>
        new(DesktopServices.Create(GameApp.IDENTITY, new MemoryPreferenceStore(), new ConsoleLog { Quiet = true }, 7));
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zandova.Desktop;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Benchmarks;

/// <summary>
/// One 60 Hz frame while the three reels run at full speed with no stop ordered, so every measured frame
/// is a spinning one: three or four fixed steps of three reels, the frame updates and the draw list.
/// </summary>
[MemoryDiagnoser]
public class ReelBenchmarks
{
    private HeadlessHost _bare = null!;
    private HeadlessHost _machine = null!;
    private Game _game = null!;

    internal static Services NewServices(IPreferenceStore store, int seed) =>
        DesktopServices.Create(GameApp.IDENTITY, store, new ConsoleLog { Quiet = true }, seed);

    [GlobalSetup]
    public void SetUp()
    {
        int[][] strips =
        [
            [1, 0, 4, 0, 5, 0, 3, 0, 2, 0, 5, 0, 2, 0, 3, 0, 4, 0, 5, 0, 3, 0, 2, 0, 4, 0],
            [1, 0, 5, 0, 3, 0, 4, 0, 2, 0, 4, 0, 5, 0, 3, 0, 2, 0, 4, 0, 2, 0, 3, 0, 5, 0],
            [1, 0, 4, 0, 2, 0, 3, 0, 5, 0, 3, 0, 4, 0, 2, 0, 5, 0, 3, 0, 5, 0, 4, 0, 2, 0],
        ];
        _bare = new HeadlessHost(NewServices(new MemoryPreferenceStore(), 1));
        for (int j = 0; j < 3; j++)
        {
            var panel = new Element(_bare, "Panel") { Size = new Vector2(170, 260), LocalPosition = new Vector2(197 * j - 197, 0) };
            panel.AddComponent<Mask>();
            var e = new Element(_bare, "Reel_" + j) { Size = new Vector2(200, 200) };
            e.SetParent(panel);
            e.AddComponent<Reel>().InitReel(j, strips[j], 0);
        }
        _bare.Step(HeadlessHost.DefaultFrame);
        SpinForever(_bare);

        // The whole main screen, every reel spinning.
        _machine = new HeadlessHost(NewServices(new MemoryPreferenceStore(), 1));
        _game = GameScene.Build(_machine);
        _machine.Step(HeadlessHost.DefaultFrame);
        SpinForever(_machine);
    }

    private static void SpinForever(HeadlessHost host)
    {
        foreach (var reel in FindReels(host.Scene)) reel.SpinReel(0);
        // Past the start-up rise, at full speed, with every first-frame layout done.
        host.RunSeconds(1.0);
    }

    private static IEnumerable<Reel> FindReels(Element e)
    {
        if (e.GetComponent<Reel>() is { } r) yield return r;
        foreach (var child in e.Children)
            foreach (var found in FindReels(child)) yield return found;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _machine.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Description = "three spinning reels, one frame")]
    public void ReelsFrame() => _bare.Step(HeadlessHost.DefaultFrame);

    [Benchmark(Description = "main screen with spinning reels, one frame")]
    public void MachineFrame() => _machine.Step(HeadlessHost.DefaultFrame);
}

using BenchmarkDotNet.Attributes;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Benchmarks;

/// <summary>
/// Spins of the machine's rules with 9 lines, as the simulator plays them: stake, stop selection,
/// window, evaluation and payment. Each invocation is <see cref="SPINS"/> spins, so the reported
/// time is per spin and the allocation column must read zero.
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private const int SPINS = 10_000;
    private Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new Game { _random = new SeededRandom(1) };
        _game.BuildTables();
        _game.InitSpinRecords();
        _game._bet = 1;
        _game._payline = Game.PAYLINES;
        // Enough credit never to run out; the streak rules still run.
        _game._credit = 1_000_000_000_000;
        _game.TryPlaySpin(out _);
    }

    [Benchmark(OperationsPerInvoke = SPINS)]
    public long Spin()
    {
        var game = _game;
        for (int i = 0; i < SPINS; i++) game.TryPlaySpin(out _);
        return game._credit;
    }

    [Benchmark(OperationsPerInvoke = SPINS)]
    public int DrawStops()
    {
        var game = _game;
        int sum = 0;
        for (int i = 0; i < SPINS; i++) sum += game.DrawStops();
        return sum;
    }

    [Benchmark(OperationsPerInvoke = SPINS)]
    public int WindowAndWin()
    {
        var game = _game;
        var index = game._reelIndex;
        int sum = 0;
        for (int i = 0; i < SPINS; i++)
        {
            index[0] = i % 26;
            index[1] = (i / 26) % 26;
            index[2] = (i / 676) % 26;
            game._win = 0;
            game.BuildWindow();
            game.GetWin();
            sum += game._win;
        }
        return sum;
    }
}

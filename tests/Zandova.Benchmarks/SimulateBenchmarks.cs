using BenchmarkDotNet.Attributes;
using Zandova.Desktop.Cli;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Benchmarks;

/// <summary>
/// The simulator's spin loop beside the game's own spin (stops, window, <c>GetWin</c> with its per-line
/// records), both with 9 lines from the same seed and a credit that never runs out. Time is per spin.
/// <see cref="BareLoop"/> is the yardstick: the least loop that still plays the rules from the same
/// stream (streak, stops, nudge, the win from one table per stop triple) and counts nothing but credit.
/// </summary>
[MemoryDiagnoser]
public class SimulateBenchmarks
{
    private const int SPINS = 1_000_000;
    private const long CREDIT = 1_000_000_000_000;
    private Game _game = null!;
    private FastSpins _fast = null!;
    private SeedStream _stream;
    private int[] _wins = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = SimulateCommand.NewMachine(1, Game.PAYLINES, CREDIT);
        _fast = new FastSpins(Game.PAYLINES);
        _stream = new SeedStream(1);
        var game = SimulateCommand.NewMachine(1, Game.PAYLINES, 0);
        _wins = new int[26 * 26 * 26];
        for (int i = 0; i < _wins.Length; i++)
        {
            game._reelIndex[0] = i / 676;
            game._reelIndex[1] = i / 26 % 26;
            game._reelIndex[2] = i % 26;
            game._win = 0;
            game.BuildWindow();
            game.GetWin();
            _wins[i] = game._win;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = SPINS)]
    public long GameSpin()
    {
        var game = _game;
        for (int i = 0; i < SPINS; i++) game.TryPlaySpin(out _);
        return game._credit;
    }

    [Benchmark(OperationsPerInvoke = SPINS)]
    public long FastPath() => _fast.Play(ref _stream, SPINS, CREDIT).Won;

    [Benchmark(OperationsPerInvoke = SPINS)]
    public long BareLoop()
    {
        var r = _stream;
        var wins = _wins;
        long credit = CREDIT;
        int lucky = 0, count = 0;
        for (int i = 0; i < SPINS; i++)
        {
            credit -= 9;
            count++;
            int chance = 35;
            if (lucky >= 1) { lucky--; chance = 65; }
            else if (credit < 10 || (count < 50 && credit < 1000 && r.Below(100) < 20)
                     || (credit < 1000 ? r.Below(1000) < 5 : credit < 5000 ? r.Below(1000) < 4 : r.Below(1000) <= 2))
            {
                lucky = 6 + (int)r.Below(5);
                chance = 65;
            }
            int s1 = (int)r.Below(100) < chance ? (int)r.Below(26) : 2 + (int)r.Below(23);
            int s2 = (int)r.Below(100) < chance ? (int)r.Below(26) : 2 + (int)r.Below(23);
            int s3;
            if ((int)r.Below(100) < chance) s3 = (int)r.Below(26);
            else
            {
                s3 = 2 + (int)r.Below(23);
                if (chance <= 49 && r.Below(100) <= 4) s3 = Game.Nudge(s3, s1);
            }
            credit += wins[(s1 * 26 + s2) * 26 + s3];
        }
        _stream = r;
        return credit;
    }
}

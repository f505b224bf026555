using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Zandova.Tests.Machine;

namespace Zandova.Tests.Table;

/// <summary>A started game whose spins are scripted by their stops.</summary>
public sealed class TableRig : IDisposable
{
    public TableRig(FakePreferenceStore? prefs = null, Action? before = null)
    {
        T = new TestHost(prefs: prefs);
        before?.Invoke();
        Game = T.StartGame();
    }

    public TestHost T { get; }
    public Game Game { get; }
    public HeadlessHost Host => T.Host;
    public Element Spin => GameViewTests.At(T, "-/Machine/Spin");
    public Element BetMax => GameViewTests.At(T, "-/Machine/Bet[0]");

    /// <summary>
    /// The draws of one spin outside a streak with credit of 1,000 or more and past the early game: the streak
    /// roll fails, then each reel's lucky roll fails and its stop is drawn from 2 to 24, then the nudge roll,
    /// the reel loop, reel 1's delay and the two chain extras.
    /// </summary>
    public static int[] Plain(int s1, int s2, int s3) => [999, 99, s1, 99, s2, 99, s3, 99, 0, 10, 5, 9];

    /// <summary>The first spin of a new game (500 credits): the early-game and low-credit rolls fail first.</summary>
    public static int[] First(int s1, int s2, int s3) => [50, 500, 99, s1, 99, s2, 99, s3, 99, 0, 10, 5, 9];

    /// <summary>Three diamonds on the middle row: lucky rolls and stop 0 on each reel, and the third reel's hold.</summary>
    public static int[] FirstJackpot() => [50, 500, 0, 0, 0, 0, 0, 0, 0, 10, 5, 22];

    /// <summary>Stops from 2 to 24 whose win at <paramref name="lines"/> lines meets <paramref name="wanted"/>.</summary>
    public static (int, int, int) StopsWhere(int lines, Func<long, bool> wanted)
    {
        var rules = Game.RulesMachine();
        Span<int> pays = stackalloc int[Game.PAYLINES];
        for (int a = 2; a <= 24; a++)
            for (int b = 2; b <= 24; b++)
                for (int c = 2; c <= 24; c++)
                    if (wanted(rules.ReplayWin(new SpinRecord(default, lines, 1, a, b, c, 0, false), pays))) return (a, b, c);
        throw new InvalidOperationException("no such stops");
    }

    public void Script(int[] draws) => T.Random.Then(draws);

    /// <summary>Presses SPIN with its key and steps until the machine is free again.</summary>
    public void SpinAndSettle()
    {
        Host.PressKey(Key.Space);
        Host.Step(HeadlessHost.DefaultFrame);
        if (!Game.isSpinning) throw new InvalidOperationException("the spin did not start");
        Host.RunUntil(() => !Game.isSpinning, 3000, "the settlement");
    }

    public void UntilStopped() => Host.RunUntil(() => Game._reelStatus.All(s => s == 0), 600, "the reels' stop");

    public void Dispose() => T.Dispose();
}

using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Presentation;

/// <summary>A started game whose win effects can be driven directly.</summary>
public sealed class MachineFixture : IDisposable
{
    public MachineFixture(FakeDevice? device = null)
    {
        T = new TestHost(device);
        Game = T.StartGame();
        Game.isSound = true;
        for (int k = 0; k < Game.PAYLINES; k++) Game._winPosition[k] = [0, 0, 0];
    }

    public TestHost T { get; }
    public Game Game { get; }
    public HeadlessHost Host => T.Host;
    public Element GameView => Game.gameView!;

    public int ButtonSounds => T.Audio.Count("Sounds/button");

    /// <summary>Marks the given lines (1-based) as won on all three reels.</summary>
    public void WinOn(params int[] lines)
    {
        foreach (var line in lines) Game._winPosition[line - 1] = [1, 1, 1];
    }

    /// <summary>The pulsing cells as (reel, row), rows 0 bottom to 2 top.</summary>
    public (int Reel, int Row)[] Pulsing()
    {
        var cells = new List<(int, int)>();
        for (int r = 0; r < Game._reelList.Count; r++)
            for (int row = 0; row < 3; row++)
                if (Game._reelList[r].Items[row + 1].isRunningEffect) cells.Add((r, row));
        return cells.ToArray();
    }

    private long _origin;

    /// <summary>Starts a sequence and makes now the origin of <see cref="At"/>.</summary>
    public void Start(IEnumerator<Wait> sequence)
    {
        _origin = Host.Time.Ticks;
        Game.StartSequence(sequence);
    }

    /// <summary>Steps 60 Hz frames until <paramref name="seconds"/> have passed since the last <see cref="Start"/>.</summary>
    public void At(double seconds)
    {
        long until = _origin + (long)Math.Round(seconds * FrameTime.TicksPerSecond);
        while (Host.Time.Ticks < until) Host.Step(HeadlessHost.DefaultFrame);
    }

    public int[] LitLamps()
    {
        var lit = new List<int>();
        for (int i = 0; i < Game._lightImage.Count; i++)
            if (Game._lightImage[i].Enabled) lit.Add(i);
        return lit.ToArray();
    }

    /// <summary>The 1-based lines whose picture is lit.</summary>
    public int[] LitLines()
    {
        var lit = new List<int>();
        for (int k = 0; k < Game._paylineImage.Count; k++)
            if (Game._paylineImage[k].Color.A > 0.99f) lit.Add(k + 1);
        return lit.ToArray();
    }

    public Image Payline(int line) => Game._paylineImage[line - 1];

    public List<Coin> Coins()
    {
        var coins = new List<Coin>();
        foreach (var child in GameView.Children)
            if (child.GetComponent<Coin>() is { IsDestroyed: false } coin) coins.Add(coin);
        return coins;
    }

    public void Dispose() => T.Dispose();
}

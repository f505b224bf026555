using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Presentation;

/// <summary>
/// A started game whose win effects can be driven directly. Where the main screen has not been built
/// (lamps, payline pictures, reels), it lays out plain stand-ins in the same order so the effects have
/// something to light.
/// </summary>
public sealed class MachineFixture : IDisposable
{
    public static readonly int[][] LINES =
        [[1, 1, 1], [2, 2, 2], [0, 0, 0], [2, 1, 0], [0, 1, 2], [1, 2, 1], [1, 0, 1], [0, 1, 0], [2, 1, 2]];

    private static readonly int[] STRIP = [.. Enumerable.Range(0, 26).Select(i => i % 6)];

    public MachineFixture(FakeDevice? device = null)
    {
        T = new TestHost(device);
        Game = T.StartGame();
        Game.gameView ??= T.Host.Find("GameView");
        Game.freeView ??= T.Host.Find("FreeView");
        if (Game.WIN_SIZE == Vector2.Zero) Game.WIN_SIZE = T.Host.CanvasSize;
        if (Game.PAYLINE.Length == 0) Game.PAYLINE = LINES;
        Game.audioSource ??= T.Audio.CreateSource();
        Game.isSound = true;
        if (Game._lightImage.Count == 0) BuildStandIns();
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

    private void BuildStandIns()
    {
        var area = new Element(Host, "ReelArea");
        area.SetParent(GameView);
        for (int j = 0; j < Game.REEL_COUNT; j++)
        {
            var reel = new Element(Host, "Reel_" + j) { Size = new Vector2(200, 200), LocalPosition = new Vector2(197 * j - 197, 0) };
            reel.SetParent(area);
            var strip = Game.REEL.Length > j ? Game.REEL[j] : STRIP;
            var component = reel.AddComponent<Reel>();
            component.InitReel(j, strip, 0);
            Game._reelList.Add(component);
        }
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 3; r++)
            {
                var lamp = Game.CreateImage("", "Images/light_on", Vector2.Zero, ImageType.Simple);
                lamp.SetParent(area);
                var image = lamp.GetComponent<Image>()!;
                image.Enabled = false;
                Game._lightImage.Add(image);
            }
        for (int k = 0; k < Game.PAYLINES; k++)
        {
            var line = Game.CreateImage("Payline" + k, "Images/line_" + (k + 1), Vector2.Zero, new Color(1, 1, 1, 0.3f), ImageType.Simple);
            line.SetParent(area);
            Game._paylineImage.Add(line.GetComponent<Image>()!);
        }
    }

    public void Dispose() => T.Dispose();
}

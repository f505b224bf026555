using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Presentation;

/// <summary>
/// The frame loop allocates nothing on the main screen, resting or counting: labels rewritten every second
/// (the session clock) or every frame (the credit and big-win count-ups) must not make garbage.
/// </summary>
public class FrameAllocationTests
{
    public static TheoryData<string> Scenes => new() { "rest", "credit count-up", "big win" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Stepped_frames_allocate_nothing(string scene)
    {
        using var t = new TestHost();
        var game = t.StartGame();
        t.Frames(120);
        switch (scene)
        {
            case "credit count-up":
                game.creditNumber_main!.SetNumber(1_000_000);
                game.creditNumber_main.SetNumberWithAnimation(1_900_000, null, null);
                break;
            case "big win":
                game._bigWin = BigWin.Open(game.gameView!, new Vector2(720, 1280), Vector2.Zero, WinTier.Jackpot, 5_000_000, still: false, null);
                break;
        }
        // Long enough for the first frames' buffers to size themselves.
        Step(t, 30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Two and a half seconds, inside the jackpot's count-up: the session clock's second turns too.
        Step(t, 150);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{scene}: {allocated} bytes allocated over 150 frames");
        if (scene == "credit count-up") Assert.NotEqual(1_900_000, game.creditNumber_main!.Current);
        if (scene == "big win") Assert.True(game.IsBigWinShowing && game._bigWin!.Shown < 5_000_000, "the count-up ended before the frames did");
    }

    private static void Step(TestHost t, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            t.Clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
            t.Host.Step(HeadlessHost.DefaultFrame);
        }
    }
}

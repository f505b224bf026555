using System.Numerics;
using Xunit.Abstractions;
using Zandova.Scripts;

namespace Zandova.Tests.Desktop;

/// <summary>The player's table in the real window: the reality check the environment asks for, and its break.</summary>
public sealed class TableEndToEndTests(ITestOutputHelper output) : IDisposable
{
    // Popups sit on the safe area's middle raised by half the bottom banner: 160 design units on this device.
    private const float POPUP_Y = 80;
    // The reality check's lower button, TAKE A BREAK.
    private static readonly Vector2 TAKE_A_BREAK = new(0, -310 + 70 + POPUP_Y);

    private readonly XSession _x = new(output);

    public void Dispose() => _x.Dispose();

    [XdotoolFact]
    public void A_reality_check_comes_after_the_environments_interval_and_a_break_saves_and_quits()
    {
        _x.StartDisplay();
        var data = Path.Combine(_x.Root, "reality");
        var environment = new Dictionary<string, string> { ["ZANDOVA_REALITY_CHECK"] = "15" };
        using (var game = _x.Launch(data, seed: 1, environment))
        {
            game.DeclineReminders();
            game.Key("space");
            game.WaitForSaved("SpinCount", "1");
            // Once due (and the spin settled) the check shows; its break saves and quits as Ctrl+Q does. Until
            // then the button's place is only the reels, where a click does nothing.
            for (int attempt = 0; !game.Process.HasExited; attempt++)
            {
                Assert.True(attempt < 30, "no reality check came, or its break did not quit\n" + game.Output);
                Thread.Sleep(1000);
                game.Click(TAKE_A_BREAK);
            }
            Assert.True(game.Process.WaitForExit(20000));
            Assert.Equal(0, game.Process.ExitCode);
        }
        Assert.Equal("1", XSession.ReadSaved(data, "SpinCount"));
        Assert.Equal(1, SpinHistory.Decode(XSession.ReadSaved(data, SpinHistory.KEY) ?? "").Count);
    }
}

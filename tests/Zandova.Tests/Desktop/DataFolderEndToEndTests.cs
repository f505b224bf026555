using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace Zandova.Tests.Desktop;

/// <summary>
/// One game per data folder, and a game ended by the session (a logout, <c>kill</c>) quitting as Ctrl+Q
/// does: the real window under a private X server.
/// </summary>
public sealed class DataFolderEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Vector2 SPIN = new(240, -400);
    private readonly XSession _x = new(output);

    public void Dispose() => _x.Dispose();

    /// <summary>
    /// Clicks SPIN until the saved count passes <paramref name="before"/>; the count then. On a loaded machine a
    /// click can fall between the frames that read the button, so it is clicked again after a while.
    /// </summary>
    private static int Spin(XSession.GameWindow game, string data, int before)
    {
        int Saved() => int.TryParse(XSession.ReadSaved(data, "SpinCount"), out var n) ? n : 0;
        for (int attempt = 0; attempt < 4 && Saved() <= before; attempt++)
        {
            game.Click(SPIN);
            for (int wait = 0; wait < 50 && Saved() <= before; wait++) Thread.Sleep(200);
        }
        // Settled and saved: the count no longer moves.
        Thread.Sleep(1000);
        Assert.True(Saved() > before, "no spin was played");
        return Saved();
    }

    [XdotoolFact]
    public void A_second_launch_on_the_same_folder_is_refused_and_SIGTERM_quits_with_the_final_save()
    {
        _x.StartDisplay();
        var data = Path.Combine(_x.Root, "game");
        using var game = _x.Launch(data, seed: 3);
        game.DeclineReminders();
        int spins = Spin(game, data, 0);

        var (code, stdout, stderr) = _x.RunOnce(data, seed: 4, "--frames 20");
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("ZANDOVA is already running with this data folder", Assert.Single(stderr.TrimEnd().Split('\n')));

        // The reminder commands still work beside it.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        Assert.StartsWith("permission: ", _x.Run(dotnet, $"\"{Path.Combine(AppContext.BaseDirectory, "zandova.dll")}\" notifications list --data-dir \"{data}\""));

        // The first game plays on, untouched.
        spins = Spin(game, data, spins);

        using (var kill = Process.Start("kill", ["-TERM", game.Process.Id.ToString()])) kill.WaitForExit();
        Assert.True(game.Process.WaitForExit(15000), "the game did not quit on SIGTERM");
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Equal(spins.ToString(), XSession.ReadSaved(data, "SpinCount"));
        // The quit's own steps ran: a folder of only whole files, and the next launch is welcome.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        using var again = _x.Launch(data, seed: 5);
        again.Quit();
    }
}

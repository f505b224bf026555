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

    [XdotoolFact]
    public void A_second_launch_on_the_same_folder_is_refused_and_SIGTERM_quits_with_the_final_save()
    {
        _x.StartDisplay();
        var data = Path.Combine(_x.Root, "game");
        using var game = _x.Launch(data, seed: 3);
        game.DeclineReminders();
        game.Click(SPIN);
        game.WaitForSaved("SpinCount", "1");

        var (code, stdout, stderr) = _x.RunOnce(data, seed: 4, "--frames 20");
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("ZANDOVA is already running with this data folder", Assert.Single(stderr.TrimEnd().Split('\n')));

        // The reminder commands still work beside it.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        Assert.StartsWith("permission: ", _x.Run(dotnet, $"\"{Path.Combine(AppContext.BaseDirectory, "zandova.dll")}\" notifications list --data-dir \"{data}\""));

        // The first game plays on, untouched.
        game.Click(SPIN);
        game.WaitForSaved("SpinCount", "2");

        using (var kill = Process.Start("kill", ["-TERM", game.Process.Id.ToString()])) kill.WaitForExit();
        Assert.True(game.Process.WaitForExit(15000), "the game did not quit on SIGTERM");
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Equal("2", XSession.ReadSaved(data, "SpinCount"));
        // The quit's own steps ran: a folder of only whole files, and the next launch is welcome.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        using var again = _x.Launch(data, seed: 5);
        again.Quit();
    }
}

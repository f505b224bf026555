using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Http;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Zandova.Tests.Support;
using Xunit.Abstractions;

namespace Zandova.Tests.Desktop;

/// <summary>
/// The real window under a private X server with a window manager: the permission prompt on first launch,
/// and minimising and restoring the window running the pause and resume steps against a loopback server.
/// </summary>
public sealed class EngagementEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const string INFO_PATH = "/cross/?title=quillfen.zandova&platform=android&lang=en";

    private readonly XSession _x = new(output);

    public void Dispose() => _x.Dispose();

    private static Dictionary<string, string> Settings(LoopbackServer server) => new()
    {
        [EnvironmentSettings.CROSS_URL.Name] = server.Url("/cross/?title=quillfen.zandova"),
        ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "",
    };

    [WindowManagerFact]
    public void Minimising_sends_the_schedule_again_and_restoring_after_four_hours_fetches_and_shows_the_promotion()
    {
        using var server = new LoopbackServer();
        server.Routes[INFO_PATH] = LoopbackServer.Reply.Text($"{server.Url("/img/promo.png")}|https://example.test/game");
        server.Routes["/img/promo.png"] = new LoopbackServer.Reply(200, ImageCodec.EncodePng(Promotion(420, 300)));
        var shownBefore = Utilities.DateTimeToText(DateTime.UtcNow.AddHours(-5));
        var data = _x.GameWith("game", () => SecurityPlayerPrefs.SetString("banner", shownBefore));
        _x.StartDisplay(windowManager: true);

        var prompt = Path.Combine(_x.Root, "prompt.png");
        var final = Path.Combine(_x.Root, "final.png");
        using var game = _x.Launch(data, seed: 3, Settings(server), $"--screenshot \"{final}\"");
        var schedule = Path.Combine(data, NotificationSchedule.FILE_NAME);
        Poll.Until(() => File.Exists(schedule), "the schedule written at start-up");
        Thread.Sleep(1000);
        var atStart = File.ReadAllText(schedule);
        Assert.Null(NotificationSchedule.Load(data, new ListLog()).Permission); // the prompt is waiting
        Assert.Equal(0, server.Count(INFO_PATH)); // a first launch does not fetch

        game.Minimise();
        Poll.Until(() => File.ReadAllText(schedule) != atStart, "minimising sending the schedule again");
        Assert.Equal(0, server.Count(INFO_PATH));

        game.Activate();
        Poll.Until(() => server.Count("/img/promo.png") == 1 && File.Exists(Path.Combine(data, "cache", "promo.png")),
            "restoring fetching the promotion and caching its picture");
        Thread.Sleep(1000);
        var beforeQuit = File.ReadAllText(schedule);

        game.Quit();

        // Quitting ran the pause step before the final save; the popup stamped when it was shown.
        Assert.NotEqual(beforeQuit, File.ReadAllText(schedule));
        var stamp = XSession.ReadSaved(data, "banner") ?? "";
        Assert.NotEqual(shownBefore, stamp);
        Assert.True(DateTime.UtcNow - Utilities.ParseDateTime(stamp, default) < TimeSpan.FromMinutes(2));
        Assert.True(File.Exists(final));

        // A fresh launch, for a look at the prompt.
        _x.RunToEnd(Path.Combine(_x.Root, "fresh"), 3, $"--frames 40 --screenshot \"{prompt}\"");
        Assert.True(File.Exists(prompt));
        output.WriteLine($"screenshots: {final}, {prompt}");
        CopyForViewing(final, prompt);
    }

    private static Picture Promotion(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool stripe = (x / 30 + y / 30) % 2 == 0;
                rgba[i] = (byte)(stripe ? 250 : 30); rgba[i + 1] = (byte)(120 + y * 100 / h); rgba[i + 2] = (byte)(stripe ? 40 : 220); rgba[i + 3] = 255;
            }
        return new Picture(w, h, rgba);
    }

    // Kept when ZANDOVA_SCREENSHOTS names a folder, to look at them after the run.
    private static void CopyForViewing(params string[] files)
    {
        var dir = Environment.GetEnvironmentVariable("ZANDOVA_SCREENSHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var f in files) File.Copy(f, Path.Combine(dir, "engagement-" + Path.GetFileName(f)), overwrite: true);
    }
}

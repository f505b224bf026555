using System.Diagnostics;
using System.Numerics;
using System.Text;
using Xunit.Abstractions;

namespace Zandova.Tests.Desktop;

/// <summary>
/// The house ads in the real window under a private X server, driven with xdotool: the first launch asks
/// for consent, consent brings the bottom banner, an ad between screens closes back to the game, and a
/// refusal leaves the next launch without a banner.
/// </summary>
public sealed class AdsEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int WINDOW_W = 540, WINDOW_H = 960;
    private const int DEVICE_W = 720, DEVICE_H = 1280;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _root = Directory.CreateTempSubdirectory("zandova-ads-e2e-").FullName;
    private XDisplay? _x;

    public void Dispose()
    {
        _x?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [XdotoolFact]
    public void Consent_brings_the_banner_an_ad_between_screens_closes_back_and_a_refusal_shows_no_banner()
    {
        _x = new XDisplay();
        var consented = Path.Combine(_root, "consented");
        using (var game = new WindowGame(_x, consented, Path.Combine(_root, "ads.png")))
        {
            game.WaitFor("ads: YOUR PRIVACY form shown");
            game.Click(new Vector2(130, -280)); // "Consent"
            game.WaitFor("ads: consent answer Consented");
            game.WaitFor("Adapter: HouseExchange is initialized.");
            Thread.Sleep(1000); // the banner and the interstitial load
            game.Key("F9");
            game.WaitFor("ads: showing ");
            Thread.Sleep(1500); // the close button's countdown
            game.Click(new Vector2(640 / 2f - 50, 640f * DEVICE_H / DEVICE_W / 2 - 50)); // the ad's close button
            game.WaitFor(" closed");
            game.Quit();
            Assert.True(BannerTagShows(game.Screenshot), "no banner at the bottom after consenting");
        }

        var refused = Path.Combine(_root, "refused");
        using (var game = new WindowGame(_x, refused, null))
        {
            game.WaitFor("ads: YOUR PRIVACY form shown");
            game.Click(new Vector2(-130, -280)); // "Do not consent"
            game.WaitFor("ads: consent answer Refused");
            game.Quit();
        }
        using (var game = new WindowGame(_x, refused, Path.Combine(_root, "refused.png")))
        {
            Thread.Sleep(3000); // time enough for the whole consent flow
            game.Quit();
            Assert.DoesNotContain("form shown", game.Output);
            Assert.DoesNotContain("Adapter:", game.Output);
            Assert.False(BannerTagShows(game.Screenshot!), "a banner after the consent was refused");
        }
    }

    /// <summary>The yellow "Ad" tag at the banner's upper left corner, at device resolution.</summary>
    private bool BannerTagShows(string? png)
    {
        var image = Png.Read(png!);
        Assert.Equal((DEVICE_W, DEVICE_H), (image.Width, image.Height));
        // A 108 px banner at 320 dpi; the tag sits 19 design units in from the left, 11 down from its top.
        int yellow = 0;
        for (int y = DEVICE_H - 108 + 7; y < DEVICE_H - 108 + 19; y++)
            for (int x = 8; x < 34; x++)
            {
                var (r, g, b) = image[x, y];
                if (r > 200 && g > 170 && b < 140) yellow++;
            }
        output.WriteLine($"{png}: {yellow} tag pixels");
        return yellow > 100;
    }

    // ---- the game ----------------------------------------------------------------------------

    /// <summary>One launch of the game in the window, with quick ads, its log collected as it runs.</summary>
    private sealed class WindowGame : IDisposable
    {
        private readonly XDisplay _x;
        private readonly Process _process;
        private readonly StringBuilder _log = new();
        private readonly (int X, int Y, int W, int H) _geometry;

        public WindowGame(XDisplay x, string dataDir, string? screenshot)
        {
            _x = x;
            Screenshot = screenshot;
            var dll = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
            var args = $"\"{dll}\" --data-dir \"{dataDir}\" --seed 1 --mute --device {DEVICE_W}x{DEVICE_H} --window {WINDOW_W}x{WINDOW_H}";
            if (screenshot is not null) args += $" --screenshot \"{screenshot}\"";
            var psi = x.Info(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", args);
            psi.Environment["ZANDOVA_ADS"] = "on";
            psi.Environment["ZANDOVA_ADS_LATENCY_MS"] = "200";
            psi.Environment["ZANDOVA_ADS_CLOSE_AFTER"] = "1";
            psi.Environment["ZANDOVA_ADS_DEBUG_KEY"] = "1";
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) => Collect(e.Data);
            _process.ErrorDataReceived += (_, e) => Collect(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            _geometry = x.WindowGeometry(x.WaitForWindow(_process));
        }

        public string? Screenshot { get; }

        public string Output { get { lock (_log) return _log.ToString(); } }

        private void Collect(string? line)
        {
            if (line is null) return;
            lock (_log) _log.AppendLine(line);
        }

        public void WaitFor(string text)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (!Output.Contains(text))
            {
                Assert.False(_process.HasExited, $"the game quit before \"{text}\":\n{Output}");
                Assert.True(DateTime.UtcNow < deadline, $"never saw \"{text}\":\n{Output}");
                Thread.Sleep(100);
            }
        }

        /// <summary>A press held over a few frames at a design point (centre origin, y up) of the letterboxed canvas.</summary>
        public void Click(Vector2 design)
        {
            var (x, y, w, h) = _geometry;
            var canvas = new Vector2(640f, 640f * DEVICE_H / DEVICE_W);
            float scale = MathF.Min(w / canvas.X, h / canvas.Y);
            float px = x + w / 2f + design.X * scale, py = y + h / 2f - design.Y * scale;
            _x.Click((int)MathF.Round(px), (int)MathF.Round(py));
        }

        public void Key(string key)
        {
            _x.Run("xdotool", $"keydown {key}");
            Thread.Sleep(100);
            _x.Run("xdotool", $"keyup {key}");
        }

        /// <summary>Ctrl+Q; the screenshot is written on the way out.</summary>
        public void Quit()
        {
            _x.PressCtrlQ();
            Assert.True(_process.WaitForExit(15000), "the game did not quit on Ctrl+Q");
            _process.WaitForExit();
            Assert.True(_process.ExitCode == 0, Output);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}

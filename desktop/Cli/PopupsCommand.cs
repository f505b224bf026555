using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Opens and closes every popup, overlay and ad of the real window again and again, through the keys and
/// buttons a player uses, and samples at intervals what could pile up: the element count, the managed
/// heap after a full collection, the GPU textures held, and the resident memory now and at its peak.
/// </summary>
public static class PopupsCommand
{
    public static Command Create()
    {
        var opens = CliOptions.Int(new Option<int>("--opens")
        {
            Description = "Popups to open and close, going round every kind",
            DefaultValueFactory = _ => 300,
        }, 1, 1_000_000);
        var every = CliOptions.Int(new Option<int>("--every")
        {
            Description = "Opens between two samples (0: a tenth of them)",
            DefaultValueFactory = _ => 0,
        }, 0, 1_000_000);
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of a table" };
        var command = new Command("popups", "Open and close every popup and ad many times, sampling elements, heap, textures and memory");
        command.Options.Add(opens);
        command.Options.Add(every);
        command.Options.Add(json);
        foreach (var o in new Option[] { PlayCommand.DEVICE, PlayCommand.WINDOW, PlayCommand.SEED })
            command.Options.Add(o);
        command.SetAction(parse =>
        {
            int n = parse.GetValue(opens);
            int k = parse.GetValue(every);
            return Run(PlayCommand.OptionsFrom(parse), n, k > 0 ? k : Math.Max(1, n / 10), parse.GetValue(json));
        });
        return command;
    }

    /// <summary>One look at what the window holds, after <paramref name="Opens"/> popups.</summary>
    public readonly record struct Sample(int Opens, int Elements, long HeapBytes, TextureCounts Textures, double RssMb, double PeakRssMb);

    /// <param name="TrimmedRssMb">The resident memory at the end once the C heaps gave their free pages back: what of the last sample is live.</param>
    public sealed record Report(IReadOnlyList<Sample> Samples, Sample BeforeFirstRound, IReadOnlyList<(string Name, int Opened)> Popups,
        double Seconds, string LoadBefore, string LoadAfter, double TrimmedRssMb);

    private static int Run(DesktopOptions options, int opens, int every, bool json)
    {
        var data = Directory.CreateTempSubdirectory("zandova-popups-").FullName;
        using var promotion = PromotionServer.Start(Path.Combine(FileResources.Locate(), "Images", "app_icon.png"));
        try
        {
            // Consent given, so every ad shows, each closable at once; the promotion comes from this process.
            AtomicFile.WriteAllBytes(Path.Combine(data, ConsentStore.FILE_NAME), ConsentStore.Encode(ConsentAnswer.Consented));
            Environment.SetEnvironmentVariable(EnvironmentSettings.CROSS_URL.Name, promotion.Url("/cross/?title=" + Game.DEVELOPER_CODE + "." + Game.PROJECT_ID));
            options = options with
            {
                DataDir = data, VSync = false, Mute = true, QuietRaylib = true, Fullscreen = false,
                Ads = new HouseAdSettings { LatencyMs = 0, CloseAfterSeconds = 0 },
            };
            string loadBefore = LoadAverage();
            long t0 = Stopwatch.GetTimestamp();
            Report report;
            using (var session = DesktopSession.Open(options))
            {
                // The soak opens no browser: a link a popup follows (the review's store page) counts as opened.
                if (session.Services.Device is FixedDevice device) device.LinkOpener = _ => true;
                session.Host.Step(0);
                session.Host.Draw();
                session.SettleAfterStart();
                var tour = new PopupTour(session);
                tour.Settle();
                var before = tour.Take(0);
                // One round first: each popup's first showing brings its glyphs and sizes into the font atlases.
                for (int i = 0; i < tour.Kinds; i++) tour.OpenAndClose(i);
                var samples = new List<Sample> { tour.Take(0) };
                for (int i = 0; i < opens; i++)
                {
                    tour.OpenAndClose(i % tour.Kinds);
                    if ((i + 1) % every == 0 || i == opens - 1) samples.Add(tour.Take(i + 1));
                }
                CHeap.ReturnFreedMemory();
                report = new Report(samples, before, tour.Opened, Stopwatch.GetElapsedTime(t0).TotalSeconds, loadBefore, LoadAverage(),
                    ProcessFigures.RssMb());
            }
            Console.Out.WriteLine(json ? ToJson(report) : ToText(report));
            return 0;
        }
        catch (PopupTour.StuckException e)
        {
            Console.Error.WriteLine("popups: " + e.Message);
            return 1;
        }
        finally
        {
            Environment.SetEnvironmentVariable(EnvironmentSettings.CROSS_URL.Name, null);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return ""; }
    }

    public static string ToJson(Report report)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("opens", report.Samples[^1].Opens);
            w.WriteNumber("seconds", Math.Round(report.Seconds, 1));
            w.WriteString("load_before", report.LoadBefore);
            w.WriteString("load_after", report.LoadAfter);
            w.WriteStartObject("popups");
            foreach (var (name, opened) in report.Popups) w.WriteNumber(name, opened);
            w.WriteEndObject();
            w.WritePropertyName("before_first_round");
            Write(w, report.BeforeFirstRound);
            w.WriteStartArray("samples");
            foreach (var s in report.Samples) Write(w, s);
            w.WriteEndArray();
            w.WriteNumber("trimmed_rss_mb", Math.Round(report.TrimmedRssMb, 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter w, Sample s)
    {
        w.WriteStartObject();
        w.WriteNumber("opens", s.Opens);
        w.WriteNumber("elements", s.Elements);
        w.WriteNumber("heap_kb", s.HeapBytes / 1024);
        w.WriteStartObject("textures");
        w.WriteNumber("sprites", s.Textures.Sprites);
        w.WriteNumber("font_atlases", s.Textures.FontAtlases);
        w.WriteNumber("pictures", s.Textures.Pictures);
        w.WriteNumber("render_targets", s.Textures.RenderTargets);
        w.WriteNumber("total", s.Textures.Total);
        w.WriteEndObject();
        w.WriteNumber("rss_mb", Math.Round(s.RssMb, 1));
        w.WriteNumber("peak_rss_mb", Math.Round(s.PeakRssMb, 1));
        w.WriteEndObject();
    }

    private static string ToText(Report report)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine($"{report.Samples[^1].Opens} popups opened and closed in {report.Seconds:0} s (load {report.LoadBefore} before, {report.LoadAfter} after)");
        w.WriteLine("each kind: " + string.Join(", ", report.Popups.Select(p => $"{p.Name} {p.Opened}")));
        w.WriteLine(" opens  elements   heap KB  textures (sprites, fonts, pictures, targets)  RSS MB  peak MB");
        void Row(string label, Sample s) => w.WriteLine(
            $"{label,6}  {s.Elements,8}  {s.HeapBytes / 1024,8}  {s.Textures.Total,8} ({s.Textures.Sprites}, {s.Textures.FontAtlases}, {s.Textures.Pictures}, {s.Textures.RenderTargets}){"",-18}  {s.RssMb,6:0.0}  {s.PeakRssMb,7:0.0}");
        Row("start", report.BeforeFirstRound);
        foreach (var s in report.Samples) Row(s.Opens.ToString(CultureInfo.InvariantCulture), s);
        w.WriteLine($"resident at the end once the C heaps gave back their free pages: {report.TrimmedRssMb:0.0} MB");
        return w.ToString().TrimEnd();
    }

    /// <summary>The cross-promotion's web service on the loopback address: one promotion, its picture a file of the game's.</summary>
    private sealed class PromotionServer : IDisposable
    {
        private readonly TcpListener _listener;
        private readonly byte[] _picture;
        private readonly CancellationTokenSource _stop = new();

        private PromotionServer(byte[] picture)
        {
            _picture = picture;
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public static PromotionServer Start(string pictureFile) => new(File.ReadAllBytes(pictureFile));

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        private async Task ServeAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(() => Answer(client));
            }
        }

        private void Answer(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    using var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                    var request = reader.ReadLine() ?? "";
                    while (!string.IsNullOrEmpty(reader.ReadLine())) { }
                    var path = request.Split(' ') is [_, var p, ..] ? p : "";
                    byte[] body = path.StartsWith("/cross/", StringComparison.Ordinal)
                        ? Encoding.ASCII.GetBytes(Url("/img/zandova_promo.png") + "|https://example.invalid/")
                        : path == "/img/zandova_promo.png" ? _picture : [];
                    var head = Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 {(body.Length > 0 ? "200 OK" : "404 Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    stream.Write(head);
                    stream.Write(body);
                }
                catch (IOException) { }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _stop.Dispose();
        }
    }
}

/// <summary>
/// Every popup of the window, each opened as a player opens it (its key, or the button in the popup that
/// leads to it) and closed with Esc, the way back to the machine, until the tree is as it was.
/// </summary>
public sealed class PopupTour
{
    public sealed class StuckException(string message) : Exception(message);

    // Steady steps a little coarser than a frame: the same animations in fewer frames.
    private const float FRAME = 1f / 30f;
    private const int SHOWN_FRAMES = 10;
    private const int WAIT_FRAMES = 150;
    // The promotion comes over the loopback network and is decoded off the main thread.
    private const int DOWNLOAD_FRAMES = 600;
    private const int VIDEO_FRAMES = 60 * 30;

    private readonly DesktopSession _session;
    private readonly (string Name, Func<bool> Open, Action? Close)[] _popups;
    private readonly int[] _opened;
    private int _baseline;

    public PopupTour(DesktopSession session)
    {
        _session = session;
        var game = session.Game;
        _popups =
        [
            ("free credits", () => Press(Key.F), null),
            // Watched to its reward, as a player who wants the credits does.
            ("rewarded video", () => Press(Key.F) && Click("RwardAds") && Until(() => session.AdNetwork.Showing is not null, WAIT_FRAMES),
                () => Until(() => session.AdNetwork.Showing is not { } ad || ad.RewardEarned, VIDEO_FRAMES)),
            ("options", () => Press(Key.O), null),
            ("achievements", () => Press(Key.O) && Click("Achievement"), null),
            ("leaderboard", () => Press(Key.O) && Click("Leaderboard"), null),
            ("reminder settings", () => Press(Key.O) && Click("Notifications"), null),
            ("consent form", () => Press(Key.O) && Click("Privacy Options"), () => Click("Consent")),
            // The game asks for a review now and then after free credits; its own call, as it makes it.
            ("review request", () => Opens(() => game.ShowReview(true)), null),
            ("settings", () => Press(Key.S), null),
            ("pay table, record and last spins", () => Press(Key.F1) && Tap(Key.Right) && Tap(Key.Right) && Tap(Key.PageDown), null),
            ("auto-spin panel", () => Press(Key.A), null),
            ("key hints", () => Press(Key.H), () => Press(Key.H)),
            ("volume", () => Press(Key.Minus) && Tap(Key.Plus), null),
            ("reality check", () => Opens(game.ShowRealityCheck), null),
            ("reminders card", () => Opens(session.NotificationWindow.ShowPrompt), () => Click("Deny")),
            ("interstitial", () => Opens(() => game.ShowInterstitial(null)), null),
            ("big win", () => Opens(() => game.ShowBigWin(WinTier.Huge, 2500)), null),
            ("cross-promotion", () => Opens(() => game.StartSequence(game.WWWBannerInfo()), DOWNLOAD_FRAMES), null),
        ];
        _opened = new int[_popups.Length];
    }

    public int Kinds => _popups.Length;
    public IReadOnlyList<(string Name, int Opened)> Opened => [.. _popups.Select((p, i) => (p.Name, _opened[i]))];

    private RaylibHost Host => _session.Host;

    /// <summary>Past the first launch's reminders card, to the machine at rest; what is there now is where every close must come back to.</summary>
    public void Settle()
    {
        Frames(60);
        if (_session.NotificationWindow.Prompt is not null) Click("Deny");
        Frames(60);
        _baseline = Showing();
    }

    /// <summary>Every element of the tree, shown or kept hidden for later.</summary>
    public int Elements() => Count(Host.Scene);

    // What shows: a popup is closed when this is back where it was (a layer kept hidden, as the key hints', does not count).
    private int Showing() => CountActive(Host.Scene);

    private static int CountActive(Element e)
    {
        if (!e.ActiveSelf) return 0;
        int n = 1;
        foreach (var c in e.Children) n += CountActive(c);
        return n;
    }

    // The scene's top three levels with their sizes, to tell what stayed open.
    private string Outline()
    {
        var parts = new List<string>();
        void Walk(Element e, string path, int depth)
        {
            foreach (var c in e.Children)
            {
                if (!c.ActiveSelf) continue;
                parts.Add($"{path}{c.Name}={CountActive(c)}");
                if (depth < 2) Walk(c, path + c.Name + "/", depth + 1);
            }
        }
        Walk(Host.Scene, "", 0);
        return string.Join(", ", parts);
    }

    private static int Count(Element e)
    {
        int n = 1;
        foreach (var c in e.Children) n += Count(c);
        return n;
    }

    /// <summary>Opens popup <paramref name="i"/>, lets it show, and closes it; throws when the tree does not come back.</summary>
    public void OpenAndClose(int i)
    {
        var (name, open, close) = _popups[i];
        if (Showing() != _baseline) throw new StuckException($"before {name} {Showing()} elements show, not {_baseline}");
        if (!open()) throw new StuckException($"{name} did not open: {Outline()}");
        _opened[i]++;
        Frames(SHOWN_FRAMES);
        close?.Invoke();
        for (int k = 0; k < 6; k++)
        {
            if (Until(() => Showing() == _baseline, k == 0 && close is not null ? WAIT_FRAMES : SHOWN_FRAMES))
            {
                // Whatever a close asks for between screens (an ad) shows within these.
                Frames(SHOWN_FRAMES);
                if (Showing() == _baseline) return;
            }
            Host.PressKey(Key.Escape);
            Until(() => Showing() == _baseline, WAIT_FRAMES);
        }
        throw new StuckException($"after {name} (open {_opened[i]}) {Showing()} elements show, not {_baseline}: {Outline()}");
    }

    /// <summary>Reads what the window holds: the resident memory as it stands, then the heap after a full collection.</summary>
    public PopupsCommand.Sample Take(int opens)
    {
        double rss = ProcessFigures.RssMb(), peak = ProcessFigures.PeakRssMb();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        return new PopupsCommand.Sample(opens, Elements(), heap, Host.Textures, rss, peak);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Host.Step(FRAME); Host.Draw(); }
    }

    private bool Until(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step(FRAME);
            Host.Draw();
        }
        return condition();
    }

    private bool Changed(int before) => Showing() != before;

    /// <summary>A key press, and the frames it takes for the tree to show it.</summary>
    private bool Press(Key key)
    {
        int before = Showing();
        Host.PressKey(key);
        return Until(() => Changed(before), WAIT_FRAMES) && Settled();
    }

    /// <summary>A key press within an open popup (a page turned), which need not change the element count.</summary>
    private bool Tap(Key key)
    {
        Host.PressKey(key);
        return Settled();
    }

    private bool Opens(Action open, int frames = WAIT_FRAMES)
    {
        int before = Showing();
        open();
        return Until(() => Changed(before), frames) && Settled();
    }

    // A popup grows in: its buttons take a press once it is still.
    private bool Settled()
    {
        Frames(SHOWN_FRAMES);
        return true;
    }

    /// <summary>A player's click at the centre of the named button; false when there is none.</summary>
    private bool Click(string name)
    {
        if (Host.Find(name) is not { } button) return false;
        int before = Showing();
        var at = button.WorldPosition;
        Host.PointerDown(at);
        Host.Step(FRAME);
        Host.Draw();
        Host.PointerUp(at);
        return Until(() => Changed(before), WAIT_FRAMES) && Settled();
    }
}

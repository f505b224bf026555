/*
 * Gets one Report by one of two routes, then prints it as text or JSON. Run opens a session in
 * this process and calls Measure, MeasureRest and MeasureNextWin in that order, since each leaves
 * the window in the state the next one needs. RunPublished starts a released executable with the
 * same command line and rebuilds its report from the JSON it prints, so ToJson and FromJson must
 * agree on every name FromJson reads. On both routes a reference program runs only after the game
 * has ended, with the window size, frame count and rest time the game had.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using Zandova.Platform;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Times the main screen in the real window: its frames uncapped (update plus draw) beside a twin that
/// issues the very same Raylib calls with no element tree, so the difference is what the engine costs;
/// the time from process start to the first whole frame, the peak memory, the CPU the paced loop takes
/// at rest, and the worst frame of the first win. With a reference program, runs it in the same run.
/// </summary>
public static class BenchCommand
{
    /// <summary>
    /// Untimed frames before the scene's timing and again before the twin's, so one-time costs fall
    /// outside both. At 1/60 s a frame the scene's share is two seconds of game time.
    /// </summary>
    private const int WARM_UP_FRAMES = 120;
    /// <summary>
    /// Passed to the reference run too, so that both programs are watched at rest for equally long.
    /// </summary>
    private const double REST_SECONDS = 10;
    /// <summary>
    /// Bounds the search for one win. When it runs out, MeasureNextWin answers NaN and 0 spins,
    /// which both outputs have a form for.
    /// </summary>
    private const int MAX_SPINS_FOR_A_WIN = 60;

    public static Command Create()
    {
        // At least 1 because Percentile needs a sample and the bytes per frame are divided by this
        // count.
        var frames = CliOptions.Int(new Option<int>("--frames")
        {
            Description = "Frames to time for each of scene and twin",
            DefaultValueFactory = _ => 600,
        }, 1, 1_000_000);
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text" };
        var noBanner = new Option<bool>("--no-banner") { Description = "Time the screen without the bottom ad banner (shown by default)" };
        var reference = CliOptions.NonEmpty(new Option<string?>("--reference")
        {
            Description = "Folder of the reference program (Program.cs and its project) to build and time in the same run",
        }, "a folder");
        var published = CliOptions.NonEmpty(new Option<string?>("--published")
        {
            Description = "Folder of a released build (dist/linux-x64): time its executable's own bench instead of this process",
        }, "a folder");
        var command = new Command("bench", "Time the main screen's frames against a twin drawn straight with Raylib");
        command.Options.Add(frames);
        command.Options.Add(json);
        command.Options.Add(noBanner);
        command.Options.Add(reference);
        command.Options.Add(published);
        // The play command's own option objects, so PlayCommand.OptionsFrom can read this parse as
        // it reads a play command's.
        foreach (var o in new Option[] { PlayCommand.DEVICE, PlayCommand.SAFE_INSETS, PlayCommand.DPI, PlayCommand.WINDOW, PlayCommand.SEED, PlayCommand.DATA_DIR })
            command.Options.Add(o);
        PlayCommand.AddSafeAreaCheck(command);
        command.SetAction(parse =>
        {
            // Before the game's run, not after it.
            if (parse.GetValue(reference) is { } folder && ReferenceBench.Missing(folder) is { } missing)
            {
                Console.Error.WriteLine($"bench: {missing}");
                return CliOptions.USAGE_ERROR;
            }
            // With --published, the options for the session and banner are not read here: they
            // reach the released executable through the forwarded command line.
            return parse.GetValue(published) is { } dir
                ? RunPublished(dir, parse.GetValue(frames), parse.GetValue(json), parse.GetValue(reference))
                : Run(PlayCommand.OptionsFrom(parse), parse.GetValue(frames), parse.GetValue(json),
                    !parse.GetValue(noBanner), parse.GetValue(reference));
        });
        return command;
    }

    /// <summary>
    /// Times are milliseconds a frame. BytesPerFrame is an average over the timed frames, so a
    /// single allocation of 1,200 bytes in 600 frames shows as 2. PixelsShaded has one entry per
    /// layer, without a total.
    /// </summary>
    public readonly record struct Result(double SceneMedian, double SceneP95, double TwinMedian, double TwinP95, double BytesPerFrame,
        int DrawCalls, int TextureSwitches, int GlDraws, SortedDictionary<string, long> PixelsShaded, long WindowPixels);

    /// <summary>The figures of the whole run; the reference's are null without one.</summary>
    public sealed record Report(Result Frames, double FirstFrameMs, double PeakRssMb, Rest AtRest,
        double FirstWinWorstMs, int FirstWinSpins, double NextWinWorstMs, ReferenceBench.Figures? Reference,
        int Width, int Height);

    private static int Run(DesktopOptions options, int frames, bool json, bool banner, string? referenceDir)
    {
        // A bench run must not touch the player's saved game.
        string? temp = null;
        // Only a folder made up here gets the consent answer and is deleted at the end. One named
        // by the caller is played in as it stands and kept.
        if (options.DataDir is null)
        {
            // The process id keeps two benches running at once out of each other's folder.
            temp = Path.Combine(Path.GetTempPath(), "zandova-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            options = options with { DataDir = temp };
        }
        // Without vertical sync a frame takes only as long as its work, which is what Measure
        // times; with it, short frames would all be rounded up to the display's rate.
        options = options with { VSync = false, Mute = true, QuietRaylib = true, Fullscreen = false };
        // The banner shows as after consenting, loaded within the warm-up; a player's own folder keeps its answer.
        options = options with { Ads = banner ? new HouseAdSettings { LatencyMs = 0 } : HouseAdSettings.OFF };
        if (banner && temp is not null)
        {
            // The answer has to be on disk before the session opens on this folder.
            Directory.CreateDirectory(temp);
            AtomicFile.WriteAllBytes(Path.Combine(temp, ConsentStore.FILE_NAME), ConsentStore.Encode(ConsentAnswer.Consented));
        }
        Report report;
        ReferenceBench? reference = null;
        try
        {
            // The using covers a failure on the way; on success the session is closed explicitly
            // below and then once more here, so Dispose has to accept a second call. Either way it
            // is closed before the finally block deletes the data folder.
            using var session = DesktopSession.Open(options);
            var host = session.Host;
            host.Step(0);
            StartupTrace.Mark("first update");
            host.Draw();
            // Read straight after the first Draw returns: anything put between the two would be
            // counted as start-up time.
            double firstFrame = ProcessFigures.MillisecondsSinceStart();
            session.SettleAfterStart();
            var result = Measure(host, frames);
            // Only a warning: the run goes on, and its figures are then those of a screen without
            // the banner. It goes to the error stream because standard output may be read as JSON.
            if (banner && session.AdNetwork.Ads.Banner?.Strip is null) Console.Error.WriteLine("bench: the banner did not show");
            // Taken before the rest and the wins, so the peak covers start-up and the timed frames
            // but not a win's effects.
            double peak = ProcessFigures.PeakRssMb();
            StartupTrace.Mark("frames timed");
            // Has to come before the spins below, as it needs the idle main screen, and after
            // Measure, which turns damage tracking back on.
            var rest = MeasureRest(host, REST_SECONDS);
            var (worst, spins) = MeasureNextWin(session);
            // The same for the win after: what the first costs beyond any win is the difference.
            var (next, _) = MeasureNextWin(session);
            // Asked while the window is still open; the reference is then run at this size.
            int width = GetRenderWidth(), height = GetRenderHeight();
            session.Dispose();
            // Built and run once the game's window is closed, one program at a time.
            if (referenceDir is not null) reference = ReferenceBench.Prepare(referenceDir, Console.Error);
            var figures = reference?.Run(width, height, frames, REST_SECONDS);
            report = new Report(result, firstFrame, peak, rest, worst, spins, next, figures, width, height);
        }
        finally
        {
            // Runs on failure as well, so a broken run leaves no temporary folder behind. The
            // folder may not exist yet if the failure came early, hence the check.
            if (temp is not null && Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
            reference?.Dispose();
        }
        // The one thing this route writes to standard output. RunPublished parses the whole of a
        // child's output as a single JSON document, so another line printed there would break it.
        Console.Out.WriteLine(json ? ToJson(report) : ToText(report, frames));
        return 0;
    }
    /// <summary>
    /// Runs the released executable's own bench (its start-up, memory and frames are what a player gets),
    /// then the reference after it, and reports both as one run.
    /// </summary>
    private static int RunPublished(string folder, int frames, bool json, string? referenceDir)
    {
        var exe = Path.Combine(Path.GetFullPath(folder), OperatingSystem.IsWindows() ? "zandova.exe" : "zandova");
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"bench: no released executable at {exe} (build it with packaging/dist.sh)");
            return 2;
        }
        // Only standard output is captured; the child's warnings still reach the console through
        // the error stream.
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true };
        // Skip(1) drops this program's own path. The word "bench" stays in, so the child runs the
        // same command.
        foreach (var arg in ForwardedArguments(Environment.GetCommandLineArgs().Skip(1))) info.ArgumentList.Add(arg);
        // Added here whatever the user chose: the child must answer in JSON, while the user's own
        // choice decides how the merged report is printed below.
        info.ArgumentList.Add("--json");
        string output;
        using (var child = Process.Start(info) ?? throw new InvalidOperationException($"could not start {exe}"))
        {
            // Read to the end before waiting for the exit. The other way round, a child that
            // filled the pipe would block on writing while this process waited for it.
            output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                Console.Error.WriteLine($"bench: {exe} exited with {child.ExitCode}");
                return child.ExitCode;
            }
        }
        // The child was not told of the reference, so this report has none until it is filled in
        // below. Its figures were rounded when printed, and the ratios are worked out from those
        // rounded values.
        var report = FromJson(output);
        if (referenceDir is not null)
        {
            using var reference = ReferenceBench.Prepare(referenceDir, Console.Error);
            // Uses the size the child reported, since this process has no window to ask.
            report = report with { Reference = reference.Run(report.Width, report.Height, frames, REST_SECONDS) };
        }
        Console.Out.WriteLine(json ? ToJson(report) : ToText(report, frames));
        return 0;
    }

    /// <summary>This command line less what only this process acts on: the released build gets the rest.</summary>
    public static IEnumerable<string> ForwardedArguments(IEnumerable<string> args)
    {
        // Dropping --published also keeps the child from starting a child in its turn. For example
        // "bench --published dist --frames 300 --json --reference=ref" is forwarded as "bench
        // --frames 300".
        string[] withValue = ["--published", "--reference"];
        bool skipValue = false;
        foreach (var arg in args)
        {
            // The argument after a separately written option is its value and goes with it,
            // whatever it looks like.
            if (skipValue) { skipValue = false; continue; }
            if (arg == "--json") continue;
            if (withValue.Contains(arg)) { skipValue = true; continue; }
            // The joined forms, "--reference=ref" or "--reference:ref", hold their value
            // themselves, so just this one argument is dropped.
            if (withValue.Any(o => arg.StartsWith(o + "=", StringComparison.Ordinal) || arg.StartsWith(o + ":", StringComparison.Ordinal))) continue;
            yield return arg;
        }
    }

    /// <summary>The report a bench printed with --json, less the reference's part.</summary>
    public static Report FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var o = doc.RootElement;
        // Undoes WriteNumberOrNull: a null, such as the worst frame when no spin won, becomes NaN
        // again. A name that is missing altogether throws.
        double D(string name) => o.GetProperty(name).ValueKind == JsonValueKind.Number ? o.GetProperty(name).GetDouble() : double.NaN;
        var shaded = new SortedDictionary<string, long>(StringComparer.Ordinal);
        // The total is left out because it is derived: ToJson and ToText add the layers up again,
        // and a kept total would double the sum.
        foreach (var p in o.GetProperty("pixels_shaded").EnumerateObject())
            if (p.Name != "total") shaded[p.Name] = p.Value.GetInt64();
        var frames = new Result(D("scene_ms_median"), D("scene_ms_p95"), D("twin_ms_median"), D("twin_ms_p95"), D("bytes_per_frame"),
            o.GetProperty("draw_calls").GetInt32(), o.GetProperty("texture_switches").GetInt32(), o.GetProperty("gl_draws").GetInt32(),
            shaded, o.GetProperty("window_pixels").GetInt64());
        var rest = new Rest(D("cpu_cores_at_rest"), D("fps_at_rest"), D("presents_per_s_at_rest"), D("pixels_redrawn_per_frame_at_rest"));
        return new Report(frames, D("first_frame_ms"), D("peak_rss_mb"), rest, D("first_win_worst_ms"),
            o.GetProperty("first_win_spins").GetInt32(), D("next_win_worst_ms"), null,
            o.GetProperty("window_width").GetInt32(), o.GetProperty("window_height").GetInt32());
    }

    /// <summary>
    /// Times the scene, records one of its frames, then times the replay of that record. Needs the
    /// open window and must run on the thread that draws, as the allocation count is that of the
    /// current thread.
    /// </summary>
    public static Result Measure(RaylibHost host, int frames)
    {
        // Timed whole, as every frame of an animating screen is; the rest below keeps only what changes.
        host.TrackDamage = false;
        // Both arrays are made before the allocation count starts, so that they are not charged to
        // the frames.
        var scene = new double[frames];
        var twin = new double[frames];
        const float frame = HeadlessHost.DefaultFrame;
        for (int i = 0; i < WARM_UP_FRAMES; i++) { host.Step(frame); host.Draw(); }

        // Sensitive: nothing but the frame itself between the two clock reads.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(frame);
            host.Draw();
            scene[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Read before the draw-call list is created, whose memory is not the scene's.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var calls = new DrawCallList();
        host.Renderer.Recorder = calls;
        // One more draw without a step, so the record shows the scene as the last timed frame left
        // it. The recorder is taken off again at once, to keep recording out of later draws.
        host.Draw();
        host.Renderer.Recorder = null;
        for (int i = 0; i < WARM_UP_FRAMES; i++) DrawTwin(calls);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            DrawTwin(calls);
            twin[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // MeasureRest relies on this: its presents and redrawn pixels are meant to show what
        // tracking saves on a still screen.
        host.TrackDamage = true;
        var (drawCalls, switches, glDraws) = calls.Tally();
        int w = GetRenderWidth(), h = GetRenderHeight();
        // The cast comes before the multiplication, so width times height is worked out in 64
        // bits.
        return new Result(Percentile(scene, 0.5), Percentile(scene, 0.95), Percentile(twin, 0.5), Percentile(twin, 0.95),
            allocated / (double)frames, drawCalls, switches, glDraws, calls.PixelsShaded(w, h), (long)w * h);
    }

    /// <summary>The figures of the paced loop at rest: cores, frames, presents and pixels redrawn a second.</summary>
    public readonly record struct Rest(double Cores, double Fps, double PresentsPerSecond, double PixelsPerFrame);

    /// <summary>The window's own paced loop on the idle main screen, as the player's window runs it.</summary>
    public static Rest MeasureRest(RaylibHost host, double seconds)
    {
        // Each wait returns the length of the next step, so one is needed before the first frame.
        // The 30 frames after it let the loop settle before the counters are read.
        float dt = host.WaitForNextFrame();
        for (int i = 0; i < 30; i++) dt = PacedFrame(host, dt);
        var cpu0 = ProcessFigures.CpuTime();
        long presents0 = host.Presents, pixels0 = host.PixelsRedrawn;
        long t0 = Stopwatch.GetTimestamp();
        int count = 0;
        while (Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds)
        {
            dt = PacedFrame(host, dt);
            count++;
        }
        // The loop overruns the asked time by up to a frame, so the rates are divided by the time
        // really spent. For example, 1.5 s of CPU time over 10 s gives 0.15 cores.
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        double cpu = (ProcessFigures.CpuTime() - cpu0).TotalSeconds;
        // Pixels are divided by frames, unlike the others, which are per second. The lower bound
        // of 1 avoids a division by zero when no frame fitted in.
        return new Rest(cpu / wall, count / wall, (host.Presents - presents0) / wall, (host.PixelsRedrawn - pixels0) / (double)Math.Max(1, count));
    }

    /// <summary>
    /// Steps by the time the previous wait returned and hands back the one for the next call; the
    /// caller must pass it on, or game time drifts from real time.
    /// </summary>
    private static float PacedFrame(RaylibHost host, float dt)
    {
        host.PollInput();
        host.Step(dt);
        host.Draw();
        return host.WaitForNextFrame();
    }

    /// <summary>
    /// Bet max until a spin wins, frames uncapped at a steady 1/60 s: the slowest frame from that spin's
    /// press to the end of its count-up, and how many spins it took.
    /// </summary>
    public static (double WorstMs, int Spins) MeasureNextWin(DesktopSession session)
    {
        var host = session.Host;
        var game = session.Game;
        const float frame = HeadlessHost.DefaultFrame;
        for (int spin = 1; spin <= MAX_SPINS_FOR_A_WIN; spin++)
        {
            // Both start afresh for each spin, so a slow frame in a losing spin does not count
            // towards the win's figure.
            double worst = 0;
            bool won = false;
            host.PressKey(Key.M);
            // A spin gets at most 3,600 frames, 60 s of game time, so one that does not settle
            // cannot hang the bench.
            for (int i = 0; i < 3600; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(frame);
                host.Draw();
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Collected on every frame, because the effect may be over by the time the spin
                // has settled.
                won |= game.isRunningEffect;
                // The first frame is exempt: the key press may not have started the spin yet, and
                // an idle machine would otherwise pass for a settled one.
                if (i > 0 && !game.isSpinning) break;
            }
            if (won) return (worst, spin);
        }
        // Spins start at 1, so 0 is free to mean that no win came.
        return (double.NaN, 0);
    }

    /// <summary>
    /// Replays the recorded calls as a frame of its own, begun, cleared and ended as Raylib
    /// requires, without updating or walking any elements.
    /// </summary>
    private static void DrawTwin(DrawCallList calls)
    {
        BeginDrawing();
        GlDirect.ClearBlack();
        RaylibRenderer.Replay(calls);
        EndDrawing();
    }

    /// <summary>
    /// Nearest rank: the result is a sample that was really measured, never a mean of two. With 4
    /// samples, p = 0.5 gives index ceil(2) - 1 = 1 and p = 0.95 gives ceil(3.8) - 1 = 3. An empty
    /// array throws.
    /// </summary>
    public static double Percentile(double[] samples, double p)
    {
        // Sorts a copy, so the caller's samples stay in the order they were taken.
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        // The clamp matters at p = 0, where the rank would be -1.
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public static string ToJson(Report report)
    {
        var r = report.Frames;
        using var buffer = new MemoryStream();
        // The writer's block has to end before the buffer is read, since disposing the writer
        // flushes its last bytes into it.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("scene_ms_median", Math.Round(r.SceneMedian, 4));
            w.WriteNumber("scene_ms_p95", Math.Round(r.SceneP95, 4));
            w.WriteNumber("twin_ms_median", Math.Round(r.TwinMedian, 4));
            w.WriteNumber("twin_ms_p95", Math.Round(r.TwinP95, 4));
            w.WriteNumber("bytes_per_frame", Math.Round(r.BytesPerFrame, 2));
            w.WriteNumber("draw_calls", r.DrawCalls);
            w.WriteNumber("texture_switches", r.TextureSwitches);
            w.WriteNumber("gl_draws", r.GlDraws);
            w.WriteNumber("window_pixels", r.WindowPixels);
            w.WriteNumber("window_width", report.Width);
            w.WriteNumber("window_height", report.Height);
            w.WriteStartObject("pixels_shaded");
            long total = 0;
            foreach (var (layer, pixels) in r.PixelsShaded)
            {
                w.WriteNumber(layer, pixels);
                total += pixels;
            }
            w.WriteNumber("total", total);
            w.WriteEndObject();
            w.WriteNumber("first_frame_ms", Math.Round(report.FirstFrameMs, 1));
            w.WriteNumber("peak_rss_mb", Math.Round(report.PeakRssMb, 1));
            w.WriteNumber("cpu_cores_at_rest", Math.Round(report.AtRest.Cores, 3));
            w.WriteNumber("fps_at_rest", Math.Round(report.AtRest.Fps, 1));
            w.WriteNumber("presents_per_s_at_rest", Math.Round(report.AtRest.PresentsPerSecond, 1));
            w.WriteNumber("pixels_redrawn_per_frame_at_rest", Math.Round(report.AtRest.PixelsPerFrame));
            // Utf8JsonWriter refuses NaN and infinity, so a figure that can be missing goes
            // through the helper and becomes null.
            WriteNumberOrNull(w, "first_win_worst_ms", report.FirstWinWorstMs, 3);
            w.WriteNumber("first_win_spins", report.FirstWinSpins);
            WriteNumberOrNull(w, "next_win_worst_ms", report.NextWinWorstMs, 3);
            if (report.Reference is { } f)
            {
                w.WriteStartObject("reference");
                w.WriteNumber("frame_ms_median", Math.Round(f.FrameMedianMs, 4));
                w.WriteNumber("frame_ms_p95", Math.Round(f.FrameP95Ms, 4));
                w.WriteNumber("startup_ms", Math.Round(f.OwnStartupMs, 1));
                w.WriteNumber("first_frame_ms", Math.Round(f.FirstFrameMs, 1));
                w.WriteNumber("peak_rss_mb", Math.Round(f.PeakRssMb, 1));
                w.WriteNumber("cpu_cores_at_rest", Math.Round(f.CpuCoresAtRest, 3));
                w.WriteEndObject();
                // The first four are game divided by reference, so above 1 the game costs more.
                // The last two compare a win's worst frame with the game's own p95 and do not
                // involve the reference, yet are written only when there is one.
                w.WriteStartObject("ratios");
                WriteNumberOrNull(w, "frame_ms_median", r.SceneMedian / f.FrameMedianMs, 3);
                WriteNumberOrNull(w, "first_frame_ms", report.FirstFrameMs / f.FirstFrameMs, 3);
                WriteNumberOrNull(w, "peak_rss_mb", report.PeakRssMb / f.PeakRssMb, 3);
                WriteNumberOrNull(w, "cpu_cores_at_rest", report.AtRest.Cores / f.CpuCoresAtRest, 3);
                WriteNumberOrNull(w, "first_win_worst_over_rest_p95", report.FirstWinWorstMs / r.SceneP95, 3);
                WriteNumberOrNull(w, "next_win_worst_over_rest_p95", report.NextWinWorstMs / r.SceneP95, 3);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Rounds a finite value, so 12.34567 at 3 digits is written as 12.346. NaN, or the infinity
    /// left by a division by zero, becomes null.
    /// </summary>
    private static void WriteNumberOrNull(Utf8JsonWriter w, string name, double value, int digits)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, Math.Round(value, digits));
        else w.WriteNull(name);
    }

    private static string ToText(Report report, int frames)
    {
        var r = report.Frames;
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine($"{frames} frames each, uncapped");
        w.WriteLine($"scene (update + draw): median {r.SceneMedian:0.000} ms, p95 {r.SceneP95:0.000} ms");
        w.WriteLine($"twin (same Raylib calls, no element tree): median {r.TwinMedian:0.000} ms, p95 {r.TwinP95:0.000} ms");
        w.WriteLine($"scene / twin (median): {r.SceneMedian / r.TwinMedian:0.00}x (goal 1.2x or less)");
        w.WriteLine($"allocated per frame: {r.BytesPerFrame:0.##} bytes (goal 0)");
        w.WriteLine($"one frame: {r.DrawCalls} draw calls, {r.TextureSwitches} texture switches, {r.GlDraws} GL draws");
        // Set against the window's area this shows overdraw: 3,000,000 pixels on a 1920 by 1080
        // window are 1.45 times its 2,073,600.
        long shaded = r.PixelsShaded.Values.Sum();
        w.WriteLine($"pixels shaded: {shaded} ({shaded / (double)r.WindowPixels:0.00} times the window): "
            + string.Join(", ", r.PixelsShaded.Select(p => $"{p.Key} {p.Value}")));
        w.WriteLine($"process start to first frame: {report.FirstFrameMs:0} ms");
        w.WriteLine($"peak memory: {report.PeakRssMb:0.0} MB");
        w.WriteLine($"at rest, paced: {report.AtRest.Cores:0.00} cores, {report.AtRest.Fps:0.0} frames a second, {report.AtRest.PresentsPerSecond:0.0} presented, {report.AtRest.PixelsPerFrame:0} pixels redrawn a frame");
        // Tests the spin count rather than the time, which is NaN without a win.
        w.WriteLine(report.FirstWinSpins > 0
            ? $"first win (spin {report.FirstWinSpins}): worst frame {report.FirstWinWorstMs:0.000} ms, {report.FirstWinWorstMs / r.SceneP95:0.00}x the p95 at rest (goal 1.5x or less)"
            : $"no win within {MAX_SPINS_FOR_A_WIN} spins");
        // The second search can fail although the first found a win; its line is then left out.
        if (double.IsFinite(report.NextWinWorstMs))
            w.WriteLine($"the win after: worst frame {report.NextWinWorstMs:0.000} ms, {report.NextWinWorstMs / r.SceneP95:0.00}x the p95 at rest");
        if (report.Reference is { } f)
        {
            w.WriteLine("reference program, same run:");
            w.WriteLine($"  frame median {f.FrameMedianMs:0.000} ms, p95 {f.FrameP95Ms:0.000} ms; game / reference {r.SceneMedian / f.FrameMedianMs:0.00}x (goal 1.2x or less)");
            w.WriteLine($"  process start to first frame {f.FirstFrameMs:0} ms (its own count {f.OwnStartupMs:0} ms); game / reference {report.FirstFrameMs / f.FirstFrameMs:0.00}x (goal 1.2x or less)");
            w.WriteLine($"  peak memory {f.PeakRssMb:0.0} MB; game / reference {report.PeakRssMb / f.PeakRssMb:0.00}x (goal 1.0x or less, released build)");
            w.WriteLine($"  at rest, 60 a second: {f.CpuCoresAtRest:0.00} cores; game / reference {report.AtRest.Cores / f.CpuCoresAtRest:0.00}x (the floor to compare with is limit/run.sh region)");
        }
        // The caller prints with WriteLine, so the last line break is trimmed to avoid an empty
        // line at the end.
        return w.ToString().TrimEnd();
    }
}

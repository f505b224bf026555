using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Desktop.Raylib;
using Zandova.Platform;
using Zandova.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Times the main screen in the real window, uncapped: update plus draw per frame, and a twin that issues
/// the very same Raylib calls with no element tree, so the difference is what the engine costs.
/// </summary>
public static class BenchCommand
{
    private const int WARM_UP_FRAMES = 120;

    public static Command Create()
    {
        var frames = CliOptions.Int(new Option<int>("--frames")
        {
            Description = "Frames to time for each of scene and twin",
            DefaultValueFactory = _ => 600,
        }, 1, 1_000_000);
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text" };
        var noBanner = new Option<bool>("--no-banner") { Description = "Time the screen without the bottom ad banner (shown by default)" };
        var command = new Command("bench", "Time the main screen's frames against a twin drawn straight with Raylib");
        command.Options.Add(frames);
        command.Options.Add(json);
        command.Options.Add(noBanner);
        foreach (var o in new Option[] { PlayCommand.DEVICE, PlayCommand.SAFE_INSETS, PlayCommand.DPI, PlayCommand.WINDOW, PlayCommand.SEED, PlayCommand.DATA_DIR })
            command.Options.Add(o);
        PlayCommand.AddSafeAreaCheck(command);
        command.SetAction(parse => Run(PlayCommand.OptionsFrom(parse), parse.GetValue(frames), parse.GetValue(json),
            !parse.GetValue(noBanner)));
        return command;
    }

    public readonly record struct Result(double SceneMedian, double SceneP95, double TwinMedian, double TwinP95, double BytesPerFrame);

    private static int Run(DesktopOptions options, int frames, bool json, bool banner)
    {
        // A bench run must not touch the player's saved game.
        string? temp = null;
        if (options.DataDir is null)
        {
            temp = Path.Combine(Path.GetTempPath(), "zandova-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            options = options with { DataDir = temp };
        }
        options = options with { VSync = false, Mute = true, QuietRaylib = true, Fullscreen = false };
        // The banner shows as after consenting, loaded within the warm-up; a player's own folder keeps its answer.
        options = options with { Ads = banner ? new HouseAdSettings { LatencyMs = 0 } : HouseAdSettings.Off };
        if (banner && temp is not null)
        {
            Directory.CreateDirectory(temp);
            AtomicFile.WriteAllBytes(Path.Combine(temp, ConsentStore.FILE_NAME), ConsentStore.Encode(ConsentAnswer.Consented));
        }
        Result result;
        try
        {
            using var session = DesktopSession.Open(options);
            result = Measure(session.Host, frames);
            if (banner && session.AdNetwork.Ads.Banner?.Strip is null) Console.Error.WriteLine("bench: the banner did not show");
        }
        finally
        {
            if (temp is not null && Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
        Console.Out.WriteLine(json ? ToJson(result) : ToText(result, frames));
        return 0;
    }

    public static Result Measure(RaylibHost host, int frames)
    {
        SetTargetFPS(0);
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
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var calls = new DrawCallList();
        host.Renderer.Recorder = calls;
        host.Draw();
        host.Renderer.Recorder = null;
        for (int i = 0; i < WARM_UP_FRAMES; i++) DrawTwin(calls);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            DrawTwin(calls);
            twin[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return new Result(Percentile(scene, 0.5), Percentile(scene, 0.95), Percentile(twin, 0.5), Percentile(twin, 0.95),
            allocated / (double)frames);
    }

    private static void DrawTwin(DrawCallList calls)
    {
        BeginDrawing();
        ClearBackground(RColor.Black);
        RaylibRenderer.Replay(calls);
        EndDrawing();
    }

    public static double Percentile(double[] samples, double p)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public static string ToJson(Result r)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("scene_ms_median", Math.Round(r.SceneMedian, 4));
            w.WriteNumber("scene_ms_p95", Math.Round(r.SceneP95, 4));
            w.WriteNumber("twin_ms_median", Math.Round(r.TwinMedian, 4));
            w.WriteNumber("twin_ms_p95", Math.Round(r.TwinP95, 4));
            w.WriteNumber("bytes_per_frame", Math.Round(r.BytesPerFrame, 2));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string ToText(Result r, int frames) => string.Create(CultureInfo.InvariantCulture,
        $"""
        {frames} frames each, uncapped
        scene (update + draw): median {r.SceneMedian:0.000} ms, p95 {r.SceneP95:0.000} ms
        twin (same Raylib calls, no element tree): median {r.TwinMedian:0.000} ms, p95 {r.TwinP95:0.000} ms
        scene / twin (median): {r.SceneMedian / r.TwinMedian:0.00}x (goal 1.2x or less)
        allocated per frame: {r.BytesPerFrame:0.##} bytes (goal 0)
        """);
}

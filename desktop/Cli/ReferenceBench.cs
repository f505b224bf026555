using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Zandova.Desktop.Cli;

/// <summary>
/// The reference program (a plain Raylib-cs workload that takes WIDTH HEIGHT FRAMES and prints
/// "startup_ms", "frame_ms_median" and "frame_ms_p95") built from its folder into a temporary one and
/// timed in the bench's run: its start-up, its frames, its peak memory and, in a copy capped at 60 frames
/// a second, its CPU at rest.
/// </summary>
public sealed class ReferenceBench : IDisposable
{
    private readonly string _work;
    private readonly string _program;
    private readonly string? _pacedProgram;

    public sealed record Figures(double FrameMedianMs, double FrameP95Ms, double OwnStartupMs, double FirstFrameMs,
        double PeakRssMb, double CpuCoresAtRest);

    private ReferenceBench(string work, string program, string? pacedProgram)
    {
        _work = work;
        _program = program;
        _pacedProgram = pacedProgram;
    }

    /// <summary>What keeps <paramref name="folder"/> from being built as the reference; null when nothing does.</summary>
    public static string? Missing(string folder)
    {
        if (!Directory.Exists(folder)) return $"no reference folder at {Path.GetFullPath(folder)}";
        if (!File.Exists(Path.Combine(folder, "Program.cs")) || Directory.GetFiles(folder, "*.csproj").Length != 1)
            return $"{Path.GetFullPath(folder)} holds no reference program (a Program.cs and one project)";
        return null;
    }

    /// <summary>Copies and builds the program, and a copy of it whose frame cap is 60.</summary>
    public static ReferenceBench Prepare(string folder, TextWriter log)
    {
        var work = Directory.CreateTempSubdirectory("zandova-reference-").FullName;
        try
        {
            var program = Build(folder, Path.Combine(work, "plain"), null);
            string? paced = null;
            var source = File.ReadAllText(Path.Combine(folder, "Program.cs"));
            const string UNCAPPED = "SetTargetFPS(0)";
            if (source.Contains(UNCAPPED, StringComparison.Ordinal))
                paced = Build(folder, Path.Combine(work, "paced"), source.Replace(UNCAPPED, "SetTargetFPS(60)", StringComparison.Ordinal));
            else log.WriteLine("reference: no SetTargetFPS(0) to cap at 60; its CPU at rest is not measured");
            return new ReferenceBench(work, program, paced);
        }
        catch
        {
            Directory.Delete(work, recursive: true);
            throw;
        }
    }

    private static string Build(string folder, string into, string? program)
    {
        Directory.CreateDirectory(into);
        foreach (var file in Directory.GetFiles(folder))
            if (file.EndsWith(".cs", StringComparison.Ordinal) || file.EndsWith(".csproj", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(into, Path.GetFileName(file)));
        if (program is not null) File.WriteAllText(Path.Combine(into, "Program.cs"), program);
        var project = Directory.GetFiles(into, "*.csproj").Single();
        var bin = Path.Combine(into, "bin");
        var info = new ProcessStartInfo("dotnet") { ArgumentList = { "build", "-c", "Release", project, "-o", bin, "-nodeReuse:false", "-p:UseSharedCompilation=false" }, RedirectStandardOutput = true };
        using var build = Process.Start(info)!;
        var output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException($"the reference program did not build:\n{output}");
        return Path.Combine(bin, Path.GetFileNameWithoutExtension(project));
    }

    public Figures Run(int width, int height, int frames, double restSeconds)
    {
        // Start-up alone: with 0 frames it prints its start-up line right after its first frame.
        var start = Launch(_program, width, height, 0);
        double firstFrame = start.WaitForLine("startup_ms", out double ownStartup);
        start.Finish();

        var timed = Launch(_program, width, height, frames);
        timed.WaitForLine("frame_ms_median", out double median);
        timed.WaitForLine("frame_ms_p95", out double p95);
        timed.Finish();

        double cores = double.NaN;
        if (_pacedProgram is not null)
        {
            // Sampled well inside its loop: after start-up and warm-up, before it closes.
            var paced = Launch(_pacedProgram, width, height, (int)(restSeconds * 60) + 180);
            Thread.Sleep(1500);
            double cpu0 = ProcessFigures.CpuSeconds(paced.Process.Id);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(restSeconds));
            double cpu1 = ProcessFigures.CpuSeconds(paced.Process.Id);
            cores = (cpu1 - cpu0) / wall.Elapsed.TotalSeconds;
            paced.Finish();
        }
        return new Figures(median, p95, ownStartup, firstFrame, timed.PeakRssMb, cores);
    }

    private static Launched Launch(string program, int width, int height, int frames)
    {
        var info = new ProcessStartInfo(program)
        {
            ArgumentList =
            {
                width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture),
                frames.ToString(CultureInfo.InvariantCulture),
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        return new Launched(info);
    }

    /// <summary>A running copy: its lines as they come, with the time each came, and its peak memory polled.</summary>
    private sealed class Launched
    {
        private readonly Stopwatch _since = new();
        // Lines with the time each came; a null line is the end of output.
        private readonly BlockingCollection<(string? Line, double At)> _lines = new();
        private readonly Thread _poll;
        private volatile bool _done;

        public Launched(ProcessStartInfo info)
        {
            _since.Start();
            Process = Process.Start(info)!;
            Process.ErrorDataReceived += (_, _) => { };
            Process.BeginErrorReadLine();
            Process.OutputDataReceived += (_, e) => _lines.Add((e.Data, _since.Elapsed.TotalMilliseconds));
            Process.BeginOutputReadLine();
            _poll = new Thread(() =>
            {
                // VmHWM only grows; the last reading before exit is the peak.
                while (!_done)
                {
                    double mb = ProcessFigures.PeakRssMb(Process.Id);
                    if (double.IsFinite(mb)) PeakRssMb = mb;
                    Thread.Sleep(20);
                }
            }) { IsBackground = true };
            _poll.Start();
        }

        public Process Process { get; }
        public double PeakRssMb { get; private set; } = double.NaN;

        /// <summary>Waits for the line "NAME value"; its value, and the milliseconds from launch to the line.</summary>
        public double WaitForLine(string name, out double value)
        {
            while (_lines.TryTake(out var item, TimeSpan.FromSeconds(120)))
            {
                var (line, at) = item;
                if (line is null) break;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 && parts[0] == name && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                    return at;
            }
            throw new InvalidOperationException($"the reference program printed no {name}");
        }

        public void Finish()
        {
            if (!Process.WaitForExit(TimeSpan.FromSeconds(60))) Process.Kill();
            Process.WaitForExit();
            _done = true;
            _poll.Join();
            Process.Dispose();
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_work)) Directory.Delete(_work, recursive: true);
    }
}

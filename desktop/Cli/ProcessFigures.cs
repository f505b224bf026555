using System.Diagnostics;
using System.Globalization;

namespace Zandova.Desktop.Cli;

/// <summary>What Linux reports about a process: start time, CPU time, peak resident memory.</summary>
public static class ProcessFigures
{
    // Linux counts process CPU and start times in clock ticks of 1/100 s (USER_HZ).
    private const double TICKS_PER_SECOND = 100;

    /// <summary>Milliseconds from this process's start to now, to the 10 ms the kernel records.</summary>
    public static double MillisecondsSinceStart()
    {
        var stat = Stat(Environment.ProcessId);
        var uptime = File.ReadAllText("/proc/uptime").Split(' ')[0];
        double now = double.Parse(uptime, CultureInfo.InvariantCulture);
        return stat is null ? double.NaN : (now - stat.Value.StartTicks / TICKS_PER_SECOND) * 1000;
    }

    public static TimeSpan CpuTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>User plus system CPU seconds of a process (every thread), or NaN when it is gone.</summary>
    public static double CpuSeconds(int pid) => Stat(pid) is { } s ? s.CpuTicks / TICKS_PER_SECOND : double.NaN;

    /// <summary>The most resident memory the process has had (VmHWM), in MB of 2^20 bytes.</summary>
    public static double PeakRssMb(int? pid = null) => StatusMb(pid, "VmHWM:");

    /// <summary>The resident memory now (VmRSS), in MB.</summary>
    public static double RssMb(int? pid = null) => StatusMb(pid, "VmRSS:");

    private static double StatusMb(int? pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid ?? Environment.ProcessId}/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var kb = line[field.Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException) { }
        return double.NaN;
    }

    private static (long StartTicks, long CpuTicks)? Stat(int pid)
    {
        string text;
        try { text = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return null; }
        // The command name may hold spaces and parentheses: fields are counted after its closing one.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 (utime, stime) and 22 (starttime), counted from 1 with pid and name as 1 and 2.
        long utime = long.Parse(fields[14 - 3], CultureInfo.InvariantCulture);
        long stime = long.Parse(fields[15 - 3], CultureInfo.InvariantCulture);
        long start = long.Parse(fields[22 - 3], CultureInfo.InvariantCulture);
        return (start, utime + stime);
    }
}

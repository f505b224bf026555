using System.Globalization;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>
/// The wall clock moved by a fixed offset, so a test or a curious player can see the bonuses come due
/// without waiting: <c>ZANDOVA_CLOCK_OFFSET</c> holds seconds ("3700", "-60") or a time span ("01:05:00",
/// "1.00:00:00"). Without it the clock is the system's.
/// </summary>
public sealed class OffsetClock(TimeSpan offset) : IClock
{
    public TimeSpan Offset => offset;
    public DateTime UtcNow => DateTime.UtcNow + offset;
    public DateTime Now => DateTime.Now + offset;

    public static IClock FromEnvironment(ILog log) => From(SettingsReader.FromProcess(log));

    /// <summary>The system clock, moved when <c>ZANDOVA_CLOCK_OFFSET</c> holds an offset (which is logged).</summary>
    public static IClock From(SettingsReader reader)
    {
        var offset = reader.Read(EnvironmentSettings.CLOCK_OFFSET, TimeSpan.Zero, TryParse);
        if (offset == TimeSpan.Zero) return new SystemClock();
        reader.Log.Info($"clock moved by {offset} ({EnvironmentSettings.CLOCK_OFFSET.Name})");
        return new OffsetClock(offset);
    }

    /// <summary>Ten years either way: the clock, and every date the game derives from it, stays in range.</summary>
    public static readonly TimeSpan LIMIT = TimeSpan.FromDays(3650);

    internal static bool TryParse(string text, out TimeSpan offset)
    {
        text = text.Trim();
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds))
        {
            bool inRange = Math.Abs((double)seconds) <= LIMIT.TotalSeconds;
            offset = inRange ? TimeSpan.FromSeconds(seconds) : default;
            return inRange;
        }
        // Compared both ways: the smallest span has no positive twin, so it has no Duration().
        return TimeSpan.TryParseExact(text, "c", CultureInfo.InvariantCulture, out offset) && offset >= -LIMIT && offset <= LIMIT;
    }
}

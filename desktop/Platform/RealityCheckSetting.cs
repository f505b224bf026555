using System.Globalization;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>
/// <c>ZANDOVA_REALITY_CHECK=SECONDS</c>: the reality check's interval for trying it out, in place of the
/// player's setting. Unset means the setting; a value that does not parse is told once and ignored.
/// </summary>
public static class RealityCheckSetting
{
    public const string VARIABLE = "ZANDOVA_REALITY_CHECK";
    private const int MAX_SECONDS = 24 * 3600;

    public static TimeSpan? FromEnvironment(ILog log) => From(Environment.GetEnvironmentVariable(VARIABLE), log);

    public static TimeSpan? From(string? text, ILog log)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) && seconds >= 1 && seconds <= MAX_SECONDS)
            return TimeSpan.FromSeconds(seconds);
        log.Error($"{VARIABLE}={text} is not a number of seconds from 1 to {MAX_SECONDS}; the reality check keeps its setting.");
        return null;
    }
}

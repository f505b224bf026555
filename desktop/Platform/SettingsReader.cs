using System.Globalization;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>
/// The one way the game reads its environment: an unset (or blank) variable means its default; a value that
/// does not parse is reported once, in the same words for every variable, and the default is kept. (The
/// store's key settings are the exception: a bad one stops the game, which the store itself decides.)
/// </summary>
public sealed class SettingsReader(Func<string, string?> environment, ILog log)
{
    public delegate bool Parser<T>(string text, out T value);

    private readonly HashSet<string> _reported = new();

    /// <summary>Where reports go; also for what a setting's reader tells of a value it took.</summary>
    public ILog Log => log;

    /// <summary>The process's own environment.</summary>
    public static SettingsReader FromProcess(ILog log) => new(Environment.GetEnvironmentVariable, log);

    /// <summary>The value as set, trimmed; null when unset or blank.</summary>
    public string? Text(Setting setting)
    {
        var text = environment(setting.Name);
        return string.IsNullOrWhiteSpace(text) ? null : text.Trim();
    }

    /// <summary>The parsed value, else <paramref name="fallback"/>: unset quietly, unreadable reported once.</summary>
    public T Read<T>(Setting setting, T fallback, Parser<T> parse)
    {
        if (Text(setting) is not { } text) return fallback;
        if (parse(text, out var value)) return value;
        Report(setting, text);
        return fallback;
    }

    /// <summary>One line per variable, the first time it is found unreadable.</summary>
    public void Report(Setting setting, string text)
    {
        lock (_reported)
            if (!_reported.Add(setting.Name)) return;
        log.Error($"{setting.Name}={text} is not {setting.Expected}; using the default ({setting.Default.Replace("`", "")}).");
    }

    // ---- the usual forms ---------------------------------------------------------------------

    public bool Flag(Setting setting, bool fallback) => Read(setting, fallback, TryFlag);

    public static bool TryFlag(string text, out bool value)
    {
        switch (text.ToLowerInvariant())
        {
            case "on" or "1" or "true" or "yes": value = true; return true;
            case "off" or "0" or "false" or "no": value = false; return true;
            default: value = false; return false;
        }
    }

    /// <summary>A switch written 1 (on) or 0 (off); unset is off.</summary>
    public bool Switch(Setting setting) => Read(setting, false, TryZeroOrOne);

    public static bool TryZeroOrOne(string text, out bool on)
    {
        on = text == "1";
        return text is "0" or "1";
    }

    public double Number(Setting setting, double fallback, double min, double max) =>
        Read(setting, fallback, (string t, out double v) =>
            double.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && v >= min && v <= max);

    public long Whole(Setting setting, long fallback, long min, long max) =>
        Read(setting, fallback, (string t, out long v) =>
            long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max);
}

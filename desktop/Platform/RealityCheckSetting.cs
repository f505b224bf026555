using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>
/// <c>ZANDOVA_REALITY_CHECK=SECONDS</c>: the reality check's interval for trying it out, in place of the
/// player's setting. Unset means the setting; a value that does not parse is told once and ignored.
/// </summary>
public static class RealityCheckSetting
{
    private const int MAX_SECONDS = 24 * 3600;

    public static TimeSpan? From(string? text, ILog log) => From(new SettingsReader(_ => text, log));

    public static TimeSpan? From(SettingsReader reader)
    {
        long seconds = reader.Whole(EnvironmentSettings.REALITY_CHECK, 0, 1, MAX_SECONDS);
        return seconds > 0 ? TimeSpan.FromSeconds(seconds) : null;
    }
}

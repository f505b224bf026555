using System.Globalization;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Http;

/// <summary>
/// Limits of the game's web requests. A request that passes one of them ends as a failure, so a slow,
/// hanging or huge answer never holds up the game or its memory.
/// </summary>
public sealed record HttpSettings
{
    /// <summary>The cross-promotion address up to and including "?title=..."; null: no requests.</summary>
    public string? CrossUrl { get; init; }
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Whole request, headers and body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);
    public long MaxTextBytes { get; init; } = 16 * 1024;
    public long MaxImageBytes { get; init; } = 8 * 1024 * 1024;
    /// <summary>Largest picture accepted, in pixels (width x height).</summary>
    public long MaxPixels { get; init; } = 4096L * 4096;

    public static HttpSettings FromEnvironment(Func<string, string?> environment, ILog log) => From(new SettingsReader(environment, log));

    /// <summary>The settings from the environment; unset values keep their defaults, unreadable ones too, reported.</summary>
    public static HttpSettings From(SettingsReader reader)
    {
        var d = new HttpSettings();
        return new HttpSettings
        {
            CrossUrl = reader.Text(EnvironmentSettings.CROSS_URL),
            ConnectTimeout = Seconds(reader, EnvironmentSettings.HTTP_CONNECT_TIMEOUT, d.ConnectTimeout),
            Timeout = Seconds(reader, EnvironmentSettings.HTTP_TIMEOUT, d.Timeout),
            MaxTextBytes = reader.Whole(EnvironmentSettings.HTTP_MAX_TEXT_BYTES, d.MaxTextBytes, 1, long.MaxValue),
            MaxImageBytes = reader.Whole(EnvironmentSettings.HTTP_MAX_IMAGE_BYTES, d.MaxImageBytes, 1, long.MaxValue),
            MaxPixels = reader.Whole(EnvironmentSettings.HTTP_MAX_PIXELS, d.MaxPixels, 1, long.MaxValue),
        };
    }

    private static TimeSpan Seconds(SettingsReader reader, Setting setting, TimeSpan fallback) =>
        reader.Read(setting, fallback, (string text, out TimeSpan value) =>
        {
            bool ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s < 86400;
            value = ok ? TimeSpan.FromSeconds(s) : default;
            return ok;
        });
}

using System.Globalization;

namespace Zandova.Desktop.Platform.Http;

/// <summary>
/// Limits of the game's web requests. A request that passes one of them ends as a failure, so a slow,
/// hanging or huge answer never holds up the game or its memory.
/// </summary>
public sealed record HttpSettings
{
    public const string CROSS_URL_SETTING = "ZANDOVA_CROSS_URL";
    public const string CONNECT_TIMEOUT_SETTING = "ZANDOVA_HTTP_CONNECT_TIMEOUT";
    public const string TIMEOUT_SETTING = "ZANDOVA_HTTP_TIMEOUT";
    public const string MAX_TEXT_SETTING = "ZANDOVA_HTTP_MAX_TEXT_BYTES";
    public const string MAX_IMAGE_SETTING = "ZANDOVA_HTTP_MAX_IMAGE_BYTES";
    public const string MAX_PIXELS_SETTING = "ZANDOVA_HTTP_MAX_PIXELS";

    /// <summary>The cross-promotion address up to and including "?title=..."; null: no requests.</summary>
    public string? CrossUrl { get; init; }
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Whole request, headers and body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);
    public long MaxTextBytes { get; init; } = 16 * 1024;
    public long MaxImageBytes { get; init; } = 8 * 1024 * 1024;
    /// <summary>Largest picture accepted, in pixels (width x height).</summary>
    public long MaxPixels { get; init; } = 4096L * 4096;

    /// <summary>The settings from the environment; unset or unreadable values keep their defaults.</summary>
    public static HttpSettings FromEnvironment(Func<string, string?> environment)
    {
        var d = new HttpSettings();
        var cross = environment(CROSS_URL_SETTING);
        return new HttpSettings
        {
            CrossUrl = string.IsNullOrWhiteSpace(cross) ? null : cross.Trim(),
            ConnectTimeout = Seconds(environment(CONNECT_TIMEOUT_SETTING), d.ConnectTimeout),
            Timeout = Seconds(environment(TIMEOUT_SETTING), d.Timeout),
            MaxTextBytes = Positive(environment(MAX_TEXT_SETTING), d.MaxTextBytes),
            MaxImageBytes = Positive(environment(MAX_IMAGE_SETTING), d.MaxImageBytes),
            MaxPixels = Positive(environment(MAX_PIXELS_SETTING), d.MaxPixels),
        };
    }

    private static TimeSpan Seconds(string? text, TimeSpan fallback) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s < 86400
            ? TimeSpan.FromSeconds(s) : fallback;

    private static long Positive(string? text, long fallback) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}

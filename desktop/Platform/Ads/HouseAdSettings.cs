using System.Globalization;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>What can go wrong on purpose, so every branch of the game's ad code can be reached.</summary>
[Flags]
public enum AdFailures
{
    None = 0,
    /// <summary>Every ad load answers with an error.</summary>
    Load = 1,
    /// <summary>Every show fails before anything is shown.</summary>
    Show = 2,
    /// <summary>The consent-information update answers with an error.</summary>
    Consent = 4,
    /// <summary>Initialisation fails: no adapter gets ready, the video network reports a failure.</summary>
    Init = 8,
}

/// <summary>Which fill rate a request draws against.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, Video }

/// <summary>How the house-ad network behaves, from the environment; the defaults give a working game.</summary>
public sealed record HouseAdSettings
{
    public const string ENABLED_SETTING = "ZANDOVA_ADS";
    public const string FILL_SETTING_PREFIX = "ZANDOVA_ADS_FILL_";
    public const string LATENCY_SETTING = "ZANDOVA_ADS_LATENCY_MS";
    public const string FAIL_SETTING = "ZANDOVA_ADS_FAIL";
    public const string CLOSE_AFTER_SETTING = "ZANDOVA_ADS_CLOSE_AFTER";
    public const string DEBUG_KEY_SETTING = "ZANDOVA_ADS_DEBUG_KEY";
    public const int MAX_LATENCY_MS = 60_000;
    public const float MAX_CLOSE_AFTER = 30;

    public bool Enabled { get; init; } = true;
    public double BannerFill { get; init; } = 1;
    public double InterstitialFill { get; init; } = 1;
    public double RewardedFill { get; init; } = 1;
    public double VideoFill { get; init; } = 1;
    /// <summary>How long a load, the consent update and initialisation take before they answer.</summary>
    public int LatencyMs { get; init; } = 700;
    public AdFailures Failures { get; init; }
    /// <summary>Seconds before an interstitial (or the second network's video) can be closed.</summary>
    public float CloseAfterSeconds { get; init; } = 5;
    /// <summary>F9 in the window asks for a full-screen ad between screens, as closing a popup does.</summary>
    public bool DebugKey { get; init; }

    /// <summary>Ads switched off: no consent form, no fill, the video network does not start.</summary>
    public static readonly HouseAdSettings Off = new() { Enabled = false };

    public double FillOf(AdFormat format) => format switch
    {
        AdFormat.Banner => BannerFill,
        AdFormat.Interstitial => InterstitialFill,
        AdFormat.Rewarded => RewardedFill,
        _ => VideoFill,
    };

    public bool Fails(AdFailures failure) => (Failures & failure) != 0;

    public static HouseAdSettings FromEnvironment(ILog log) => From(Environment.GetEnvironmentVariable, log);

    /// <summary>Reads every setting; a value that does not parse is reported and its default kept.</summary>
    public static HouseAdSettings From(Func<string, string?> environment, ILog log)
    {
        var s = new HouseAdSettings();
        var enabled = environment(ENABLED_SETTING);
        if (!string.IsNullOrEmpty(enabled))
        {
            switch (enabled.Trim().ToLowerInvariant())
            {
                case "on" or "1" or "true": break;
                case "off" or "0" or "false": s = s with { Enabled = false }; break;
                default: log.Error($"{ENABLED_SETTING}: '{enabled}' is not on or off; ads stay on"); break;
            }
        }
        s = s with
        {
            BannerFill = Rate(environment, "BANNER", s.BannerFill, log),
            InterstitialFill = Rate(environment, "INTERSTITIAL", s.InterstitialFill, log),
            RewardedFill = Rate(environment, "REWARDED", s.RewardedFill, log),
            VideoFill = Rate(environment, "VIDEO", s.VideoFill, log),
        };
        var latency = environment(LATENCY_SETTING);
        if (!string.IsNullOrEmpty(latency))
        {
            if (int.TryParse(latency, NumberStyles.None, CultureInfo.InvariantCulture, out int ms) && ms <= MAX_LATENCY_MS)
                s = s with { LatencyMs = ms };
            else log.Error($"{LATENCY_SETTING}: '{latency}' is not 0 to {MAX_LATENCY_MS} milliseconds; using {s.LatencyMs}");
        }
        var closeAfter = environment(CLOSE_AFTER_SETTING);
        if (!string.IsNullOrEmpty(closeAfter))
        {
            if (float.TryParse(closeAfter, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float sec) && sec <= MAX_CLOSE_AFTER)
                s = s with { CloseAfterSeconds = sec };
            else log.Error($"{CLOSE_AFTER_SETTING}: '{closeAfter}' is not 0 to {MAX_CLOSE_AFTER} seconds; using {s.CloseAfterSeconds}");
        }
        if (environment(DEBUG_KEY_SETTING) is "1" or "on" or "true") s = s with { DebugKey = true };
        var fail = environment(FAIL_SETTING);
        if (!string.IsNullOrEmpty(fail))
        {
            var failures = AdFailures.None;
            foreach (var part in fail.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Enum.TryParse<AdFailures>(part, ignoreCase: true, out var f) && f != AdFailures.None && Enum.IsDefined(f)) failures |= f;
                else log.Error($"{FAIL_SETTING}: '{part}' is not one of load, show, consent, init; ignored");
            }
            s = s with { Failures = failures };
        }
        return s;
    }

    private static double Rate(Func<string, string?> environment, string kind, double fallback, ILog log)
    {
        var name = FILL_SETTING_PREFIX + kind;
        var text = environment(name);
        if (string.IsNullOrEmpty(text)) return fallback;
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double rate) && rate is >= 0 and <= 1)
            return rate;
        log.Error($"{name}: '{text}' is not a rate from 0 to 1; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}

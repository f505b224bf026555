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
    public static readonly HouseAdSettings OFF = new() { Enabled = false, LatencyMs = 0 };

    public double FillOf(AdFormat format) => format switch
    {
        AdFormat.Banner => BannerFill,
        AdFormat.Interstitial => InterstitialFill,
        AdFormat.Rewarded => RewardedFill,
        _ => VideoFill,
    };

    public bool Fails(AdFailures failure) => (Failures & failure) != 0;

    public static HouseAdSettings FromEnvironment(ILog log) => From(SettingsReader.FromProcess(log));

    public static HouseAdSettings From(Func<string, string?> environment, ILog log) => From(new SettingsReader(environment, log));

    /// <summary>Reads every setting; a value that does not parse is reported and its default kept.</summary>
    public static HouseAdSettings From(SettingsReader reader)
    {
        var d = new HouseAdSettings();
        return new HouseAdSettings
        {
            Enabled = reader.Flag(EnvironmentSettings.ADS, d.Enabled),
            BannerFill = reader.Number(EnvironmentSettings.ADS_FILL_BANNER, d.BannerFill, 0, 1),
            InterstitialFill = reader.Number(EnvironmentSettings.ADS_FILL_INTERSTITIAL, d.InterstitialFill, 0, 1),
            RewardedFill = reader.Number(EnvironmentSettings.ADS_FILL_REWARDED, d.RewardedFill, 0, 1),
            VideoFill = reader.Number(EnvironmentSettings.ADS_FILL_VIDEO, d.VideoFill, 0, 1),
            LatencyMs = (int)reader.Whole(EnvironmentSettings.ADS_LATENCY_MS, d.LatencyMs, 0, MAX_LATENCY_MS),
            CloseAfterSeconds = (float)reader.Number(EnvironmentSettings.ADS_CLOSE_AFTER, d.CloseAfterSeconds, 0, MAX_CLOSE_AFTER),
            DebugKey = reader.Flag(EnvironmentSettings.ADS_DEBUG_KEY, d.DebugKey),
            Failures = reader.Read(EnvironmentSettings.ADS_FAIL, d.Failures, TryFailures),
        };
    }

    private static bool TryFailures(string text, out AdFailures failures)
    {
        failures = AdFailures.None;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<AdFailures>(part, ignoreCase: true, out var f) || f == AdFailures.None || !Enum.IsDefined(f)) return false;
            failures |= f;
        }
        return true;
    }
}

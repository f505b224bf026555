namespace Zandova.Platform;

/// <summary>Every device-side service a host hands to the game, chosen once at start-up.</summary>
public sealed class Services
{
    public required IDevice Device { get; init; }
    public required IRandom Random { get; init; }
    public required IClock Clock { get; init; }
    public required IPreferenceStore Preferences { get; init; }
    public required IAudio Audio { get; init; }
    public required INotifications Notifications { get; init; }
    public required IIntents Intents { get; init; }
    public required IHttp Http { get; init; }
    public required IAds Ads { get; init; }
    public required IConsent Consent { get; init; }
    public required IVideoAds VideoAds { get; init; }
    public required IGameServices GameServices { get; init; }
    public required ILog Log { get; init; }
    /// <summary>The texts in the player's language; English unless the host chose another.</summary>
    public Texts Texts { get; init; } = Texts.English;
    public ISpeech Speech { get; init; } = SilentSpeech.Instance;
}

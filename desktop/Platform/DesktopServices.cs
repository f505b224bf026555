using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>The desktop's services: the given device, store and sound, and stand-ins for the rest.</summary>
public static class DesktopServices
{
    /// <summary>A run without window or sound, with seeded draws.</summary>
    public static Services Create(IPreferenceStore store, ILog log, int seed) =>
        Create(new FixedDevice(), new SeededRandom(seed), store, new SilentAudio(), log, Path.GetTempPath());

    public static Services Create(IDevice device, IRandom random, IPreferenceStore store, IAudio audio, ILog log,
        string cacheFolder, INotifications? notifications = null, IIntents? intents = null, IHttp? http = null,
        IClock? clock = null) => new()
    {
        Device = device,
        Random = random,
        Clock = clock ?? new SystemClock(),
        Preferences = store,
        Audio = audio,
        Notifications = notifications ?? new NoNotifications(),
        Intents = intents ?? new NoIntents(),
        Http = http ?? new NoHttp(cacheFolder),
        Ads = new NoAds(),
        Consent = new NoConsent(),
        VideoAds = new NoVideoAds(),
        GameServices = new NoGameServices(),
        Log = log,
    };
}

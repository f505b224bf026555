using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>The services of a run without window or sound: seeded draws and stand-ins for the rest.</summary>
public static class HeadlessServices
{
    public static Services Create(IPreferenceStore store, ILog log, int seed) => new()
    {
        Device = new FixedDevice(),
        Random = new SeededRandom(seed),
        Clock = new SystemClock(),
        Preferences = store,
        Audio = new SilentAudio(),
        Notifications = new NoNotifications(),
        Intents = new NoIntents(),
        Http = new NoHttp(Path.GetTempPath()),
        Ads = new NoAds(),
        Consent = new NoConsent(),
        VideoAds = new NoVideoAds(),
        GameServices = new NoGameServices(),
        Log = log,
    };
}

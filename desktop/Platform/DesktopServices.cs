using Zandova.Desktop.Platform.Ads;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>The desktop's services: the given device, store and sound, and stand-ins for the rest.</summary>
public static class DesktopServices
{
    /// <summary>A run without window or sound, with seeded draws.</summary>
    public static Services Create(IPreferenceStore store, ILog log, int seed) =>
        Create(new FixedDevice(), new SeededRandom(seed), store, new SilentAudio(), log, Path.GetTempPath());

    public static Services Create(IDevice device, IRandom random, IPreferenceStore store, IAudio audio, ILog log,
        string cacheFolder) => Create(device, random, store, audio, log, cacheFolder, HouseAdNetwork.Off(log));

    /// <summary>With the house-ad network filling the three advertising services.</summary>
    public static Services Create(IDevice device, IRandom random, IPreferenceStore store, IAudio audio, ILog log,
        string cacheFolder, HouseAdNetwork ads) => new()
    {
        Device = device,
        Random = random,
        Clock = new SystemClock(),
        Preferences = store,
        Audio = audio,
        Notifications = new NoNotifications(),
        Intents = new NoIntents(),
        Http = new NoHttp(cacheFolder),
        Ads = ads.Ads,
        Consent = ads.Consent,
        VideoAds = ads.VideoAds,
        GameServices = new NoGameServices(),
        Log = log,
    };
}

/*
 * Assembles the Services object that the game takes its device, store, sound and other platform
 * parts from, putting a substitute wherever the caller leaves an optional part null. Both public
 * overloads end in Build, the seeded one by way of the longer one.
 */
using Zandova.Desktop.Platform.Ads;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>The desktop's services: the given device, store and sound, and stand-ins for the rest.</summary>
public static class DesktopServices
{
    /// <summary>A run without window or sound, with seeded draws.</summary>
    public static Services Create(AppIdentity app, IPreferenceStore store, ILog log, int seed) =>
        Create(app, new FixedDevice(), new SeededRandom(seed), store, new SilentAudio(), log, Path.GetTempPath());

    /// <summary>
    /// Null ads become HouseAdNetwork.Off and null texts become English here; the other nulls go on
    /// to Build. The seeded overload sets none of the optional arguments, so it gets every default.
    /// </summary>
    public static Services Create(AppIdentity app, IDevice device, IRandom random, IPreferenceStore store, IAudio audio, ILog log,
        string cacheFolder, INotifications? notifications = null, IIntents? intents = null, IHttp? http = null,
        IClock? clock = null, HouseAdNetwork? ads = null, IGameServices? gameServices = null, ISpeech? speech = null,
        Texts? texts = null) => Build(app, device, random, store, audio, log, cacheFolder, notifications, intents, http, clock,
        ads ?? HouseAdNetwork.Off(app, log), gameServices, speech, texts ?? Texts.English);

    /// <summary>
    /// Ads, Consent and VideoAds come from the one HouseAdNetwork, so they are replaced together.
    /// The cacheFolder is used only when http is null: a caller with its own IHttp must give that
    /// its folder itself.
    /// </summary>
    private static Services Build(AppIdentity app, IDevice device, IRandom random, IPreferenceStore store, IAudio audio, ILog log,
        string cacheFolder, INotifications? notifications, IIntents? intents, IHttp? http, IClock? clock,
        HouseAdNetwork ads, IGameServices? gameServices, ISpeech? speech, Texts texts) => new()
    {
        Device = device,
        Random = random,
        Clock = clock ?? new SystemClock(),
        Preferences = store,
        Audio = audio,
        Notifications = notifications ?? new NoNotifications(),
        Intents = intents ?? new NoIntents(app.AppId),
        Http = http ?? new NoHttp(cacheFolder),
        Ads = ads.Ads,
        Consent = ads.Consent,
        VideoAds = ads.VideoAds,
        GameServices = gameServices ?? new NoGameServices(),
        Log = log,
        Speech = speech ?? SilentSpeech.Instance,
        Texts = texts,
    };
}

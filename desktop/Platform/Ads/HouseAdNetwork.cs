using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>
/// The publisher's own ad network on the desktop: campaigns from the catalogue, shown in the window. It
/// fills the three advertising interfaces: the main network (<see cref="Ads"/>), its consent side
/// (<see cref="Consent"/>) and the second video network (<see cref="VideoAds"/>). Every answer arrives
/// later, on the main thread, through the host's posted work; nothing waits for it.
/// </summary>
public sealed class HouseAdNetwork
{
    private readonly Random _random;
    private readonly ConsentStore _store;
    private readonly Func<string, bool> _openLink;

    public HouseAdNetwork(AppIdentity app, HouseAdSettings settings, AdCatalogue catalogue, ConsentStore consent, Func<string, bool> openLink,
        ILog log, int? seed = null, Texts? texts = null)
    {
        App = app;
        Texts = texts ?? Texts.English;
        Settings = settings;
        Catalogue = catalogue;
        Log = log;
        _openLink = openLink;
        _random = seed is int s ? new Random(s) : new Random();
        _store = consent;
        Consent = new HouseConsent(this, consent);
        Ads = new HouseAds(this);
        VideoAds = new HouseVideoAds(this);
    }

    /// <summary>No ads: no consent form, no fill, the video network does not start.</summary>
    public static HouseAdNetwork Off(AppIdentity app, ILog log) =>
        new(app, HouseAdSettings.OFF, AdCatalogue.EMPTY, ConsentStore.InMemory(log), _ => false, log);

    /// <summary>The network of a desktop run: settings from the environment, the shipped catalogue, the answer kept in <paramref name="dataDir"/>.</summary>
    public static HouseAdNetwork ForDesktop(AppIdentity app, string resourceRoot, string dataDir, Func<string, bool> openLink, ILog log,
        HouseAdSettings? settings = null, Texts? texts = null)
    {
        settings ??= HouseAdSettings.FromEnvironment(log);
        if (!settings.Enabled) return new(app, settings, AdCatalogue.EMPTY, ConsentStore.InMemory(log), openLink, log, texts: texts);
        var resources = new FileResources(resourceRoot);
        var catalogue = AdCatalogue.Load(resources.FilePath(AdCatalogue.RESOURCE, ""),
            path => FileResources.TryReadPngSize(resources.FilePath(path, ".png"), out _, out _), log);
        return new(app, settings, catalogue, ConsentStore.InFolder(dataDir, log), openLink, log, texts: texts);
    }

    public AppIdentity App { get; }
    /// <summary>The texts of its screens, in the player's language.</summary>
    public Texts Texts { get; }
    public HouseAdSettings Settings { get; }
    public AdCatalogue Catalogue { get; }
    public ILog Log { get; }
    public HouseAds Ads { get; }
    public HouseConsent Consent { get; }
    public HouseVideoAds VideoAds { get; }

    /// <summary>The full-window ad showing now, if any: one at a time.</summary>
    public AdScreen? Showing { get; private set; }

    /// <summary>Runs <paramref name="work"/> on the main thread after the load latency.</summary>
    internal void Later(Action work) => After(Settings.LatencyMs, work);

    /// <summary>Runs <paramref name="work"/> on the main thread at the next frame.</summary>
    internal void Soon(Action work) => After(0, work);

    private static void After(int milliseconds, Action work)
    {
        var host = EngineContext.Host;
        if (milliseconds <= 0)
        {
            host.Post(work);
            return;
        }
        // The timer's thread only hands the work over; the tree is touched on the main thread.
        _ = Task.Delay(milliseconds).ContinueWith(_ => host.Post(work), TaskScheduler.Default);
    }

    /// <summary>
    /// A creative of <paramref name="kind"/>, or null for no fill (a draw against the format's fill rate).
    /// With consent the network goes round the catalogue, the least recently shown first (never shown before
    /// any, in catalogue order), across launches; without it, one at random.
    /// </summary>
    internal Creative? Fill(AdFormat format, CreativeKind kind)
    {
        if (!Settings.Enabled) return null;
        var list = Catalogue.Of(kind);
        if (list.Count == 0 || _random.NextDouble() >= Settings.FillOf(format)) return null;
        if (Consent.Answer != ConsentAnswer.Consented) return list[_random.Next(list.Count)];
        var shown = _store.LastShown;
        Creative best = list[0];
        var oldest = DateTime.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var at = shown.TryGetValue(list[i].Id, out var t) ? t : DateTime.MinValue;
            if (at < oldest) { oldest = at; best = list[i]; }
        }
        return best;
    }

    internal void Seen(Creative creative)
    {
        if (Consent.Answer != ConsentAnswer.Consented) return;
        // Strictly later than any show before, even within one clock tick.
        var now = DateTime.UtcNow;
        foreach (var at in _store.LastShown.Values) if (at >= now) now = at.AddTicks(1);
        _store.RememberShown(creative.Id, now);
    }

    /// <summary>Keeps the shows of this run for the next launch's rotation; at quit.</summary>
    public void Flush() => _store.Flush();

    internal bool OpenLink(string url) => _openLink(url);

    /// <summary>Puts a full-window ad up, or answers null when one is already showing.</summary>
    internal AdScreen? ShowScreen(Creative creative, AdScreenMode mode)
    {
        if (Showing is { IsDestroyed: false }) return null;
        var screen = AdScreen.Show(EngineContext.Host, creative, mode, Settings.CloseAfterSeconds, OpenLink, Texts);
        Showing = screen;
        Seen(creative);
        Logger.Log($"ads: showing {creative.Id} ({mode})");
        return screen;
    }
}

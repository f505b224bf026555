using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Tests.Fakes;

/// <summary>
/// One headless host per test with every service faked. Disposing it pops the ambient context,
/// so nothing leaks into the next test.
/// </summary>
public sealed class TestHost : IDisposable
{
    public TestHost(FakeDevice? device = null, ScriptedRandom? random = null, FakePreferenceStore? prefs = null,
        ITextMeasurer? measurer = null, ISpeech? speech = null, Texts? texts = null)
    {
        Device = device ?? new FakeDevice();
        Random = random ?? new ScriptedRandom();
        Prefs = prefs ?? new FakePreferenceStore();
        Services = new Services
        {
            Device = Device, Random = Random, Clock = Clock, Preferences = Prefs, Audio = Audio,
            Notifications = Notifications, Intents = Intents, Http = Http, Ads = Ads, Consent = Consent,
            VideoAds = VideoAds, GameServices = GameServices, Log = Log, Speech = speech ?? SilentSpeech.Instance,
            Texts = texts ?? Texts.English,
        };
        Host = new HeadlessHost(Services, measurer: measurer);
    }

    public HeadlessHost Host { get; }
    public Services Services { get; }
    public FakeDevice Device { get; }
    public ScriptedRandom Random { get; }
    public FakePreferenceStore Prefs { get; }
    public FakeClock Clock { get; } = new();
    public FakeAudio Audio { get; } = new();
    public FakeNotifications Notifications { get; } = new();
    public FakeIntents Intents { get; } = new();
    public FakeHttp Http { get; } = new();
    public FakeAds Ads { get; } = new();
    public FakeConsent Consent { get; } = new();
    public FakeVideoAds VideoAds { get; } = new();
    public FakeGameServices GameServices { get; } = new();
    public ListLog Log { get; } = new();

    /// <summary>Builds the game scene; its start runs on the first frame.</summary>
    public Game StartGame(bool step = true)
    {
        var game = GameScene.Build(Host);
        if (step) Host.Step(HeadlessHost.DefaultFrame);
        return game;
    }

    public void Frames(int n) => Host.Run(n);

    /// <summary>Presses and releases at an element's centre over two frames, as a player's click.</summary>
    public void Click(Element e)
    {
        var p = e.WorldPosition;
        Host.PointerDown(p);
        Host.Step(HeadlessHost.DefaultFrame);
        Host.PointerUp(p);
        Host.Step(HeadlessHost.DefaultFrame);
    }

    public void Dispose() => Host.Dispose();
}

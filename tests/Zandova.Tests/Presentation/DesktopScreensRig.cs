/*
 * Builds the desktop game without a window so that tests can press its buttons and look at its
 * screens. The constructor makes the texts, ads, notifications and game services, joins them into
 * one set of services, and then builds the host, the game and the notification screens in that
 * order, since each needs the one before. One clock, log and temporary folder are shared by the
 * parts. Tests then drive it with Press, Frames and ToMachine, and dispose of it at the end.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zandova.Desktop;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Desktop.Platform.GameServices;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Advertising;
using Zandova.Tests.Desktop;
using Zandova.Tests.Fakes;
using Zandova.Tests.Storage;

namespace Zandova.Tests.Presentation;

/// <summary>The desktop's game on the headless host: house ads, reminders and game services, real metrics.</summary>
internal sealed class DesktopScreensRig : IDisposable
{
    public readonly TempFolder Dir = new();
    public readonly ListLog Log = new();
    public readonly FakeClock Clock = new();
    public readonly HouseAdNetwork Network;
    public readonly DesktopNotifications Notifications;
    public readonly LocalGameServices Games;
    public readonly HeadlessHost Host;
    public readonly Game Game;
    public readonly NotificationScreens Screens;

    public readonly Texts Texts;

    public DesktopScreensRig(bool rewardedFills = true, int startFrames = 10, string language = Texts.ENGLISH)
    {
        // The texts come first because the ads, the game services, the desktop services and the
        // notification screens are all given them.
        Texts = Texts.For(language, Log);
        // No latency, and a fill rate of all or nothing, keep chance and waiting out of whether an
        // ad is there.
        var settings = new HouseAdSettings { LatencyMs = 0, RewardedFill = rewardedFills ? 1 : 0, VideoFill = rewardedFills ? 1 : 0 };
        Network = new HouseAdNetwork(GameApp.IDENTITY, settings, HouseAdsRun.Shipped(Log),
            ConsentStore.InFolder(Dir.Path, Log), _ => true, Log, seed: 1, texts: Texts);
        Notifications = new DesktopNotifications(Dir.Path, Clock, Log, new RecordingNotifier(), null);
        Games = new LocalGameServices(GameApp.CatalogueIn(Texts), new GameReports(Dir.Path, Log), Clock, "alice", SignInStatus.Canceled, Texts);
        // Reminders not yet allowed: the options popup shows its NOTIFICATIONS button.
        var device = new FixedDevice { PermissionCheck = _ => false };
        var services = DesktopServices.Create(GameApp.IDENTITY, device, new SeededRandom(1), new MemoryPreferenceStore(), new SilentAudio(), Log,
            Dir.Path, Notifications, new DesktopIntents(Notifications, GameApp.IDENTITY.AppId), new FakeHttp(), Clock, Network, Games,
            texts: Texts);
        var resources = new FileResources(FileResources.Locate(), Log);
        Host = new HeadlessHost(services, resources, TtfTextMeasurer.For(resources, language));
        Game = GameScene.Build(Host);
        Screens = DesktopSession.AttachNotifications(Host, Game, Notifications, Texts, consent: Network.Consent);
        // The opening frames let the game get under way before a test looks at it; a test that
        // watches the start can ask for fewer.
        Frames(startFrames);
    }

    public void Frames(int n = 10) => Host.Run(n);

    /// <summary>
    /// Searches the whole scene unless a root is given, which matters when a name occurs in more
    /// than one place. A missing element throws with its name.
    /// </summary>
    public void Press(string name, Element? under = null)
    {
        var e = (under ?? Host.Scene).Find(name) ?? throw new InvalidOperationException($"no {name}");
        Host.PointerDown(e.WorldPosition);
        // The frame between down and up lets the host see the pointer held before it is released;
        // the frames after it let the press take effect.
        Host.Step(HeadlessHost.DefaultFrame);
        Host.PointerUp(e.WorldPosition);
        Frames();
    }

    /// <summary>Past the first launch's consent form and reminders card, to the machine.</summary>
    public void ToMachine(bool answerReminders = true)
    {
        // The form is absent when no consent is being asked for, and then this step is skipped.
        if (Network.Consent.Form is { } form) Press("Consent", form);
        Frames();
        // The prompt is read after the frames above, which give it time to appear. Passing false
        // leaves the card open for the test to handle.
        if (answerReminders && Screens.Prompt is { } prompt) Press("Deny", prompt);
        Frames();
    }

    public void Dispose()
    {
        // The folder goes last, after the host and the notifications whose data was placed in it.
        Host.Dispose();
        Notifications.Dispose();
        Dir.Dispose();
    }
}

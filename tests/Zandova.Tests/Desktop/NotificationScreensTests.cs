/*
 * Drives the permission prompt and the settings panel through a headless host, and checks both the
 * screens and the notification state behind them. Each test builds a Window over the temporary
 * folder; Window ties the fake device, clock and notifier to one DesktopNotifications, so an
 * answer clicked on screen also shows in the device's permission. Tests click elements by name and
 * step frames by hand before looking for the effect. The folder outlives a Window, so a second
 * Window over it stands for a relaunch.
 */
using Zandova.Desktop;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Zandova.Tests.Support;

namespace Zandova.Tests.Desktop;

/// <summary>The permission prompt and the notification-settings panel, in a headless window.</summary>
public sealed class NotificationScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with an empty
    /// folder and no stored answer.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zandova-screens-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Window : IDisposable
    {
        public readonly DesktopNotifications Notifications;
        public readonly FixedDevice Device = new();
        public readonly FakeClock Clock = new();
        public readonly RecordingNotifier Notifier = new();
        public readonly HeadlessHost Host;
        public readonly Game Game;
        public readonly NotificationScreens Screens;

        public Window(string dir)
        {
            Notifications = new DesktopNotifications(dir, Clock, new ListLog(), Notifier, null);
            // Runs at each query and not once here, so the device refuses before a click on Allow
            // and grants after it. Other permission names are refused.
            Device.PermissionCheck = p => p == DesktopNotifications.POST_NOTIFICATIONS && Notifications.IsGranted;
            // The services, the intents and the screens attached below share this one
            // notifications object, so a choice made in one is seen by the others.
            var services = DesktopServices.Create(GameApp.IDENTITY, Device, new SeededRandom(1), new FakePreferenceStore(), new FakeAudio(), new ListLog(),
                dir, Notifications, new DesktopIntents(Notifications, GameApp.IDENTITY.AppId), new FakeHttp(), Clock);
            Host = new HeadlessHost(services);
            Game = GameScene.Build(Host);
            Screens = DesktopSession.AttachNotifications(Host, Game, Notifications);
            Host.Step(HeadlessHost.DefaultFrame);
        }

        public void Click(string name)
        {
            // A name missing from the tree ends the test with a null reference on the next line.
            var e = Host.Find(name)!;
            Host.PointerDown(e.WorldPosition);
            // Press and release each get a frame of their own, so the host sees the button held
            // before it is let go.
            Host.Step(HeadlessHost.DefaultFrame);
            Host.PointerUp(e.WorldPosition);
            Host.Step(HeadlessHost.DefaultFrame);
        }

        public void Dispose()
        {
            // The host goes first, because its services and screens still refer to the
            // notifications.
            Host.Dispose();
            Notifications.Dispose();
        }
    }

    [Fact]
    public void The_first_launch_asks_without_blocking_the_machine_and_the_answer_is_kept()
    {
        using (var w = new Window(_dir))
        {
            var prompt = w.Screens.Prompt!;
            Assert.Same(w.Host.Overlay, prompt.Parent);
            Assert.Contains(w.Host.Find("Question")!.GetComponent<Text>()!.Content, "Allow ZANDOVA to send reminders?");
            Assert.Equal(NotificationPermission.Pending, w.Notifications.Permission);
            // The prompt is not modal: the spin button stays reachable while the question is
            // unanswered.
            Assert.True(w.Host.IsReachable(w.Game._spinButton!));
            Assert.False(w.Device.HasPermission(DesktopNotifications.POST_NOTIFICATIONS));
            // The schedule went out without waiting for the answer.
            Assert.Contains(203, w.Notifications.Schedule.Notifications.Select(n => n.Id));

            w.Click("Allow");

            Assert.Null(w.Screens.Prompt);
            Assert.Equal(NotificationPermission.Granted, w.Notifications.Permission);
            Assert.True(w.Device.HasPermission(DesktopNotifications.POST_NOTIFICATIONS));
        }
        // The first window is disposed by now and the fakes are new, so a granted answer can only
        // have come from the folder.
        using (var again = new Window(_dir))
        {
            Assert.Null(again.Screens.Prompt);
            Assert.Equal(NotificationPermission.Granted, again.Notifications.Permission);
        }
    }

    [Fact]
    public void While_the_game_runs_a_due_reminder_is_shown_within_seconds_and_its_bubble_is_remembered()
    {
        using var w = new Window(_dir);
        w.Click("Allow");
        w.Game.SendNotification(101, 2, Texts.English[Game.HOURLY_TITLE], Texts.English[Game.PLAY_MESSAGE]);
        w.Host.Run(5);
        // Stepping the host alone shows nothing; the reminder appears only after the fake clock
        // moves three seconds on.
        Assert.Empty(w.Notifier.Shown);

        w.Clock.Advance(TimeSpan.FromSeconds(3));
        // ShownId is 0 until a bubble's id is recorded, so the wait ends on the record and not
        // just on the notifier being called. Frames are stepped between checks, with a short sleep
        // for work on other threads.
        Poll.Until(() => w.Notifications.Schedule.Find(101)!.ShownId != 0, "the reminder shown", between: () =>
        {
            w.Host.Step(HeadlessHost.DefaultFrame);
            Thread.Sleep(2);
        });
        Assert.Equal(Texts.English[Game.HOURLY_TITLE], Assert.Single(w.Notifier.Shown).Summary);
        Assert.Equal(NotificationStatus.Delivered, w.Notifications.GetStatus(101));
        Assert.Equal(1u, w.Notifications.Schedule.Find(101)!.ShownId);
    }

    [Fact]
    public void The_prompt_steps_aside_while_a_popup_is_open()
    {
        using var w = new Window(_dir);
        Assert.True(w.Screens.Prompt!.ActiveSelf);
        w.Game.ShowBanner(new Picture(400, 900, new byte[400 * 900 * 4]), "https://example.test");
        w.Host.Step(HeadlessHost.DefaultFrame);
        Assert.False(w.Screens.Prompt!.ActiveSelf);
        Assert.True(w.Host.IsReachable(w.Host.Find("Close")!));

        w.Click("Close");
        w.Host.Step(HeadlessHost.DefaultFrame);
        Assert.True(w.Screens.Prompt!.ActiveSelf);

        // A platform screen of its own (the settings panel) keeps it aside for as long as it is open.
        Utilities.OpenNotificationSettings();
        // Checked after each of four frames, so a prompt that came back for even one of them would
        // fail the test.
        for (int i = 0; i < 4; i++)
        {
            w.Host.Step(HeadlessHost.DefaultFrame);
            Assert.False(w.Screens.Prompt!.ActiveSelf);
        }
    }

    [Fact]
    public void The_settings_panel_turns_reminders_off_and_on_and_escape_closes_it()
    {
        using var w = new Window(_dir);
        // Denying first gives the panel a known state to open in: reminders off.
        w.Click("Deny");
        Assert.Equal(NotificationPermission.Denied, w.Notifications.Permission);

        Utilities.OpenNotificationSettings();
        w.Host.Step(HeadlessHost.DefaultFrame);
        // The same Text object is read again after the toggle, so the panel has to update its
        // label in place, not rebuild it.
        var status = w.Host.Find("Status")!.GetComponent<Text>()!;
        Assert.Equal("Reminders are OFF", status.Content);
        Assert.False(w.Host.IsReachable(w.Game._spinButton!)); // the panel is modal

        w.Click("Toggle");
        Assert.Equal("Reminders are ON", status.Content);
        Assert.Equal("TURN OFF", w.Host.Find("ToggleLabel")!.GetComponent<Text>()!.Content);
        Assert.True(w.Device.HasPermission(DesktopNotifications.POST_NOTIFICATIONS));

        w.Host.PressKey(Key.Escape);
        w.Host.Step(HeadlessHost.DefaultFrame);
        w.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Null(w.Screens.Settings);
        Assert.True(w.Host.IsReachable(w.Game._spinButton!));
    }

    [Fact]
    public void Another_apps_settings_or_another_action_open_nothing()
    {
        using var w = new Window(_dir);
        var intents = new DesktopIntents(w.Notifications, GameApp.IDENTITY.AppId);
        // The right action with another app's package is refused; the next call has the wrong
        // action and no package at all.
        Assert.False(intents.StartActivity("android.settings.APP_NOTIFICATION_SETTINGS", 0x10000000,
            new Dictionary<string, string> { ["android.provider.extra.APP_PACKAGE"] = "com.other.app" }));
        Assert.False(intents.StartActivity("android.settings.WIFI_SETTINGS", 0, new Dictionary<string, string>()));
        Assert.Null(w.Screens.Settings);
    }
}

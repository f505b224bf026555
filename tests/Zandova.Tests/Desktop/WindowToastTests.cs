/*
 * Follows a reminder from the notification service to the toast drawn in the game's own window,
 * using the real scene on a headless host. Two kinds of time are at work: the fake clock decides
 * when a reminder is due, and stepped frames bring the toast up and take it away. Tests send with
 * Due, then call WaitForToast, which moves both on until the title shows. The last test needs only
 * the text filter.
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

/// <summary>Reminders shown in the window, as on Windows and macOS, where no notification service takes them.</summary>
public sealed class WindowToastTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zandova-toasts-").FullName;
    private readonly FakeClock _clock = new();
    private readonly DesktopNotifications _notifications;
    private readonly HeadlessHost _host;
    private readonly Game _game;
    private readonly NotificationScreens _screens;

    public WindowToastTests()
    {
        // The order matters: the service takes the toasts in its constructor, but they can be
        // attached only once the host and the screens exist, and the screens need the service.
        var toasts = new WindowToasts();
        _notifications = new DesktopNotifications(_dir, _clock, new ListLog(), toasts, null);
        var services = DesktopServices.Create(GameApp.IDENTITY, new FixedDevice(), new SeededRandom(1), new FakePreferenceStore(),
            new FakeAudio(), new ListLog(), _dir, _notifications, new DesktopIntents(_notifications, GameApp.IDENTITY.AppId),
            new FakeHttp(), _clock);
        _host = new HeadlessHost(services);
        _game = GameScene.Build(_host);
        _screens = DesktopSession.AttachNotifications(_host, _game, _notifications);
        toasts.Attach(_host.Post, _screens);
        _notifications.Answer(true);
        _host.Step(HeadlessHost.DefaultFrame);
    }

    public void Dispose()
    {
        _host.Dispose();
        _notifications.Dispose();
        // The folder goes last, after the service that was given it has been disposed.
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Steps frames (each a second on the wall clock, so the service looks for due reminders) until <paramref name="title"/> shows.</summary>
    private Element WaitForToast(string title)
    {
        // The service shows reminders from the thread pool, which a loaded machine can keep waiting.
        Poll.Until(() => _screens.Toast is not null && _host.Find("Title")?.GetComponent<Text>()?.Content == title,
            $"the toast \"{title}\"", between: () =>
            {
                _clock.Advance(TimeSpan.FromSeconds(1));
                _host.Step(HeadlessHost.DefaultFrame);
                Thread.Sleep(10);
            });
        // The title was matched too, so this is the awaited toast and not an older one still
        // showing. The caller keeps the element to ask later whether this very toast was
        // destroyed.
        return _screens.Toast!;
    }

    /// <summary>
    /// The time lies a second in the past, so the reminder is already due when it is sent.
    /// </summary>
    private void Due(int id, string title) =>
        _notifications.Send(id, new LocalNotification(title, "Your hourly bonus is waiting.", _clock.Now.AddSeconds(-1), "bonus"));

    [Fact]
    public void A_due_reminder_shows_at_the_top_leaves_spin_free_and_goes_after_a_few_seconds()
    {
        Due(1, "Free credits are ready!");
        var toast = WaitForToast("Free credits are ready!");

        var spin = _game._spinButton!;
        Assert.True(_host.IsReachable(spin), "the toast covers SPIN");
        // World Y grows upwards, so a larger Y means the toast sits above the button.
        Assert.True(_host.Find("Toast")!.WorldPosition.Y > spin.WorldPosition.Y);

        // The toast must outlast 240 more frames and be gone after 360. The fake clock stands
        // still here, so its life is measured by the steps and not by that clock.
        for (int frame = 0; frame < 4 * 60; frame++) _host.Step(HeadlessHost.DefaultFrame);
        Assert.False(toast.IsDestroyed);
        for (int frame = 0; frame < 2 * 60; frame++) _host.Step(HeadlessHost.DefaultFrame);
        Assert.True(toast.IsDestroyed);
        Assert.Null(_screens.Toast);
    }

    [Fact]
    public void A_click_takes_the_toast_away_and_a_newer_one_replaces_it()
    {
        Due(1, "First");
        var first = WaitForToast("First");
        Due(2, "Second");
        var second = WaitForToast("Second");
        Assert.True(first.IsDestroyed);

        // Looked up only after the second toast has replaced the first, so the click lands on the
        // newer card.
        var card = _host.Find("Toast")!;
        _host.PointerDown(card.WorldPosition);
        // A frame passes between press and release, so the host handles them as separate moments
        // of one click.
        _host.Step(HeadlessHost.DefaultFrame);
        _host.PointerUp(card.WorldPosition);
        _host.Step(HeadlessHost.DefaultFrame);
        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// The cases cover pictographs of one UTF-16 unit and of two, and keycaps, where the digit
    /// stays and only the two marks after it go. Spaces and the apostrophe are kept.
    /// </summary>
    [Theory]
    [InlineData("\u23f0Time to pick your Hourly Free Credits\U0001F381!", "Time to pick your Hourly Free Credits!")]
    [InlineData("Play \U0001F48EZANDOVA\U0001F3B0!", "Play ZANDOVA!")]
    [InlineData("\U0001F31FHappy Valentine's Day\U0001F49D!", "Happy Valentine's Day!")]
    [InlineData("7\ufe0f\u20e37\ufe0f\u20e3 WIN", "77 WIN")]
    public void A_toast_leaves_out_the_pictographs_its_fonts_cannot_draw(string text, string shown)
    {
        Assert.Equal(shown, NotificationScreens.Drawable(text));
    }
}

/*
 * Drives the desktop notification service through its permission answer, its schedule file and its
 * delivery, with a fake clock deciding which reminders are due. Send puts a reminder in the
 * schedule; DeliverDue or Tick then hands over those whose time has come, once permission is
 * granted. Services opened on the same temporary folder share one schedule file, which is how a
 * relaunch or a second process is played out. One test talks to a real session bus, one points at
 * a socket path with nothing behind it, and the others use RecordingNotifier, which keeps what it
 * was given and can be told to fail.
 */
using System.Text;
using Zandova.Desktop;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Zandova.Tests.Support;

namespace Zandova.Tests.Desktop;

/// <summary>The desktop notification service: the schedule file, delivery over a real session bus, and the graceful path without one.</summary>
public sealed class DesktopNotificationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no schedule file leaks from one
    /// test into another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zandova-notes-").FullName;
    private readonly FakeClock _clock = new();
    private readonly ListLog _log = new();
    private static readonly string IMAGES = Path.Combine(Zandova.Engine.FileResources.Locate(), "Images");

    /// <summary>
    /// Test bodies hold their services in using declarations, so these are disposed before the
    /// folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private DesktopNotifications Open(IDesktopNotifier notifier) => new(_dir, _clock, _log, notifier, IMAGES);

    /// <summary>
    /// The fire time counts from the fake clock at the moment of the call; a negative span makes a
    /// reminder that is already due. The 7 and the true come back as Number and AutoCancel when the
    /// schedule is read.
    /// </summary>
    private LocalNotification Reminder(string title, TimeSpan after) =>
        new(title, Texts.English[Game.PLAY_MESSAGE], _clock.Now + after, Game.CHANNEL_ID, Game.SMALL_ICON, Game.LARGE_ICON, 7, true);

    [BusFact]
    public async Task Due_reminders_reach_the_notification_daemon_and_a_resent_one_replaces_its_bubble()
    {
        using var bus = new SessionBus();
        var server = await bus.StartServerAsync();
        using var notifier = new FreedesktopNotifier(GameApp.IDENTITY.Title, bus.Address, _log);
        using var service = Open(notifier);
        service.Answer(true);
        // The clock moves two minutes below, past this reminder's one minute but far short of the
        // other's five days, so exactly one is delivered.
        service.Send(203, Reminder("💸Time for a BIG WIN!", TimeSpan.FromMinutes(1)));
        service.Send(205, Reminder("🎲Feeling lucky?", TimeSpan.FromDays(5)));

        Assert.Equal(0, service.DeliverDue(_clock.Now, out _)); // nothing due yet
        _clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(1, service.DeliverDue(_clock.Now, out var shown));
        // DeliverDue returns its count at once, while each task ends only when the notifier has
        // answered. Checking the server or the shown id before this wait would be a race.
        await Task.WhenAll(shown!).WaitAsync(TimeSpan.FromSeconds(10));

        var call = Assert.Single(server.Notified);
        // A replaces id of 0 asks for a new bubble, and -1 leaves the display time to the server.
        Assert.Equal(("ZANDOVA", 0u, "💸Time for a BIG WIN!", "Play 💎ZANDOVA🎰!", -1),
            (call.AppName, call.ReplacesId, call.Summary, call.Body, call.ExpireTimeout));
        Assert.Equal(Path.Combine(IMAGES, "icon_0.png"), call.AppIcon);
        Assert.Equal(new Uri(Path.Combine(IMAGES, "icon_1.png")).AbsoluteUri, call.Hints["image-path"].GetString());
        Assert.Equal(NotificationStatus.Delivered, service.GetStatus(203));
        Assert.Equal(NotificationStatus.Scheduled, service.GetStatus(205));
        // The id the server gave the bubble is stored with the reminder; the replacement below
        // depends on it.
        Assert.Equal(1u, service.Schedule.Find(203)!.ShownId);

        // The game's next rebuild: a shown one is cancelled (off the tray) and sent again; its bubble is replaced.
        service.Cancel(203);
        // The close request travels over the bus, so its arrival is polled for rather than checked
        // straight after Cancel.
        Poll.Until(() => server.Closed.Contains(1u), "the bubble closing");
        // A span of zero puts the fire time exactly at the current clock, which already counts as
        // due.
        service.Send(203, Reminder("💸Time for a BIG WIN!", TimeSpan.Zero));
        service.DeliverDue(_clock.Now, out shown);
        await Task.WhenAll(shown!).WaitAsync(TimeSpan.FromSeconds(10));
        // Cancel came before this second Send, so the shown id has to outlive the cancellation for
        // the new bubble to carry 1 instead of 0.
        Assert.Equal(1u, server.Notified.Last().ReplacesId);
    }

    [Fact]
    public async Task Without_a_bus_due_reminders_are_marked_delivered_and_logged_once()
    {
        // The socket path lies in the test's own folder, where nothing creates a socket, so
        // connecting fails whatever bus the machine runs.
        using var notifier = new FreedesktopNotifier(GameApp.IDENTITY.Title, $"unix:path={_dir}/no-bus", _log, TimeSpan.FromSeconds(2));
        using var service = Open(notifier);
        service.Answer(true);
        service.Send(101, Reminder("a", TimeSpan.FromSeconds(-1)));
        service.Send(102, Reminder("b", TimeSpan.FromSeconds(-1)));

        Assert.Equal(2, service.DeliverDue(_clock.Now, out var shown));
        await Task.WhenAll(shown!).WaitAsync(TimeSpan.FromSeconds(10)); // throws if delivery without a bus hung

        Assert.Equal(NotificationStatus.Delivered, service.GetStatus(101));
        Assert.Equal(NotificationStatus.Delivered, service.GetStatus(102));
        // Two reminders failed to appear, yet Single rejects a second log line: the missing bus is
        // reported once, not once per reminder.
        Assert.Single(_log.Lines, l => l.Contains("unavailable"));
    }

    [Fact]
    public async Task A_reminder_the_service_failed_to_show_is_kept_and_tried_again_a_minute_later()
    {
        var notifier = new RecordingNotifier { Failing = true };
        using var service = Open(notifier);
        var posted = new List<Action>();
        // The service posts its follow-up work from a pool thread, hence the lock; Frame later
        // runs that work on the test's side, as the game loop would.
        service.Attach(a => { lock (posted) posted.Add(a); });
        service.Answer(true);
        service.Send(101, Reminder("a", TimeSpan.FromSeconds(-1)));

        // A frame; one that shows a reminder waits for the notifier's answer, which comes from the thread pool.
        async Task Frame(bool shows = false)
        {
            service.Tick();
            // Where an answer is expected, waiting for the post avoids a race. Where none is, the
            // 50 ms pause gives an unwanted call time to show itself.
            if (shows) Poll.Until(() => { lock (posted) return posted.Count > 0; }, "the notifier's answer");
            else await Task.Delay(50);
            Action[] work;
            // The actions are copied and cleared under the lock but run outside it, so that
            // posting during the run does not change the list being walked.
            lock (posted) { work = [.. posted]; posted.Clear(); }
            foreach (var a in work) a();
        }

        await Frame(shows: true);
        Assert.Equal(1, notifier.Calls);
        // A notifier that fails to answer leaves the reminder scheduled, whereas a missing bus
        // counts it as delivered.
        Assert.Equal(NotificationStatus.Scheduled, service.GetStatus(101));
        // Not every second: the next try waits a minute.
        for (int s = 0; s < 50; s++) { _clock.Advance(TimeSpan.FromSeconds(1)); await Frame(); }
        Assert.Equal(1, notifier.Calls);

        notifier.Failing = false;
        // 50 seconds have passed since the failed try; 15 more make 65, just over the minute, so
        // this frame tries again.
        _clock.Advance(TimeSpan.FromSeconds(15));
        await Frame(shows: true);
        Assert.Equal(2, notifier.Calls);
        Assert.Equal(NotificationStatus.Delivered, service.GetStatus(101));
        Assert.Single(_log.Lines, l => l.Contains("kept for a later try"));
    }

    [Fact]
    public void Refused_means_nothing_is_shown_and_an_unanswered_prompt_keeps_reminders_waiting()
    {
        var notifier = new RecordingNotifier();
        using var service = Open(notifier);
        int prompts = 0;
        // Both services below raise the same counter, so the final value of 1 shows that only the
        // first one asked.
        service.ShowPrompt = () => prompts++;
        service.RequestPermission();
        Assert.Equal(NotificationPermission.Pending, service.Permission);
        // This reminder is five seconds overdue, so only the open permission question holds it
        // back.
        service.Send(101, Reminder("a", TimeSpan.FromSeconds(-5)));

        Assert.Equal(0, service.DeliverDue(_clock.Now, out _));
        Assert.Equal(NotificationStatus.Scheduled, service.GetStatus(101));

        service.Answer(false);
        Assert.Equal(0, service.DeliverDue(_clock.Now, out _));
        Assert.Empty(notifier.Shown);
        // Refusing also drops the waiting reminder: its status goes from Scheduled to Unknown.
        Assert.Equal(NotificationStatus.Unknown, service.GetStatus(101));

        // The answer is kept: the next launch asks no more.
        using var next = Open(notifier);
        next.ShowPrompt = () => prompts++;
        next.RequestPermission();
        Assert.Equal((NotificationPermission.Denied, 1), (next.Permission, prompts));
    }

    [Fact]
    public void The_schedule_is_read_back_whole_after_a_kill_between_writes_and_a_damaged_file_is_moved_aside()
    {
        var notifier = new RecordingNotifier();
        using (var service = Open(notifier))
        {
            service.Answer(true);
            // Each 7 is followed by the combining characters that draw it as a keycap; the title
            // must come back from the file with all of them in place.
            service.Send(303, Reminder("7\uFE0F\u20E3\uFE0F7\uFE0F\u20E3\uFE0F7\uFE0F\u20E3\uFE0FWIN Triple Sevens NOW!", TimeSpan.FromDays(90)));
            service.Flush();
        }
        var path = Path.Combine(_dir, NotificationSchedule.FILE_NAME);
        var whole = File.ReadAllBytes(path);
        // A writer killed mid-write leaves only its own temporary file half written.
        File.WriteAllBytes($"{path}.{Guid.NewGuid():N}.tmp", whole[..(whole.Length / 2)]);

        using (var service = Open(notifier))
        {
            Assert.Equal(NotificationPermission.Granted, service.Permission);
            var n = service.Schedule.Find(303)!;
            Assert.Equal("7\uFE0F\u20E3\uFE0F7\uFE0F\u20E3\uFE0F7\uFE0F\u20E3\uFE0FWIN Triple Sevens NOW!", n.Title);
            // The "s" format stops at whole seconds, so a fraction lost in the file does not fail
            // the comparison.
            Assert.Equal((_clock.Now + TimeSpan.FromDays(90)).ToString("s"), n.FireTime.ToString("s"));
            Assert.Equal((7, true, "icon_0"), (n.Number, n.AutoCancel, n.SmallIcon));
        }

        // This time the schedule itself is cut in half. The service must still open, with an empty
        // schedule, and keep the damaged bytes under a .bad- name.
        File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
        using (var service = Open(notifier))
        {
            Assert.Empty(service.Schedule.Notifications);
            Assert.Single(Directory.GetFiles(_dir, NotificationSchedule.FILE_NAME + ".bad-*"));
        }
    }

    [Fact]
    public void A_burst_of_changes_reaches_the_file_once_and_what_the_deliver_command_wrote_is_read_back()
    {
        var notifier = new RecordingNotifier();
        using var game = Open(notifier);
        game.Answer(true);
        var path = Path.Combine(_dir, NotificationSchedule.FILE_NAME);
        // Taken after Answer, so a write caused by the answer is not mistaken for one caused by
        // the burst.
        var before = File.GetLastWriteTimeUtc(path);
        for (int id = 201; id < 221; id++) game.Send(id, Reminder("r", TimeSpan.FromHours(id - 200)));
        Assert.Equal(before, File.GetLastWriteTimeUtc(path)); // still in memory
        game.Tick();
        Assert.Equal(20, NotificationSchedule.Load(_dir, _log).Notifications.Count);

        // While the game runs, the timer's deliver command shows one and marks it.
        _clock.Advance(TimeSpan.FromHours(1.5));
        // At 1.5 hours reminder 201 (one hour) is due and 202 (two hours) is not. The game's
        // service delivers nothing itself, so it can learn of the change only from the file.
        using (var command = Open(notifier)) command.DeliverDue(_clock.Now, out _);
        Assert.Equal(NotificationStatus.Delivered, game.GetStatus(201));
    }

    [Fact]
    public void In_the_window_the_schedule_is_written_beside_the_frames_in_the_order_it_changed()
    {
        var writes = new BackgroundWrites();
        using var gate = new ManualResetEventSlim();
        var path = Path.Combine(_dir, NotificationSchedule.FILE_NAME);
        byte[]? OnDisk() => File.Exists(path) ? File.ReadAllBytes(path) : null;
        using var game = new DesktopNotifications(_dir, _clock, _log, new RecordingNotifier(), IMAGES) { Writes = writes };
        var before = OnDisk();
        // The queue is busy with another file's write: the frames go on without waiting for it.
        writes.Queue(gate.Wait);
        game.Answer(true);
        game.Send(201, Reminder("first", TimeSpan.FromHours(1)));
        game.Tick();
        // The first Tick has queued a schedule holding 201 and the second queues one holding only
        // 202. If the older were written last, 201 would come back.
        game.Cancel(201);
        game.Send(202, Reminder("second", TimeSpan.FromHours(2)));
        game.Tick();
        Assert.Equal(before, OnDisk());

        gate.Set();
        writes.Wait();
        var saved = NotificationSchedule.Load(_dir, _log);
        Assert.Equal([202], saved.Notifications.Select(n => n.Id));
        Assert.True(game.IsGranted);
        Assert.Equal(NotificationStatus.Scheduled, game.GetStatus(202));
    }
}

/// <summary>Records what would be shown; answers ids 1, 2, ..., or, while failing, that the service did not answer.</summary>
internal sealed class RecordingNotifier : IDesktopNotifier
{
    public List<DesktopNotification> Shown { get; } = new();
    /// <summary>
    /// Volatile because the test changes it while the service may be calling from another thread.
    /// </summary>
    public volatile bool Failing;
    private int _calls;
    public int Calls => _calls;

    public Task<uint?> ShowAsync(DesktopNotification n, uint replacesId)
    {
        // Counted before the failure check, so Calls includes the tries that failed.
        Interlocked.Increment(ref _calls);
        if (Failing) return Task.FromException<uint?>(new NotificationNotShownException("the notification service did not answer"));
        lock (Shown) Shown.Add(n);
        // The id is the count after adding, so the first is 1; reading it under the lock keeps two
        // simultaneous calls from getting the same id.
        return Task.FromResult<uint?>((uint)Shown.Count);
    }
    public Task<bool> CloseAsync(uint shownId) => Task.FromResult(true);
    public void Dispose() { }
}

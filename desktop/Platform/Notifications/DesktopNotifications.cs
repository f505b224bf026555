using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Notifications;

/// <summary>
/// The local-notification service of the desktop. The schedule lives in <c>notifications.json</c> in the
/// data folder, with the player's answer to the permission prompt, written whole and atomically; changes
/// made in one burst (the game sends the whole schedule at once) reach the file once, at the end of the
/// frame. Due notifications go to the desktop's notification daemon while the game runs (checked every
/// second) and from <c>zandova notifications deliver</c> while it is closed; the file is read again when the
/// other side has written it. Refused means nothing is shown.
/// </summary>
public sealed class DesktopNotifications : INotifications, IDisposable
{
    public const string POST_NOTIFICATIONS = "android.permission.POST_NOTIFICATIONS";
    public const string GRANTED = "granted";
    public const string DENIED = "denied";
    private const long CHECK_TICKS = TimeSpan.TicksPerSecond;
    // A service that is there but failing is tried again after this, not every second.
    private const long RETRY_TICKS = TimeSpan.TicksPerMinute;

    private readonly string _directory;
    private readonly string _path;
    private readonly IClock _clock;
    private readonly ILog _log;
    private readonly IDesktopNotifier _notifier;
    private readonly string? _imagesFolder;
    private readonly List<NotificationChannel> _channels = new();
    // Shown ids of cancelled notifications, so the next bubble of the same id replaces a stale one.
    private readonly Dictionary<int, uint> _replaces = new();
    private readonly object _recordLock = new();
    private NotificationSchedule _schedule;
    private DateTime _fileStamp;
    private bool _dirty;
    private long _nextCheck;
    // The earliest fire time (local ticks) that asks for work: the once-a-second check compares only this.
    private long _nextDue = long.MaxValue;
    // Local ticks before which a reminder the service failed to show is not tried again.
    private long _retryAt;
    private bool _notShownLogged;
    private Action<Action>? _post;

    /// <param name="imagesFolder">Where "icon_0" and "icon_1" are found as PNG files; null: no icons.</param>
    public DesktopNotifications(string directory, IClock clock, ILog log, IDesktopNotifier notifier, string? imagesFolder)
    {
        _directory = directory;
        _path = Path.Combine(directory, NotificationSchedule.FILE_NAME);
        _clock = clock;
        _log = log;
        _notifier = notifier;
        _imagesFolder = imagesFolder;
        _schedule = NotificationSchedule.Load(directory, log);
        _fileStamp = Stamp();
        Permission = AnswerOf(_schedule);
        FindNextDue();
    }

    public IReadOnlyList<NotificationChannel> Channels => _channels;
    public NotificationPermission Permission { get; private set; }
    public bool IsGranted => _schedule.Permission == GRANTED;
    /// <summary>The schedule as it is now (the file is read again first when another process wrote it).</summary>
    public NotificationSchedule Schedule { get { Sync(); return _schedule; } }

    /// <summary>Shows the permission prompt; set by the window. Without one, a request stays pending.</summary>
    public Action? ShowPrompt { get; set; }
    /// <summary>Opens the in-window notification settings; set by the window.</summary>
    public Action? ShowSettings { get; set; }
    /// <summary>The answer changed (from the prompt or the settings panel).</summary>
    public event Action<bool>? PermissionChanged;

    /// <summary>Delivery results come back to the main thread through <paramref name="post"/> (the host's queue).</summary>
    public void Attach(Action<Action> post) => _post = post;

    public void RegisterChannel(NotificationChannel channel)
    {
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
    }

    public NotificationStatus GetStatus(int id)
    {
        Sync();
        var n = _schedule.Find(id);
        return n is null ? NotificationStatus.Unknown : n.Delivered ? NotificationStatus.Delivered : NotificationStatus.Scheduled;
    }

    public void Cancel(int id)
    {
        Sync();
        if (_schedule.Find(id) is not { } n) return;
        if (n.ShownId != 0)
        {
            _replaces[id] = n.ShownId;
            var shownId = n.ShownId;
            _ = Task.Run(() => _notifier.CloseAsync(shownId));
        }
        _schedule.Remove(id);
        _dirty = true;
        FindNextDue();
    }

    public void Update(int id, LocalNotification notification) => Put(id, notification);
    public void Send(int id, LocalNotification notification) => Put(id, notification);

    private void Put(int id, LocalNotification notification)
    {
        Sync();
        uint shown = _schedule.Find(id)?.ShownId ?? (_replaces.Remove(id, out var stale) ? stale : 0);
        _schedule.Put(ScheduledNotification.From(id, notification, shown));
        _dirty = true;
        FindNextDue();
    }

    public void RequestPermission()
    {
        Sync();
        Permission = AnswerOf(_schedule);
        if (Permission != NotificationPermission.NotAsked) return;
        Permission = NotificationPermission.Pending;
        try
        {
            ShowPrompt?.Invoke();
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            _log.Error("notifications: could not show the permission prompt: " + e.Message);
        }
    }

    /// <summary>The player's answer, kept across launches.</summary>
    public void Answer(bool granted)
    {
        Sync();
        _schedule.Permission = granted ? GRANTED : DENIED;
        Permission = granted ? NotificationPermission.Granted : NotificationPermission.Denied;
        _dirty = true;
        FindNextDue();
        Flush();
        PermissionChanged?.Invoke(granted);
    }

    /// <summary>Opens the settings panel; false when there is no window to show it in.</summary>
    public bool OpenSettings()
    {
        if (ShowSettings is null) return false;
        ShowSettings();
        return true;
    }

    /// <summary>
    /// Once a frame: the burst's changes to the file, and every second whether a notification is due. Only a
    /// due one costs more than a comparison (the file is looked at then, in case the deliver command showed it).
    /// </summary>
    public void Tick()
    {
        if (_dirty) Flush();
        long now = _clock.UtcTicks;
        if (now < _nextCheck) return;
        _nextCheck = now + CHECK_TICKS;
        var local = _clock.Now;
        if (local.Ticks < _nextDue) return;
        DeliverDue(local, out _);
    }

    /// <summary>
    /// Shows every notification due at <paramref name="localNow"/> and marks it delivered; the desktop's ids
    /// arrive later (through the host's queue, or by awaiting <paramref name="shown"/>, whose results are null,
    /// or why the service did not show that one: it is then kept for a later try). Refused drops them.
    /// </summary>
    public int DeliverDue(DateTime localNow, out List<Task<string?>>? shown)
    {
        shown = null;
        Sync();
        var list = _schedule.Notifications;
        int count = 0;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var n = list[i];
            if (n.Delivered || n.FireTime > localNow) continue;
            if (_schedule.Permission == DENIED)
            {
                list.RemoveAt(i);
                _dirty = true;
                continue;
            }
            if (_schedule.Permission != GRANTED) continue; // not answered yet: kept for later
            n.Delivered = true;
            _dirty = true;
            count++;
            // The bus is spoken to off the main thread, from connecting on.
            (shown ??= new()).Add(Task.Run(() => Show(n)));
        }
        if (_dirty) Flush();
        FindNextDue();
        return count;
    }

    private async Task<string?> Show(ScheduledNotification n)
    {
        uint? id;
        try
        {
            id = await _notifier.ShowAsync(new DesktopNotification(n.Title, n.Text, Icon(n.SmallIcon), Icon(n.LargeIcon)), n.ShownId)
                .ConfigureAwait(false);
        }
        catch (NotificationNotShownException e)
        {
            if (_post is { } p) p(() => Undeliver(n.Id, n.FireTime, e.Message));
            else lock (_recordLock) Undeliver(n.Id, n.FireTime, e.Message);
            return e.Message;
        }
        if (id is not uint shownId) return null;
        if (_post is { } post) post(() => Record(n.Id, n.FireTime, shownId));
        else lock (_recordLock) Record(n.Id, n.FireTime, shownId); // the deliver command waits on all of them at once
        return null;
    }

    // Not shown although the service is there: kept for a later try (this run's, in a minute, or the next run's).
    private void Undeliver(int id, DateTime fireTime, string why)
    {
        Sync();
        if (!_notShownLogged) _log.Info($"notifications: {why}; the reminder is kept for a later try");
        _notShownLogged = true;
        if (_schedule.Find(id) is not { } n || !n.Delivered || n.FireTime != fireTime) return;
        n.Delivered = false;
        _dirty = true;
        _retryAt = _clock.Now.Ticks + RETRY_TICKS;
        FindNextDue();
    }

    // The bubble's id, kept on the entry if it is still the one that was shown.
    private void Record(int id, DateTime fireTime, uint shownId)
    {
        _notShownLogged = false;
        Sync();
        if (_schedule.Find(id) is not { } n) return;
        if (n.Delivered && n.FireTime == fireTime && n.ShownId != shownId)
        {
            n.ShownId = shownId;
            _dirty = true;
        }
    }

    private string? Icon(string? name)
    {
        if (name is null || _imagesFolder is null || !CacheNames.IsSafe(name)) return null;
        var file = Path.Combine(_imagesFolder, name + ".png");
        return File.Exists(file) ? file : null;
    }

    /// <summary>
    /// Where the window queues the file's writes, beside the frames and in order with the other files it
    /// writes; null writes before returning (the commands, which read the outcome right after).
    /// </summary>
    public BackgroundWrites? Writes { get; init; }

    /// <summary>Writes pending changes (or queues them, with <see cref="Writes"/>); also run on dispose.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        if (Writes is null)
        {
            if (_schedule.Save(_directory, _log)) _fileStamp = Stamp();
            return;
        }
        var bytes = _schedule.ToBytes();
        Interlocked.Increment(ref _pendingWrites);
        Writes.Queue(() =>
        {
            if (NotificationSchedule.Write(_directory, bytes, _log)) _fileStamp = Stamp();
            Interlocked.Decrement(ref _pendingWrites);
        });
    }

    // Queued writes not on disk yet: until they are, the file is older than what we hold.
    private int _pendingWrites;

    // Picks up what the other side (the deliver command, or the game) wrote, unless we hold changes of our own.
    private void Sync()
    {
        if (_dirty || Volatile.Read(ref _pendingWrites) > 0) return;
        var stamp = Stamp();
        if (stamp == _fileStamp) return;
        try
        {
            _schedule = NotificationSchedule.Load(_directory, _log);
        }
        catch (DataFolderException e)
        {
            // Unreadable for now: go on with what we hold, and look again at the next change.
            _log.Error($"notifications: {e.Message}");
            _fileStamp = stamp;
            return;
        }
        _fileStamp = Stamp();
        if (Permission != NotificationPermission.Pending || _schedule.Permission is not null) Permission = AnswerOf(_schedule);
        FindNextDue();
    }

    // Unanswered, nothing is due yet: the reminders wait for the answer.
    private void FindNextDue()
    {
        long next = long.MaxValue;
        if (_schedule.Permission is not null)
        {
            var list = _schedule.Notifications;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].Delivered && list[i].FireTime.Ticks < next) next = list[i].FireTime.Ticks;
        }
        _nextDue = next == long.MaxValue ? next : Math.Max(next, _retryAt);
    }

    private DateTime Stamp()
    {
        try { return File.GetLastWriteTimeUtc(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
    }

    private static NotificationPermission AnswerOf(NotificationSchedule s) => s.Permission switch
    {
        GRANTED => NotificationPermission.Granted,
        DENIED => NotificationPermission.Denied,
        _ => NotificationPermission.NotAsked,
    };

    public void Dispose()
    {
        Flush();
        Writes?.Wait();
    }
}

/// <summary>Runs the service's frame work: writes a burst's changes and shows due notifications.</summary>
public sealed class NotificationPump : Component
{
    public DesktopNotifications? Service { get; set; }
    public NotificationScreens? Screens { get; set; }

    protected override void Update(in FrameTime time)
    {
        Service?.Tick();
        Screens?.Tick();
    }
}

using Tmds.DBus.Protocol;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Notifications;

/// <summary>Shows notifications on the desktop.</summary>
public interface IDesktopNotifier : IDisposable
{
    /// <summary>
    /// Shows one; the desktop's id for it, or null when there is no notification service (no session bus, or
    /// no daemon on it). Throws NotificationNotShownException when the service is there but did not answer or
    /// refused: the reminder is then kept for a later try.
    /// </summary>
    Task<uint?> ShowAsync(DesktopNotification notification, uint replacesId);
    /// <summary>Takes a shown one off the screen and out of the tray; false when the service did not answer.</summary>
    Task<bool> CloseAsync(uint shownId);
}

/// <summary>The notification service is there but did not show the bubble; the message says why, in a few words.</summary>
public sealed class NotificationNotShownException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What one bubble shows. Icons are absolute file paths.</summary>
public sealed record DesktopNotification(string Summary, string Body, string? IconPath, string? ImagePath);

/// <summary>
/// The freedesktop Notifications interface on the session bus. It connects on first use; without a bus or
/// a notification daemon every call answers "not shown" within the timeout, and that is logged once.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier
{
    public const string SERVICE = "org.freedesktop.Notifications";
    public const string PATH = "/org/freedesktop/Notifications";
    public const string INTERFACE = "org.freedesktop.Notifications";

    private static readonly TimeSpan RETRY_AFTER = TimeSpan.FromMinutes(1);
    private const string NO_SERVICE = "org.freedesktop.DBus.Error.ServiceUnknown";
    private const string NO_OWNER = "org.freedesktop.DBus.Error.NameHasNoOwner";

    /// <summary>The action a click on the bubble itself invokes, as the specification names it.</summary>
    public const string DEFAULT_ACTION = "default";

    private readonly string _appName;
    private readonly string? _address;
    // Ids this notifier was given, so a click on another program's bubble broadcast on the bus is not ours.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<uint, byte> _shown = new();
    private IDisposable? _actionWatch;
    private readonly ILog _log;
    private readonly TimeSpan _timeout;
    private readonly SemaphoreSlim _connectLock = new(1, 1);
    private DBusConnection? _connection;
    private DateTime _retryAt;
    private int _unavailableLogged;
    // Why the last call to a service that is there failed; while set, the pause before the next try is a failure too.
    private volatile string? _failing;
    private bool _disposed;

    /// <param name="appName">The name the daemon shows the notifications under.</param>
    /// <param name="address">The bus address; null for the session bus of the environment.</param>
    public FreedesktopNotifier(string appName, string? address, ILog log, TimeSpan? timeout = null)
    {
        _appName = appName;
        _address = address ?? SessionBusAddress(Environment.GetEnvironmentVariable, File.Exists);
        _log = log;
        _timeout = timeout ?? TimeSpan.FromSeconds(3);
    }

    /// <summary>The desktop entry (its id without ".desktop") the bubbles name, so a desktop can start or raise the game from one.</summary>
    public string? DesktopEntry { get; init; }

    /// <summary>
    /// Called, on a bus thread, when the player clicks one of the bubbles this notifier showed (the daemon
    /// invokes its default action). Watched from the first connection on.
    /// </summary>
    public Action? Clicked { get; set; }

    /// <summary>
    /// The session bus as the desktop's own clients find it: <c>DBUS_SESSION_BUS_ADDRESS</c>, else the
    /// user manager's socket <c>$XDG_RUNTIME_DIR/bus</c> when it is there; null when there is neither.
    /// </summary>
    public static string? SessionBusAddress(Func<string, string?> environment, Func<string, bool> exists)
    {
        if (environment("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } address) return address;
        if (environment("XDG_RUNTIME_DIR") is not { Length: > 0 } runtime || !Path.IsPathRooted(runtime)) return null;
        var socket = Path.Combine(runtime, "bus");
        return exists(socket) ? "unix:path=" + EscapeAddressValue(socket) : null;
    }

    // D-Bus address values keep [-0-9A-Za-z_/.\*] and write every other byte as %xx.
    private static string EscapeAddressValue(string value)
    {
        var sb = new System.Text.StringBuilder();
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '/' or '.' or '\\' or '*') sb.Append(c);
            else sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public async Task<uint?> ShowAsync(DesktopNotification notification, uint replacesId)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        if (connection is null) return _failing is { } failing ? throw new NotificationNotShownException(failing) : null;
        try
        {
            uint id = await connection.CallMethodAsync(NotifyMessage(connection, notification, replacesId),
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).WaitAsync(_timeout).ConfigureAwait(false);
            _failing = null;
            _shown[id] = 0;
            return id;
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is NO_SERVICE or NO_OWNER)
        {
            // A bus without a notification daemon: nothing will ever show.
            _failing = null;
            Unavailable(e.Message);
            return null;
        }
        catch (DBusErrorReplyException e)
        {
            // The daemon answered, with an error: the connection itself is fine.
            _failing = $"the notification service refused it ({e.Message})";
            throw new NotificationNotShownException(_failing, e);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            _failing = "the notification service did not answer";
            Drop(connection);
            throw new NotificationNotShownException(_failing, e);
        }
    }

    public async Task<bool> CloseAsync(uint shownId)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        if (connection is null) return false;
        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, shownId)).WaitAsync(_timeout).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            // Already closed by the player, or the daemon is gone: either way it is not on screen.
            return false;
        }
    }

    private MessageBuffer NotifyMessage(DBusConnection connection, DesktopNotification n, uint replacesId)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: SERVICE, path: PATH, @interface: INTERFACE, member: "Notify",
            signature: "susssasa{sv}i");
        writer.WriteString(_appName);
        writer.WriteUInt32(replacesId);
        writer.WriteString(n.IconPath ?? "");
        writer.WriteString(Printable(n.Summary));
        writer.WriteString(Printable(n.Body));
        // A click on the bubble opens the game: the running window comes forward, or the desktop starts it from its entry.
        writer.WriteArray(new[] { DEFAULT_ACTION, "Open" });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariant(VariantValue.Byte(1));
        if (DesktopEntry is { Length: > 0 } entry)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariant(VariantValue.String(entry));
        }
        if (n.ImagePath is not null)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariant(VariantValue.String(new Uri(n.ImagePath).AbsoluteUri));
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    /// <summary>
    /// The text without control characters: a NUL (from a hostile schedule file, say) would end the bus
    /// connection, and the others have no business in a bubble. Breaks and tabs become spaces.
    /// </summary>
    public static string Printable(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var b = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '\n' or '\r' or '\t') b.Append(' ');
            else if (!char.IsControl(c)) b.Append(c);
        }
        return b.ToString();
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint shownId)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: SERVICE, path: PATH, @interface: INTERFACE, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(shownId);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(_address))
        {
            Unavailable("no session bus address");
            return null;
        }
        await _connectLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed) return null;
            if (_connection is not null) return _connection;
            if (DateTime.UtcNow < _retryAt) return null;
            var connection = new DBusConnection(_address);
            try
            {
                await connection.ConnectAsync().AsTask().WaitAsync(_timeout).ConfigureAwait(false);
                await WatchClicksAsync(connection).ConfigureAwait(false);
                _connection = connection;
                return connection;
            }
            catch (Exception e) when (IsBusFailure(e))
            {
                connection.Dispose();
                _retryAt = DateTime.UtcNow + RETRY_AFTER;
                // No bus to reach at all: as if there were none, not a service that failed.
                _failing = null;
                Unavailable(e.Message);
                return null;
            }
        }
        finally
        {
            _connectLock.Release();
        }
    }

    // Clicks are watched before the first bubble goes out; a bus slow to take the watch never costs the bubble itself.
    private async Task WatchClicksAsync(DBusConnection connection)
    {
        var watch = connection.WatchSignalAsync(null, PATH, INTERFACE, "ActionInvoked",
            static (Message m, object? _) => ReadAction(m), OnAction, ObserverFlags.None, emitOnCapturedContext: false).AsTask();
        try
        {
            _actionWatch = await watch.WaitAsync(_timeout).ConfigureAwait(false);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            // Still on its way: kept when it arrives; refused: bubbles show, clicks on them are not heard.
            _ = watch.ContinueWith(t => { if (t.IsCompletedSuccessfully) _actionWatch = t.Result; else _ = t.Exception; }, TaskScheduler.Default);
        }
    }

    // Unicast to this connection (the daemon answers the program that showed the bubble), or a broadcast of an id shown here.
    private static (uint Id, string Key, bool ToUs) ReadAction(Message m)
    {
        var r = m.GetBodyReader();
        return (r.ReadUInt32(), r.ReadString(), m.DestinationIsSet);
    }

    private void OnAction(Notification<(uint Id, string Key, bool ToUs)> signal)
    {
        if (!signal.HasValue) return;
        var action = signal.Value;
        if (action.Key != DEFAULT_ACTION) return;
        if (action.ToUs || _shown.ContainsKey(action.Id)) Clicked?.Invoke();
    }

    private void Drop(DBusConnection connection)
    {
        _connectLock.Wait();
        try
        {
            if (_connection != connection) return;
            _connection = null;
            _retryAt = DateTime.UtcNow + RETRY_AFTER;
        }
        finally
        {
            _connectLock.Release();
        }
        connection.Dispose();
    }

    private static bool IsBusFailure(Exception e) =>
        e is DBusConnectionException or DBusErrorReplyException or DBusMessageException or TimeoutException or IOException or ObjectDisposedException or InvalidOperationException
            or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException;

    private void Unavailable(string why)
    {
        if (Interlocked.Exchange(ref _unavailableLogged, 1) == 0)
            _log.Info($"notifications: the desktop's notification service is unavailable ({why}); due reminders are marked delivered");
    }

    public void Dispose()
    {
        _connectLock.Wait();
        try
        {
            _disposed = true;
            _actionWatch?.Dispose();
            _connection?.Dispose();
            _connection = null;
        }
        finally
        {
            _connectLock.Release();
        }
    }
}

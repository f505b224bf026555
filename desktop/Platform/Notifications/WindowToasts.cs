namespace Zandova.Desktop.Platform.Notifications;

/// <summary>
/// Reminders in the game's own window, for desktops without a freedesktop notification service (Windows,
/// macOS): each one a toast at the top while the game runs. Nothing is shown while the game is closed.
/// </summary>
public sealed class WindowToasts : IDesktopNotifier
{
    private Action<Action>? _post;
    private NotificationScreens? _screens;
    private int _lastId;

    /// <summary>Toasts are made on the main thread, through <paramref name="post"/>; before this nothing is shown.</summary>
    public void Attach(Action<Action> post, NotificationScreens screens)
    {
        _screens = screens;
        _post = post;
    }

    public Task<uint?> ShowAsync(DesktopNotification notification, uint replacesId)
    {
        if (_post is not { } post || _screens is not { } screens) return Task.FromResult<uint?>(null);
        uint id = replacesId != 0 ? replacesId : (uint)Interlocked.Increment(ref _lastId);
        post(() => screens.ShowToast(notification.Summary, notification.Body, id));
        return Task.FromResult<uint?>(id);
    }

    public Task<bool> CloseAsync(uint shownId)
    {
        if (_post is not { } post || _screens is not { } screens) return Task.FromResult(false);
        post(() => screens.CloseToast(shownId));
        return Task.FromResult(true);
    }

    public void Dispose() { }
}

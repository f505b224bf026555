namespace Zandova.Platform;

public sealed record NotificationChannel(string Id, string Name, string Description, int Importance,
    string? Group = null, long[]? VibrationPattern = null, bool CanBypassDnd = false, bool CanShowBadge = false,
    bool EnableLights = false, bool EnableVibration = false, int LockScreenVisibility = 0);

public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string ChannelId,
    string? SmallIcon = null, string? LargeIcon = null, TimeSpan? RepeatInterval = null);

public enum NotificationStatus { Unknown, Scheduled, Delivered }

/// <summary>The local-notification service.</summary>
public interface INotifications
{
    void RegisterChannel(NotificationChannel channel);
    void Schedule(int id, LocalNotification notification);
    NotificationStatus GetStatus(int id);
    void Cancel(int id);
    void Update(int id, LocalNotification notification);
    /// <summary>Asks for the permission; the callback gets whether it was granted. May answer later.</summary>
    void RequestPermission(Action<bool> callback);
}

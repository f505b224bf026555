namespace Zandova.Platform;

public sealed record NotificationChannel(string Id, string Name, string Description, int Importance,
    string? Group = null, long[]? VibrationPattern = null, bool CanBypassDnd = false, bool CanShowBadge = false,
    bool EnableLights = false, bool EnableVibration = false, int LockScreenVisibility = 0);

/// <summary>One notification; <see cref="FireTime"/> is local time.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string ChannelId,
    string? SmallIcon = null, string? LargeIcon = null, int Number = 0, bool ShouldAutoCancel = false);

public enum NotificationStatus { Unknown, Scheduled, Delivered }

/// <summary>Whether the player lets the game post notifications.</summary>
public enum NotificationPermission { NotAsked, Pending, Granted, Denied }

/// <summary>The local-notification service.</summary>
public interface INotifications
{
    void RegisterChannel(NotificationChannel channel);
    NotificationStatus GetStatus(int id);
    /// <summary>Removes the notification of <paramref name="id"/>, pending or shown.</summary>
    void Cancel(int id);
    /// <summary>Replaces the content and fire time of the pending notification <paramref name="id"/>.</summary>
    void Update(int id, LocalNotification notification);
    /// <summary>Schedules a new notification under <paramref name="id"/>.</summary>
    void Send(int id, LocalNotification notification);
    /// <summary>Asks the player where needed; <see cref="Permission"/> reads Pending until they answer.</summary>
    void RequestPermission();
    NotificationPermission Permission { get; }
}

using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

public partial class Game
{
    public const string CHANNEL_ID = "default_channel";

    /// <summary>The one channel every notification is posted on; registered before anything is scheduled.</summary>
    internal void RegisterNotificationChannel() =>
        Host.Services.Notifications.RegisterChannel(new NotificationChannel(
            CHANNEL_ID, "Default Channel", "Generic notifications", Importance: 3, Group: null, VibrationPattern: null,
            CanBypassDnd: false, CanShowBadge: false, EnableLights: false, EnableVibration: false, LockScreenVisibility: 0));

    /// <summary>Asks for the permission and waits for the answer; scheduling goes on whatever it is.</summary>
    public IEnumerator<Wait> RequestNotificationPermission()
    {
        bool answered = false;
        Host.Services.Notifications.RequestPermission(_ => answered = true);
        while (!answered) yield return Wait.NextFrame;
    }

    // Placeholders until the notification schedule lands.
    public void SendNotifications() { }
    public void SendNotification(int id, string fireDate, string title, string message) { }
    public void SendNotification(int id, long delaySecond, string title, string message) { }
}

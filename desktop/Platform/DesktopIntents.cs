using Zandova.Desktop.Platform.Notifications;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>
/// The desktop's answers to the game's intents: the app's notification settings open the in-window panel
/// of the notification service. Other actions, or another app's package, open nothing.
/// </summary>
public sealed class DesktopIntents(DesktopNotifications notifications, string packageName) : IIntents
{
    public const string APP_NOTIFICATION_SETTINGS = "android.settings.APP_NOTIFICATION_SETTINGS";
    public const string EXTRA_APP_PACKAGE = "android.provider.extra.APP_PACKAGE";

    public string PackageName => packageName;

    public bool StartActivity(string action, int flags, IReadOnlyDictionary<string, string> extras)
    {
        if (action != APP_NOTIFICATION_SETTINGS) return false;
        if (!extras.TryGetValue(EXTRA_APP_PACKAGE, out var package) || package != PackageName) return false;
        return notifications.OpenSettings();
    }
}

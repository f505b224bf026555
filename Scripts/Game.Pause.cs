using Zandova.Engine;

namespace Zandova.Scripts;

// Leaving the app sends the schedule again, so the inactivity reminders count from now; returning may
// fetch a promotion when the last one was shown more than 4 hours ago.
public partial class Game
{
    public static readonly TimeSpan BANNER_INTERVAL = TimeSpan.FromHours(4);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SendNotifications();
            return;
        }
        var now = Host.Services.Clock.UtcNow;
        var stamp = SecurityPlayerPrefs.GetString(BANNER_KEY, "");
        if (stamp == "" || !Utilities.TryParseDateTime(stamp, out var shown))
        {
            // The first resume (or one after a damaged stamp) only starts the count.
            stamp = Utilities.DateTimeToText(now);
            SecurityPlayerPrefs.SetString(BANNER_KEY, stamp);
            shown = Utilities.ParseDateTime(stamp, now);
        }
        if (shown + BANNER_INTERVAL < now) StartSequence(WWWBannerInfo());
    }
}

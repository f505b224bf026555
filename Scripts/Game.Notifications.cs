using System.Globalization;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

// The reminder and holiday schedule, sent again at start-up and every time the app goes to the background.
public partial class Game
{
    public const string CHANNEL_ID = "default_channel";
    public const string SMALL_ICON = "icon_0";
    public const string LARGE_ICON = "icon_1";
    public const int NOTIFICATION_NUMBER = 7;
    public const string PLAY_MESSAGE = "Remind.Play";
    public const string COME_PLAY_MESSAGE = "Remind.ComePlay";
    public const string HOURLY_TITLE = "Remind.Hourly";
    public const string DAILY_TITLE = "Remind.Daily";

    private const string YEARLY = "xxxx";
    private const string DATE_FORMAT = "yyyy-MM-dd";

    // Titles and messages below are text keys, looked up in the player's language when sent.

    /// <summary>Greetings on the same day every year, in the order they are sent.</summary>
    internal static readonly (int Id, string Date, string Title)[] YEARLY_GREETINGS =
    [
        (1001, "xxxx-01-01", "Remind.NewYear"),
        (1002, "xxxx-02-14", "Remind.Valentine"),
        (1003, "xxxx-03-17", "Remind.StPatrick"),
        (1004, "xxxx-07-04", "Remind.July4"),
        (1005, "xxxx-10-31", "Remind.Halloween"),
        (1006, "xxxx-12-24", "Remind.Christmas"),
    ];

    /// <summary>Greetings on dates of given years; each drops out once its day has passed.</summary>
    internal static readonly (int Id, string Date, string Title)[] DATED_GREETINGS =
    [
        (2405, "2024-11-28", "Remind.Thanksgiving"),
        (2501, "2025-01-29", "Remind.LunarNewYear"),
        (2502, "2025-04-20", "Remind.Easter"),
        (2503, "2025-05-11", "Remind.MothersDay"),
        (2504, "2025-06-15", "Remind.FathersDay"),
        (2505, "2025-11-27", "Remind.Thanksgiving"),
        (2601, "2026-02-17", "Remind.LunarNewYear"),
        (2602, "2026-04-05", "Remind.Easter"),
        (2603, "2026-05-10", "Remind.MothersDay"),
        (2604, "2026-06-21", "Remind.FathersDay"),
        (2605, "2026-11-26", "Remind.Thanksgiving"),
    ];

    /// <summary>Reminders after days without play, counted from the last time the app was left.</summary>
    internal static readonly (int Id, long Delay, string Title, string Message)[] INACTIVITY_REMINDERS =
    [
        (203, 259200, "Remind.BigWin", PLAY_MESSAGE),
        (205, 432000, "Remind.FeelingLucky", COME_PLAY_MESSAGE),
        (207, 604800, "Remind.FreeCredits", COME_PLAY_MESSAGE),
        (215, 1296000, "Remind.LuckyToday", COME_PLAY_MESSAGE),
        (301, 2592000, "Remind.AllReels", PLAY_MESSAGE),
        (302, 5184000, "Remind.SpinBigWin", PLAY_MESSAGE),
        (303, 7776000, "Remind.TripleSevens", PLAY_MESSAGE),
    ];

    /// <summary>The one channel every notification is posted on; registered before anything is scheduled.</summary>
    internal void RegisterNotificationChannel() =>
        Host.Services.Notifications.RegisterChannel(new NotificationChannel(
            CHANNEL_ID, T["Remind.ChannelName"], T["Remind.ChannelDescription"], Importance: 3, Group: null, VibrationPattern: null,
            CanBypassDnd: false, CanShowBadge: false, EnableLights: false, EnableVibration: false, LockScreenVisibility: 0));

    /// <summary>Asks for the permission and waits until it is answered; scheduling goes on whatever the answer.</summary>
    public IEnumerator<Wait> RequestNotificationPermission()
    {
        var notifications = Host.Services.Notifications;
        notifications.RequestPermission();
        while (notifications.Permission == NotificationPermission.Pending) yield return Wait.NextFrame;
    }

    /// <summary>The whole schedule: greetings, inactivity reminders, and the free-credit reminders while they are not ready.</summary>
    public void SendNotifications()
    {
        for (int i = 0; i < YEARLY_GREETINGS.Length; i++)
            SendNotification(YEARLY_GREETINGS[i].Id, YEARLY_GREETINGS[i].Date, T[YEARLY_GREETINGS[i].Title], T[PLAY_MESSAGE]);
        for (int i = 0; i < DATED_GREETINGS.Length; i++)
            SendNotification(DATED_GREETINGS[i].Id, DATED_GREETINGS[i].Date, T[DATED_GREETINGS[i].Title], T[PLAY_MESSAGE]);
        for (int i = 0; i < INACTIVITY_REMINDERS.Length; i++)
        {
            var r = INACTIVITY_REMINDERS[i];
            SendNotification(r.Id, r.Delay, T[r.Title], T[r.Message]);
        }
        var now = Host.Services.Clock.UtcNow;
        if (!isHourly) SendNotification(HOURLY_REMINDER, WholeSecondsUntil(_hourlyDate, now), T[HOURLY_TITLE], T[PLAY_MESSAGE]);
        if (!isDaily) SendNotification(DAILY_REMINDER, WholeSecondsUntil(_dailyDate, now), T[DAILY_TITLE], T[PLAY_MESSAGE]);
    }

    /// <summary>Whole seconds from <paramref name="now"/> to <paramref name="when"/>, the fraction dropped towards zero.</summary>
    internal static long WholeSecondsUntil(DateTime when, DateTime now) => (when - now).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// A greeting on a date: "xxxx-MM-dd" every year (next year once this year's day is past), or a full
    /// date (nothing once it is past), at a drawn hour from 12 to 20.
    /// </summary>
    public void SendNotification(int id, string fireDate, string title, string message)
    {
        var service = Host.Services.Notifications;
        var status = service.GetStatus(id);
        if (status == NotificationStatus.Delivered) service.Cancel(id);

        var now = Host.Services.Clock.Now;
        bool yearly = fireDate.Contains(YEARLY, StringComparison.Ordinal);
        var text = yearly ? fireDate.Replace(YEARLY, now.Year.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) : fireDate;
        if (!FixedDateTime.TryParse(text, DATE_FORMAT, out var date)) return;
        var fireTime = DateTime.SpecifyKind(date, DateTimeKind.Local).AddHours(Host.Services.Random.Range(12, 21));
        if (yearly)
        {
            // By day of year only: on the greeting's own day it stays on that day even when the hour has passed.
            if (fireTime.DayOfYear < now.DayOfYear) fireTime = fireTime.AddYears(1);
        }
        else if (fireTime < now)
        {
            return;
        }
        Post(service, id, status, title, message, fireTime);
    }

    /// <summary>A reminder <paramref name="delaySecond"/> seconds from now; below one second nothing changes.</summary>
    public void SendNotification(int id, long delaySecond, string title, string message)
    {
        if (delaySecond < 1) return;
        var service = Host.Services.Notifications;
        var status = service.GetStatus(id);
        if (status == NotificationStatus.Delivered) service.Cancel(id);
        var now = Host.Services.Clock.Now;
        if (delaySecond > (DateTime.MaxValue - now).Ticks / TimeSpan.TicksPerSecond) return;
        var fireTime = now.AddSeconds(delaySecond);
        Post(service, id, status, title, message, fireTime);
    }

    private static void Post(INotifications service, int id, NotificationStatus status, string title, string message, DateTime fireTime)
    {
        var notification = new LocalNotification(title, message, fireTime, CHANNEL_ID, SMALL_ICON, LARGE_ICON,
            NOTIFICATION_NUMBER, ShouldAutoCancel: true);
        if (status == NotificationStatus.Scheduled) service.Update(id, notification);
        else service.Send(id, notification);
    }
}

/*
 * Checks which local notifications the game schedules, for what time, and what happens to them
 * when the player leaves again. StartAt sets the fake clock and launches a game, which already
 * fills the schedule; tests then read Entries for the result or Calls for the order of operations.
 * Pausing the host schedules again under the same ids, so tests about a later departure clear
 * Calls first. Fire times are local, while the clock and the bonus deadlines are set in UTC. The
 * last tests cover the permission request and the system settings screen.
 */
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Engagement;

public class NotificationTests
{
    private static readonly int[] YEARLY_IDS = [1001, 1002, 1003, 1004, 1005, 1006];
    private static readonly int[] INACTIVITY_IDS = [203, 205, 207, 215, 301, 302, 303];

    /// <summary>A game started at <paramref name="localNow"/> (local time, one hour ahead of UTC).</summary>
    private static (TestHost T, Game Game) StartAt(DateTime localNow)
    {
        var t = new TestHost();
        // Subtracting the offset turns local time into UTC, 10:30 into 09:30, but the result still
        // carries the Local kind, so it is relabelled. The caller has to dispose the returned
        // host; the tests do so through a second variable, since a deconstructed one cannot be
        // declared with using.
        t.Clock.UtcNow = DateTime.SpecifyKind(localNow - t.Clock.LocalOffset, DateTimeKind.Utc);
        return (t, t.StartGame());
    }

    private static DateTime Local(int y, int m, int d, int h = 0, int min = 0) => new(y, m, d, h, min, 0, DateTimeKind.Local);

    [Fact]
    public void The_schedule_from_a_fixed_date_holds_every_greeting_and_reminder_still_to_come()
    {
        // The day after Easter 2025. New Year, Valentine's Day and St Patrick's Day are past as
        // well, so those yearly greetings must move to 2026 while the other three stay in 2025.
        var now = Local(2025, 4, 21, 10, 30);
        var (t, _) = StartAt(now);
        using var _t = t;
        var n = t.Notifications;

        int[] dated = [2503, 2504, 2505, 2601, 2602, 2603, 2604, 2605];
        int[] expected = [.. YEARLY_IDS, .. dated, .. INACTIVITY_IDS, 101, 102];
        // Both sides are sorted, so the comparison covers the exact set of ids, 6 + 8 + 7 + 2 =
        // 23, and not the order of scheduling.
        Assert.Equal(expected.Order(), n.Entries.Keys.Order());
        // Easter 2025 was yesterday: 2502 dropped out, Easter 2026 (2602) is still coming.
        Assert.DoesNotContain(2502, n.Entries.Keys);

        // Yearly greetings: this year's day when it is still to come, else the same day next year, at 12:00 to 20:00.
        (int Id, DateTime Day)[] days =
        [
            (1001, Local(2026, 1, 1)), (1002, Local(2026, 2, 14)), (1003, Local(2026, 3, 17)),
            (1004, Local(2025, 7, 4)), (1005, Local(2025, 10, 31)), (1006, Local(2025, 12, 24)),
            (2602, Local(2026, 4, 5)), (2605, Local(2026, 11, 26)),
        ];
        foreach (var (id, day) in days)
        {
            var fire = n.Entries[id].Notification.FireTime;
            Assert.Equal(day, fire.Date);
            Assert.InRange(fire.Hour, 12, 20);
            Assert.Equal(0, fire.Minute);
        }
        // Every greeting draws its hour from 12 inclusive to 21 exclusive.
        Assert.Equal(YEARLY_IDS.Length + 11, t.Random.IntDraws.Count(d => d.Min == 12 && d.Max == 21));

        // Reminders count from now; the free-credit ones fire when the bonuses of a first launch are ready.
        Assert.Equal(now.AddSeconds(259200), n.Entries[203].Notification.FireTime);
        Assert.Equal(now.AddDays(90), n.Entries[303].Notification.FireTime);
        Assert.Equal(now.AddMinutes(5), n.Entries[101].Notification.FireTime);
        Assert.Equal(now.AddHours(1), n.Entries[102].Notification.FireTime);

        var seven = n.Entries[303].Notification;
        Assert.Equal("7\uFE0F\u20E3\uFE0F7\uFE0F\u20E3\uFE0F7\uFE0F\u20E3\uFE0FWIN Triple Sevens NOW!", seven.Title);
        Assert.Equal("Play 💎ZANDOVA🎰!", seven.Text);
        Assert.Equal("Come & Play 💎ZANDOVA🎰!", n.Entries[205].Notification.Text);
        Assert.Equal("🌟Happy Halloween🎃!", n.Entries[1005].Notification.Title);
        Assert.Equal("⏰Time to pick your Hourly Free Credits🎁!", n.Entries[101].Notification.Title);
        Assert.All(n.Entries.Values, e => Assert.Equal(
            ("default_channel", "icon_0", "icon_1", 7, true),
            (e.Notification.ChannelId, e.Notification.SmallIcon, e.Notification.LargeIcon, e.Notification.Number, e.Notification.ShouldAutoCancel)));

        var channel = Assert.Single(n.Channels);
        Assert.Equal(("default_channel", "Default Channel", "Generic notifications", 3), (channel.Id, channel.Name, channel.Description, channel.Importance));
    }

    /// <summary>
    /// Only the day is compared, because the hour is drawn at random. Unlike a dated greeting, a
    /// yearly one is kept on its own day even when its hour has passed: at 23:30 on 4 July it still
    /// gets that date, with an hour of 20:00 at the latest.
    /// </summary>
    [Theory]
    // On the greeting's own day it stays on that day, even late in the evening.
    [InlineData("2026-07-04 23:30", 1004, "2026-07-04")]
    [InlineData("2026-07-05 00:10", 1004, "2027-07-04")]
    [InlineData("2026-12-31 12:00", 1001, "2027-01-01")]
    [InlineData("2027-01-01 08:00", 1001, "2027-01-01")]
    public void A_yearly_greeting_goes_to_this_years_day_or_next_years(string now, int id, string day)
    {
        var (t, _) = StartAt(DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local));
        using var _t = t;
        Assert.Equal(day, t.Notifications.Entries[id].Notification.FireTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_dated_greeting_whose_hour_has_passed_on_its_day_is_not_scheduled_and_none_remain_after_2026()
    {
        // 21:30 on Thanksgiving: whatever hour from 12 to 20 is drawn, it has passed.
        var (t, _) = StartAt(Local(2026, 11, 26, 21, 30));
        using var _t = t;
        // The range covers the dated ids, which begin with the last two digits of their year, and
        // leaves out yearly greetings and reminders. The one for 24 December remains, since its
        // day is still to come.
        Assert.DoesNotContain(t.Notifications.Entries.Keys, id => id >= 2400 && id < 2700);
        Assert.Contains(1006, t.Notifications.Entries.Keys);
    }

    [Fact]
    public void Leaving_again_counts_the_reminders_from_the_last_departure_under_the_same_ids()
    {
        var (t, _) = StartAt(Local(2026, 3, 2, 9));
        using var _t = t;
        t.Host.SetPaused(true);
        // The resume is needed, because a second pause without it would be no change and would
        // schedule nothing.
        t.Host.SetPaused(false);
        t.Clock.Advance(TimeSpan.FromHours(20));
        t.Notifications.Calls.Clear();

        t.Host.SetPaused(true);
        t.Host.SetPaused(true); // no change, nothing delivered

        // 2 March 09:00 plus 20 hours is 3 March 05:00, and the three days count from there.
        // Counted from the first departure, the reminder would come on 5 March at 09:00.
        Assert.Equal(Local(2026, 3, 3, 5).AddDays(3), t.Notifications.Entries[203].Notification.FireTime);
        Assert.Equal(1, t.Notifications.Calls.Count(c => c == "update 203"));
        // Entries still pending are updated in place; a send here would mean that an id had been
        // treated as new.
        Assert.DoesNotContain(t.Notifications.Calls, c => c.StartsWith("send", StringComparison.Ordinal));
    }

    [Fact]
    public void A_notification_already_shown_is_removed_from_the_tray_and_sent_again()
    {
        var (t, _) = StartAt(Local(2026, 3, 2, 9));
        using var _t = t;
        // Four days take the clock past the three-day reminder, so DeliverDue marks 203 as shown.
        t.Clock.Advance(TimeSpan.FromDays(4));
        t.Notifications.DeliverDue(t.Clock.Now);
        Assert.Equal(NotificationStatus.Delivered, t.Notifications.GetStatus(203));
        t.Notifications.Calls.Clear();

        t.Host.SetPaused(true);

        var calls = t.Notifications.Calls;
        // The second half is needed because IndexOf gives -1 for a missing call, and -1 would pass
        // as coming before the send.
        Assert.True(calls.IndexOf("cancel 203") < calls.IndexOf("send 203") && calls.IndexOf("cancel 203") >= 0);
        Assert.Equal(NotificationStatus.Scheduled, t.Notifications.GetStatus(203));
        Assert.Equal(t.Clock.Now.AddDays(3), t.Notifications.Entries[203].Notification.FireTime);
    }

    /// <summary>
    /// The delay is the time left until the deadline, cut to whole seconds: 3600.9 becomes 3600.
    /// Zero, a negative rest or a bonus that can already be collected sends nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 3600.9, 3600L)] // the fraction is dropped
    [InlineData(false, 0.0, null)]      // ready right now: nothing
    [InlineData(false, -50.0, null)]
    [InlineData(true, 3600.0, null)]    // collectable: no reminder
    public void The_hourly_reminder_is_sent_only_while_the_bonus_is_not_ready(bool isHourly, double secondsLeft, long? delay)
    {
        var (t, game) = StartAt(Local(2026, 3, 2, 9));
        using var _t = t;
        // The launch has already scheduled this reminder. Keeping the object lets Assert.Same tell
        // an untouched entry from one replaced by an equal copy.
        var earlier = t.Notifications.Entries[101].Notification;
        game.isHourly = isHourly;
        game._hourlyDate = t.Clock.UtcNow.AddSeconds(secondsLeft);

        game.SendNotifications();

        var now101 = t.Notifications.Entries[101].Notification;
        if (delay is long d) Assert.Equal(t.Clock.Now.AddSeconds(d), now101.FireTime);
        else Assert.Same(earlier, now101); // the earlier pending reminder stays as it was
    }

    [Fact]
    public void A_delay_below_one_second_changes_nothing()
    {
        var (t, game) = StartAt(Local(2026, 3, 2, 9));
        using var _t = t;
        // The launch has filled the list with its own calls. Of the two ids tried next, 102 is
        // already pending and 777 is unknown, so neither an update nor a first send may happen.
        t.Notifications.Calls.Clear();
        game.SendNotification(102, 0, Texts.English[Game.DAILY_TITLE], Texts.English[Game.PLAY_MESSAGE]);
        game.SendNotification(777, -1, "x", "y");
        Assert.Empty(t.Notifications.Calls);
    }

    [Fact]
    public void Scheduling_does_not_wait_for_the_permission_answer_and_the_request_waits_for_it()
    {
        var t = new TestHost();
        using var _t = t;
        // Set before the launch, as that is when permission is asked for.
        t.Notifications.Answer = NotificationPermission.Pending;
        var game = t.StartGame();
        Assert.NotEmpty(t.Notifications.Entries);
        // Other sequences may be running too, so only the change in the count matters: steady
        // while the answer is pending, one fewer once it is given.
        int running = t.Host.Sequences.Count;
        Assert.True(running >= 1);
        t.Frames(10);
        Assert.Equal(running, t.Host.Sequences.Count);

        // A refusal ends the wait just as well, and the count of requests below shows that the
        // game does not ask again.
        t.Notifications.Permission = NotificationPermission.Denied;
        t.Frames(2);
        Assert.Equal(running - 1, t.Host.Sequences.Count);
        Assert.Equal(1, t.Notifications.PermissionRequests);
        GC.KeepAlive(game);
    }

    [Fact]
    public void Notification_settings_go_through_the_intents_and_a_failing_host_is_only_logged()
    {
        using var t = new TestHost();
        t.StartGame();
        Utilities.OpenNotificationSettings();
        var started = Assert.Single(t.Intents.Started);
        Assert.Equal("android.settings.APP_NOTIFICATION_SETTINGS", started.Action);
        Assert.Equal(0x10000000, started.Flags);
        Assert.Equal("com.quillfen.zandova", started.Extras["android.provider.extra.APP_PACKAGE"]);

        // The call is not wrapped in an assertion: if the exception escaped from
        // OpenNotificationSettings, the test would fail right there.
        t.Intents.Failure = new InvalidOperationException("no settings screen");
        Utilities.OpenNotificationSettings();
        Assert.Contains(t.Log.Lines, l => l.Contains("no settings screen"));
    }
}

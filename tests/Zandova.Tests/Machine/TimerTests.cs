/*
 * Tests the countdown timer against a fake clock that the tests move by hand. Rig puts a timer and
 * its label on one element and counts expiries. A test sets a target, moves the clock and then
 * steps the host, because a running countdown is updated by a frame. Setting a target also acts at
 * once, so the first label can be checked without a step. Status reads 0 before a target is set, 1
 * while counting and -1 once a frame has ended the countdown.
 */
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

public class TimerTests
{
    /// <summary>
    /// A custom TimeSpan format needs its literal colons escaped. The hh part is the hours within a
    /// day, so it runs from 00 to 23.
    /// </summary>
    private const string PATTERN = "hh\\:mm\\:ss";

    private sealed class Rig
    {
        public readonly Zandova.Scripts.Timer Timer;
        public readonly Text Text;
        public int Expired;

        public Rig(TestHost t)
        {
            var e = new Element(t.Host, "Hourly");
            Text = e.AddComponent<Text>();
            Timer = e.AddComponent<Zandova.Scripts.Timer>();
        }

        public void Set(DateTime target) => Timer.SetTimer(target, Text, () => Expired++, "", PATTERN);
    }

    [Fact]
    public void Refreshes_when_the_clock_enters_a_new_second_and_expires_once()
    {
        using var t = new TestHost();
        var rig = new Rig(t);
        var start = t.Clock.UtcNow;
        // The extra half second keeps the time left from changing its second at the same moment as
        // the clock.
        rig.Set(start + new TimeSpan(0, 1, 1, 1, 500));
        Assert.Equal("01:01:01", rig.Text.Content);
        Assert.Equal(1, rig.Timer.Status);

        // 1:01:00.6 is left, which would print as 01:01:00, yet the label stays untouched: the
        // refresh follows the clock's second, not the time left.
        t.Clock.Advance(TimeSpan.FromSeconds(0.9));
        rig.Text.Content = "untouched";
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal("untouched", rig.Text.Content);

        t.Clock.Advance(TimeSpan.FromSeconds(0.1));
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal("01:01:00", rig.Text.Content);

        // With 0.1 seconds left the label already shows zero, but the timer has not expired.
        t.Clock.UtcNow = start + new TimeSpan(0, 1, 1, 1, 400);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal("00:00:00", rig.Text.Content);
        Assert.Equal(0, rig.Expired);

        t.Clock.Advance(TimeSpan.FromSeconds(0.6));
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal("", rig.Text.Content);
        Assert.Equal(1, rig.Expired);
        Assert.Equal(-1, rig.Timer.Status);

        t.Clock.Advance(TimeSpan.FromSeconds(5));
        t.Host.Run(3);
        Assert.Equal(1, rig.Expired);
    }

    [Fact]
    public void A_past_target_expires_at_once_and_Reset_counts_again()
    {
        using var t = new TestHost();
        var rig = new Rig(t);
        rig.Text.Content = "READY";
        // A target equal to the present counts as passed, so the callback runs inside SetTimer,
        // before any frame, and the label keeps its text.
        rig.Set(t.Clock.UtcNow);
        Assert.Equal(1, rig.Expired);
        Assert.Equal("READY", rig.Text.Content);

        t.Clock.Advance(TimeSpan.FromSeconds(3));
        t.Host.Run(3);
        Assert.Equal(1, rig.Expired);
        Assert.Equal("READY", rig.Text.Content);

        // Reset takes just a new target and reuses the label and format from SetTimer.
        rig.Timer.Reset(t.Clock.UtcNow.AddMinutes(5));
        Assert.Equal("00:05:00", rig.Text.Content);
        Assert.Equal(1, rig.Timer.Status);
    }

    [Fact]
    public void Reset_before_any_SetTimer_does_nothing()
    {
        using var t = new TestHost();
        var rig = new Rig(t);
        rig.Timer.Reset(t.Clock.UtcNow.AddHours(1));
        Assert.Equal(0, rig.Timer.Status);
        Assert.Equal("", rig.Text.Content);
    }

    [Theory]
    [InlineData(25 * 3600.0, "01:00:00")]
    [InlineData(3600 + 5 * 60 + 9.99, "01:05:09")]
    [InlineData(0.5, "00:00:00")]
    public void Whole_days_and_fractions_are_dropped(double seconds, string shown)
    {
        // 25 hours is one day and one hour, so it shows 01:00:00; 3909.99 seconds shows 01:05:09,
        // cut and not rounded.
        using var t = new TestHost();
        var rig = new Rig(t);
        rig.Set(t.Clock.UtcNow.AddSeconds(seconds));
        Assert.Equal(shown, rig.Text.Content);
    }

    [Fact]
    public void A_destroyed_label_is_no_longer_written_but_the_timer_still_expires()
    {
        using var t = new TestHost();
        var timerElement = new Element(t.Host, "button");
        var timer = timerElement.AddComponent<Zandova.Scripts.Timer>();
        var label = new Element(t.Host, "label");
        var text = label.AddComponent<Text>();
        int expired = 0;
        timer.SetTimer(t.Clock.UtcNow.AddSeconds(2), text, () => expired++, "", PATTERN);
        // The timer sits on another element and keeps running; the text stays at the 00:00:02 that
        // SetTimer wrote.
        label.Destroy();
        t.Host.Step(HeadlessHost.DefaultFrame);
        t.Clock.Advance(TimeSpan.FromSeconds(3));
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal(1, expired);
        Assert.Equal("00:00:02", text.Content);
    }
}

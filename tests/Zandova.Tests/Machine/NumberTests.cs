/*
 * Checks how a Number writes a value into the Text beside it, at once with SetNumber or counting
 * up with SetNumberWithAnimation. Rig puts both components on one element and records what the two
 * hooks report. A count-up moves on every sixth frame, so the tests turn steps into frames to know
 * when a value must change.
 */
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

public class NumberTests
{
    /// <summary>
    /// Done counts completions and Steps counts displayed changes. DoneFrame stays at -1 until the
    /// completion hook has run, so a count that never ends cannot pass for one that ended in frame
    /// 0.
    /// </summary>
    private sealed class Rig
    {
        public readonly Number Number;
        public readonly Text Text;
        public readonly List<long> Shown = new();
        public int Steps;
        public int Done;
        public int DoneFrame = -1;

        public Rig(TestHost t)
        {
            var e = new Element(t.Host, "Credit");
            Text = e.AddComponent<Text>();
            Number = e.AddComponent<Number>();
        }

        /// <summary>
        /// The completion hook is passed first and the step hook second. The step hook reads
        /// Current, so it records the value already reached by that step.
        /// </summary>
        public void CountTo(TestHost t, long target) => Number.SetNumberWithAnimation(target,
            () => { Done++; DoneFrame = t.Host.Time.Frame; },
            () => { Steps++; Shown.Add(Number.Current); });
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(500, "500")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-4321, "-4,321")]
    [InlineData(5_000_000_000, "5,000,000,000")]
    public void Shows_the_thousands_form(long value, string shown)
    {
        using var t = new TestHost();
        var rig = new Rig(t);
        rig.Number.SetNumber(value);
        Assert.Equal(shown, rig.Text.Content);
    }

    /// <summary>
    /// Up to 50 the count moves by one unit a step. Larger distances use larger steps, so the
    /// number of steps does not simply grow with the distance: 100 takes 66 but 101 only 57.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(50, 50)]
    [InlineData(51, 49)]
    [InlineData(100, 66)]
    [InlineData(101, 57)]
    [InlineData(300, 68)]
    [InlineData(1000, 86)]
    [InlineData(1001, 83)]
    [InlineData(2000, 88)]
    [InlineData(5000, 98)]
    [InlineData(10000, 106)]
    public void A_count_up_takes_one_step_every_sixth_frame(long distance, int steps)
    {
        using var t = new TestHost();
        var rig = new Rig(t);
        rig.Number.SetNumber(0);
        rig.CountTo(t, distance);
        // The 30 extra frames would expose a late step or a second completion. For a distance of
        // 51 the end is due in frame 6 * 49 = 294.
        t.Host.Run(6 * steps + 30);
        Assert.Equal(steps, rig.Steps);
        Assert.Equal(1, rig.Done);
        Assert.Equal(6 * steps, rig.DoneFrame);
        Assert.Equal(distance, rig.Number.Current);
        Assert.Equal(Number.Format(distance), rig.Text.Content);
        // Never past the target on the way.
        Assert.All(rig.Shown, v => Assert.InRange(v, 1, distance));
    }

    [Fact]
    public void Counting_to_five_shows_each_value_and_fires_the_hook_on_the_last()
    {
        using var t = new TestHost();
        var rig = new Rig(t);
        rig.Number.SetNumber(0);
        rig.CountTo(t, 5);
        Assert.Equal("0", rig.Text.Content);
        for (int v = 1; v <= 5; v++)
        {
            // Five frames keep the old value and the sixth shows the next one.
            t.Host.Run(5);
            Assert.Equal((v - 1).ToString(), rig.Text.Content);
            t.Host.Step(HeadlessHost.DefaultFrame);
            Assert.Equal(v.ToString(), rig.Text.Content);
            Assert.Equal(v == 5 ? 1 : 0, rig.Done);
        }
        Assert.Equal([1, 2, 3, 4, 5], rig.Shown);
    }

    [Theory]
    [InlineData(700, 700)]
    [InlineData(700, 300)]
    public void A_target_not_above_the_shown_value_jumps_and_completes_at_once(long shown, long target)
    {
        using var t = new TestHost();
        var rig = new Rig(t);
        rig.Number.SetNumber(shown);
        rig.CountTo(t, target);
        Assert.Equal(1, rig.Done);
        Assert.Equal(0, rig.Steps);
        Assert.Equal(Number.Format(target), rig.Text.Content);
        // No hooks stay behind: a later count-up without hooks calls none of them.
        rig.Number.SetNumberWithAnimation(target + 2, null, null);
        // Two units take two steps, or 12 frames, so 20 frames cover the whole second count.
        t.Host.Run(20);
        Assert.Equal(1, rig.Done);
        Assert.Equal(0, rig.Steps);
    }

    [Fact]
    public void SetNumber_ends_a_count_up_without_its_completion()
    {
        using var t = new TestHost();
        var rig = new Rig(t);
        rig.Number.SetNumber(0);
        rig.CountTo(t, 100);
        // Thirty frames hold exactly five steps, and the count must stay at five after SetNumber
        // interrupts it.
        t.Host.Run(30);
        rig.Number.SetNumber(40);
        t.Host.Run(120);
        Assert.Equal("40", rig.Text.Content);
        Assert.Equal(0, rig.Done);
        Assert.Equal(5, rig.Steps);
    }
}

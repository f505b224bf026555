/*
 * Drives a Reel through its whole cycle on a headless host: a delayed start, a short rise, the run
 * at full speed, a stop order and the landing on the ordered strip index. Rig builds a reel from a
 * fixed strip and records the two callbacks, one when a stop order takes hold and one when the
 * reel has stopped. Items runs from the lowest cell to the highest, with Items[2] on the middle
 * row at rest, and most checks build on that order. Frame steps move the reel, and the tests
 * compare positions, indices and callbacks after them.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

public class ReelTests
{
    // Reel 1's strip.
    private static readonly int[] STRIP = [1, 0, 4, 0, 5, 0, 3, 0, 2, 0, 5, 0, 2, 0, 3, 0, 4, 0, 5, 0, 3, 0, 2, 0, 4, 0];

    private sealed class Rig
    {
        public readonly Reel Reel;
        /// <summary>
        /// ItemAtOrder is the strip index on the middle row at the moment the order took hold, kept
        /// because the reel has moved on by the time a test looks.
        /// </summary>
        public readonly List<(int Gap, int Index, int ItemAtOrder)> Broken = new();
        public readonly List<int> Stopped = new();

        public Rig(TestHost t, int shift, int number = 0)
        {
            var e = new Element(t.Host, "Reel_" + number) { Size = new Vector2(200, 200) };
            Reel = e.AddComponent<Reel>();
            Reel.InitReel(number, STRIP, shift);
            // The lambda reads Items[2] when it is called and not here, so it sees the moving
            // column.
            Reel.SetCallback((gap, index) => Broken.Add((gap, index, Reel.Items[2].GetIndex())), Stopped.Add);
        }
    }

    /// <summary>
    /// Cells are 85 units apart with Items[2] at height 0. Adding 26 before the remainder keeps it
    /// from going negative: with index 0 shown, the lowest cell is (0 - 2 + 0 + 26) % 26 = 24.
    /// </summary>
    private static void AssertAtRest(Reel reel, int shown)
    {
        for (int c = 0; c < reel.Items.Count; c++)
        {
            Assert.Equal(new Vector2(0, (c - 2) * 85f), reel.Items[c].Element.LocalPosition);
            Assert.Equal((shown - 2 + c + 26) % 26, reel.Items[c].GetIndex());
        }
    }

    [Fact]
    public void A_new_reel_shows_its_stop_on_the_middle_row()
    {
        using var t = new TestHost();
        var rig = new Rig(t, shift: 0);
        var items = rig.Reel.Items;
        Assert.Equal(26, items.Count);
        AssertAtRest(rig.Reel, 0);
        // Names are made of the reel's number and the strip index, so the two cells below index 0
        // wrap round to 24 and 25.
        Assert.Equal(["Reel_0_24", "Reel_0_25", "Reel_0_0", "Reel_0_1"], items.Take(4).Select(i => i.Element.Name));
        // Bottom, middle and top rows: blank, diamond, blank.
        Assert.Equal([0, 1, 0], new[] { items[1]._type, items[2]._type, items[3]._type });
        Assert.Equal("Images/item_1", items[2].Element.GetComponent<Image>()!.Sprite?.Path);
    }

    /// <summary>
    /// The rows mix short and long delays with stops just behind, just ahead of and equal to the
    /// starting index, including the wrap from 25 to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 0.30f)]
    [InlineData(0, 0, 0.45f)]
    [InlineData(7, 6, 0.57f)]
    [InlineData(25, 1, 1.2f)]
    [InlineData(12, 13, 2.0f)]
    public void A_stop_lands_exactly_on_the_ordered_index_and_reports_once(int shift, int stop, float delay)
    {
        using var t = new TestHost();
        var rig = new Rig(t, shift);
        rig.Reel.SpinReel(0);
        rig.Reel.StopReel(delay, stop);

        int frames = 0;
        while (rig.Stopped.Count == 0)
        {
            t.Host.Step(HeadlessHost.DefaultFrame);
            // The limit of 600 frames, ten seconds, is far beyond the longest delay of 2 s, so it
            // only ends a test whose reel does not stop.
            Assert.True(++frames < 600, "the reel never stopped");
            // Frame by frame the column stays one rigid strip: 85 apart, strip indices rising upward.
            var items = rig.Reel.Items;
            for (int c = 1; c < items.Count; c++)
            {
                Assert.Equal(85f, items[c].Element.LocalPosition.Y - items[c - 1].Element.LocalPosition.Y, 0.01f);
                Assert.Equal((items[c - 1].GetIndex() + 1) % 26, items[c].GetIndex());
            }
        }

        AssertAtRest(rig.Reel, stop);
        Assert.False(rig.Reel.isSpinning);
        // A value of -1 means no stop is pending; a leftover index here would be taken up by the
        // next spin.
        Assert.Equal(-1, rig.Reel.stop_at);
        var broken = Assert.Single(rig.Broken);
        Assert.Equal(0, broken.Index);
        // The gap is the number of cells still to pass, counted round the strip: from 25 to 1 it
        // is (1 - 25 + 26) % 26 = 2.
        Assert.Equal((stop - broken.ItemAtOrder + 26) % 26, broken.Gap);
        Assert.Equal([0], rig.Stopped);

        // Another second of frames shows that neither callback repeats and that the column stays
        // where it landed.
        t.Host.Run(60);
        Assert.Single(rig.Broken);
        Assert.Single(rig.Stopped);
        AssertAtRest(rig.Reel, stop);
    }

    [Fact]
    public void The_column_rises_first_then_runs_down_at_one_cell_per_item_time()
    {
        using var t = new TestHost();
        var rig = new Rig(t, shift: 0);
        var middle = rig.Reel.Items[2].Element;
        rig.Reel.SpinReel(0);
        t.Host.Step(HeadlessHost.DefaultFrame); // the spin starts in the press frame's sequence pass
        Assert.True(rig.Reel.isSpinning);
        // A negative speed moves the column up and a positive one moves it down.
        Assert.Equal(-600f, rig.Reel.speed);

        float highest = 0;
        int frames = 0;
        while (rig.Reel.speed < 0)
        {
            t.Host.Step(HeadlessHost.DefaultFrame);
            highest = MathF.Max(highest, middle.LocalPosition.Y);
            frames++;
        }
        // From -600 the speed passes 0 after about 0.106 s (7 frames), about 32 units up.
        Assert.Equal(7, frames);
        // The speed changes evenly from -600 to 0, so the rise is about half of 600 * 0.106, or 32
        // units. The range leaves room for the movement being summed in steps.
        Assert.InRange(highest, 30f, 34f);

        t.Host.RunSeconds(0.5);
        Assert.Equal(Reel.FULL_SPEED, rig.Reel.speed);
        Assert.Empty(rig.Stopped);
    }

    [Fact]
    public void A_stop_at_the_cell_about_to_arrive_stops_at_the_next_step()
    {
        using var t = new TestHost();
        var rig = new Rig(t, shift: 3);
        rig.Reel.SpinReel(0);
        t.Host.RunSeconds(1.0);
        // While the reel runs, Items[2] is the cell about to reach the middle row, so ordering its
        // index leaves a gap of 0.
        int arriving = rig.Reel.Items[2].GetIndex();
        rig.Reel.StopReel(0, arriving);
        t.Host.Step(0); // a frame without fixed steps: only the order's sequence runs
        Assert.Equal(0, rig.Broken.Single().Gap);
        Assert.True(rig.Reel.isSpinning);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal([0], rig.Stopped);
        AssertAtRest(rig.Reel, arriving);
    }

    [Fact]
    public void A_stop_ordered_before_the_delayed_start_still_holds()
    {
        using var t = new TestHost();
        var rig = new Rig(t, shift: 0);
        // The order takes hold at 0.1 s and the spin starts at 0.4 s, so starting must not clear
        // stop_at.
        rig.Reel.SpinReel(0.4f);
        rig.Reel.StopReel(0.1f, 10);
        t.Host.RunSeconds(0.3);
        Assert.False(rig.Reel.isSpinning);
        Assert.Equal(10, rig.Reel.stop_at);
        t.Host.RunUntil(() => rig.Stopped.Count > 0, 300, "stop");
        AssertAtRest(rig.Reel, 10);
    }

    [Fact]
    public void The_pulse_runs_only_at_rest_but_always_stops()
    {
        using var t = new TestHost();
        var rig = new Rig(t, shift: 0);
        rig.Reel.RunEffect(1);
        // The argument is a row counted from the middle one: row 1 is Items[3] and row 0 is
        // Items[2].
        Assert.True(rig.Reel.Items[3].isRunningEffect);
        rig.Reel.StopEffect(1);
        Assert.False(rig.Reel.Items[3].isRunningEffect);

        rig.Reel.RunEffect(0);
        rig.Reel.SpinReel(0);
        t.Host.Step(HeadlessHost.DefaultFrame);
        // Starting the spin ended the middle cell's pulse; a new one is refused while spinning.
        Assert.False(rig.Reel.Items[2].isRunningEffect);
        rig.Reel.RunEffect(0);
        Assert.False(rig.Reel.Items[2].isRunningEffect);
    }

    [Fact]
    public void At_full_speed_the_drawn_column_moves_the_same_distance_every_frame()
    {
        using var t = new TestHost();
        var rig = new Rig(t, shift: 0);
        rig.Reel.SpinReel(0);
        // One second is enough to get past the rise and reach full speed, so the moves measured
        // below should be equal.
        t.Host.RunSeconds(1.0);
        var cell = rig.Reel.Items[10].Element;
        // The cell's position changes in fixed steps of about 14.17 units, three or four of them
        // to a frame. DrawOffset evens this out, so the sum of both is what has to move steadily,
        // by 2833.33 / 60 = 47.2 units a frame.
        float Drawn() => cell.LocalPosition.Y + rig.Reel.Element.DrawOffset.Y;
        var moves = new List<float>();
        float last = Drawn();
        for (int f = 0; f < 12; f++)
        {
            t.Host.Step(1f / 60f);
            float now = Drawn();
            if (now < last) moves.Add(now - last); // skip the frame the cell goes back to the top
            last = now;
        }
        // Without the draw offset these alternate between 42.5 and 56.7 units.
        Assert.All(moves, m => Assert.Equal(-2833.3335f / 60f, m, 0.5f));
    }
}

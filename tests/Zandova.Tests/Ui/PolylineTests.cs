/*
 * Renders a masked panel holding two polylines and an image, then checks the draw list, the line's
 * stored points and hit testing at the centre. A second frame shows that disabling the line
 * removes its command.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Ui;

public class PolylineTests
{
    [Fact]
    public void A_line_is_drawn_in_tree_order_inside_its_mask_only_with_two_points_or_more_and_takes_no_taps()
    {
        using var t = new TestHost();
        var panel = Game.CreateImage("Panel", "", new Vector2(200, 100), ImageType.Simple);
        panel.SetParent(t.Host.Scene);
        panel.AddComponent<Mask>();
        var chart = new Element(t.Host, "Chart") { Size = new Vector2(200, 100) };
        chart.SetParent(panel);
        var line = chart.AddComponent<Polyline>();
        var dot = new Element(t.Host, "Dot");
        dot.SetParent(panel);
        // A single point makes no line, so Dot must be missing from the list below.
        dot.AddComponent<Polyline>().SetPoints([Vector2.Zero]);
        var after = Game.CreateImage("After", "", new Vector2(10, 10), ImageType.Simple);
        after.SetParent(panel);
        // Spans 75 to 85 across, which keeps it clear of the origin used by the hit test.
        after.LocalPosition = new Vector2(80, 0);

        Vector2[] points = [new(-100, -50), new(0, 40), new(100, 10)];
        line.SetPoints(points);
        // The caller's buffer may change afterwards: the line keeps its own copy.
        points[1] = new(0, -50);
        t.Frames(1);

        var list = t.Host.DrawList.Items.ToArray();
        Assert.Equal(["Panel:Image", "Panel:PushClip", "Chart:Polyline", "After:Image", "Panel:PopClip"],
            list.Select(c => $"{c.Element.Name}:{c.Kind}"));
        var drawn = list[2];
        Assert.Equal(new RectF(-100, -50, 100, 50), drawn.Clip);
        Assert.Same(line, drawn.Polyline);
        Assert.Equal(new Vector2(0, 40), line.Points[1]);
        // Chart covers the origin too and comes later in the tree, yet the hit goes through to the
        // panel behind it.
        Assert.Equal(panel, t.Host.HitTest(Vector2.Zero));

        line.Enabled = false;
        // The draw list reflects the change once another frame has run.
        t.Frames(1);
        Assert.DoesNotContain(t.Host.DrawList.Items.ToArray(), c => c.Kind == DrawKind.Polyline);
    }
}

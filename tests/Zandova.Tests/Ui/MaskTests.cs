/*
 * Builds small element trees in a test host, renders one frame and reads the draw list back to
 * check how masks clip. Place hangs each element under its parent; the tests then compare the
 * order of the commands and the clip rectangle each one carries. Positions give an element's
 * centre, and RectF takes left, bottom, right, top.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Ui;

public class MaskTests
{
    private static Element Place(Element e, Element parent, Vector2 at)
    {
        e.SetParent(parent);
        e.LocalPosition = at;
        return e;
    }

    [Fact]
    public void Nested_masks_clip_their_children_to_the_intersection_and_restore_on_the_way_out()
    {
        using var t = new TestHost();
        var outer = Place(Game.CreateImage("Outer", "", new Vector2(200, 200), ImageType.Simple), t.Host.Scene, new Vector2(0, 0));
        outer.AddComponent<Mask>();
        var inner = Place(Game.CreateImage("Inner", "", new Vector2(100, 100), ImageType.Simple), outer, new Vector2(80, 0));
        inner.AddComponent<Mask>();
        var deep = Place(Game.CreateImage("Deep", "", new Vector2(50, 50), ImageType.Simple), inner, new Vector2(0, 0));
        // Added to Outer after Inner, so it is drawn once Inner's clip has been popped and shows
        // whether Outer's clip is back in force.
        var after = Place(Game.CreateImage("After", "", new Vector2(50, 50), ImageType.Simple), outer, new Vector2(0, 0));
        var outside = Place(Game.CreateImage("Outside", "", new Vector2(50, 50), ImageType.Simple), t.Host.Scene, new Vector2(0, 0));
        t.Frames(1);

        var list = t.Host.DrawList.Items.ToArray();
        // The checks below index into this order, so it is asserted first. A mask draws its own
        // image before pushing its clip, and pops only after its last child.
        Assert.Equal(
            ["Outer:Image", "Outer:PushClip", "Inner:Image", "Inner:PushClip", "Deep:Image", "Inner:PopClip", "After:Image", "Outer:PopClip", "Outside:Image"],
            list.Select(c => $"{c.Element.Name}:{c.Kind}"));
        var outerClip = new RectF(-100, -100, 100, 100);
        var innerClip = new RectF(30, -50, 100, 50); // (30..130) cut at the outer edge, 100
        // Outer's own image is not cut by its own mask; the PushClip entry already carries the new
        // clip.
        Assert.Equal(RectF.Infinite, list[0].Clip);
        Assert.Equal(outerClip, list[1].Clip);
        Assert.Equal(innerClip, list[3].Clip);
        Assert.Equal(innerClip, list[4].Clip);
        Assert.Equal(outerClip, list[6].Clip);
        Assert.Equal(RectF.Infinite, list[8].Clip);
    }

    [Fact]
    public void A_masked_element_follows_its_parents_scale_and_rotation()
    {
        using var t = new TestHost();
        var root = Place(new Element(t.Host, "Root"), t.Host.Scene, new Vector2(10, 20));
        root.LocalScale = new Vector2(2, 2);
        root.Rotation = 90;
        var panel = Place(Game.CreateImage("Panel", "", new Vector2(100, 50), ImageType.Simple), root, new Vector2(0, 0));
        panel.AddComponent<Mask>();
        // Cell has no mask and so adds no clip; Single below requires exactly one PushClip.
        Place(Game.CreateImage("Cell", "", new Vector2(10, 10), ImageType.Simple), panel, Vector2.Zero);
        t.Frames(1);
        // Turned a quarter and doubled: 100 x 50 becomes 100 wide, 200 high, around (10, 20).
        var push = t.Host.DrawList.Items.ToArray().Single(c => c.Kind == DrawKind.PushClip);
        // Half extents are 50 and 100 after the turn: 10 - 50 = -40 and 10 + 50 = 60 across, 20 -
        // 100 = -80 and 20 + 100 = 120 up.
        Assert.Equal(-40, push.Clip.Left, 3);
        Assert.Equal(60, push.Clip.Right, 3);
        Assert.Equal(-80, push.Clip.Bottom, 3);
        Assert.Equal(120, push.Clip.Top, 3);
    }
}

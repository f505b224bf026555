/*
 * Flattens the element tree into the draw list as the last stage of a frame's work, after destroys
 * are flushed. The walk is depth-first: an element's own graphics precede its children and
 * siblings keep their order, so later commands lie on top, the reverse of the order in which hit
 * testing searches. World matrix and clip travel down as arguments, so one branch cannot disturb
 * its siblings.
 */
using System.Numerics;

namespace Zandova.Engine;

// Drawing: the scene walked once a frame into the draw list the backend renders.
public abstract partial class Host
{
    private void BuildDrawList()
    {
        DrawList.Clear();
        DrawWalk(Scene, Matrix3x2.Identity, RectF.Infinite);
    }

    private void DrawWalk(Element e, Matrix3x2 parentWorld, RectF clip)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var local = e.LocalMatrix;
        // Moves only the drawing, children included; hit testing uses the local matrix without
        // this offset.
        local.Translation += e.DrawOffset;
        var world = e.Parent is null ? Matrix3x2.Identity : local * parentWorld;
        Mask? mask = null;
        Outline? outline = null;
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { Enabled: true } image:
                    ref var ic = ref DrawList.Add();
                    ic.Kind = DrawKind.Image;
                    ic.Element = e; ic.World = world; ic.Size = e.Size; ic.Color = image.DrawColor; ic.Image = image; ic.Clip = clip;
                    break;
                case Text { Enabled: true } text:
                    ref var tc = ref DrawList.Add();
                    tc.Kind = DrawKind.Text;
                    tc.Element = e; tc.World = world; tc.Size = e.Size; tc.Color = text.DrawColor; tc.Text = text; tc.Clip = clip;
                    break;
                case Polyline { Enabled: true, Count: > 1 } line:
                    ref var lc = ref DrawList.Add();
                    lc.Kind = DrawKind.Polyline;
                    lc.Element = e; lc.World = world; lc.Size = e.Size; lc.Color = line.DrawColor; lc.Polyline = line; lc.Clip = clip;
                    break;
                case Mask { Enabled: true } m: mask = m; break;
                case Outline { Enabled: true } o: outline = o; break;
            }
        }
        // Done after the loop because the outline may sit before or after the text among the
        // components. Children have not been added yet, so this element's commands form the tail
        // of the list.
        if (outline is not null)
            for (int i = DrawList.Count - 1; i >= 0 && DrawList[i].Element == e; i--)
                if (DrawList[i].Kind == DrawKind.Text) DrawList[i].Outline = outline;

        var children = e.ChildList;
        // Leaves before the push, so a childless mask adds neither half of the pair.
        if (children.Count == 0) return;
        if (mask is not null)
        {
            // Nested masks can only narrow the clip. The mask's own graphics, added above, keep
            // the outer one.
            clip = clip.Intersect(Bounds(e, world));
            ref var push = ref DrawList.Add();
            push.Kind = DrawKind.PushClip; push.Element = e; push.Clip = clip;
        }
        for (int i = 0; i < children.Count; i++) DrawWalk(children[i], world, clip);
        if (mask is not null)
        {
            ref var pop = ref DrawList.Add();
            pop.Kind = DrawKind.PopClip; pop.Element = e; pop.Clip = clip;
        }
    }

    /// <summary>Axis-aligned bounds of an element's rectangle in design space.</summary>
    public static RectF Bounds(Element e, Matrix3x2 world)
    {
        // The rectangle is centred on the origin. All four corners count once it is rotated: 100 x
        // 40 turned a quarter spans -20..20 by -50..50.
        var h = e.Size * 0.5f;
        var a = Vector2.Transform(new Vector2(-h.X, -h.Y), world);
        var b = Vector2.Transform(new Vector2(h.X, h.Y), world);
        var c = Vector2.Transform(new Vector2(-h.X, h.Y), world);
        var d = Vector2.Transform(new Vector2(h.X, -h.Y), world);
        return new RectF(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}

namespace Zandova.Engine;

/// <summary>
/// Hides its element's graphics while something opened above covers its centre (<see cref="Host.IsCovered"/>),
/// and shows them again when it is uncovered: a popup's close button, so it never seems to belong to the
/// popup opened over it. Checked once a frame, in the per-frame updates.
/// </summary>
public sealed class HideWhenCovered : Component
{
    protected internal override void Update(in FrameTime time)
    {
        bool show = !Host.IsCovered(Element);
        var comps = Element.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled != show) g.Enabled = show;
    }
}

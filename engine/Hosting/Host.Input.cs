using System.Numerics;

namespace Zandova.Engine;

// Input: queued pointer and key events, routed at the start of the frame to the element under the pointer.
public abstract partial class Host
{
    private readonly List<PointerInput> _pointerQueue = new();
    private readonly List<Key> _keyQueue = new();
    private readonly List<Key> _keysThisFrame = new();
    private readonly List<PadButtons> _padQueue = new();
    private readonly List<PadButtons> _padsThisFrame = new();
    private readonly PointerEventData _eventData = new();
    private Element? _pressed;

    private readonly record struct PointerInput(bool Down, Vector2 Position);

    /// <summary>Keys pressed this frame, in order; valid during the frame's updates.</summary>
    public IReadOnlyList<Key> KeysPressed => _keysThisFrame;

    /// <summary>Pad buttons pressed this frame (one flag each), in order; valid during the frame's updates.</summary>
    public IReadOnlyList<PadButtons> PadsPressed => _padsThisFrame;

    /// <summary>The frame of the last pointer press (0 before any): the player is using the pointer.</summary>
    public long PointerDownFrame { get; private set; }

    public void PointerDown(Vector2 designPosition) => _pointerQueue.Add(new PointerInput(true, designPosition));
    public void PointerUp(Vector2 designPosition) => _pointerQueue.Add(new PointerInput(false, designPosition));
    public void PressKey(Key key) => _keyQueue.Add(key);
    public void PressPad(PadButtons button) => _padQueue.Add(button);

    private void RouteInput()
    {
        for (int i = 0; i < _keyQueue.Count; i++) _keysThisFrame.Add(_keyQueue[i]);
        _keyQueue.Clear();
        for (int i = 0; i < _padQueue.Count; i++) _padsThisFrame.Add(_padQueue[i]);
        _padQueue.Clear();
        for (int i = 0; i < _pointerQueue.Count; i++)
        {
            var input = _pointerQueue[i];
            if (input.Down) RouteDown(input.Position); else RouteUp(input.Position);
        }
        _pointerQueue.Clear();
    }

    private void RouteDown(Vector2 p)
    {
        PointerDownFrame = Time.Frame;
        var target = HandlerFor(HitTest(p));
        _pressed = target;
        if (target is null) return;
        _eventData.Position = p;
        _eventData.PressTarget = target;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerDownHandler h && comps[i].Enabled) h.OnPointerDown(_eventData);
    }

    private void RouteUp(Vector2 p)
    {
        var target = _pressed;
        _pressed = null;
        if (target is null || target.IsDestroyed) return;
        _eventData.Position = p;
        _eventData.PressTarget = target;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerUpHandler h && comps[i].Enabled) h.OnPointerUp(_eventData);
        if (HandlerFor(HitTest(p)) != target) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerClickHandler h && comps[i].Enabled && !target.IsDestroyed) h.OnPointerClick(_eventData);
    }

    /// <summary>The nearest element, from the hit one upwards, with a pointer handler.</summary>
    private static Element? HandlerFor(Element? hit)
    {
        for (var e = hit; e is not null; e = e.Parent)
        {
            var comps = e.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler) return e;
        }
        return null;
    }

    /// <summary>The topmost element under <paramref name="p"/> whose graphic takes taps.</summary>
    public Element? HitTest(Vector2 p) => HitTest(Scene, p, Matrix3x2.Identity);

    private static Element? HitTest(Element e, Vector2 p, Matrix3x2 parentWorld)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return null;
        var world = e.Parent is null ? Matrix3x2.Identity : e.LocalMatrix * parentWorld;
        bool inside = Inside(e, p, world);
        if (e.GetComponent<Mask>() is { Enabled: true } && !inside) return null;
        var children = e.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (HitTest(children[i], p, world) is { } hit) return hit;
        if (!inside) return null;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true }) return e;
        return null;
    }

    private static bool Inside(Element e, Vector2 p, Matrix3x2 world)
    {
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        var local = Vector2.Transform(p, inv);
        var half = e.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }

    /// <summary>Whether a press at the centre of <paramref name="e"/> would reach it (nothing covers it).</summary>
    public bool IsReachable(Element e)
    {
        if (!e.ActiveInHierarchy) return false;
        return HandlerFor(HitTest(e.WorldPosition)) == e;
    }

    /// <summary>
    /// Whether something drawn above <paramref name="e"/> takes taps at its centre: a popup or screen opened
    /// over it. Unlike <see cref="IsReachable"/>, it does not depend on <paramref name="e"/>'s own graphics.
    /// </summary>
    public bool IsCovered(Element e) => e.ActiveInHierarchy && CoverWalk(Scene, e, e.WorldPosition, Matrix3x2.Identity) == 1;

    // The hit-test walk, topmost first: 1 when something that takes taps comes before the target, 0 when the
    // target comes first, -1 when neither is in this subtree.
    private static int CoverWalk(Element n, Element target, Vector2 p, Matrix3x2 parentWorld)
    {
        if (n == target) return 0;
        if (!n.ActiveSelf || n.IsDestroyed) return -1;
        var world = n.Parent is null ? Matrix3x2.Identity : n.LocalMatrix * parentWorld;
        bool inside = Inside(n, p, world);
        if (n.GetComponent<Mask>() is { Enabled: true } && !inside) return -1;
        var children = n.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            int r = CoverWalk(children[i], target, p, world);
            if (r >= 0) return r;
        }
        if (!inside) return -1;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true }) return 1;
        return -1;
    }
}

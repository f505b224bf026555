using System.Numerics;
using Zandova.Platform;

namespace Zandova.Engine;

public enum Key
{
    Space,
    Enter,
    B,
    M,
    F,
    O,
    Escape,
    Q,
    F11,
    F1,
    Minus,
    Plus,
    Left,
    Right,
    A,
    Up,
    Down,
    /// <summary>Any other key of the keyboard: nothing is bound to it, but it counts as a press.</summary>
    Other,
}

/// <summary>
/// Owns the scene, the frame clock, input routing, timed sequences and the draw list.
/// Backends (headless, desktop) supply services, resources and text metrics.
///
/// Frame order of <see cref="Step"/>, written down once:
/// 1. the clock advances by the frame time;
/// 2. queued input: pointer down, up and click events, then keys;
///    then work posted from other threads (<see cref="Post"/>): async results land here, on the main thread;
/// 3. Start of components added since the last frame;
/// 4. fixed steps: the accumulator gets the frame time and runs 0..n steps of <see cref="FixedStepTicks"/>;
/// 5. per-frame updates, parents before children, in sibling order;
/// 6. timed sequences whose waits are over;
/// 7. destroys queued during the frame;
/// 8. the draw list is rebuilt.
/// </summary>
public abstract class Host : IDisposable
{
    /// <summary>The accumulator never holds more than this, so a long stall does not run hundreds of steps.</summary>
    public const long MaxAccumulatedTicks = 2_500_000;

    private readonly Host? _previousContext;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Element> _pendingDestroy = new();
    private readonly List<PointerInput> _pointerQueue = new();
    private readonly List<Key> _keyQueue = new();
    private readonly List<Key> _keysThisFrame = new();
    private readonly PointerEventData _eventData = new();
    private Element? _pressed;
    private Element? _overlay;
    // Filled from any thread, drained on the main thread once per frame.
    private readonly object _postLock = new();
    private List<Action> _posted = new();
    private List<Action> _running = new();
    private long _accumulator;
    private bool _disposed;

    private readonly record struct PointerInput(bool Down, Vector2 Position);

    protected Host(Services services, IResources resources, ITextMeasurer measurer)
    {
        Services = services;
        Resources = resources;
        TextMeasurer = measurer;
        Sequences = new SequenceRunner(this);
        _previousContext = EngineContext.Push(this);
        Scene = new Element(this, "Scene", isRoot: true);
        ComputeCanvas();
    }

    public Services Services { get; }
    public IResources Resources { get; }
    public ITextMeasurer TextMeasurer { get; protected set; }
    public SequenceRunner Sequences { get; }
    public DrawList DrawList { get; } = new();
    /// <summary>The root of everything drawn: a canvas the size of the screen in design units.</summary>
    public Element Scene { get; }
    public FrameTime Time { get; private set; }

    public long FixedStepTicks { get; private set; } = 50_000;
    public float FixedStep
    {
        get => FixedStepTicks / (float)FrameTime.TicksPerSecond;
        set => FixedStepTicks = Math.Max(1, (long)Math.Round(value * (double)FrameTime.TicksPerSecond));
    }
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Game time, in seconds, that the fixed steps of this frame have not covered yet (0 to one step).
    /// Valid from the frame's updates on.</summary>
    public float FixedStepLag => _accumulator / (float)FrameTime.TicksPerSecond;
    public float CameraHalfHeight { get; set; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public bool QuitRequested { get; private set; }

    /// <summary>Size of the whole screen in design units (the canvas).</summary>
    public Vector2 CanvasSize { get; private set; }
    /// <summary>Device pixels per design unit.</summary>
    public float PixelsPerUnit { get; private set; }

    /// <summary>Keys pressed this frame, in order; valid during the frame's updates.</summary>
    public IReadOnlyList<Key> KeysPressed => _keysThisFrame;

    /// <summary>A pointer went down this frame, on anything or nothing; valid during the frame's updates.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The canvas scales the 640 x 1136 design to fit the device's safe area.</summary>
    private void ComputeCanvas()
    {
        CanvasSize = CanvasFor(Services.Device, out float pixelsPerUnit);
        PixelsPerUnit = pixelsPerUnit;
        Scene.Size = CanvasSize;
    }

    /// <summary>The design canvas a device's screen is, and the device pixels per design unit.</summary>
    public static Vector2 CanvasFor(IDevice d, out float pixelsPerUnit)
    {
        var safe = d.SafeArea;
        float scale = safe.Width / safe.Height > 640f / 1136f ? 1136f / safe.Height : 640f / safe.Width;
        pixelsPerUnit = 1f / scale;
        return new Vector2(d.ScreenWidth * scale, d.ScreenHeight * scale);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Whether the app is in the background (window minimised or hidden, or quitting).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// The app goes to the background or returns: every started component's <see cref="Component.OnApplicationPause"/>
    /// runs at once, on the calling (main) thread, in tree order. A call that changes nothing delivers nothing.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        PauseWalk(Scene, paused);
    }

    private static void PauseWalk(Element e, bool paused)
    {
        if (e.IsDestroyed) return;
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Started && !c.IsDestroyed) c.OnApplicationPause(paused);
        }
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++) PauseWalk(children[i], paused);
    }

    /// <summary>
    /// The layer above every view of the game, for what the platform itself shows in the window
    /// (ads, consent and permission forms, game-services screens). Reading it keeps it the topmost child
    /// of the scene, so it is drawn last and takes taps first.
    /// </summary>
    public Element Overlay
    {
        get
        {
            if (_overlay is null || _overlay.IsDestroyed)
            {
                _overlay = new Element(this, "Overlay") { Size = CanvasSize };
                _overlay.SetParent(Scene);
            }
            else if (_overlay.SiblingIndex != Scene.ChildList.Count - 1)
            {
                _overlay.SetAsLastSibling();
            }
            return _overlay;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread at the next frame, after input. Safe from any thread;
    /// the way background work (web requests, bus replies, ad loads) hands its result back to the game.
    /// </summary>
    public void Post(Action work)
    {
        lock (_postLock) _posted.Add(work);
    }

    /// <summary>Whether posted work is waiting for the next frame.</summary>
    public bool HasPostedWork
    {
        get { lock (_postLock) return _posted.Count > 0; }
    }

    // Runs only what was posted before this pass began; work posted while running waits a frame.
    private void RunPosted()
    {
        lock (_postLock)
        {
            if (_posted.Count == 0) return;
            (_posted, _running) = (_running, _posted);
        }
        for (int i = 0; i < _running.Count; i++) _running[i]();
        _running.Clear();
    }

    /// <summary>Finds a scene object by name.</summary>
    public Element? Find(string name) => Scene.Find(name);

    public void PointerDown(Vector2 designPosition) => _pointerQueue.Add(new PointerInput(true, designPosition));
    public void PointerUp(Vector2 designPosition) => _pointerQueue.Add(new PointerInput(false, designPosition));
    public void PressKey(Key key) => _keyQueue.Add(key);

    internal void OnComponentAdded(Component c) => _pendingStart.Add(c);

    internal void QueueDestroy(Element e)
    {
        if (e.IsDestroyed) return;
        e.MarkDestroyed();
        _pendingDestroy.Add(e);
    }

    internal void DestroyNow(Element e)
    {
        bool wasMarked = e.IsDestroyed;
        e.MarkDestroyed();
        e.DetachFromParent();
        if (!wasMarked || _pendingDestroy.Remove(e)) e.NotifyDestroyed();
    }

    /// <summary>
    /// One frame. Sensitive code: the order here is the contract every component relies on.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        long dt = Math.Max(0, (long)Math.Round(deltaSeconds * (double)FrameTime.TicksPerSecond));
        Time = new FrameTime(Time.Frame + 1, Time.Ticks + dt, dt);

        RouteInput();
        RunPosted();
        RunStarts();

        _accumulator = Math.Min(_accumulator + dt, MaxAccumulatedTicks);
        float fixedDt = FixedStep;
        while (_accumulator >= FixedStepTicks)
        {
            _accumulator -= FixedStepTicks;
            FixedWalk(Scene, fixedDt);
        }

        var time = Time;
        UpdateWalk(Scene, time);
        Services.Audio.Update(time.DeltaTime);
        Sequences.Run();
        FlushDestroys();
        BuildDrawList();
        _keysThisFrame.Clear();
    }

    private void RunStarts()
    {
        // Starting may add components; they start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed) continue;
            if (!c.Element.ActiveInHierarchy) continue;
            c.Started = true;
            c.Start();
        }
        _pendingStart.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    private static void FixedWalk(Element e, float dt)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.HasFixedUpdate && c.Enabled && c.Started && !e.IsDestroyed) c.FixedUpdate(dt);
        }
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++) FixedWalk(children[i], dt);
    }

    private static void UpdateWalk(Element e, in FrameTime t)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.HasUpdate && c.Enabled && c.Started && !e.IsDestroyed) c.Update(t);
        }
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++) UpdateWalk(children[i], t);
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var e = _pendingDestroy[i];
            e.DetachFromParent();
            e.NotifyDestroyed();
        }
        _pendingDestroy.Clear();
    }

    // ---- input -------------------------------------------------------------------------------

    private void RouteInput()
    {
        for (int i = 0; i < _keyQueue.Count; i++) _keysThisFrame.Add(_keyQueue[i]);
        _keyQueue.Clear();
        PointerPressed = false;
        for (int i = 0; i < _pointerQueue.Count; i++)
        {
            var input = _pointerQueue[i];
            if (input.Down) PointerPressed = true;
            if (input.Down) RouteDown(input.Position); else RouteUp(input.Position);
        }
        _pointerQueue.Clear();
    }

    private void RouteDown(Vector2 p)
    {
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

    // ---- drawing -----------------------------------------------------------------------------

    private void BuildDrawList()
    {
        DrawList.Clear();
        DrawWalk(Scene, Matrix3x2.Identity, RectF.Infinite);
    }

    private void DrawWalk(Element e, Matrix3x2 parentWorld, RectF clip)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var local = e.LocalMatrix;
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
        if (outline is not null)
            for (int i = DrawList.Count - 1; i >= 0 && DrawList[i].Element == e; i--)
                if (DrawList[i].Kind == DrawKind.Text) DrawList[i].Outline = outline;

        var children = e.ChildList;
        if (children.Count == 0) return;
        if (mask is not null)
        {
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
        var h = e.Size * 0.5f;
        var a = Vector2.Transform(new Vector2(-h.X, -h.Y), world);
        var b = Vector2.Transform(new Vector2(h.X, h.Y), world);
        var c = Vector2.Transform(new Vector2(-h.X, h.Y), world);
        var d = Vector2.Transform(new Vector2(h.X, -h.Y), world);
        return new RectF(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineContext.Pop(this, _previousContext);
    }
}

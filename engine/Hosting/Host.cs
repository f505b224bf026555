using System.Numerics;
using Zandova.Platform;

namespace Zandova.Engine;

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
public abstract partial class Host : IDisposable
{
    /// <summary>The accumulator never holds more than this, so a long stall does not run hundreds of steps.</summary>
    public const long MaxAccumulatedTicks = 2_500_000;

    private readonly Host? _previousContext;
    private Element? _overlay;
    private bool _disposed;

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

    /// <summary>
    /// Every label's wanted size is its own times this (larger text); a label the larger size would not
    /// fit shrinks back as <see cref="Text.ShrinkFloor"/> allows. Labels lay out again on the next read.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a text scale is a positive number");
    }
    private float _textScale = 1f;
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

    /// <summary>Finds a scene object by name.</summary>
    public Element? Find(string name) => Scene.Find(name);

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineContext.Pop(this, _previousContext);
    }
}

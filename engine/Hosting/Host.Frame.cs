namespace Zandova.Engine;

// The frame: posted work, starts, fixed steps, updates, sequences and destroys, in the order the class comment gives.
public abstract partial class Host
{
    private readonly List<Component> _pendingStart = new();
    private readonly List<Element> _pendingDestroy = new();
    // Filled from any thread, drained on the main thread once per frame.
    private readonly object _postLock = new();
    private List<Action> _posted = new();
    private List<Action> _running = new();
    private long _accumulator;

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
        _padsThisFrame.Clear();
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
}

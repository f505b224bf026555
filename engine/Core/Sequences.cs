namespace Zandova.Engine;

/// <summary>A running timed sequence; lets the owner stop it early.</summary>
public readonly struct SequenceHandle
{
    private readonly SequenceRunner? _runner;
    private readonly int _id;
    internal SequenceHandle(SequenceRunner runner, int id) { _runner = runner; _id = id; }
    public bool IsRunning => _runner is not null && _runner.IsRunning(_id);
    public void Stop() => _runner?.Stop(_id);
}

/// <summary>
/// Runs timed sequences: <c>IEnumerator&lt;Wait&gt;</c> step functions. The first step runs inside
/// <see cref="Start"/>; a wait of N seconds becomes an absolute deadline in ticks of game time and the
/// next step runs in the first frame whose time has reached it. A sequence dies with its owner.
/// </summary>
public sealed class SequenceRunner
{
    private struct Entry
    {
        public int Id;
        public Component Owner;
        public IEnumerator<Wait> Routine;
        public WaitKind Kind;
        public long Deadline;
        public int Frame;
        public IRequest? Request;
    }

    private readonly Host _host;
    private Entry[] _entries = new Entry[32];
    private int _count;
    private int _nextId = 1;

    internal SequenceRunner(Host host) => _host = host;

    public int Count => _count;

    public SequenceHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        if (owner.IsDestroyed) { routine.Dispose(); return default; }
        int id = _nextId++;
        if (!routine.MoveNext()) { routine.Dispose(); return new SequenceHandle(this, id); }
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        ref var e = ref _entries[_count++];
        e.Id = id;
        e.Owner = owner;
        e.Routine = routine;
        Schedule(ref e);
        return new SequenceHandle(this, id);
    }

    internal bool IsRunning(int id)
    {
        for (int i = 0; i < _count; i++) if (_entries[i].Id == id && _entries[i].Routine is not null) return true;
        return false;
    }

    internal void Stop(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].Id == id && _entries[i].Routine is { } r) { r.Dispose(); _entries[i].Routine = null!; }
    }

    private void Schedule(ref Entry e)
    {
        var wait = e.Routine.Current;
        e.Kind = wait.Kind;
        e.Deadline = _host.Time.Ticks + wait.Ticks;
        e.Frame = _host.Time.Frame;
        e.Request = wait.Request;
    }

    /// <summary>The sequence pass of a frame. Sequences started during the pass wait for their own deadlines.</summary>
    internal void Run()
    {
        var now = _host.Time;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            if (e.Routine is null) continue;
            if (e.Owner.IsDestroyed) { e.Routine.Dispose(); e.Routine = null!; continue; }
            bool due = e.Kind switch
            {
                WaitKind.NextFrame => now.Frame > e.Frame,
                WaitKind.Seconds => now.Ticks >= e.Deadline,
                _ => e.Request is null || e.Request.IsDone,
            };
            if (!due) continue;
            var routine = e.Routine;
            bool more = routine.MoveNext();
            // MoveNext may have started sequences and grown the array: take the slot again.
            ref var slot = ref _entries[i];
            if (slot.Routine is null) continue; // stopped from inside its own step
            if (more) Schedule(ref slot);
            else { routine.Dispose(); slot.Routine = null!; }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_entries[r].Routine is null) continue;
            if (w != r) _entries[w] = _entries[r];
            w++;
        }
        for (int i = w; i < _count; i++) _entries[i] = default;
        _count = w;
    }
}

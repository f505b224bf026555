namespace Zandova.Engine;

/// <summary>
/// A run of each frame's list against the same run the frame before: the first commands of the list, or
/// those from one command on that reach an area. Tells how many lead off unchanged (the same element
/// drawing the same pixels, as <see cref="DamageTracker"/> sees it), and for how many frames in a row the
/// whole run has. A renderer can keep such a run in a picture of its own.
/// </summary>
public sealed class SteadyRun
{
    private DamageTracker.Entry[] _last = new DamageTracker.Entry[64];
    private int _lastCount;
    private int _count;
    private int _same;
    private bool _leading;
    private DamageTracker.Entry _now;

    /// <summary>Comparisons in a row, this one included, in which the run was as long and looked the same.</summary>
    public int Steady { get; private set; }

    /// <summary>
    /// Takes the first <paramref name="count"/> commands of <paramref name="items"/> as this frame's run and
    /// returns how many of them, from the first, look as the last run's did.
    /// </summary>
    public int Compare(ReadOnlySpan<DrawCommand> items, int count)
    {
        count = Math.Clamp(count, 0, items.Length);
        Begin();
        for (int i = 0; i < count; i++)
        {
            DamageTracker.Capture(in items[i], ref _now);
            Take();
        }
        return End();
    }

    /// <summary>
    /// Takes the commands from <paramref name="from"/> on that can draw inside <paramref name="area"/> as this
    /// frame's run: all that make up the pixels there when command <paramref name="from"/> paints the area over.
    /// </summary>
    public int Compare(ReadOnlySpan<DrawCommand> items, int from, RectF area)
    {
        Begin();
        for (int i = Math.Max(0, from); i < items.Length; i++)
        {
            DamageTracker.Capture(in items[i], ref _now);
            if (DamageTracker.Reaches(_now.Bounds, area)) Take();
        }
        return End();
    }

    private void Begin()
    {
        _count = _same = 0;
        _leading = true;
    }

    private void Take()
    {
        if (_count == _last.Length) Array.Resize(ref _last, _last.Length * 2);
        if (_leading && _count < _lastCount && DamageTracker.Same(in _now, in _last[_count]) && DamageTracker.Looks(in _now, in _last[_count])) _same++;
        else _leading = false;
        _last[_count++] = _now;
    }

    private int End()
    {
        // Nothing of the old run is held past its end, nor of the last command looked at.
        if (_lastCount > _count) Array.Clear(_last, _count, _lastCount - _count);
        _now = default;
        Steady = _same == _count && _count == _lastCount ? Steady + 1 : 0;
        _lastCount = _count;
        return _same;
    }
}

namespace Zandova.Engine;

/// <summary>
/// The first commands of each frame's list against the same ones the frame before: how many lead off
/// unchanged (the same element drawing the same pixels, as <see cref="DamageTracker"/> sees it), and for
/// how many frames in a row the whole run has. A renderer can keep such a run in a picture of its own.
/// </summary>
public sealed class SteadyPrefix
{
    private DamageTracker.Entry[] _last = new DamageTracker.Entry[64];
    private int _lastCount;

    /// <summary>Comparisons in a row, this one included, in which the run was as long and looked the same.</summary>
    public int Steady { get; private set; }

    /// <summary>
    /// Takes the first <paramref name="count"/> commands of <paramref name="items"/> as this frame's run and
    /// returns how many of them, from the first, look as the last run's did.
    /// </summary>
    public int Compare(ReadOnlySpan<DrawCommand> items, int count)
    {
        count = Math.Clamp(count, 0, items.Length);
        if (_last.Length < count) Array.Resize(ref _last, Math.Max(count, _last.Length * 2));
        int same = 0;
        bool leading = true;
        var now = default(DamageTracker.Entry);
        for (int i = 0; i < count; i++)
        {
            DamageTracker.Capture(in items[i], ref now);
            if (leading && i < _lastCount && DamageTracker.Same(in now, in _last[i]) && DamageTracker.Looks(in now, in _last[i])) same++;
            else leading = false;
            _last[i] = now;
        }
        // Nothing of the old run is held past its end.
        if (_lastCount > count) Array.Clear(_last, count, _lastCount - count);
        Steady = same == count && count == _lastCount ? Steady + 1 : 0;
        _lastCount = count;
        return same;
    }
}

using Zandova.Platform;

namespace Zandova.Tests.Fakes;

/// <summary>
/// Answers integer draws from a script, in order, and records every draw's range;
/// when the script runs out it falls back to a seeded generator.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<float> _floats = new();
    private readonly Dictionary<(int, int), Queue<int>> _byRange = new();
    private readonly SeededRandom _fallback;

    public ScriptedRandom(int seed = 1, params int[] ints)
    {
        _fallback = new SeededRandom(seed);
        foreach (var i in ints) _ints.Enqueue(i);
    }

    public List<(int Min, int Max, int Value)> IntDraws { get; } = new();

    public ScriptedRandom Then(params int[] values) { foreach (var v in values) _ints.Enqueue(v); return this; }
    /// <summary>Answers for draws of exactly this range only, taken before the general script.</summary>
    public ScriptedRandom When(int minInclusive, int maxExclusive, params int[] values)
    {
        if (!_byRange.TryGetValue((minInclusive, maxExclusive), out var queue)) _byRange[(minInclusive, maxExclusive)] = queue = new();
        foreach (var v in values) queue.Enqueue(v);
        return this;
    }

    public ScriptedRandom ThenFloat(params float[] values) { foreach (var v in values) _floats.Enqueue(v); return this; }
    public int Pending => _ints.Count;

    public int Range(int minInclusive, int maxExclusive)
    {
        int v = _byRange.TryGetValue((minInclusive, maxExclusive), out var ranged) && ranged.Count > 0 ? ranged.Dequeue()
            : _ints.Count > 0 ? _ints.Dequeue() : _fallback.Range(minInclusive, maxExclusive);
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"scripted draw {v} outside [{minInclusive}, {maxExclusive})");
        IntDraws.Add((minInclusive, maxExclusive, v));
        return v;
    }

    public float Range(float minInclusive, float maxInclusive) =>
        _floats.Count > 0 ? _floats.Dequeue() : _fallback.Range(minInclusive, maxInclusive);
}

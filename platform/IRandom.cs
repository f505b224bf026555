namespace Zandova.Platform;

/// <summary>Uniform random draws.</summary>
public interface IRandom
{
    /// <summary>Integer draw from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>Float draw with both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);
}

/// <summary>Seedable generator used by the desktop and by tests that want reproducible runs.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _random;
    public SeededRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);
}

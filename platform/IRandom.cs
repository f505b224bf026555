using System.Runtime.CompilerServices;

namespace Zandova.Platform;

/// <summary>Uniform random draws.</summary>
public interface IRandom
{
    /// <summary>Integer draw from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>Float draw with both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);
}

/// <summary>
/// Seedable generator used by the desktop and by tests that want reproducible runs: xoshiro128**,
/// seeded through SplitMix64. A few nanoseconds a draw, so the simulator is not bound by its draws.
/// </summary>
public sealed class SeededRandom : IRandom
{
    private SeedStream _stream;

    public SeededRandom(int? seed = null) =>
        _stream = new SeedStream(seed is int s ? (ulong)(uint)s : (ulong)Random.Shared.NextInt64());

    public int Range(int minInclusive, int maxExclusive) => _stream.Range(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) => _stream.Range(minInclusive, maxInclusive);
}

/// <summary>
/// The draws of <see cref="SeededRandom"/> as a value: a hot loop keeps it in a local and draws without
/// an interface call. The same seed gives the very same stream as the class.
/// </summary>
public struct SeedStream
{
    private uint _s0, _s1, _s2, _s3;

    public SeedStream(ulong seed)
    {
        ulong x = seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Next()
    {
        uint result = uint.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = uint.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>
    /// The next draw's value, but the stream moves past it only where <paramref name="advance"/> is all ones
    /// (0 leaves it where it was). No branch: a draw taken on one side of an unpredictable choice can be
    /// made on both and kept on one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextWhere(uint advance)
    {
        uint result = uint.RotateLeft(_s1 * 5, 7) * 9;
        // What each word changes by in one step, applied only under the mask.
        uint d0 = _s3 ^ _s1, d1 = _s2 ^ _s0, d2 = _s0 ^ (_s1 << 9);
        uint d3 = uint.RotateLeft(d0, 11) ^ _s3;
        _s0 ^= d0 & advance;
        _s1 ^= d1 & advance;
        _s2 ^= d2 & advance;
        _s3 ^= d3 & advance;
        return result;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return minInclusive + (int)Below((uint)(maxExclusive - minInclusive));
    }

    /// <summary>A draw from 0 up to, not including, <paramref name="n"/> (1 or more).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Below(uint n)
    {
        // Lemire's multiply-and-reject: unbiased without a division on the common path.
        ulong m = (ulong)Next() * n;
        if ((uint)m < n)
        {
            uint threshold = (0u - n) % n;
            while ((uint)m < threshold) m = (ulong)Next() * n;
        }
        return (uint)(m >> 32);
    }

    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (Next() >> 8) * (1f / 16777215f) * (maxInclusive - minInclusive);
}

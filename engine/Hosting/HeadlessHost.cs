using Zandova.Platform;

namespace Zandova.Engine;

/// <summary>
/// A host without window, GPU or sound device. Tests and command-line runs drive it frame by frame
/// with a chosen frame time; it keeps the draw list so masks and draw order can be checked without pixels.
/// </summary>
public sealed class HeadlessHost : Host
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(Services services, IResources? resources = null, ITextMeasurer? measurer = null)
        : base(services, resources ?? new FileResources(FileResources.Locate(), services.Log), measurer ?? MonospaceMeasurer.Instance)
    {
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void Run(int frames, float frameSeconds = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds, float frameSeconds = DefaultFrame)
    {
        long until = Time.Ticks + (long)Math.Round(seconds * FrameTime.TicksPerSecond);
        while (Time.Ticks < until) Step(frameSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what = "condition", float frameSeconds = DefaultFrame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step(frameSeconds);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what} not reached within {maxFrames} frames");
    }
}

namespace Zandova.Engine;

/// <summary>One snapshot of game time, taken once per frame and handed to every per-frame update.</summary>
public readonly struct FrameTime
{
    public const long TicksPerSecond = 10_000_000;

    public FrameTime(int frame, long ticks, long deltaTicks)
    {
        Frame = frame;
        Ticks = ticks;
        DeltaTicks = deltaTicks;
    }

    /// <summary>Frames stepped so far, this one included.</summary>
    public int Frame { get; }
    /// <summary>Game time since start, in 100 ns ticks, this frame included.</summary>
    public long Ticks { get; }
    public long DeltaTicks { get; }
    public float DeltaTime => DeltaTicks / (float)TicksPerSecond;
    public double Time => Ticks / (double)TicksPerSecond;
}

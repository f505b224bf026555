namespace Zandova.Engine;

public enum WaitKind : byte { NextFrame, Seconds, Request }

/// <summary>Something a sequence can wait for, such as a web request.</summary>
public interface IRequest
{
    bool IsDone { get; }
}

/// <summary>What a timed sequence yields between its steps. A value type, so waiting boxes nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, long ticks, IRequest? request)
    {
        Kind = kind;
        Ticks = ticks;
        Request = request;
    }

    public WaitKind Kind { get; }
    /// <summary>Length of a <see cref="WaitKind.Seconds"/> wait in ticks of game time.</summary>
    public long Ticks { get; }
    public IRequest? Request { get; }

    public static Wait NextFrame => default;
    public static Wait Seconds(float seconds) =>
        new(WaitKind.Seconds, (long)Math.Round(seconds * (double)FrameTime.TicksPerSecond), null);
    public static Wait Until(IRequest request) => new(WaitKind.Request, 0, request);
}

namespace Zandova.Platform;

/// <summary>The device's wall clock (not game time).</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
    /// <summary>UTC now in 100 ns ticks.</summary>
    long UtcTicks => UtcNow.Ticks;
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

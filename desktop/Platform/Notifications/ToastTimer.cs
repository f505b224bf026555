using Zandova.Engine;

namespace Zandova.Desktop.Platform.Notifications;

/// <summary>Takes a toast away once it has been up for its time.</summary>
public sealed class ToastTimer : Component
{
    public long ShownTicks { get; init; } = 5 * FrameTime.TicksPerSecond;
    private long _age;

    protected override void Update(in FrameTime time)
    {
        _age += time.DeltaTicks;
        if (_age >= ShownTicks) Element.Destroy();
    }
}

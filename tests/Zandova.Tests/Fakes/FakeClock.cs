/*
 * Time moves only when a test sets UtcNow or calls Advance; Now adds LocalOffset, so 12:00 UTC
 * reads as 13:00 by default.
 */
using Zandova.Platform;

namespace Zandova.Tests.Fakes;

/// <summary>A settable wall clock.</summary>
public sealed class FakeClock : IClock
{
    public DateTime UtcNow { get; set; } = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
    public TimeSpan LocalOffset { get; set; } = TimeSpan.FromHours(1);
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}

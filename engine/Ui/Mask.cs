namespace Zandova.Engine;

/// <summary>Children of this element draw, and take taps, only inside its rectangle. Nested masks intersect.</summary>
public sealed class Mask : Component
{
}

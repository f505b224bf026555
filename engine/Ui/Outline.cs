using System.Numerics;

namespace Zandova.Engine;

/// <summary>Draws the element's text four more times under it, offset diagonally, in the outline colour.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Offset +x, -y, mirrored into the four diagonals.</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);
}

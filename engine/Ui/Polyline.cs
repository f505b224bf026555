using System.Numerics;

namespace Zandova.Engine;

/// <summary>
/// A line through points in the element's local space (design units, centre origin, y up), optionally with
/// the area between the line and a baseline filled: a chart's curve. The points are copied into a buffer
/// that only grows, so redrawing a chart every frame allocates nothing.
/// </summary>
public sealed class Polyline : Graphic
{
    private Vector2[] _points = [];

    public int Count { get; private set; }
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, Count);
    /// <summary>Line width in design units.</summary>
    public float Thickness { get; set; } = 2;
    /// <summary>Colour of the area between the line and <see cref="FillBaseline"/>; clear draws no area.</summary>
    public Color FillColor { get; set; } = Color.Clear;
    /// <summary>Local y the filled area reaches down (or up) to.</summary>
    public float FillBaseline { get; set; }
    public override bool RaycastTarget { get; set; }

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (_points.Length < points.Length) _points = new Vector2[Math.Max(points.Length, _points.Length * 2)];
        points.CopyTo(_points);
        Count = points.Length;
    }
}

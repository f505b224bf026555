using System.Numerics;

namespace Zandova.Engine;

public enum DrawKind : byte { Image, Text, PushClip, PopClip, Polyline }

/// <summary>An axis-aligned rectangle in design space (centre origin, y up).</summary>
public readonly record struct RectF(float Left, float Bottom, float Right, float Top)
{
    public static readonly RectF Infinite = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public float Width => Right - Left;
    public float Height => Top - Bottom;
    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;
    public RectF Intersect(RectF o) =>
        new(MathF.Max(Left, o.Left), MathF.Max(Bottom, o.Bottom), MathF.Min(Right, o.Right), MathF.Min(Top, o.Top));
}

/// <summary>One drawing instruction. <see cref="World"/> maps the element's local space to design space.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Element Element;
    public Matrix3x2 World;
    public Vector2 Size;
    public Color Color;
    public Image? Image;
    public Text? Text;
    public Outline? Outline;
    public Polyline? Polyline;
    /// <summary>For clip commands: the clip now in force, already intersected with the enclosing ones.</summary>
    public RectF Clip;
}

/// <summary>The frame's drawing, in tree order. The array is reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);
    public ref DrawCommand this[int i] => ref _items[i];

    internal void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal ref DrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }
}

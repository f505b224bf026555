using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Zandova.Desktop.Raylib;

public enum DrawCallKind : byte { Texture, NPatch, Rectangle, Glyph, Scissor, EndScissor }

/// <summary>
/// One Raylib call as the renderer issued it, with its matrix. The bench replays a recorded frame of these
/// straight to Raylib (no element tree, no layout) to measure what the engine adds.
/// </summary>
public struct DrawCall
{
    public DrawCallKind Kind;
    public Matrix4x4 Matrix;
    public Texture2D Texture;
    public Rectangle Source;
    public Rectangle Dest;
    public NPatchInfo Patch;
    public RFont Font;
    public int Codepoint;
    public Vector2 Position;
    public float FontSize;
    public RColor Color;
    public int X, Y, Width, Height;
}

/// <summary>A reusable array of recorded calls.</summary>
public sealed class DrawCallList
{
    private DrawCall[] _items = new DrawCall[1024];
    public int Count { get; private set; }
    public ReadOnlySpan<DrawCall> Items => _items.AsSpan(0, Count);
    public void Clear() => Count = 0;

    public ref DrawCall Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }
}

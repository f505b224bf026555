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
    /// <summary>The texture sampled: the sprite's, the font atlas of a glyph, the shapes texture of a rectangle.</summary>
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

    /// <summary>
    /// What the recorded frame costs the GL batch: drawing calls, how often the texture changes from one to
    /// the next, and the GL draws that makes (the batch starts one at every texture change and every scissor
    /// change, which flushes it).
    /// </summary>
    public (int Calls, int TextureSwitches, int GlDraws) Tally()
    {
        int calls = 0, switches = 0, draws = 0;
        uint last = 0, bound = 0;
        foreach (ref readonly var c in Items)
        {
            if (c.Kind is DrawCallKind.Scissor or DrawCallKind.EndScissor)
            {
                bound = 0;
                continue;
            }
            uint id = c.Texture.Id;
            if (calls > 0 && id != last) switches++;
            if (id != bound) draws++;
            last = bound = id;
            calls++;
        }
        return (calls, switches, draws);
    }
}

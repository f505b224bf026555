using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Zandova.Desktop.Raylib;

public enum DrawCallKind : byte { Texture, NPatch, Rectangle, Glyph, Scissor, EndScissor, Copy }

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
    /// <summary>A glyph's place; for a copy, where the copied texture's top-left sits in the target.</summary>
    public Vector2 Position;
    public float FontSize;
    public RColor Color;
    public int X, Y, Width, Height;
    /// <summary>The top view of the scene the call draws for (the bench's per-layer pixel count).</summary>
    public string? Layer;
}

/// <summary>A reusable array of recorded calls.</summary>
public sealed class DrawCallList
{
    private DrawCall[] _items = new DrawCall[1024];
    public int Count { get; private set; }
    public ReadOnlySpan<DrawCall> Items => _items.AsSpan(0, Count);

    /// <summary>The layer the backdrop's copies count under.</summary>
    public const string BACKDROP_LAYER = "Backdrop";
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
    /// <summary>
    /// Pixels the recorded frame shades, per layer: each quad's box on screen cut to the scissor in force
    /// (glyphs at their atlas boxes). Overlaps count as often as they are drawn, so the sum over the
    /// window's pixels is the overdraw.
    /// </summary>
    public SortedDictionary<string, long> PixelsShaded(int windowWidth, int windowHeight)
    {
        var byLayer = new SortedDictionary<string, long>(StringComparer.Ordinal);
        var scissor = new Rectangle(0, 0, windowWidth, windowHeight);
        foreach (ref readonly var c in Items)
        {
            switch (c.Kind)
            {
                case DrawCallKind.Scissor: scissor = new Rectangle(c.X, c.Y, c.Width, c.Height); continue;
                case DrawCallKind.EndScissor: scissor = new Rectangle(0, 0, windowWidth, windowHeight); continue;
                case DrawCallKind.Copy:
                    // Copied, not shaded from a texture, but written all the same.
                    byLayer[BACKDROP_LAYER] = byLayer.GetValueOrDefault(BACKDROP_LAYER) + (long)c.Width * c.Height;
                    continue;
            }
            var quad = c.Dest;
            if (c.Kind == DrawCallKind.Glyph) quad = GlyphQuad(c);
            long pixels = (long)Area(Clip(Box(c.Matrix, quad), scissor));
            var layer = c.Layer ?? "";
            byLayer[layer] = byLayer.GetValueOrDefault(layer) + pixels;
        }
        return byLayer;
    }

    // Where DrawTextCodepoint puts a glyph's quad, before the matrix.
    private static Rectangle GlyphQuad(in DrawCall c)
    {
        var rec = Raylib_cs.Raylib.GetGlyphAtlasRec(c.Font, c.Codepoint);
        var info = Raylib_cs.Raylib.GetGlyphInfo(c.Font, c.Codepoint);
        float scale = c.FontSize / c.Font.BaseSize, pad = c.Font.GlyphPadding;
        return new Rectangle(c.Position.X + (info.OffsetX - pad) * scale, c.Position.Y + (info.OffsetY - pad) * scale,
            (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
    }

    private static Rectangle Box(in Matrix4x4 m, Rectangle r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
        var d = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        var e = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        float left = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X)), right = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X));
        float top = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y)), bottom = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y));
        return new Rectangle(left, top, right - left, bottom - top);
    }

    private static Rectangle Clip(Rectangle r, Rectangle s)
    {
        float left = MathF.Max(r.X, s.X), top = MathF.Max(r.Y, s.Y);
        float right = MathF.Min(r.X + r.Width, s.X + s.Width), bottom = MathF.Min(r.Y + r.Height, s.Y + s.Height);
        return new Rectangle(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }

    private static float Area(Rectangle r) => MathF.Round(r.Width) * MathF.Round(r.Height);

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
            if (c.Kind == DrawCallKind.Copy)
            {
                // A copy flushes the batch and is a draw of its own.
                draws++;
                bound = 0;
                calls++;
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

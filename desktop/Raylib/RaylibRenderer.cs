using System.Numerics;
using Raylib_cs;
using Zandova.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// Replays the host's draw list with Raylib through one letterboxed viewport. Every element is drawn in
/// its own local frame (centre origin, y down) under its world matrix, so scale and rotation compose down
/// the tree and stay sharp at any window size. Nothing here allocates once textures and atlases exist.
/// </summary>
public sealed partial class RaylibRenderer
{
    private static readonly Matrix3x2 FLIP_Y = Matrix3x2.CreateScale(1, -1);

    private readonly RaylibResources _resources;
    private (int X, int Y, int W, int H)[] _clips = new (int, int, int, int)[16];
    private int _clipDepth;
    private (int X, int Y, int W, int H)? _limit;
    private Viewport _viewport;

    public RaylibRenderer(RaylibResources resources) => _resources = resources;

    /// <summary>When set, every Raylib call is also appended here (the bench's twin).</summary>
    public DrawCallList? Recorder { get; set; }

    // While recording: the top view (a child of the scene) the command being drawn belongs to.
    private string _layer = "";

    private static string LayerOf(Element e)
    {
        while (e.Parent is { Parent: not null } parent) e = parent;
        return e.Name;
    }

    /// <summary>Draws the list into the current target; call between Begin/EndDrawing or Begin/EndTextureMode.</summary>
    public void Draw(DrawList list, Viewport viewport) => Draw(list, viewport, null, null, default);

    /// <summary>
    /// Draws only what falls in <paramref name="limit"/> (target pixels, top-left origin): every scissor is cut
    /// to it, and with <paramref name="bounds"/> (the tracker that compared this list) the commands that
    /// cannot reach <paramref name="area"/> (design space, covering the limit) are not issued at all.
    /// </summary>
    public void Draw(DrawList list, Viewport viewport, (int X, int Y, int W, int H)? limit, DamageTracker? bounds, RectF area)
    {
        _viewport = viewport;
        _clipDepth = 0;
        _limit = limit;
        // Nothing draws over the letterbox bars.
        var canvas = viewport.ToPixelRect(viewport.Canvas);
        var items = list.Items;
        int backdrop = PlaceBackdrop(list, viewport, limit is null, canvas);
        var whole = new PixelRect(canvas.X, canvas.Y, canvas.Width, canvas.Height);
        bool card = UsesCard(list, viewport);
        if (card)
        {
            PushScissor(canvas.X, canvas.Y, canvas.Width, canvas.Height);
            if (CopyKept(_card, _cardRect.X, _cardRect.Y)) CardCopies++;
            PopScissor();
        }
        FindOccluders(items);
        // A damaged rectangle is small already; a whole frame skips what opaque covers hide.
        if (limit is null && (ReferenceEquals(list, _coversFor) && whole == _coversCanvas ? _coverCount : FindCovers(items, whole)) > 0)
        {
            DrawAroundCovers(items, whole, backdrop, card);
        }
        else if (card && limit is var (lx, ly, lw, lh) && Reaches(new PixelRect(lx, ly, lw, lh), _cardRect))
        {
            // The damage around the kept card, the card's part copied; the tracker that found it has the bounds.
            FillBounds(items, bounds);
            _parts.Clear();
            _parts.Add(new PixelRect(lx, ly, lw, lh));
            Subtract(_parts, _cardRect, _partsScratch);
            DrawInParts(items, backdrop, items.Length, _partsScratch, whole);
            _clipDepth = 1;
        }
        else
        {
            PushScissor(canvas.X, canvas.Y, canvas.Width, canvas.Height);
            for (int i = backdrop; i < items.Length; i++)
            {
                ref readonly var cmd = ref items[i];
                if (bounds is not null && cmd.Kind is DrawKind.Image or DrawKind.Text or DrawKind.Polyline && !DamageTracker.Reaches(bounds.BoundsOf(i), area))
                    continue;
                DrawCommandAt(i, in cmd);
            }
        }
        _clipDepth = 0;
        ApplyScissor();
        _limit = null;
    }

    private void DrawCommandAt(int index, in DrawCommand cmd)
    {
        _current = index;
        if (Recorder is not null) _layer = LayerOf(cmd.Element);
        switch (cmd.Kind)
        {
            case DrawKind.Image: DrawImage(in cmd); break;
            case DrawKind.Text: DrawText(in cmd); break;
            case DrawKind.Polyline: DrawPolyline(in cmd); break;
            case DrawKind.PushClip:
                var r = _viewport.ToPixelRect(cmd.Clip.Intersect(_viewport.Canvas));
                PushScissor(r.X, r.Y, r.Width, r.Height);
                break;
            case DrawKind.PopClip: PopScissor(); break;
        }
    }

    // Opaque parts of the frame's pictures in target pixels, with the command drawing each: a tile of a
    // pattern drawn earlier wholly inside one would be painted over to the last pixel, so it is not drawn.
    private (int Index, float Left, float Top, float Right, float Bottom)[] _occluders = new (int, float, float, float, float)[4];
    private int _occluderCount;
    private int _current;

    private void FindOccluders(ReadOnlySpan<DrawCommand> items)
    {
        _occluderCount = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            // A whole picture's opaque core, found as the covers find it.
            if (cmd.Kind != DrawKind.Image || cmd.Image!.Type != ImageType.Simple || cmd.Image.ActiveSprite?.Handle is not TextureHandle) continue;
            if (!CoverOf(in cmd, out var box)) continue;
            if (_occluderCount == _occluders.Length) Array.Resize(ref _occluders, _occluders.Length * 2);
            _occluders[_occluderCount++] = (i, box.X, box.Y, box.X + box.W, box.Y + box.H);
        }
    }

    /// <summary>Whether a local rectangle lies wholly under an opaque picture drawn after the current command.</summary>
    private bool Hidden(in Matrix4x4 local, Rectangle r)
    {
        if (_occluderCount == 0 || local.M12 != 0 || local.M21 != 0) return false;
        var box = PixelBox(local, r);
        float left = MathF.Floor(box.Left), top = MathF.Floor(box.Top), right = MathF.Ceiling(box.Right), bottom = MathF.Ceiling(box.Bottom);
        for (int k = 0; k < _occluderCount; k++)
        {
            var o = _occluders[k];
            if (o.Index > _current && left >= o.Left && top >= o.Top && right <= o.Right && bottom <= o.Bottom) return true;
        }
        return false;
    }

    private static (float Left, float Top, float Right, float Bottom) PixelBox(in Matrix4x4 m, Rectangle r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private Matrix4x4 LocalToPixels(in Matrix3x2 world) => new(FLIP_Y * world * _viewport.DesignToPixels);

    // ---- images ----------------------------------------------------------------------------------

    private void DrawImage(in DrawCommand cmd)
    {
        var color = ToRaylib(cmd.Color);
        if (color.A == 0 || cmd.Size.X <= 0 || cmd.Size.Y <= 0) return;
        var image = cmd.Image!;
        var sprite = image.ActiveSprite;
        var local = LocalToPixels(cmd.World);
        float w = cmd.Size.X, h = cmd.Size.Y;
        if (sprite?.Handle is not TextureHandle handle)
        {
            Rect(local, new Rectangle(-w / 2, -h / 2, w, h), color);
            return;
        }
        var tex = TextureOf(handle);
        var source = handle.Source;
        if (handle.Pieces is { } pieces)
        {
            DrawPieces(local, tex, pieces, source, w, h, color);
            return;
        }
        switch (image.Type)
        {
            case ImageType.Sliced when !sprite.BorderPixels.IsZero:
                // Borders are in sprite pixels; the texture may hold the sprite at another size (the half-size art).
                float texel = source.Width / sprite.PixelWidth;
                var b = sprite.BorderPixels;
                var patch = new NPatchInfo
                {
                    Source = source,
                    Left = (int)(b.Left * texel), Top = (int)(b.Top * texel), Right = (int)(b.Right * texel), Bottom = (int)(b.Bottom * texel),
                    Layout = NPatchLayout.NinePatch,
                };
                // Drawn in a frame of texture pixels, so the borders keep their design size.
                var px = new Matrix4x4(Matrix3x2.CreateScale(1f / (Sprite.PixelsPerUnit * texel)) * FLIP_Y * cmd.World * _viewport.DesignToPixels);
                float pw = w * Sprite.PixelsPerUnit * texel, ph = h * Sprite.PixelsPerUnit * texel;
                NPatch(px, tex, patch, new Rectangle(-pw / 2, -ph / 2, pw, ph), color);
                break;
            case ImageType.Tiled when sprite.Width > 0 && sprite.Height > 0:
                DrawTiled(local, tex, source, sprite.Width, sprite.Height, w, h, color);
                break;
            default:
                Texture(local, tex, source, new Rectangle(-w / 2, -h / 2, w, h), color);
                break;
        }
    }

    /// <summary>A sprite kept only where it shows: each strip to its place in the rectangle; the rest is transparent.</summary>
    private void DrawPieces(in Matrix4x4 local, Texture2D tex, SpritePiece[] pieces, Rectangle sprite, float w, float h, RColor color)
    {
        float sx = w / sprite.Width, sy = h / sprite.Height;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            var at = p.InSprite;
            Texture(local, tex, p.InTexture, new Rectangle(-w / 2 + at.X * sx, -h / 2 + at.Y * sy, at.Width * sx, at.Height * sy), color);
        }
    }

    /// <summary>Most tiles drawn along one side; past it the tiles grow, so no size can stall a frame.</summary>
    internal const int MAX_TILES = 256;

    /// <summary>Repeats the sprite at its own size from the rectangle's lower-left corner; edge tiles are cut.</summary>
    private void DrawTiled(in Matrix4x4 local, Texture2D tex, Rectangle source, float tw, float th, float w, float h, RColor color)
    {
        if (!(w > 0 && h > 0 && tw > 0 && th > 0) || !float.IsFinite(w) || !float.IsFinite(h)) return;
        // Counted in integers: a float position stepped by the tile size stops moving once it is large enough.
        int cols = TileCount(w, ref tw), rows = TileCount(h, ref th);
        float left = -w / 2, bottom = h / 2; // y down
        for (int r = 0; r < rows; r++)
        {
            float yb = bottom - r * th;
            float yt = MathF.Max(yb - th, -h / 2);
            float fh = (yb - yt) / th;
            for (int c = 0; c < cols; c++)
            {
                float xl = left + c * tw;
                float xr = MathF.Min(xl + tw, w / 2);
                float fw = (xr - xl) / tw;
                var dst = new Rectangle(xl, yt, xr - xl, yb - yt);
                if (Hidden(local, dst)) continue;
                var src = new Rectangle(source.X, source.Y + source.Height * (1 - fh), source.Width * fw, source.Height * fh);
                Texture(local, tex, src, dst, color);
            }
        }
    }

    /// <summary>Tiles of <paramref name="tile"/> needed to cover <paramref name="length"/>, enlarging the tile past MAX_TILES.</summary>
    internal static int TileCount(float length, ref float tile)
    {
        double count = Math.Ceiling(length / tile - 0.001);
        if (count > MAX_TILES)
        {
            tile = length / MAX_TILES;
            return MAX_TILES;
        }
        return Math.Max(1, (int)count);
    }

    // ---- text ------------------------------------------------------------------------------------

    private void DrawText(in DrawCommand cmd)
    {
        var text = cmd.Text!;
        if (cmd.Color.A <= 0) return;
        var face = text.Font?.Handle as FontFace ?? _resources.FallbackFace;
        if (face is null) return;
        var runs = text.Runs;
        if (runs.Count == 0) return;
        PrepareGlyphs(runs, face);
        LayOutGlyphs(runs, face);
        var local = LocalToPixels(cmd.World);
        float pixelsPerUnit = MathF.Sqrt(MathF.Abs(local.M11 * local.M22 - local.M12 * local.M21));
        if (cmd.Outline is { } outline)
        {
            var d = outline.EffectDistance;
            var oc = outline.EffectColor;
            var c = ToRaylib(oc.WithAlpha(oc.A * cmd.Color.A));
            if (c.A > 0)
            {
                DrawRuns(local, runs, text.LineSpacing, face, pixelsPerUnit, new Vector2(d.X, d.Y), c, true, cmd.Color.A);
                DrawRuns(local, runs, text.LineSpacing, face, pixelsPerUnit, new Vector2(-d.X, d.Y), c, true, cmd.Color.A);
                DrawRuns(local, runs, text.LineSpacing, face, pixelsPerUnit, new Vector2(d.X, -d.Y), c, true, cmd.Color.A);
                DrawRuns(local, runs, text.LineSpacing, face, pixelsPerUnit, new Vector2(-d.X, -d.Y), c, true, cmd.Color.A);
            }
        }
        DrawRuns(local, runs, text.LineSpacing, face, pixelsPerUnit, Vector2.Zero, ToRaylib(cmd.Color), false, cmd.Color.A);
    }

    /// <summary>
    /// Every glyph of the text into the atlases of the face that will draw it, so a text full of new glyphs
    /// (a CJK popup opening) rebuilds each face's atlases once rather than once per glyph.
    /// </summary>
    private void PrepareGlyphs(IReadOnlyList<TextRun> runs, FontFace face)
    {
        var fallbacks = _resources.FallbackFaces;
        bool added = false;
        for (int r = 0; r < runs.Count; r++)
        {
            var s = runs[r].Chars.Span;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = TtfTextMeasurer.NextCodepoint(s, ref i);
                if (face.Wants(cp)) continue;
                bool found = face.Add(cp);
                for (int f = 0; !found && f < fallbacks.Count; f++) found = fallbacks[f].Wants(cp) || fallbacks[f].Add(cp);
                added = true;
            }
        }
        if (!added) return;
        face.Commit();
        for (int f = 0; f < fallbacks.Count; f++) fallbacks[f].Commit();
    }

    // A text's glyphs as laid out once for all its copies (the outline's four and its own): the face each
    // is drawn from (null for a space or a glyph no face has) and its advance.
    private (int Codepoint, float Advance, FontFace? Face)[] _glyphs = new (int, float, FontFace?)[256];
    // Each run's advances added up: where its line ends, for a look at the whole line against the scissor.
    private float[] _runWidths = new float[16];

    private void LayOutGlyphs(IReadOnlyList<TextRun> runs, FontFace face)
    {
        var measurer = _resources.Measurer;
        var fallbacks = _resources.FallbackFaces;
        var m = face.Metrics;
        int n = 0;
        if (_runWidths.Length < runs.Count) _runWidths = new float[Math.Max(runs.Count, _runWidths.Length * 2)];
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var s = run.Chars.Span;
            float width = 0;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = TtfTextMeasurer.NextCodepoint(s, ref i);
                var glyphFace = face;
                if (!face.Ensure(cp))
                    for (int f = 0; f < fallbacks.Count; f++)
                        if (fallbacks[f].Ensure(cp)) { glyphFace = fallbacks[f]; break; }
                float advance = measurer.AdvanceEm(m, cp) * run.Size;
                if (n == _glyphs.Length) Array.Resize(ref _glyphs, n * 2);
                _glyphs[n++] = (cp, advance, cp != ' ' && glyphFace.Metrics.Has(cp) ? glyphFace : null);
                width += advance;
            }
            _runWidths[r] = width;
        }
    }

    /// <summary>Draws every run once, from the glyphs laid out; <paramref name="offset"/> is in local units, y up.</summary>
    private void DrawRuns(in Matrix4x4 local, IReadOnlyList<TextRun> runs, float lineSpacing, FontFace face,
        float pixelsPerUnit, Vector2 offset, RColor color, bool fixedColor, float alpha)
    {
        var m = face.Metrics;
        float lineEm = TtfTextMeasurer.LineHeightEm(m);
        float baselineEm = (m.LineGap * 0.5f + m.Ascent) / m.UnitsPerEm;
        float spacing = lineSpacing > 0 ? lineSpacing : 1f;
        // Glyphs wholly outside the scissor in force (a part of the canvas beside a card, a reel's window)
        // would write no pixel; they are passed over.
        bool cull = _clipDepth > 0 && local.M12 == 0 && local.M21 == 0;
        var scissor = cull ? _clips[_clipDepth - 1] : default;
        int g = 0;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var runColor = color;
            if (!fixedColor && run.Color is { } tagged) runColor = ToRaylib(tagged.WithAlpha(tagged.A * alpha));
            // Baselines line up across runs of one line: they sit where the line's tallest size puts them.
            float lineSize = run.LineHeight / spacing / lineEm;
            float baseline = run.Y - baselineEm * lineSize + offset.Y;
            float x = run.X + offset.X;
            // A line well inside the scissor needs no look at each glyph (a whole em around it, past any reach).
            float em = run.Size;
            bool look = cull && !Within(local, x - em, -baseline - 2 * em, x + _runWidths[r] + em, -baseline + 2 * em, scissor);
            var s = run.Chars.Span;
            for (int i = 0; i < s.Length; i++, g++)
            {
                TtfTextMeasurer.NextCodepoint(s, ref i);
                var (cp, advance, glyphFace) = _glyphs[g];
                if (glyphFace is not null)
                {
                    var gm = glyphFace.Metrics;
                    float size = run.Size * glyphFace.PixelHeightPerEm;
                    float top = baseline + gm.Ascent / (float)gm.UnitsPerEm * run.Size;
                    // As far past its advance box as a glyph may reach, as the damage bounds take it.
                    float reach = run.Size * 0.5f;
                    if (!look || Meets(local, x - reach, -top - reach, x + advance + reach, -top + size + reach, scissor))
                    {
                        var atlas = glyphFace.Atlas(size * pixelsPerUnit);
                        Glyph(local, atlas, cp, new Vector2(x, -top), size, runColor);
                    }
                }
                x += advance;
            }
        }
    }

    /// <summary>Whether a local box, in target pixels, lies inside the rectangle.</summary>
    private static bool Within(in Matrix4x4 local, float left, float top, float right, float bottom, (int X, int Y, int W, int H) r)
    {
        var box = PixelBox(local, new Rectangle(left, top, right - left, bottom - top));
        return box.Left >= r.X && box.Right <= r.X + r.W && box.Top >= r.Y && box.Bottom <= r.Y + r.H;
    }

    /// <summary>Whether a local box, in target pixels, comes within a pixel of the rectangle.</summary>
    private static bool Meets(in Matrix4x4 local, float left, float top, float right, float bottom, (int X, int Y, int W, int H) r)
    {
        var box = PixelBox(local, new Rectangle(left, top, right - left, bottom - top));
        return box.Right >= r.X - 1 && box.Left <= r.X + r.W + 1 && box.Bottom >= r.Y - 1 && box.Top <= r.Y + r.H + 1;
    }

    // ---- the Raylib calls (recorded for the twin when asked) ------------------------------------

    private unsafe void Texture(in Matrix4x4 m, Texture2D tex, Rectangle src, Rectangle dst, RColor color)
    {
        if (!ApplyScissor()) return;
        var mm = m;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&mm.M11);
        DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
        Rlgl.PopMatrix();
        if (Recorder is { } rec)
        {
            ref var c = ref rec.Add();
            c = default;
            c.Layer = _layer; c.Kind = DrawCallKind.Texture; c.Matrix = m; c.Texture = tex; c.Source = src; c.Dest = dst; c.Color = color;
        }
    }

    private unsafe void NPatch(in Matrix4x4 m, Texture2D tex, NPatchInfo patch, Rectangle dst, RColor color)
    {
        if (!ApplyScissor()) return;
        var mm = m;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&mm.M11);
        DrawTextureNPatch(tex, patch, dst, Vector2.Zero, 0, color);
        Rlgl.PopMatrix();
        if (Recorder is { } rec)
        {
            ref var c = ref rec.Add();
            c = default;
            c.Layer = _layer; c.Kind = DrawCallKind.NPatch; c.Matrix = m; c.Texture = tex; c.Patch = patch; c.Dest = dst; c.Color = color;
        }
    }

    private unsafe void Rect(in Matrix4x4 m, Rectangle dst, RColor color)
    {
        if (!ApplyScissor()) return;
        var mm = m;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&mm.M11);
        DrawRectangleRec(dst, color);
        Rlgl.PopMatrix();
        if (Recorder is { } rec)
        {
            ref var c = ref rec.Add();
            c = default;
            c.Layer = _layer; c.Kind = DrawCallKind.Rectangle; c.Matrix = m; c.Texture = GetShapesTexture(); c.Dest = dst; c.Color = color;
        }
    }

    private unsafe void Glyph(in Matrix4x4 m, RFont font, int codepoint, Vector2 position, float size, RColor color)
    {
        if (!ApplyScissor()) return;
        var mm = m;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&mm.M11);
        DrawTextCodepoint(font, codepoint, position, size, color);
        Rlgl.PopMatrix();
        if (Recorder is { } rec)
        {
            ref var c = ref rec.Add();
            c = default;
            c.Layer = _layer; c.Kind = DrawCallKind.Glyph; c.Matrix = m; c.Texture = font.Texture; c.Font = font; c.Codepoint = codepoint; c.Position = position; c.FontSize = size; c.Color = color;
        }
    }

    // Clips are pushed and popped here as the list goes; the GL's scissor follows only when something is
    // drawn under one. A pass over a part of the canvas meets every clip of the list, and most draw nothing there.
    private bool _scissorOn;
    private (int X, int Y, int W, int H) _scissorSet;

    private void PushScissor(int x, int y, int w, int h)
    {
        if (_limit is var (lx, ly, lw, lh))
        {
            int right = Math.Min(x + w, lx + lw), bottom = Math.Min(y + h, ly + lh);
            x = Math.Max(x, lx);
            y = Math.Max(y, ly);
            w = Math.Max(0, right - x);
            h = Math.Max(0, bottom - y);
        }
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = (x, y, w, h);
    }

    private void PopScissor() => _clipDepth--;

    /// <summary>
    /// Before a draw: sets the GL's scissor to the clip in force (or none outside every clip) if it is not
    /// so already. False when the clip is empty, so the draw would write nothing.
    /// </summary>
    private bool ApplyScissor()
    {
        if (_clipDepth == 0)
        {
            if (!_scissorOn) return true;
            EndScissorMode();
            _scissorOn = false;
            if (Recorder is { } rec) rec.Add() = new DrawCall { Kind = DrawCallKind.EndScissor };
            return true;
        }
        var c = _clips[_clipDepth - 1];
        if (c.W <= 0 || c.H <= 0) return false;
        if (_scissorOn && c == _scissorSet) return true;
        BeginScissorMode(c.X, c.Y, c.W, c.H);
        _scissorOn = true;
        _scissorSet = c;
        if (Recorder is { } r) r.Add() = new DrawCall { Kind = DrawCallKind.Scissor, X = c.X, Y = c.Y, Width = c.W, Height = c.H };
        return true;
    }

    /// <summary>Issues recorded calls straight to Raylib: the bench's twin of a scene frame.</summary>
    public static unsafe void Replay(DrawCallList calls)
    {
        var items = calls.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case DrawCallKind.Scissor: BeginScissorMode(c.X, c.Y, c.Width, c.Height); continue;
                case DrawCallKind.EndScissor: EndScissorMode(); continue;
                case DrawCallKind.Copy: Copy(c.Texture, (int)c.Position.X, (int)c.Position.Y, c.X, c.Y, c.Width, c.Height); continue;
            }
            var mm = c.Matrix;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(&mm.M11);
            switch (c.Kind)
            {
                case DrawCallKind.Texture: DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0, c.Color); break;
                case DrawCallKind.NPatch: DrawTextureNPatch(c.Texture, c.Patch, c.Dest, Vector2.Zero, 0, c.Color); break;
                case DrawCallKind.Rectangle: DrawRectangleRec(c.Dest, c.Color); break;
                case DrawCallKind.Glyph: DrawTextCodepoint(c.Font, c.Codepoint, c.Position, c.FontSize, c.Color); break;
            }
            Rlgl.PopMatrix();
        }
    }

    public static RColor ToRaylib(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

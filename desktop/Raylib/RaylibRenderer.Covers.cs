using System.Numerics;
using Raylib_cs;
using Zandova.Engine;

namespace Zandova.Desktop.Raylib;

// A large opaque rectangle, panel or picture (a popup's card, the banner's backdrop, the machine over the
// background pattern) hides what was drawn before it.
// Rather than shade those pixels to paint over them, everything before it is drawn in the parts of the
// canvas around it, each part under its own scissor: a scissor only keeps pixels from being written, so
// every pixel that shows is the same as when drawn whole.
public sealed partial class RaylibRenderer
{
    /// <summary>Most parts a stretch of the list is drawn in: each is one more pass over it and a flush of the batch.</summary>
    internal const int MAX_PARTS = 6;

    /// <summary>A cover is worth its passes only when it hides at least this share of the canvas.</summary>
    internal const int COVER_SHARE = 16;

    private (int Index, PixelRect Rect)[] _covers = new (int, PixelRect)[4];
    private int _coverCount;
    // The list the covers were last found for this frame, and on what canvas.
    private DrawList? _coversFor;
    private PixelRect _coversCanvas;
    private RectF[] _bounds = new RectF[256];
    private readonly List<PixelRect> _parts = new();
    private readonly List<PixelRect> _partsScratch = new();

    /// <summary>
    /// Finds the covers of the list: opaque, unrotated, untinted rectangles, and pictures (sliced or whole)
    /// with an opaque core, outside any clip, large enough; kept while the canvas less them stays within
    /// <see cref="MAX_PARTS"/>.
    /// </summary>
    private int FindCovers(ReadOnlySpan<DrawCommand> items, PixelRect canvas)
    {
        _coverCount = 0;
        long least = (long)canvas.W * canvas.H / COVER_SHARE;
        int depth = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            if (cmd.Kind == DrawKind.PushClip) { depth++; continue; }
            if (cmd.Kind == DrawKind.PopClip) { depth--; continue; }
            // Inside a clip the passes could not start there; what cannot be large enough is not looked into.
            if (depth != 0 || cmd.Kind != DrawKind.Image) continue;
            float scale = _viewport.Scale;
            if (MathF.Abs(cmd.Size.X * cmd.Size.Y * (cmd.World.M11 * cmd.World.M22 - cmd.World.M12 * cmd.World.M21)) * scale * scale < least) continue;
            if (!CoverOf(in cmd, out var box)) continue;
            var r = PixelRect.Intersect(box, canvas);
            if ((long)r.W * r.H < least) continue;
            if (_coverCount == _covers.Length) Array.Resize(ref _covers, _covers.Length * 2);
            _covers[_coverCount++] = (i, r);
        }
        if (_coverCount == 0) return 0;
        // The largest first, each kept only while the parts stay few.
        Span<bool> tried = stackalloc bool[_coverCount];
        Span<bool> kept = stackalloc bool[_coverCount];
        _parts.Clear();
        _parts.Add(canvas);
        for (int round = 0; round < _coverCount; round++)
        {
            int k = -1;
            for (int j = 0; j < _coverCount; j++)
                if (!tried[j] && (k < 0 || Area(_covers[j].Rect) > Area(_covers[k].Rect))) k = j;
            tried[k] = true;
            Subtract(_parts, _covers[k].Rect, _partsScratch);
            if (_partsScratch.Count > MAX_PARTS) continue;
            kept[k] = true;
            _parts.Clear();
            _parts.AddRange(_partsScratch);
        }
        int n = 0;
        for (int k = 0; k < _coverCount; k++)
            if (kept[k]) _covers[n++] = _covers[k];
        _coverCount = n;
        return n;
    }

    private static long Area(PixelRect r) => (long)r.W * r.H;

    /// <summary>Where an opaque command paints every pixel, in whole target pixels; false when it is not sure to.</summary>
    private bool CoverOf(in DrawCommand cmd, out PixelRect box)
    {
        box = default;
        if (ToRaylib(cmd.Color).A != 255 || cmd.World.M12 != 0 || cmd.World.M21 != 0) return false;
        float w = cmd.Size.X, h = cmd.Size.Y;
        if (!(w > 0 && h > 0)) return false;
        var image = cmd.Image!;
        var sprite = image.ActiveSprite;
        (float Left, float Top, float Right, float Bottom) px;
        if (sprite?.Handle is not TextureHandle handle)
        {
            // A plain rectangle: its own colour everywhere.
            px = PixelBox(LocalToPixels(cmd.World), new Rectangle(-w / 2, -h / 2, w, h));
        }
        else if (image.Type == ImageType.Sliced && !sprite.BorderPixels.IsZero && handle.Pieces is null && handle.Opaque.Width > 0)
        {
            // The same frame and borders as the nine-patch drawing it (texture pixels).
            var source = handle.Source;
            float texel = source.Width / sprite.PixelWidth;
            var b = sprite.BorderPixels;
            float left = (int)(b.Left * texel), top = (int)(b.Top * texel), right = (int)(b.Right * texel), bottom = (int)(b.Bottom * texel);
            float pw = w * Sprite.PixelsPerUnit * texel, ph = h * Sprite.PixelsPerUnit * texel;
            if (NinePatchOpaque(source, handle.Opaque, left, top, right, bottom, pw, ph) is not { } inPatch) return false;
            var frame = new Matrix4x4(Matrix3x2.CreateScale(1f / (Sprite.PixelsPerUnit * texel)) * FLIP_Y * cmd.World * _viewport.DesignToPixels);
            px = PixelBox(frame, new Rectangle(-pw / 2 + inPatch.X, -ph / 2 + inPatch.Y, inPatch.Width, inPatch.Height));
        }
        else if (image.Type == ImageType.Simple && handle.Pieces is null && handle.Opaque.Width > 0)
        {
            // A whole picture (the machine): its largest opaque rectangle.
            float sx = w / handle.Source.Width, sy = h / handle.Source.Height;
            var o = handle.Opaque;
            px = PixelBox(LocalToPixels(cmd.World),
                new Rectangle(-w / 2 + (o.X - handle.Source.X) * sx, -h / 2 + (o.Y - handle.Source.Y) * sy, o.Width * sx, o.Height * sy));
        }
        else return false;
        var clip = _viewport.ToPixelRect(cmd.Clip.Intersect(_viewport.Canvas));
        // Whole pixels only, a pixel in from each edge.
        int x0 = (int)MathF.Max(MathF.Ceiling(px.Left) + 1, clip.X), y0 = (int)MathF.Max(MathF.Ceiling(px.Top) + 1, clip.Y);
        int x1 = (int)MathF.Min(MathF.Floor(px.Right) - 1, clip.X + clip.Width), y1 = (int)MathF.Min(MathF.Floor(px.Bottom) - 1, clip.Y + clip.Height);
        if (x1 <= x0 || y1 <= y0) return false;
        box = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>
    /// The part of a nine-patch drawn <paramref name="width"/> x <paramref name="height"/> (from its top-left,
    /// texture pixels) that is opaque, when the picture's opaque core reaches into all four borders: the
    /// borders keep their size and the centre stretches. Null when it does not, or the borders had to shrink.
    /// </summary>
    internal static Rectangle? NinePatchOpaque(Rectangle source, Rectangle opaque, float left, float top, float right, float bottom,
        float width, float height)
    {
        if (width <= left + right || height <= top + bottom) return null;
        float x0 = opaque.X - source.X, y0 = opaque.Y - source.Y, x1 = x0 + opaque.Width, y1 = y0 + opaque.Height;
        if (x0 > left || y0 > top || x1 < source.Width - right || y1 < source.Height - bottom) return null;
        float inset = source.Width - x1, insetBottom = source.Height - y1;
        return new Rectangle(x0, y0, width - inset - x0, height - insetBottom - y0);
    }

    /// <summary>
    /// Draws the list as <see cref="Draw(DrawList, Viewport)"/> does, each stretch before a cover only in the
    /// canvas less the covers that come after it; the first <paramref name="backdrop"/>
    /// commands are in the window already, copied from the backdrop, and with <paramref name="card"/> the
    /// top cover's rectangle too, copied from the kept card, so nothing is drawn there.
    /// </summary>
    private void DrawAroundCovers(ReadOnlySpan<DrawCommand> items, PixelRect canvas, int backdrop, bool card)
    {
        FillBounds(items);
        int start = 0;
        for (int s = 0; s <= _coverCount; s++)
        {
            int end = s < _coverCount ? _covers[s].Index : items.Length;
            _parts.Clear();
            _parts.Add(canvas);
            for (int k = s; k < _coverCount; k++)
            {
                Subtract(_parts, _covers[k].Rect, _partsScratch);
                _parts.Clear();
                _parts.AddRange(_partsScratch);
            }
            if (card && s == _coverCount)
            {
                Subtract(_parts, _cardRect, _partsScratch);
                _parts.Clear();
                _parts.AddRange(_partsScratch);
            }
            DrawInParts(items, Math.Max(start, backdrop), end, _parts, canvas);
            start = end;
        }
        _clipDepth = 1;
    }

    private void FillBounds(ReadOnlySpan<DrawCommand> items, DamageTracker? compared = null)
    {
        if (_bounds.Length < items.Length) _bounds = new RectF[Math.Max(items.Length, _bounds.Length * 2)];
        for (int i = 0; i < items.Length; i++) _bounds[i] = compared is not null ? compared.BoundsOf(i) : DamageTracker.BoundsOf(in items[i]);
    }

    /// <summary>
    /// Commands <paramref name="from"/> to <paramref name="to"/> of the list (their bounds filled), in each of
    /// <paramref name="parts"/> under its own scissor, issuing only those whose bounds reach the part.
    /// </summary>
    private void DrawInParts(ReadOnlySpan<DrawCommand> items, int from, int to, List<PixelRect> parts, PixelRect canvas)
    {
        foreach (var part in parts)
        {
            _limit = (part.X, part.Y, part.W, part.H);
            var area = _viewport.ToDesign(_limit.Value);
            _clipDepth = 0;
            PushScissor(canvas.X, canvas.Y, canvas.W, canvas.H);
            for (int i = from; i < to; i++)
            {
                ref readonly var cmd = ref items[i];
                // Parts that only graze a command are left to the scissor.
                if (cmd.Kind is DrawKind.Image or DrawKind.Text or DrawKind.Polyline && !DamageTracker.Reaches(_bounds[i], area)) continue;
                DrawCommandAt(i, in cmd);
            }
            // The stretch closes its own clips; the next part starts from the canvas again.
            while (_clipDepth > 1) PopScissor();
            _clipDepth = 0;
        }
    }

    private static bool Reaches(PixelRect a, PixelRect b) => PixelRect.Intersect(a, b) is { W: > 0, H: > 0 };

    /// <summary>
    /// <paramref name="parts"/> less <paramref name="cover"/> into <paramref name="result"/>: each part it
    /// overlaps gives up to four (the rows above and below across its width, then left and right of it).
    /// </summary>
    internal static void Subtract(List<PixelRect> parts, PixelRect cover, List<PixelRect> result)
    {
        result.Clear();
        foreach (var p in parts)
        {
            var o = PixelRect.Intersect(p, cover);
            if (o.W <= 0 || o.H <= 0)
            {
                result.Add(p);
                continue;
            }
            if (o.Y > p.Y) result.Add(new PixelRect(p.X, p.Y, p.W, o.Y - p.Y));
            if (o.Y + o.H < p.Y + p.H) result.Add(new PixelRect(p.X, o.Y + o.H, p.W, p.Y + p.H - (o.Y + o.H)));
            if (o.X > p.X) result.Add(new PixelRect(p.X, o.Y, o.X - p.X, o.H));
            if (o.X + o.W < p.X + p.W) result.Add(new PixelRect(o.X + o.W, o.Y, p.X + p.W - (o.X + o.W), o.H));
        }
    }
}

/// <summary>A rectangle of target pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        int x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        int right = Math.Min(a.X + a.W, b.X + b.W), bottom = Math.Min(a.Y + a.H, b.Y + b.H);
        return new PixelRect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}

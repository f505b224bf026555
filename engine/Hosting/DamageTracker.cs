using System.Numerics;

namespace Zandova.Engine;

/// <summary>
/// What a frame changes on screen, found by comparing its draw list with the last one drawn: a command
/// that differs in anything that shows (place, size, colour, picture, text, outline, clip) damages where it
/// was and where it is now, and commands that came or went damage where they are or were. Elements say
/// nothing about it. The damage is a few rectangles in design space; <see cref="Whole"/> means redraw all.
/// </summary>
public sealed class DamageTracker
{
    /// <summary>More separate rectangles than this are merged: each costs the renderer a pass over the list.</summary>
    public const int MAX_RECTS = 4;
    // How far ahead a command that moved in the list is looked for: a popup's worth of commands.
    private const int LOOKAHEAD = 64;

    private Entry[] _last = new Entry[256];
    private Entry[] _now = new Entry[256];
    private int _lastCount;
    private bool _invalid = true;
    private readonly RectF[] _rects = new RectF[MAX_RECTS + 1];
    private int _rectCount;

    /// <summary>Everything is to be redrawn: the first frame, or after <see cref="Invalidate"/>.</summary>
    public bool Whole { get; private set; } = true;

    /// <summary>The damaged rectangles of the last comparison (none when nothing changed), in design space.</summary>
    public ReadOnlySpan<RectF> Rects => _rects.AsSpan(0, _rectCount);

    /// <summary>Where command <paramref name="index"/> of the last compared list can draw, clip applied; empty when it draws nothing.</summary>
    public RectF BoundsOf(int index) => _last[index].Bounds;

    /// <summary>Where <paramref name="cmd"/> can draw, clip applied, as the comparison sees it; empty for clips and for what draws nothing.</summary>
    public static RectF BoundsOf(in DrawCommand cmd)
    {
        var e = default(Entry);
        Capture(in cmd, ref e);
        return e.Bounds;
    }

    /// <summary>Whether a command with these bounds draws anything inside <paramref name="area"/>.</summary>
    public static bool Reaches(RectF bounds, RectF area) =>
        bounds.Width > 0 && bounds.Height > 0 && bounds.Left < area.Right && area.Left < bounds.Right
        && bounds.Bottom < area.Top && area.Bottom < bounds.Top;

    /// <summary>The next comparison reports the whole picture (a resize, an expose, new textures).</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>Compares <paramref name="list"/> with the list of the last call and keeps it for the next.</summary>
    public void Compare(DrawList list)
    {
        var items = list.Items;
        if (_now.Length < items.Length) _now = new Entry[Math.Max(items.Length, _now.Length * 2)];
        for (int i = 0; i < items.Length; i++) Capture(in items[i], ref _now[i]);
        _rectCount = 0;
        Whole = _invalid;
        _invalid = false;
        if (!Whole) Diff(items.Length);
        // The list just compared becomes the last one; the old array is reused next frame.
        Array.Clear(_last, 0, _lastCount);
        (_last, _now) = (_now, _last);
        _lastCount = items.Length;
    }

    private void Diff(int count)
    {
        int i = 0, j = 0;
        while (i < count || j < _lastCount)
        {
            if (i < count && j < _lastCount && Same(in _now[i], in _last[j]))
            {
                if (!Looks(in _now[i], in _last[j]))
                {
                    Add(_last[j].Bounds);
                    Add(_now[i].Bounds);
                }
                i++; j++;
                continue;
            }
            if (i >= count) { Add(_last[j++].Bounds); continue; }
            if (j >= _lastCount) { Add(_now[i++].Bounds); continue; }
            // Out of step: something was removed here (the new command comes later in the old list), or added.
            int removed = -1, added = -1;
            for (int k = 1; k <= LOOKAHEAD && removed < 0 && j + k < _lastCount; k++)
                if (Same(in _now[i], in _last[j + k])) removed = k;
            for (int k = 1; k <= LOOKAHEAD && added < 0 && i + k < count; k++)
                if (Same(in _now[i + k], in _last[j])) added = k;
            if (removed > 0 && (added < 0 || removed <= added))
                for (int k = 0; k < removed; k++) Add(_last[j++].Bounds);
            else if (added > 0)
                for (int k = 0; k < added; k++) Add(_now[i++].Bounds);
            else
            {
                Add(_last[j++].Bounds);
                Add(_now[i++].Bounds);
            }
        }
    }

    internal static bool Same(in Entry a, in Entry b) => ReferenceEquals(a.Element, b.Element) && a.Kind == b.Kind;

    // Whether two commands of one element draw the same pixels.
    internal static bool Looks(in Entry a, in Entry b)
    {
        if (!a.Visible && !b.Visible) return true;
        return a.Visible == b.Visible && a.World == b.World && a.Size == b.Size && a.Color == b.Color && a.Clip == b.Clip
            && ReferenceEquals(a.Visual, b.Visual) && ReferenceEquals(a.Handle, b.Handle) && a.Version == b.Version
            && a.EffectColor == b.EffectColor && a.EffectDistance == b.EffectDistance;
    }

    internal static void Capture(in DrawCommand cmd, ref Entry e)
    {
        e = default;
        e.Kind = cmd.Kind;
        e.Element = cmd.Element;
        e.World = cmd.World;
        e.Size = cmd.Size;
        e.Color = cmd.Color;
        e.Clip = cmd.Clip;
        var local = new RectF(-cmd.Size.X / 2, -cmd.Size.Y / 2, cmd.Size.X / 2, cmd.Size.Y / 2);
        switch (cmd.Kind)
        {
            case DrawKind.Image:
                var image = cmd.Image!;
                var sprite = image.ActiveSprite;
                e.Visual = sprite;
                e.Handle = sprite?.Handle;
                e.Version = (int)image.Type;
                e.Visible = cmd.Color.A > 0 && cmd.Size.X > 0 && cmd.Size.Y > 0;
                break;
            case DrawKind.Text:
                var text = cmd.Text!;
                // The label itself: its layout version moves with its text.
                e.Visual = text;
                e.Handle = text.Font;
                // Reading the runs brings the layout up to date, so the version is read after.
                e.Visible = cmd.Color.A > 0 && text.Runs.Count > 0;
                e.Version = text.LayoutVersion;
                if (!e.Visible) break;
                // Glyphs can reach past their advance boxes; the outline copies sit its distance away.
                float margin = text.LargestRunSize * 0.5f;
                if (cmd.Outline is { } outline)
                {
                    e.EffectColor = outline.EffectColor;
                    e.EffectDistance = outline.EffectDistance;
                    margin += MathF.Max(MathF.Abs(outline.EffectDistance.X), MathF.Abs(outline.EffectDistance.Y));
                }
                local = Inflate(Union(local, text.TextBounds), margin);
                break;
            case DrawKind.Polyline:
                var line = cmd.Polyline!;
                e.Visual = line;
                e.Visible = cmd.Color.A > 0 || line.FillColor.A > 0;
                local = LineBounds(line, out e.Version);
                e.EffectColor = line.FillColor;
                break;
            default:
                return; // clips draw nothing themselves; what they cut shows in the commands inside them
        }
        if (e.Visible) e.Bounds = Transform(local, cmd.World).Intersect(cmd.Clip);
        if (e.Bounds.Width <= 0 || e.Bounds.Height <= 0) e.Bounds = default;
    }

    // The points' box, down to the filled baseline, widened by the line; and a digest of all that shapes it.
    private static RectF LineBounds(Polyline line, out int digest)
    {
        var points = line.Points;
        var hash = new HashCode();
        hash.Add(line.Thickness);
        hash.Add(line.FillBaseline);
        hash.Add(line.FillColor);
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            hash.Add(p);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        digest = hash.ToHashCode();
        if (line.FillColor.A > 0) { minY = MathF.Min(minY, line.FillBaseline); maxY = MathF.Max(maxY, line.FillBaseline); }
        return Inflate(new RectF(minX, minY, maxX, maxY), line.Thickness + 1);
    }

    private static RectF Union(RectF a, RectF b) => a.Width <= 0 || a.Height <= 0 ? b : b.Width <= 0 || b.Height <= 0 ? a
        : new(MathF.Min(a.Left, b.Left), MathF.Min(a.Bottom, b.Bottom), MathF.Max(a.Right, b.Right), MathF.Max(a.Top, b.Top));

    private static RectF Inflate(RectF r, float by) => new(r.Left - by, r.Bottom - by, r.Right + by, r.Top + by);

    private static float Area(RectF r) => r.Width * r.Height;

    private static RectF Transform(RectF r, in Matrix3x2 world)
    {
        var a = Vector2.Transform(new Vector2(r.Left, r.Bottom), world);
        var b = Vector2.Transform(new Vector2(r.Right, r.Top), world);
        var c = Vector2.Transform(new Vector2(r.Left, r.Top), world);
        var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), world);
        return new RectF(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private static bool Overlap(RectF a, RectF b) => a.Left <= b.Right && b.Left <= a.Right && a.Bottom <= b.Top && b.Bottom <= a.Top;

    /// <summary>Adds a damaged rectangle: overlapping ones join, and past the limit the closest pair does.</summary>
    private void Add(RectF r)
    {
        if (!(r.Width > 0 && r.Height > 0)) return;
        for (int k = 0; k < _rectCount; k++)
        {
            if (!Overlap(_rects[k], r)) continue;
            r = Union(_rects[k], r);
            _rects[k] = _rects[--_rectCount];
            k = -1; // the grown rectangle may now reach others
        }
        _rects[_rectCount++] = r;
        if (_rectCount <= MAX_RECTS) return;
        // One too many: join the pair whose union adds the least area.
        int best = 0, other = 1;
        float cost = float.PositiveInfinity;
        for (int a = 0; a < _rectCount; a++)
            for (int b = a + 1; b < _rectCount; b++)
            {
                float c = Area(Union(_rects[a], _rects[b])) - Area(_rects[a]) - Area(_rects[b]);
                if (c < cost) (cost, best, other) = (c, a, b);
            }
        var joined = Union(_rects[best], _rects[other]);
        _rects[other] = _rects[--_rectCount];
        _rects[best] = joined;
        // The joined rectangle may overlap a third; keep them apart.
        var again = _rects[best];
        _rects[best] = _rects[--_rectCount];
        Add(again);
    }

    internal struct Entry
    {
        public DrawKind Kind;
        public bool Visible;
        public Element Element;
        public Matrix3x2 World;
        public Vector2 Size;
        public Color Color;
        public RectF Clip;
        public object? Visual;
        public object? Handle;
        public int Version;
        public Color EffectColor;
        public Vector2 EffectDistance;
        public RectF Bounds;
    }
}

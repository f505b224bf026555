using System.Numerics;

namespace Zandova.Engine;

/// <summary>Alignment inside the rectangle, numbered row by row from the upper left.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One laid-out stretch of text in a single style. X is its left edge, Y the top of its line,
/// both in the element's local space (centre origin, y up).
/// The characters point into the label's own buffer, rewritten by its next layout.</summary>
public readonly record struct TextRun(ReadOnlyMemory<char> Chars, float X, float Y, float Size, float LineHeight, Color? Color)
{
    public string Text => Chars.ToString();
}

/// <summary>
/// A text label: font, size, best fit, alignment, line spacing, rich text. Wraps horizontally at spaces, and beside Chinese and Japanese characters.
/// A label whose text would not fit its box (a word wider than the box, or more lines than its height
/// holds) shrinks until it does, down to <see cref="ShrinkFloor"/> of its size (best fit: down to
/// <see cref="ResizeTextMinSize"/>); what still does not fit is cut off line by line and reported by
/// <see cref="Overflows"/>. Sizes are scaled by <see cref="Host.TextScale"/> first. Layout is cached until
/// something that affects it changes.
/// </summary>
public sealed class Text : Graphic
{
    public const int DefaultFontSize = 14;
    public const int DefaultBestFitMin = 10;
    public const int DefaultBestFitMax = 40;
    public const float DefaultShrinkFloor = 0.6f;

    // Set as a string, or written into our own buffer (SetContent) and only made a string when read.
    private string? _content = "";
    private char[] _contentChars = [];
    private int _contentLength;
    private Font? _font;
    private int _fontSize = DefaultFontSize;
    private bool _bestFit;
    private int _bestFitMin = DefaultBestFitMin;
    private int _bestFitMax = DefaultBestFitMax;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private float _shrinkFloor = DefaultShrinkFloor;

    private readonly List<TextRun> _runs = new();
    private bool _dirty = true;
    private Vector2 _laidOutFor;
    private ITextMeasurer? _laidOutWith;
    private float _laidOutScale;
    private int _fittedSize;
    private bool _overflows;
    private RectF _bounds;
    private float _largestRunSize;

    private readonly List<char> _chars = new();
    private char[] _runChars = [];
    private readonly List<RichStyle> _styles = new();

    public override bool RaycastTarget { get; set; }

    public string Content
    {
        get => _content ??= new string(_contentChars, 0, _contentLength);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _content) || value.AsSpan().SequenceEqual(ContentSpan)) return;
            _content = value;
            _dirty = true;
        }
    }

    private ReadOnlySpan<char> ContentSpan => _content is not null ? _content.AsSpan() : _contentChars.AsSpan(0, _contentLength);

    /// <summary>
    /// Sets the text from characters, copied into the label's own buffer: a label rewritten every second or
    /// every frame (a clock, a count-up) allocates nothing while its text keeps within the buffer.
    /// </summary>
    public void SetContent(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(ContentSpan)) return;
        if (_contentChars.Length < value.Length) _contentChars = new char[Math.Max(32, Math.Max(value.Length, _contentChars.Length * 2))];
        value.CopyTo(_contentChars);
        _contentLength = value.Length;
        _content = null;
        _dirty = true;
    }
    public Font? Font { get => _font; set { _font = value; _dirty = true; } }
    public int FontSize { get => _fontSize; set { _fontSize = value; _dirty = true; } }
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; _dirty = true; } }
    public int ResizeTextMinSize { get => _bestFitMin; set { _bestFitMin = value; _dirty = true; } }
    public int ResizeTextMaxSize { get => _bestFitMax; set { _bestFitMax = value; _dirty = true; } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; _dirty = true; } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; } }
    public bool SupportRichText { get => _richText; set { _richText = value; _dirty = true; } }

    /// <summary>
    /// The smallest fraction of its (scaled) size a label without best fit shrinks to when its text would not
    /// fit its box; 1 keeps the size whatever happens.
    /// </summary>
    public float ShrinkFloor { get => _shrinkFloor; set { _shrinkFloor = Math.Clamp(value, 0.05f, 1f); _dirty = true; } }

    /// <summary>Whether the text does not fit its box even at <see cref="FittedSize"/> (lines were cut, or a word runs over).</summary>
    public bool Overflows { get { EnsureLayout(); return _overflows; } }

    /// <summary>
    /// Where the laid-out text lies in the element's local space (centre origin, y up): advances across,
    /// whole line heights down. Empty text gives an empty rectangle at the anchor.
    /// </summary>
    public RectF TextBounds { get { EnsureLayout(); return _bounds; } }

    /// <summary>The largest size of any run laid out: glyphs may reach past their advances by a part of it.</summary>
    internal float LargestRunSize { get { EnsureLayout(); return _largestRunSize; } }

    /// <summary>Bumps whenever the layout is rebuilt, so backends can refresh cached glyph buffers.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The size the text is drawn at after best fit.</summary>
    public int FittedSize { get { EnsureLayout(); return _fittedSize; } }

    public IReadOnlyList<TextRun> Runs { get { EnsureLayout(); return _runs; } }

    private void EnsureLayout()
    {
        var host = Host;
        var measurer = host.TextMeasurer;
        float scale = host.TextScale;
        var rect = Element.Size;
        if (!_dirty && rect == _laidOutFor && measurer == _laidOutWith && scale == _laidOutScale) return;
        _dirty = false;
        _laidOutFor = rect;
        _laidOutWith = measurer;
        _laidOutScale = scale;
        LayoutVersion++;
        RichText.Parse(ContentSpan, _richText, _chars, _styles);

        int want, floor;
        if (_bestFit)
        {
            want = Math.Max(1, (int)MathF.Round(Math.Max(_bestFitMin, _bestFitMax) * scale));
            floor = Math.Min(want, Math.Max(1, _bestFitMin));
        }
        else
        {
            want = Math.Max(1, (int)MathF.Round(_fontSize * scale));
            floor = Math.Min(want, Math.Max(1, (int)MathF.Ceiling(want * _shrinkFloor)));
        }
        // Most labels fit at once: one layout, kept.
        _fittedSize = want;
        _overflows = !Layout(measurer, rect, want, commit: true);
        if (!_overflows || floor == want) return;
        int size = floor;
        for (int s = want - 1; s > floor; s--)
            if (Layout(measurer, rect, s, commit: false)) { size = s; break; }
        _fittedSize = size;
        _overflows = !Layout(measurer, rect, size, commit: true);
    }

    /// <summary>
    /// Chinese and Japanese run without spaces: a line may break beside any of their characters, but not
    /// before closing punctuation or a small kana, nor after an opening bracket. Korean breaks at spaces.
    /// </summary>
    public static bool CanBreakBetween(char before, char after) =>
        (IsIdeographic(before) || IsIdeographic(after)) && !NO_LINE_START.Contains(after) && !NO_LINE_END.Contains(before);

    private static bool IsIdeographic(char c) =>
        c is (>= '\u2E80' and <= '\u303F') or (>= '\u3040' and <= '\u30FF') or (>= '\u3400' and <= '\u4DBF')
            or (>= '\u4E00' and <= '\u9FFF') or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFFEF');

    private const string NO_LINE_START = "、。，．・：；？！ー…‥）」』】〕〉》｝］〙〗〟’”ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ%％,.:;?!)]}";
    private const string NO_LINE_END = "（「『【〔〈《｛［〘〖〝‘“([{";

    // Lead: the width of the spaces a line starts with (after a line break), which centring leaves out.
    private readonly List<(int Start, int End, float Width, float Height, float Lead)> _lines = new();

    /// <summary>Breaks the text into lines at <paramref name="size"/>; returns whether it fits the rectangle.</summary>
    private bool Layout(ITextMeasurer m, Vector2 rect, int size, bool commit)
    {
        _lines.Clear();
        float scale = _fontSize > 0 ? size / (float)_fontSize : 1f;
        int n = _chars.Count;
        bool fits = true;
        int lineStart = 0;
        float lineWidth = 0;
        int i = 0;
        while (i <= n)
        {
            if (i == n || _chars[i] == '\n')
            {
                AddLine(m, lineStart, i, lineWidth, size, scale);
                lineStart = i + 1;
                lineWidth = 0;
                i++;
                continue;
            }
            // Next word, with the spaces before it.
            int wordEnd = i;
            while (wordEnd < n && _chars[wordEnd] == ' ') wordEnd++;
            while (wordEnd < n && _chars[wordEnd] != ' ' && _chars[wordEnd] != '\n')
            {
                wordEnd++;
                if (wordEnd < n && CanBreakBetween(_chars[wordEnd - 1], _chars[wordEnd])) break;
            }
            float w = MeasureRange(m, i, wordEnd, size, scale);
            if (lineWidth + w > rect.X + 0.01f && i > lineStart)
            {
                AddLine(m, lineStart, i, lineWidth, size, scale);
                while (i < n && _chars[i] == ' ') i++;
                lineStart = i;
                lineWidth = 0;
                continue;
            }
            if (w > rect.X + 0.01f) fits = false;
            lineWidth += w;
            i = wordEnd;
        }

        float total = 0;
        foreach (var line in _lines) total += line.Height;
        if (total > rect.Y + 0.01f) fits = false;
        if (!commit) return fits;

        _runs.Clear();
        if (_runChars.Length < n) _runChars = new char[Math.Max(32, Math.Max(n, _runChars.Length * 2))];
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_chars).CopyTo(_runChars);
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        _largestRunSize = 0;
        // Cut off, vertically, the lines that do not fit.
        int shown = 0;
        float used = 0;
        for (; shown < _lines.Count; shown++)
        {
            if (used + _lines[shown].Height > rect.Y + 0.01f && shown > 0) break;
            used += _lines[shown].Height;
        }
        int row = (int)_alignment / 3, col = (int)_alignment % 3;
        float top = row switch { 0 => rect.Y / 2, 1 => used / 2, _ => -rect.Y / 2 + used };
        float y = top;
        for (int l = 0; l < shown; l++)
        {
            var line = _lines[l];
            // A centred line is centred on its words: spaces at either end take no room.
            float x = col switch { 0 => -rect.X / 2, 1 => -(line.Width - line.Lead) / 2 - line.Lead, _ => rect.X / 2 - line.Width };
            left = Math.Min(left, x + line.Lead);
            right = Math.Max(right, x + line.Width);
            int s = line.Start;
            while (s < line.End)
            {
                int e = s + 1;
                while (e < line.End && _styles[e] == _styles[s]) e++;
                float runSize = RunSize(s, size, scale);
                var text = new ReadOnlyMemory<char>(_runChars, s, e - s);
                float w = m.Measure(_font, text.Span, runSize);
                _runs.Add(new TextRun(text, x, y, runSize, line.Height, _styles[s].Color));
                _largestRunSize = MathF.Max(_largestRunSize, runSize);
                x += w;
                s = e;
            }
            y -= line.Height;
        }
        float anchorX = col switch { 0 => -rect.X / 2, 1 => 0, _ => rect.X / 2 };
        _bounds = shown == 0 ? new RectF(anchorX, top, anchorX, top) : new RectF(left, y, right, top);
        return fits;
    }

    private float RunSize(int index, int size, float scale) =>
        _styles[index].Size is float tagged ? tagged * scale : size;

    private float MeasureRange(ITextMeasurer m, int start, int end, int size, float scale)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_chars);
        float w = 0;
        int s = start;
        while (s < end)
        {
            int e = s + 1;
            while (e < end && _styles[e] == _styles[s]) e++;
            w += m.Measure(_font, span[s..e], RunSize(s, size, scale));
            s = e;
        }
        return w;
    }

    private void AddLine(ITextMeasurer m, int start, int end, float width, int size, float scale)
    {
        // Trailing spaces take no room at the line end.
        int trimmed = end;
        while (trimmed > start && _chars[trimmed - 1] == ' ') trimmed--;
        if (trimmed != end) width = MeasureRange(m, start, trimmed, size, scale);
        float height = m.LineHeight(_font, size) * _lineSpacing;
        for (int i = start; i < trimmed; i++)
            height = Math.Max(height, m.LineHeight(_font, RunSize(i, size, scale)) * _lineSpacing);
        int lead = start;
        while (lead < trimmed && _chars[lead] == ' ') lead++;
        float leadWidth = lead == start ? 0 : MeasureRange(m, start, lead, size, scale);
        _lines.Add((start, trimmed, width, height, leadWidth));
    }
}

/*
 * Splits marked-up text into its visible characters and a parallel list holding one style for
 * each. Parse works in three passes: it collects the tags TryReadTag recognises, pairs opening
 * with closing ones on a stack, then copies the characters while two more stacks track the size
 * and colour in force. Pairing must be finished before copying, since a tag without a partner is
 * copied as text. The working lists are kept per thread and cleared before each use.
 */
using System.Globalization;

namespace Zandova.Engine;

/// <summary>Style of a stretch of rich text: an absolute size from a size tag and a colour from a colour tag.</summary>
public readonly record struct RichStyle(float? Size, Color? Color);

/// <summary>
/// Parses the two rich-text tags the game uses, <c>&lt;size=N&gt;</c> and <c>&lt;color=#rrggbb[aa]&gt;</c>,
/// nested. Unknown tags, and tags without their partner, are shown as plain text.
/// </summary>
public static class RichText
{
    private enum TagKind : byte { SizeOpen, SizeClose, ColorOpen, ColorClose }

    /// <summary>
    /// Start and Length count source characters, brackets included; Size matters only for SizeOpen
    /// and Color only for ColorOpen.
    /// </summary>
    private readonly record struct Tag(int Start, int Length, TagKind Kind, float Size, Color Color);

    /// <summary>Fills <paramref name="chars"/> with the visible characters and <paramref name="styles"/>
    /// with the style of each one.</summary>
    public static void Parse(ReadOnlySpan<char> source, bool richText, List<char> chars, List<RichStyle> styles)
    {
        chars.Clear();
        styles.Clear();
        if (!richText || source.IndexOf('<') < 0)
        {
            foreach (var c in source) { chars.Add(c); styles.Add(default); }
            return;
        }

        // Reused, so a label rewritten every frame parses without allocating.
        var scratch = _scratch ??= new Scratch();
        var tags = scratch.Tags;
        var paired = scratch.Paired;
        var stack = scratch.Stack;
        var sizes = scratch.Sizes;
        var colors = scratch.Colors;
        tags.Clear(); paired.Clear(); stack.Clear(); sizes.Clear(); colors.Clear();
        // A '<' that opens no valid tag moves the scan on by one character, so the tag in
        // "<<size=20>" is still found.
        for (int i = 0; i < source.Length; i++)
            if (source[i] == '<' && TryReadTag(source, i, out var tag)) { tags.Add(tag); i += tag.Length - 1; }

        // Pair each closing tag with the innermost open tag of its kind; anything unpaired stays text.
        for (int t = 0; t < tags.Count; t++) paired.Add(false);
        for (int t = 0; t < tags.Count; t++)
        {
            var kind = tags[t].Kind;
            if (kind is TagKind.SizeOpen or TagKind.ColorOpen) { stack.Add(t); continue; }
            var want = kind == TagKind.SizeClose ? TagKind.SizeOpen : TagKind.ColorOpen;
            // Only the top of the stack is compared, so crossed tags do not pair: in the order
            // size, color, /size, /color, the /size finds the color tag on top, both size tags
            // stay text and the colour pair holds.
            if (stack.Count > 0 && tags[stack[^1]].Kind == want)
            {
                paired[stack[^1]] = paired[t] = true;
                stack.RemoveAt(stack.Count - 1);
            }
        }

        int next = 0;
        for (int i = 0; i < source.Length; i++)
        {
            while (next < tags.Count && tags[next].Start < i) next++;
            if (next < tags.Count && tags[next].Start == i && paired[next])
            {
                var tag = tags[next];
                switch (tag.Kind)
                {
                    case TagKind.SizeOpen: sizes.Add(tag.Size); break;
                    // Never empty here: only paired tags get this far, and pairs are properly
                    // nested.
                    case TagKind.SizeClose: sizes.RemoveAt(sizes.Count - 1); break;
                    case TagKind.ColorOpen: colors.Add(tag.Color); break;
                    case TagKind.ColorClose: colors.RemoveAt(colors.Count - 1); break;
                }
                i += tag.Length - 1;
                continue;
            }
            chars.Add(source[i]);
            // Size and colour have separate stacks, so a colour tag inside a size tag keeps the
            // size; null means no such tag is in force.
            styles.Add(new RichStyle(sizes.Count > 0 ? sizes[^1] : null, colors.Count > 0 ? colors[^1] : null));
        }
    }

    /// <summary>The visible text alone.</summary>
    public static string Strip(string source)
    {
        var chars = new List<char>();
        RichText.Parse(source, true, chars, new List<RichStyle>());
        return new string(chars.ToArray());
    }

    private sealed class Scratch
    {
        public readonly List<Tag> Tags = new();
        public readonly List<bool> Paired = new();
        public readonly List<int> Stack = new();
        public readonly List<float> Sizes = new();
        public readonly List<Color> Colors = new();
    }

    /// <summary>
    /// Has no initializer, since one would run on the first thread only; Parse creates the instance
    /// on each thread's first use.
    /// </summary>
    [ThreadStatic] private static Scratch? _scratch;

    private static bool TryReadTag(ReadOnlySpan<char> s, int start, out Tag tag)
    {
        tag = default;
        int end = s[start..].IndexOf('>');
        if (end < 0) return false;
        // IndexOf counted from start, so this makes it absolute: for "a<size=20>" with start 1, 8
        // becomes 9, the body is "size=20" and the length 9.
        end += start;
        var body = s.Slice(start + 1, end - start - 1);
        int length = end - start + 1;
        if (body.SequenceEqual("/size")) { tag = new Tag(start, length, TagKind.SizeClose, 0, default); return true; }
        if (body.SequenceEqual("/color")) { tag = new Tag(start, length, TagKind.ColorClose, 0, default); return true; }
        // The invariant culture reads "12.5" alike under any locale; zero, negative sizes and NaN
        // are refused, which leaves the tag as text.
        if (body.StartsWith("size=") &&
            float.TryParse(body[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0)
        {
            tag = new Tag(start, length, TagKind.SizeOpen, size, default);
            return true;
        }
        if (body.StartsWith("color=#") && TryParseHex(body[7..], out var color))
        {
            tag = new Tag(start, length, TagKind.ColorOpen, 0, color);
            return true;
        }
        return false;
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        // Checked first because the number parser would also accept other lengths, such as 3
        // digits.
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits get an opaque alpha: ff8000 becomes ff8000ff, giving red 1, green about 0.5,
        // blue 0 and alpha 1.
        if (hex.Length == 6) v = (v << 8) | 0xff;
        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }
}

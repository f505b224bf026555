/*
 * Turns the bytes of a font file into a map from codepoint to glyph and a list of advances by
 * glyph, which AdvanceEm combines into widths in ems. Load hands the file to Parse, which locates
 * the tables, reads the advances and lets ReadCmap pick one character map for ReadFormat4 or
 * ReadFormat12 to decode. The map is filled only during Parse, so a finished instance no longer
 * changes. Numbers are big-endian, and a read past the end of the data throws.
 */
using System.Buffers.Binary;

namespace Zandova.Engine;

/// <summary>
/// The few tables of a TrueType file that layout needs: which codepoints the face has (cmap), their
/// advances (hmtx) and the vertical metrics (hhea). Read once in C#, so the measurer agrees with the
/// headless host's layout rules and never needs a GL context.
/// </summary>
public sealed class TrueTypeMetrics
{
    /// <summary>
    /// Glyph 0 is never stored, so a codepoint mapped to it counts as lacking and the measurer
    /// moves on to a fallback face.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphOf = new();
    private readonly ushort[] _advances;

    private TrueTypeMetrics(int unitsPerEm, int ascent, int descent, int lineGap, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _advances = advances;
    }

    public int UnitsPerEm { get; }
    /// <summary>hhea ascender, font units, positive up.</summary>
    public int Ascent { get; }
    /// <summary>hhea descender, font units, negative below the baseline.</summary>
    public int Descent { get; }
    public int LineGap { get; }
    public IReadOnlyCollection<int> Codepoints => _glyphOf.Keys;

    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of <paramref name="codepoint"/> in ems, or null when the face lacks it.</summary>
    public float? AdvanceEm(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out var glyph)) return null;
        // Glyphs past the end of the list share its last advance: with 3 entries, glyph 10 reads
        // entry 2.
        int i = Math.Min(glyph, _advances.Length - 1);
        return _advances[i] / (float)UnitsPerEm;
    }

    public static TrueTypeMetrics Load(string file) => Parse(File.ReadAllBytes(file));

    public static TrueTypeMetrics Parse(ReadOnlySpan<byte> data)
    {
        int numTables = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int t = 0; t < numTables; t++)
        {
            // Directory records are 16 bytes each after a 12-byte header, with the offset 8 bytes
            // in: record 2 starts at 44.
            int rec = 12 + 16 * t;
            var tag = data.Slice(rec, 4);
            int offset = (int)U32(data, rec + 8);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
            else if (tag.SequenceEqual("hmtx"u8)) hmtx = offset;
            else if (tag.SequenceEqual("cmap"u8)) cmap = offset;
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("not a TrueType font with cmap, head, hhea and hmtx");

        int upem = U16(data, head + 18);
        int numHMetrics = U16(data, hhea + 34);
        // At least one entry, or AdvanceEm would index -1.
        var advances = new ushort[Math.Max(1, numHMetrics)];
        for (int i = 0; i < numHMetrics; i++) advances[i] = (ushort)U16(data, hmtx + 4 * i);
        var metrics = new TrueTypeMetrics(upem, I16(data, hhea + 4), I16(data, hhea + 6), I16(data, hhea + 8), advances);
        metrics.ReadCmap(data, cmap);
        return metrics;
    }

    private void ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            // Subtable offsets count from the start of cmap, not of the file.
            int sub = cmap + (int)U32(data, rec + 4);
            int format = U16(data, sub);
            // Prefer the full Unicode map (format 12) over the BMP one (format 4).
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                : format == 4 && (platform == 0 || (platform == 3 && encoding is 1 or 0)) ? 1 : -1;
            // An unsupported subtable ranks -1 and cannot beat the initial -1; among equals the
            // first one stays.
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode cmap");
        if (U16(data, best) == 12) ReadFormat12(data, best); else ReadFormat4(data, best);
    }

    private void ReadFormat4(ReadOnlySpan<byte> data, int sub)
    {
        int segCount = U16(data, sub + 6) / 2;
        // Four parallel arrays of 2-byte entries, with 2 bytes of padding after the first: for 3
        // segments they start 14, 22, 28 and 34 bytes after sub.
        int ends = sub + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
            int delta = I16(data, deltas + 2 * s);
            int rangeAt = ranges + 2 * s;
            int range = U16(data, rangeAt);
            // 0xffff only closes the segment list, so it is not mapped.
            for (int c = start; c <= end && c != 0xffff; c++)
            {
                int glyph;
                // The mask wraps the sum to 16 bits: codepoint 40 with delta -50 gives glyph
                // 65526.
                if (range == 0) glyph = (c + delta) & 0xffff;
                else
                {
                    // The range value is a byte distance from its own entry, not from the start of
                    // the subtable.
                    int at = rangeAt + range + 2 * (c - start);
                    glyph = U16(data, at);
                    // Zero means no glyph and must stay zero, so delta is added to real glyphs
                    // only.
                    if (glyph != 0) glyph = (glyph + delta) & 0xffff;
                }
                if (glyph != 0) _glyphOf[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> data, int sub)
    {
        long groups = U32(data, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)(12 * g);
            // Glyphs advance with the codepoints: a group starting at 0x1F600 with glyph 500 gives
            // 0x1F602 glyph 502.
            long start = U32(data, rec), end = U32(data, rec + 4), glyph = U32(data, rec + 8);
            // Nothing the game draws lies beyond the supplementary planes' first symbols; cap huge ranges.
            for (long c = start; c <= end && c <= 0x1FFFF; c++, glyph++)
                if (glyph != 0 && glyph <= ushort.MaxValue) _glyphOf[(int)c] = (ushort)glyph;
        }
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
    private static long U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}

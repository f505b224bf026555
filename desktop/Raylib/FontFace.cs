using Zandova.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// One TTF face: its metrics for layout, and Raylib atlases rasterised at a few pixel sizes so text stays
/// sharp at every window size. Atlases are built on first use of a size bucket and hold every codepoint of
/// the face that any text has needed so far; a new codepoint rebuilds them (rare, never in steady state).
/// </summary>
public sealed class FontFace : IDisposable
{
    // Pixel heights an atlas is rasterised at; a glyph is drawn from the smallest bucket at least as large.
    private static readonly int[] BUCKETS = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256];

    private readonly RFont?[] _atlases = new RFont?[BUCKETS.Length];
    private readonly HashSet<int> _wanted = new();
    private int[] _codepoints = [];
    private bool _pending;
    private bool _disposed;

    public FontFace(string file, TrueTypeMetrics metrics)
    {
        File = file;
        Metrics = metrics;
        // Printable ASCII up front (every text of the game's own); anything else joins when a text first
        // uses it. A smaller set keeps each atlas a quarter to half the size.
        for (int c = 32; c < 127; c++) Want(c);
        RebuildCodepoints();
    }

    public string File { get; }
    public TrueTypeMetrics Metrics { get; }

    /// <summary>Raylib's font size is the ascent-to-descent height; layout sizes are ems.</summary>
    public float PixelHeightPerEm => (Metrics.Ascent - Metrics.Descent) / (float)Metrics.UnitsPerEm;

    /// <summary>Makes sure <paramref name="codepoint"/> is in the atlases; false when the face lacks it.</summary>
    public bool Ensure(int codepoint)
    {
        if (!Metrics.Has(codepoint)) return false;
        if (_wanted.Contains(codepoint)) return true;
        Want(codepoint);
        RebuildCodepoints();
        // Glyphs already queued this frame may sample the old atlases.
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is { } old) UnloadFont(old);
            _atlases[i] = null;
        }
        return true;
    }

    /// <summary>
    /// Takes <paramref name="codepoint"/> into the next atlases without rebuilding them yet; false when the
    /// face lacks it. <see cref="Commit"/> rebuilds once for every glyph a new text brought.
    /// </summary>
    public bool Add(int codepoint)
    {
        if (!Metrics.Has(codepoint)) return false;
        if (_wanted.Add(codepoint)) _pending = true;
        return true;
    }

    /// <summary>Whether the atlases already hold <paramref name="codepoint"/> (or will at the next commit).</summary>
    public bool Wants(int codepoint) => _wanted.Contains(codepoint);

    /// <summary>Rebuilds the atlases when <see cref="Add"/> brought new glyphs.</summary>
    public void Commit()
    {
        if (!_pending) return;
        _pending = false;
        RebuildCodepoints();
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is { } old) UnloadFont(old);
            _atlases[i] = null;
        }
    }

    /// <summary>How many sizes are rasterised now, each one texture.</summary>
    public int AtlasCount
    {
        get
        {
            int n = 0;
            foreach (var a in _atlases) if (a is not null) n++;
            return n;
        }
    }

    /// <summary>The atlas to draw glyphs of <paramref name="pixelHeight"/> from.</summary>
    public RFont Atlas(float pixelHeight)
    {
        int b = 0;
        while (b < BUCKETS.Length - 1 && BUCKETS[b] < pixelHeight) b++;
        if (_atlases[b] is { } ready) return ready;
        var font = LoadAlphaAtlas(File, BUCKETS[b], _codepoints) ?? LoadFontEx(File, BUCKETS[b], _codepoints, _codepoints.Length);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphPixels(font);
        _atlases[b] = font;
        return font;
    }

    // Raylib's own padding around each glyph of an atlas.
    private const int GLYPH_PADDING = 4;

    /// <summary>
    /// What LoadFontEx makes, with the atlas's one meaningful channel (alpha; the grey is all white) uploaded
    /// alone: the same glyphs in the same places, half the texture. Null when the GL cannot read it so.
    /// </summary>
    private static unsafe RFont? LoadAlphaAtlas(string file, int size, int[] codepoints)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* wanted = codepoints)
            glyphs = LoadFontData(data, bytes.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GLYPH_PADDING, 0);
        uint id = 0;
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            // In place: pixel i's alpha comes from byte 2i + 1, never ahead of where it goes.
            byte* px = (byte*)atlas.Data;
            for (int i = 0; i < atlas.Width * atlas.Height; i++) px[i] = px[2 * i + 1];
            id = Rlgl.LoadTexture(px, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
        }
        var texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        UnloadImage(atlas);
        if (id == 0 || !AlphaTexture.TrySwizzle(id))
        {
            if (id != 0) UnloadTexture(texture);
            UnloadFontData(glyphs, codepoints.Length);
            MemFree(recs);
            return null;
        }
        return new RFont
        {
            BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GLYPH_PADDING, Texture = texture, Recs = recs, Glyphs = glyphs,
        };
    }

    /// <summary>
    /// Raylib keeps a copy of every glyph's pixels beside the atlas; drawing reads only the atlas, so the
    /// copies go (freeing a null image later is harmless).
    /// </summary>
    private static unsafe void DropGlyphPixels(RFont font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private void Want(int codepoint)
    {
        if (Metrics.Has(codepoint)) _wanted.Add(codepoint);
    }

    private void RebuildCodepoints()
    {
        _codepoints = new int[_wanted.Count];
        _wanted.CopyTo(_codepoints);
        Array.Sort(_codepoints);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is { } f) UnloadFont(f);
            _atlases[i] = null;
        }
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// A sprite's pixels decoded on a worker thread, ready to upload. A large picture that is mostly
/// transparent (a payline) keeps only the strips where it shows, packed tight, and
/// <see cref="Pieces"/> says where each strip goes.
/// </summary>
public sealed class DecodedSprite
{
    /// <summary>The sprite's own file (Images/NAME.png), whichever size was decoded.</summary>
    public required string File { get; init; }
    public Image Image;
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Null for a whole picture; else the strips, in sprite pixels and in the packed image.</summary>
    public SpritePiece[]? Pieces { get; init; }
    /// <summary>A rectangle of the picture, in its pixels, that filters to fully opaque everywhere (empty when none is worth it).</summary>
    public Rectangle Opaque { get; init; }
}

/// <summary>A strip of a packed sprite: where it sits in the sprite, and where its pixels are in the texture.</summary>
public readonly record struct SpritePiece(Rectangle InSprite, Rectangle InTexture);

/// <summary>
/// The small sprites of one art size packed into one picture by the art scripts (Images/atlas/full.png or
/// half.png), so they share one texture; <see cref="Places"/> says where each sprite is.
/// </summary>
public sealed class DecodedAtlas
{
    public required string File { get; init; }
    public Image Image;
    /// <summary>Each packed sprite's rectangle of the picture, by the sprite's own file (Images/NAME.png).</summary>
    public required Dictionary<string, Rectangle> Places { get; init; }
}

/// <summary>Everything decoded for one art size: the atlas, when there is one, and every other sprite by file.</summary>
public sealed record DecodedSet(Dictionary<string, DecodedSprite> Sprites, DecodedAtlas? Atlas);

/// <summary>
/// Decodes every picture of a folder in parallel (no GL context needed), so start-up only uploads.
/// Started before the window opens; <see cref="Take"/> waits for the rest. The art comes in two sizes:
/// Images/NAME.png at 2 pixels per design unit and Images/half/NAME.png at 1, for windows that show a
/// unit at fewer than <see cref="HALF_BELOW"/> pixels; a sprite without a half-size copy loads whole.
/// The small sprites come from the atlas of that size instead (Images/atlas/), decoded as one picture.
/// </summary>
public sealed class SpriteDecoder
{
    public const string HALF_FOLDER = "half";
    /// <summary>Images/atlas/full.png and half.png, each described by the .txt beside it.</summary>
    public const string ATLAS_FOLDER = "atlas";
    /// <summary>Window pixels per design unit below which the half-size art is drawn (between its 1 and the full art's 2).</summary>
    public const float HALF_BELOW = 1.41f;

    // A strip is this many rows tall; a cell of it is kept when any pixel within one pixel of it shows.
    private const int CELL = 16;
    // Only pictures this large are worth cutting, and only when what shows is at most this share.
    private const int MIN_AREA = 256 * 256;
    private const float MAX_SHOWN = 0.5f;

    private readonly Task<DecodedSet> _task;

    private SpriteDecoder(string folder, bool half)
    {
        Half = half;
        _task = Task.Run(() => DecodeAll(folder, half));
    }

    /// <summary>Starts decoding the set that suits a window showing <paramref name="pixelsPerUnit"/> pixels per design unit.</summary>
    public static SpriteDecoder Start(string imagesFolder, float pixelsPerUnit) => new(imagesFolder, UsesHalf(pixelsPerUnit));

    public static bool UsesHalf(float pixelsPerUnit) => pixelsPerUnit < HALF_BELOW;

    public bool Half { get; }

    /// <summary>Every decoded picture. Needs the caller to upload or unload each image.</summary>
    public DecodedSet Take() => _task.GetAwaiter().GetResult();

    /// <summary>Every sprite file of the folder in the given size: the atlas's from the atlas, the rest by full file path.</summary>
    public static DecodedSet DecodeAll(string folder, bool half)
    {
        var result = new Dictionary<string, DecodedSprite>();
        if (!Directory.Exists(folder)) return new DecodedSet(result, null);
        var (atlasFile, places) = ReadAtlas(folder, half);
        var listed = places?.Keys.ToArray();
        DecodedAtlas? atlas = null;
        // Largest first, on a few cores: a decode holds its file, the inflated rows and the pixels at once,
        // so a few at a time keep the peak memory down and the largest do not finish last. The atlas is the largest.
        var files = Directory.GetFiles(folder, "*.png", SearchOption.TopDirectoryOnly)
            .Select(Path.GetFullPath).Where(f => places?.ContainsKey(f) != true)
            .OrderByDescending(f => new FileInfo(f).Length).ToArray();
        var decoded = new DecodedSprite?[files.Length];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        // Handed out one at a time in order, so the largest start first; index -1, the first, is the atlas.
        Parallel.ForEach(Partitioner.Create(places is null ? 0 : -1, files.Length, 1), options, range =>
        {
            for (int i = range.Item1; i < range.Item2; i++)
                if (i < 0) atlas = DecodeAtlas(atlasFile!, places!);
                else decoded[i] = Decode(files[i], half);
        });
        foreach (var d in decoded)
            if (d is not null) result[d.File] = d;
        // Without the atlas's picture its sprites load one by one, and so does a sprite its picture cannot hold.
        if (listed is not null)
            foreach (var file in listed)
                if (atlas?.Places.ContainsKey(file) != true && Decode(file, half) is { } d) result[d.File] = d;
        CHeap.ReturnFreedMemory();
        return new DecodedSet(result, atlas);
    }

    /// <summary>The atlas of the given size (half falls back to full, as a sprite does), decoded; null when there is none.</summary>
    public static DecodedAtlas? DecodeAtlas(string folder, bool half)
    {
        var (file, places) = ReadAtlas(folder, half);
        return places is null ? null : DecodeAtlas(file!, places);
    }

    private static DecodedAtlas? DecodeAtlas(string file, Dictionary<string, Rectangle> places)
    {
        var image = LoadImage(file);
        if (!IsImageValid(image)) return null;
        // A place outside the picture would draw whatever lies there: that sprite loads on its own instead.
        foreach (var sprite in places.Keys.ToArray())
        {
            var r = places[sprite];
            if (r.X + r.Width > image.Width || r.Y + r.Height > image.Height) places.Remove(sprite);
        }
        return new DecodedAtlas { File = file, Image = image, Places = places };
    }

    /// <summary>
    /// The atlas picture and its places by sprite file, from its description: lines "NAME X Y WIDTH HEIGHT"
    /// in pixels of the picture, and a "border N" line; a sprite listed without its Images/NAME.png is left out.
    /// </summary>
    public static (string? File, Dictionary<string, Rectangle>? Places) ReadAtlas(string folder, bool half)
    {
        foreach (var size in half ? ["half", "full"] : new[] { "full" })
        {
            var description = Path.Combine(folder, ATLAS_FOLDER, size + ".txt");
            var picture = Path.ChangeExtension(description, ".png");
            if (!System.IO.File.Exists(description) || !System.IO.File.Exists(picture)) continue;
            string[] lines;
            try
            {
                lines = System.IO.File.ReadAllLines(description);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            var places = new Dictionary<string, Rectangle>();
            var v = new int[4];
            foreach (var line in lines)
            {
                var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (p.Length != 5 || !IsName(p[0])) continue;
                bool ok = true;
                for (int i = 0; i < 4 && ok; i++)
                    ok = int.TryParse(p[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out v[i]);
                if (!ok || v[2] == 0 || v[3] == 0) continue;
                var sprite = Path.GetFullPath(Path.Combine(folder, p[0] + ".png"));
                if (System.IO.File.Exists(sprite)) places[sprite] = new Rectangle(v[0], v[1], v[2], v[3]);
            }
            return (picture, places);
        }
        return (null, null);
    }

    // A sprite's own name: nothing that could reach outside the folder.
    private static bool IsName(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return s.Length > 0;
    }

    /// <summary>The sprite of <paramref name="file"/> (Images/NAME.png), from its half-size copy when asked and there is one.</summary>
    public static DecodedSprite? Decode(string file, bool half)
    {
        var halfFile = Path.Combine(Path.GetDirectoryName(file)!, HALF_FOLDER, Path.GetFileName(file));
        var image = LoadImage(half && System.IO.File.Exists(halfFile) ? halfFile : file);
        if (!IsImageValid(image)) return null;
        int w = image.Width, h = image.Height;
        var pieces = image.Format == PixelFormat.UncompressedR8G8B8A8 && w * h >= MIN_AREA && !HasSlice(file)
            ? Pack(ref image)
            : null;
        var opaque = pieces is null && image.Format == PixelFormat.UncompressedR8G8B8A8 && w * h >= MIN_AREA && !HasSlice(file)
            ? OpaqueCore(image)
            : default;
        return new DecodedSprite { File = file, Image = image, Width = w, Height = h, Pieces = pieces, Opaque = opaque };
    }

    /// <summary>
    /// The largest rectangle of fully opaque pixels, less one pixel each side so bilinear filtering inside it
    /// reads only opaque ones: what is drawn beneath it never shows. Rows of column heights, each row's
    /// largest rectangle found with a stack.
    /// </summary>
    internal static unsafe Rectangle OpaqueCore(Image image)
    {
        int w = image.Width, h = image.Height;
        var heights = new int[w + 1];
        var stack = new int[w + 1];
        byte* px = (byte*)image.Data;
        long best = 0;
        int bx = 0, by = 0, bw = 0, bh = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) heights[x] = px[((long)y * w + x) * 4 + 3] == 255 ? heights[x] + 1 : 0;
            int top = 0;
            for (int x = 0; x <= w; x++)
            {
                int height = x < w ? heights[x] : 0;
                while (top > 0 && heights[stack[top - 1]] >= height)
                {
                    int hh = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    long area = (long)hh * (x - left);
                    if (area > best) (best, bx, by, bw, bh) = (area, left, y - hh + 1, x - left, hh);
                }
                stack[top++] = x;
            }
        }
        // Worth it only when it hides a good part of the picture.
        if (bw < 4 || bh < 4 || best * 4 < (long)w * h) return default;
        return new Rectangle(bx + 1, by + 1, bw - 2, bh - 2);
    }

    private static bool HasSlice(string file) => System.IO.File.Exists(Path.ChangeExtension(file, ".slice"));

    /// <summary>
    /// Cuts the picture into runs of cells that show and packs them, each with a one-pixel border copied
    /// from around it (clamped at the picture's edge), so filtering inside a run reads exactly what it
    /// read in the whole picture. Null, with the image untouched, when too much of it shows.
    /// </summary>
    private static unsafe SpritePiece[]? Pack(ref Image image)
    {
        int w = image.Width, h = image.Height;
        var src = (uint*)image.Data;
        int cols = (w + CELL - 1) / CELL, rows = (h + CELL - 1) / CELL;
        // A cell is needed when a pixel in it or one pixel around it is not fully transparent.
        var needed = new bool[cols * rows];
        for (int y = 0; y < h; y++)
        {
            uint* line = src + (long)y * w;
            for (int x = 0; x < w; x++)
            {
                if ((line[x] & 0xFF000000u) == 0) continue;
                for (int cy = Math.Max(0, y - 1) / CELL; cy <= Math.Min(h - 1, y + 1) / CELL; cy++)
                for (int cx = Math.Max(0, x - 1) / CELL; cx <= Math.Min(w - 1, x + 1) / CELL; cx++)
                    needed[cy * cols + cx] = true;
            }
        }

        var runs = new List<(int X, int Y, int W, int H)>();
        long shown = 0;
        for (int cy = 0; cy < rows; cy++)
        {
            for (int cx = 0; cx < cols; cx++)
            {
                if (!needed[cy * cols + cx]) continue;
                int start = cx;
                while (cx + 1 < cols && needed[cy * cols + cx + 1]) cx++;
                int x0 = start * CELL, x1 = Math.Min(w, (cx + 1) * CELL);
                int y0 = cy * CELL, y1 = Math.Min(h, (cy + 1) * CELL);
                runs.Add((x0, y0, x1 - x0, y1 - y0));
                shown += (long)(x1 - x0) * (y1 - y0);
            }
        }
        if (runs.Count == 0 || shown > MAX_SHOWN * w * h) return null;

        // Shelves as wide as the picture plus borders, one strip of runs after another.
        int packedW = w + 2;
        var places = new (int X, int Y)[runs.Count];
        int px = 0, py = 0, shelf = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (px + r.W + 2 > packedW)
            {
                px = 0;
                py += shelf;
                shelf = 0;
            }
            places[i] = (px, py);
            px += r.W + 2;
            shelf = Math.Max(shelf, r.H + 2);
        }
        int packedH = py + shelf;

        var packed = GenImageColor(packedW, packedH, Color.Blank);
        var dst = (uint*)packed.Data;
        var pieces = new SpritePiece[runs.Count];
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var (ox, oy) = places[i];
            for (int y = -1; y <= r.H; y++)
            {
                int sy = Math.Clamp(r.Y + y, 0, h - 1);
                uint* from = src + (long)sy * w;
                uint* to = dst + (long)(oy + 1 + y) * packedW + ox + 1;
                for (int x = -1; x <= r.W; x++) to[x] = from[Math.Clamp(r.X + x, 0, w - 1)];
            }
            pieces[i] = new SpritePiece(new Rectangle(r.X, r.Y, r.W, r.H), new Rectangle(ox + 1, oy + 1, r.W, r.H));
        }
        UnloadImage(image);
        image = packed;
        return pieces;
    }
}

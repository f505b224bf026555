using System.Buffers.Binary;
using Zandova.Platform;

namespace Zandova.Engine;

/// <summary>
/// Finds resources in a folder laid out as Images/NAME.png (+ optional NAME.slice), Fonts/NAME.ttf.
/// Reads PNG sizes from the file header, so the headless host lays out with the real native sizes;
/// a backend may attach textures and font data through the two hooks.
/// </summary>
public sealed class FileResources : IResources
{
    private readonly Dictionary<string, Sprite?> _sprites = new();
    private readonly Dictionary<string, Font?> _fonts = new();
    private readonly ILog? _log;

    public FileResources(string root, ILog? log = null)
    {
        Root = root;
        _log = log;
    }

    public string Root { get; }
    public Func<string, object?>? TextureLoader { get; init; }
    /// <summary>Makes the backend's handle for a font file from its metrics (null when they could not be read).</summary>
    public Func<string, TrueTypeMetrics?, object?>? FontLoader { get; init; }

    /// <summary>
    /// The resources folder: next to the executable, else a macOS bundle's Contents/Resources, else the
    /// nearest "resources" above it.
    /// </summary>
    public static string Locate() => Locate(AppContext.BaseDirectory);

    public static string Locate(string baseDir)
    {
        var local = Path.Combine(baseDir, "resources");
        if (Directory.Exists(Path.Combine(local, "Images"))) return local;
        var bundle = Path.GetFullPath(Path.Combine(baseDir, "..", "Resources"));
        if (Path.GetFileName(Path.TrimEndingDirectorySeparator(baseDir)) == "MacOS" && Directory.Exists(Path.Combine(bundle, "Images")))
            return bundle;
        for (var d = new DirectoryInfo(baseDir); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "resources");
            if (Directory.Exists(Path.Combine(candidate, "Images"))) return candidate;
        }
        return local;
    }

    public string FilePath(string resourcePath, string extension) =>
        Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + extension);

    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        var file = FilePath(path, ".png");
        if (!string.IsNullOrEmpty(path) && TryReadPngSize(file, out int w, out int h))
        {
            var border = ReadSlice(FilePath(path, ".slice"));
            sprite = new Sprite(path, w, h, border, TextureLoader?.Invoke(file));
        }
        else
        {
            _log?.Error($"missing sprite: {path}");
        }
        _sprites[path] = sprite;
        return sprite;
    }

    /// <summary>Drops the sprite at <paramref name="path"/> from the cache and answers it; the next load reads the file again.</summary>
    public Sprite? Forget(string path) => _sprites.Remove(path, out var sprite) ? sprite : null;

    public void UnloadSprite(string path)
    {
        if (Forget(path) is { } sprite) sprite.Handle = null;
    }

    public Font? LoadFont(string path)
    {
        if (_fonts.TryGetValue(path, out var cached)) return cached;
        Font? font = null;
        var file = FilePath(path, ".ttf");
        if (File.Exists(file))
        {
            var metrics = ReadMetrics(file);
            font = new Font(path, FontLoader?.Invoke(file, metrics), metrics);
        }
        else _log?.Error($"missing font: {path}");
        _fonts[path] = font;
        return font;
    }

    // Parsed once per file and process: every headless host of a test run reads the same few faces.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, TrueTypeMetrics> METRICS = new();

    private TrueTypeMetrics? ReadMetrics(string file)
    {
        var full = Path.GetFullPath(file);
        if (METRICS.TryGetValue(full, out var known)) return known;
        try
        {
            return METRICS.GetOrAdd(full, TrueTypeMetrics.Load(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            _log?.Error($"could not read font {file}: {e.Message}");
            return null;
        }
    }

    public static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var stream = File.OpenRead(file);
            if (stream.Read(header) < 24) return false;
            if (header[0] != 0x89 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G') return false;
            width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
            return width > 0 && height > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>A .slice file holds one line "left,bottom,right,top" in pixels.</summary>
    public static SliceBorder ReadSlice(string file)
    {
        if (!File.Exists(file)) return default;
        var parts = File.ReadAllText(file).Trim().Split(',');
        if (parts.Length != 4) return default;
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out v[i])) return default;
        return new SliceBorder(v[0], v[1], v[2], v[3]);
    }
}

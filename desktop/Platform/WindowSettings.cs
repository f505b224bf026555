using System.Text;
using System.Text.Json;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>How the window fills the screen when it is not windowed.</summary>
public enum FullscreenMode { Borderless, Exclusive }

/// <summary>
/// The window as the player left it: its windowed size and position, whether it was fullscreen, which kind of
/// fullscreen F11 and the settings use, and the frame cap (0: the monitor's rate).
/// </summary>
public sealed record WindowState(int Width, int Height, int X, int Y, bool Fullscreen)
{
    public FullscreenMode Mode { get; init; }
    public int FrameCap { get; init; } = WindowSettings.DEFAULT_FRAME_CAP;
}

/// <summary>
/// Remembers the window between launches in <c>window.json</c> in the settings folder
/// (<see cref="UserFolders.Settings"/>). A file that cannot be read is ignored, and replaced at the next quit.
/// </summary>
public static class WindowSettings
{
    public const string FILE_NAME = "window.json";
    // Far more than any monitor, and no smaller than the window may be made.
    public const int MIN_WIDTH = 180, MIN_HEIGHT = 320, MAX_SIDE = 16384, MAX_OFFSET = 100_000;
    public const int DEFAULT_FRAME_CAP = 60;
    /// <summary>
    /// The smallest window in which every text stays readable (the smallest labels about 11 pixels high): the
    /// window cannot be made smaller, and a smaller remembered or asked-for size is raised to it.
    /// </summary>
    public const int READABLE_WIDTH = 360, READABLE_HEIGHT = 640;

    public static (int Width, int Height) Readable(int width, int height) =>
        (Math.Max(width, READABLE_WIDTH), Math.Max(height, READABLE_HEIGHT));
    /// <summary>The frame caps offered; 0 follows the monitor.</summary>
    public static readonly int[] FRAME_CAPS = [60, 120, 0];

    public static string FilePath() => FilePath(UserFolders.Current);

    internal static string FilePath(UserFolders folders) => Path.Combine(folders.Settings, FILE_NAME);

    /// <summary>The remembered window, or null when there is none or it cannot be read (said once on the log).</summary>
    public static WindowState? Load(string file, ILog? log)
    {
        try
        {
            // A real file is a few dozen bytes; anything else is not ours.
            if (AtomicFile.ReadAllBytes(file, 4096) is not { } bytes) return null;
            var state = Parse(bytes);
            if (state is null) log?.Info($"ignoring the window settings in {file}: they cannot be read");
            return state;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.Info($"ignoring the window settings in {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>The state in a file's bytes, or null unless every member is there, of its type and in range.</summary>
    public static WindowState? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!Int(root, "width", out int w) || !Int(root, "height", out int h) || !Int(root, "x", out int x) || !Int(root, "y", out int y))
                return null;
            if (!root.TryGetProperty("fullscreen", out var f) || f.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
            if (w < MIN_WIDTH || h < MIN_HEIGHT || w > MAX_SIDE || h > MAX_SIDE) return null;
            if (Math.Abs(x) > MAX_OFFSET || Math.Abs(y) > MAX_OFFSET) return null;
            // Files from before the display settings have neither member: their defaults apply.
            var mode = FullscreenMode.Borderless;
            if (root.TryGetProperty("mode", out var m))
            {
                if (m.ValueKind != JsonValueKind.String) return null;
                mode = m.GetString() switch { "borderless" => FullscreenMode.Borderless, "exclusive" => FullscreenMode.Exclusive, _ => (FullscreenMode)(-1) };
                if (mode < 0) return null;
            }
            int cap = DEFAULT_FRAME_CAP;
            if (root.TryGetProperty("frame_cap", out _) && (!Int(root, "frame_cap", out cap) || Array.IndexOf(FRAME_CAPS, cap) < 0)) return null;
            (w, h) = Readable(w, h);
            return new WindowState(w, h, x, y, f.GetBoolean()) { Mode = mode, FrameCap = cap };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Int(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    public static byte[] Serialize(WindowState s)
    {
        // Written by hand, so nothing here needs reflection.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("width", s.Width);
            w.WriteNumber("height", s.Height);
            w.WriteNumber("x", s.X);
            w.WriteNumber("y", s.Y);
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteString("mode", s.Mode == FullscreenMode.Exclusive ? "exclusive" : "borderless");
            w.WriteNumber("frame_cap", s.FrameCap);
            w.WriteEndObject();
        }
        return [.. buffer.WrittenSpan, (byte)'\n'];
    }

    /// <summary>Writes the state whole or not at all; the folder is created.</summary>
    public static void Save(string file, WindowState state)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        AtomicFile.WriteAllBytes(file, Serialize(state));
    }

    /// <summary>
    /// The command line wins: a size given there opens at that size in the default place (nothing is
    /// restored), and fullscreen asked for there is fullscreen. Otherwise the remembered window, if any.
    /// </summary>
    public static (WindowState? Restore, bool Fullscreen) Choose((int Width, int Height)? commandLineSize, bool commandLineFullscreen,
        WindowState? saved) =>
        commandLineSize is not null || saved is null
            ? (null, commandLineFullscreen)
            : (saved, commandLineFullscreen || saved.Fullscreen);

    /// <summary>Whether enough of a window at this place shows on one of the monitors to be grabbed and moved.</summary>
    public static bool IsOnAMonitor(int x, int y, int width, int height, ReadOnlySpan<(int X, int Y, int Width, int Height)> monitors)
    {
        const int GRAB = 64;
        foreach (var m in monitors)
        {
            int w = Math.Min(x + width, m.X + m.Width) - Math.Max(x, m.X);
            // The title bar sits at the top: that strip must be on the monitor.
            bool top = y >= m.Y && y < m.Y + m.Height - GRAB;
            if (w >= GRAB && top) return true;
        }
        return false;
    }
}

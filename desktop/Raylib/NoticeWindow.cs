using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// A small window with one notice, for a start that cannot go on but was asked for a window (another copy
/// already has the data folder): a player who clicked the menu entry sees why nothing opened.
/// </summary>
public static class NoticeWindow
{
    private const int WIDTH = 520, HEIGHT = 180;
    // Long enough to read twice; any key, a click or closing it ends it sooner.
    private const double SECONDS = 10;

    /// <summary>
    /// Shows <paramref name="text"/> until closed, <paramref name="stop"/> says so (a quit signal) or for
    /// <paramref name="frames"/> frames; nothing without a display.
    /// </summary>
    public static void Show(string text, string hint, int? frames, Func<bool> stop, string? englishText = null, string? englishHint = null)
    {
        if (RaylibWindow.DisplayProblem(Environment.GetEnvironmentVariable) is not null) return;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        ComposeTable.LeaveOut();
        InitWindow(WIDTH, HEIGHT, RaylibWindow.TITLE);
        if (!IsWindowReady()) return;
        SetExitKey(KeyboardKey.Null);
        int monitor = GetCurrentMonitor();
        SetWindowPosition(Math.Max(0, (GetMonitorWidth(monitor) - WIDTH) / 2), Math.Max(0, (GetMonitorHeight(monitor) - HEIGHT) / 2));
        ClearWindowState(ConfigFlags.HiddenWindow);
        SetTargetFPS(30);
        // The game's face when it has every letter, else the fallback face; with neither, the English words.
        var fonts = Path.Combine(Engine.FileResources.Locate(), "Fonts");
        var fontFile = FaceFor(text + hint, Path.Combine(fonts, "Exo2-Bold.ttf"), Path.Combine(fonts, "Fallback.ttf"));
        if (fontFile is null && englishText is not null && englishHint is not null)
        {
            (text, hint) = (englishText, englishHint);
            fontFile = FaceFor(text + hint, Path.Combine(fonts, "Exo2-Bold.ttf"));
        }
        int[] codepoints = [.. (text + hint).EnumerateRunes().Select(r => r.Value).Distinct()];
        var font = fontFile is not null ? LoadFontEx(fontFile, 26, codepoints, codepoints.Length) : GetFontDefault();
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var start = GetTime();
        for (int frame = 0; !WindowShouldClose() && !stop(); frame++)
        {
            if (frames is int n ? frame >= n : GetTime() - start > SECONDS) break;
            if (frame > 0 && (GetKeyPressed() != 0 || IsMouseButtonPressed(MouseButton.Left))) break;
            BeginDrawing();
            ClearBackground(new Color(32, 12, 48, 255));
            DrawRectangleLinesEx(new Rectangle(5, 5, WIDTH - 10, HEIGHT - 10), 3, new Color(214, 168, 64, 255));
            DrawCentred(font, text, 26, HEIGHT / 2f - 26, new Color(255, 255, 128, 255));
            DrawCentred(font, hint, 18, HEIGHT / 2f + 22, new Color(220, 220, 220, 255));
            EndDrawing();
        }
        if (fontFile is not null) UnloadFont(font);
        CloseWindow();
    }

    private static string? FaceFor(string text, params string[] files)
    {
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            var metrics = Engine.TrueTypeMetrics.Load(file);
            if (text.EnumerateRunes().All(r => r.Value == ' ' || metrics.Has(r.Value))) return file;
        }
        return null;
    }

    private static void DrawCentred(Font font, string text, float size, float y, Color color)
    {
        var measure = MeasureTextEx(font, text, size, 1);
        // Wider than the window: shrink to fit rather than cut the words off.
        if (measure.X > WIDTH - 32) { size *= (WIDTH - 32) / measure.X; measure = MeasureTextEx(font, text, size, 1); }
        DrawTextEx(font, text, new Vector2((WIDTH - measure.X) / 2, y - measure.Y / 2), size, 1, color);
    }
}

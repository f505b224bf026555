namespace Zandova.Platform;

/// <summary>Pixel rectangle with its origin at the bottom left of the screen.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

/// <summary>The device the game runs on: screen, safe area, language, links and permissions.</summary>
public interface IDevice
{
    PixelRect SafeArea { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
    /// <summary>English name of the system language, e.g. "English".</summary>
    string SystemLanguage { get; }
    bool IsIOS { get; }
    /// <summary>Hands a link to the platform's opener. Returns whether it was handed over.</summary>
    bool OpenUrl(string url);
    /// <summary>Runtime permission check, e.g. "android.permission.POST_NOTIFICATIONS".</summary>
    bool HasPermission(string permission);
}

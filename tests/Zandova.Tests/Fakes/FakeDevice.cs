/*
 * Describes a portrait phone through values a test can set; opening a link only records it and
 * reports success, and a permission is held only while its name is in Granted.
 */
using Zandova.Platform;

namespace Zandova.Tests.Fakes;

public sealed class FakeDevice : IDevice
{
    public PixelRect SafeArea { get; set; } = new(0, 0, 720, 1280);
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public float Dpi { get; set; } = 320;
    public string SystemLanguage { get; set; } = "English";
    public bool IsIOS { get; set; }
    public HashSet<string> Granted { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public bool HasPermission(string permission) => Granted.Contains(permission);
}

using System.Text.RegularExpressions;
using Zandova.Engine;

namespace Zandova.Tests.Resources;

/// <summary>
/// Every resource path the code names must exist, and every committed resource must be used, so art
/// never goes missing and nothing dead ships.
/// </summary>
public partial class ResourceTests
{
    // Paths the code builds from a prefix and a number.
    private static readonly string[] FAMILIES =
    [
        .. Enumerable.Range(0, 6).Select(i => $"Images/item_{i}"),
        .. Enumerable.Range(0, 6).Select(i => $"Images/item_{i}_on"),
        .. Enumerable.Range(1, 9).Select(i => $"Images/line_{i}"),
        .. Enumerable.Range(1, 3).Select(i => $"Images/coin_{i}"),
        // The window icon, which the desktop opens by file name.
        "Images/app_icon",
        // The CJK fallbacks, named from the fallback font and a language.
        .. TtfTextMeasurer.FallbackFonts("en"),
    ];

    // Made for screens that are not built yet; each leaves this list when its code lands.
    private static readonly string[] AWAITING_CODE =
    [
        "Images/icon_0", "Images/icon_1",
    ];

    private static string Root([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    [GeneratedRegex("\"((?:Images|Fonts|Sounds)/[A-Za-z0-9_\\-]+)\"")]
    private static partial Regex PathLiteral();

    private static HashSet<string> NamedInCode()
    {
        var named = new HashSet<string>(FAMILIES);
        foreach (var dir in new[] { "Scripts", "desktop", "engine" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root(), dir), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                foreach (Match m in PathLiteral().Matches(File.ReadAllText(file)))
                {
                    var path = m.Groups[1].Value;
                    // Prefixes completed at run time are covered by the families; NAME is documentation.
                    if (!path.EndsWith('_') && !path.EndsWith("/NAME")) named.Add(path);
                }
            }
        return named;
    }

    private static string FileOf(string path) => path.Split('/')[0] switch
    {
        "Images" => path + ".png",
        "Fonts" => path + ".ttf",
        _ => path + ".wav",
    };

    [Fact]
    public void Every_path_the_code_names_exists()
    {
        var missing = NamedInCode().Where(p => !File.Exists(Path.Combine(Root(), "resources", FileOf(p)))).Order().ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_committed_resource_is_used()
    {
        var named = NamedInCode();
        named.UnionWith(AWAITING_CODE);
        var resources = Path.Combine(Root(), "resources");
        var unused = new List<string>();
        foreach (var (folder, ext) in new[] { ("Images", ".png"), ("Fonts", ".ttf"), ("Sounds", ".wav") })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(resources, folder), "*" + ext))
            {
                var path = folder + "/" + Path.GetFileNameWithoutExtension(file);
                if (!named.Contains(path)) unused.Add(path);
            }
        Assert.Empty(unused);
    }
}

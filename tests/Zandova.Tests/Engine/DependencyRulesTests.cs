using System.Xml.Linq;

namespace Zandova.Tests.Engine;

/// <summary>
/// The layering: the engine and the game never see Raylib; the service interfaces see nothing of ours; the
/// desktop providers see neither Raylib nor the game. Only the executable sees all of them together.
/// </summary>
public class DependencyRulesTests
{
    public static TheoryData<Type, string[]> Rules => new()
    {
        { typeof(Zandova.Platform.IDevice), ["raylib", "Zandova.Engine", "Zandova.Scripts", "Zandova.Desktop", "zandova"] },
        { typeof(Zandova.Engine.Host), ["raylib", "Zandova.Scripts", "Zandova.Desktop", "zandova"] },
        { typeof(Zandova.Scripts.Game), ["raylib", "Zandova.Desktop", "zandova"] },
        { typeof(Zandova.Desktop.Platform.AppIdentity), ["raylib", "Zandova.Scripts", "zandova"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void An_assembly_references_only_the_layers_below_it(Type inAssembly, string[] forbidden)
    {
        var refs = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        foreach (var name in forbidden)
            Assert.DoesNotContain(refs, r => Names(r, name));
    }

    // "zandova" is the executable itself, so it must match whole; the others match as prefixes.
    private static bool Names(string reference, string forbidden) =>
        forbidden == "zandova" ? reference == forbidden : reference.StartsWith(forbidden, StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void The_providers_project_references_neither_raylib_nor_the_game()
    {
        var project = XDocument.Load(ProvidersProject());
        var references = project.Descendants().Where(e => e.Name.LocalName is "ProjectReference" or "PackageReference")
            .Select(e => (string?)e.Attribute("Include") ?? "").ToList();
        Assert.NotEmpty(references);
        Assert.DoesNotContain(references, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(references, r => r.Contains("Scripts", StringComparison.OrdinalIgnoreCase));
    }

    private static string ProvidersProject([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "desktop", "Platform", "Zandova.Desktop.Platform.csproj"));
}

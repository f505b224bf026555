using System.Text.Json;
using Xunit.Abstractions;

namespace Zandova.Tests.Desktop;

/// <summary>
/// Every popup, overlay and ad of the real window opened and closed round after round, as a player opens
/// them: once each has shown, the tree and the GPU's textures come back to the same counts every time.
/// </summary>
public sealed class PopupsEndToEndTests(ITestOutputHelper log) : IDisposable
{
    private readonly XSession _x = new(log);

    public void Dispose() => _x.Dispose();

    [DisplayFact]
    public void Popups_opened_and_closed_leave_the_elements_and_textures_where_they_started()
    {
        _x.StartDisplay();
        var (code, stdout, stderr) = _x.RunZandova("popups --opens 54 --every 18 --json --window 450x800 --seed 3",
            timeout: TimeSpan.FromSeconds(400));
        Assert.True(code == 0, stdout + stderr);
        using var report = JsonDocument.Parse(stdout.Split('\n').Single(l => l.StartsWith('{')));
        var root = report.RootElement;
        log.WriteLine(root.ToString());
        // Three rounds after the first: the ads' creatives take turns, so each round shows other ones.
        Assert.All(root.GetProperty("popups").EnumerateObject(), p => Assert.True(p.Value.GetInt32() >= 3, $"{p.Name} opened {p.Value} times"));
        var samples = root.GetProperty("samples").EnumerateArray().ToArray();
        var (first, last) = (samples[0], samples[^1]);
        Assert.Equal(first.GetProperty("elements").GetInt32(), last.GetProperty("elements").GetInt32());
        foreach (var kind in new[] { "sprites", "font_atlases", "pictures", "render_targets" })
            Assert.True(first.GetProperty("textures").GetProperty(kind).GetInt32() == last.GetProperty("textures").GetProperty(kind).GetInt32(),
                $"{kind}: {first.GetProperty("textures")} after the first round, {last.GetProperty("textures")} at the end");
    }
}

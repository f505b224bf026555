using Xunit.Abstractions;

namespace Zandova.Tests.Desktop;

/// <summary>
/// The real window redrawing only what changed: a scripted game (rest, a spin, a win, a card over it) where every frame's
/// kept picture is compared with the same frame drawn whole (every picture drawn from its own texture),
/// both where the window's back buffer keeps the picture and where a texture of our own does.
/// </summary>
public sealed class DamageEndToEndTests(ITestOutputHelper log) : IDisposable
{
    private readonly XSession _x = new(log);

    public void Dispose() => _x.Dispose();

    [DisplayTheory]
    [InlineData("0")]
    [InlineData("1")]
    public void Every_frame_redrawn_where_it_changed_matches_it_drawn_whole(string presentWhole)
    {
        _x.StartDisplay();
        var (code, stdout, stderr) = _x.RunZandova($"shots {Path.Combine(_x.Root, "shots")} --damage-check --device 360x640 --window 450x800 --seed 3",
            new Dictionary<string, string> { ["ZANDOVA_PRESENT_WHOLE"] = presentWhole }, TimeSpan.FromSeconds(180));
        var output = stdout + stderr;
        Assert.True(code == 0, output);
        // The pictures at the back come from the kept backdrop in most frames, and the card over the win
        // from its kept picture once it holds, and match all the same.
        Assert.Matches(@"damage check: \d+ frames, \d+ presented, 0\.\d+ of the window redrawn a frame, the backdrop copied in [1-9]\d+, the card in [1-9]\d*", output);
    }
}

using Raylib_cs;
using Zandova.Desktop.Raylib;

namespace Zandova.Tests.Desktop;

/// <summary>
/// What an opaque cover hides is drawn in the parts of the canvas around it: those parts must hold every
/// pixel outside the cover exactly once and none inside, or something that shows is lost or drawn twice.
/// </summary>
public class RendererCoverTests
{
    private static readonly PixelRect CANVAS = new(0, 0, 20, 12);

    [Theory]
    [InlineData(5, 3, 6, 4, 4)]       // inside: above, below, left, right
    [InlineData(0, 9, 20, 3, 1)]      // a band across the bottom (the banner's backdrop)
    [InlineData(-4, -4, 30, 20, 0)]   // larger than the canvas
    [InlineData(25, 0, 5, 5, 1)]      // outside it
    [InlineData(0, 0, 20, 1, 1)]      // the top row
    [InlineData(15, 2, 10, 20, 2)]    // over the right edge: above it, and left of it
    public void The_parts_hold_every_pixel_outside_the_cover_once(int x, int y, int w, int h, int parts)
    {
        var cover = new PixelRect(x, y, w, h);
        var result = new List<PixelRect>();
        RaylibRenderer.Subtract(new List<PixelRect> { CANVAS }, cover, result);

        Assert.Equal(parts, result.Count);
        AssertTiles(result, (px, py) => !(px >= x && px < x + w && py >= y && py < y + h));
    }

    [Fact]
    public void Covers_taken_one_after_another_leave_the_canvas_less_both()
    {
        var card = new PixelRect(2, 2, 16, 4);
        var band = new PixelRect(0, 10, 20, 2);
        var once = new List<PixelRect>();
        var twice = new List<PixelRect>();
        RaylibRenderer.Subtract(new List<PixelRect> { CANVAS }, card, once);
        RaylibRenderer.Subtract(once, band, twice);

        Assert.Equal(4, twice.Count);
        AssertTiles(twice, (px, py) => !(px >= 2 && px < 18 && py >= 2 && py < 6) && py < 10);
    }

    [Theory]
    // A 240-pixel card with 84-pixel borders, opaque but for a 3-pixel rim, drawn 600 x 300.
    [InlineData(3, 3, 234, 234, 600, 300, 3f, 3f, 594f, 294f)]
    // Its core misses the left border: the centre alone cannot be trusted.
    [InlineData(90, 3, 147, 234, 600, 300, null, null, null, null)]
    // Drawn narrower than its two borders, which shrink: not the same geometry.
    [InlineData(3, 3, 234, 234, 150, 300, null, null, null, null)]
    public void A_nine_patch_is_opaque_where_its_core_lands_once_the_centre_stretches(int ox, int oy, int ow, int oh, int width, int height,
        float? x, float? y, float? w, float? h)
    {
        // The sprite sits at (100, 50) of its texture.
        var source = new Rectangle(100, 50, 240, 240);
        var opaque = new Rectangle(100 + ox, 50 + oy, ow, oh);
        var r = RaylibRenderer.NinePatchOpaque(source, opaque, 84, 84, 84, 84, width, height);
        if (x is null)
        {
            Assert.Null(r);
            return;
        }
        Assert.Equal((x, y, w, h), (r!.Value.X, r.Value.Y, r.Value.Width, r.Value.Height));
    }

    private static void AssertTiles(List<PixelRect> parts, Func<int, int, bool> shows)
    {
        for (int py = CANVAS.Y; py < CANVAS.H; py++)
        for (int px = CANVAS.X; px < CANVAS.W; px++)
        {
            int hits = parts.Count(p => px >= p.X && px < p.X + p.W && py >= p.Y && py < p.Y + p.H);
            Assert.True(hits == (shows(px, py) ? 1 : 0), $"pixel ({px},{py}) is in {hits} parts");
        }
        Assert.All(parts, p => Assert.True(p.W > 0 && p.H > 0, $"empty part {p}"));
    }
}

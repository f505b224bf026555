/*
 * Checks how single sprites are decoded: large, mostly clear pictures are cut into pieces that
 * still filter as the whole would, others stay whole, and the opaque core of a picture is found.
 * The packing test loads the same picture whole and compares the two pixel by pixel, first inside
 * and around the pieces, then everywhere the pieces leave out. The core test draws its own
 * pictures, so its expected rectangles can be worked out by hand. Images are native memory and are
 * unloaded after use.
 */
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using static Raylib_cs.Raylib;

namespace Zandova.Tests.Desktop;

public class SpriteDecoderTests
{
    private static string Images([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "resources", "Images"));

    /// <summary>
    /// Both sizes are covered: the half-size case compares with the copy in the half-size folder,
    /// not with a shrunken full picture.
    /// </summary>
    [Theory]
    [InlineData("line_4", false)]
    [InlineData("line_9", true)]
    public void A_packed_picture_filters_exactly_as_the_whole_one_and_nothing_that_shows_is_left_out(string name, bool half)
    {
        var file = Path.Combine(Images(), name + ".png");
        var packed = SpriteDecoder.Decode(file, half)!;
        var whole = LoadImage(half ? Path.Combine(Images(), SpriteDecoder.HALF_FOLDER, name + ".png") : file);
        try
        {
            Assert.NotNull(packed.Pieces);
            Assert.Equal((whole.Width, whole.Height), (packed.Width, packed.Height));
            // Packing has to pay: the packed picture must hold less than half the pixels of the
            // whole one.
            Assert.True(packed.Image.Width * packed.Image.Height < whole.Width * whole.Height / 2, "the packed picture is not smaller");
            // Marks pixels of the whole picture that lie inside a piece. The border around a piece
            // is not marked, because it is there for filtering and is not drawn as part of the
            // piece.
            var covered = new bool[whole.Width * whole.Height];
            foreach (var p in packed.Pieces!)
            {
                var (sx, sy, w, h) = ((int)p.InSprite.X, (int)p.InSprite.Y, (int)p.InSprite.Width, (int)p.InSprite.Height);
                var (tx, ty) = ((int)p.InTexture.X, (int)p.InTexture.Y);
                // The piece and the one-pixel border a bilinear tap reads around it, clamped at the edge.
                for (int y = -1; y <= h; y++)
                for (int x = -1; x <= w; x++)
                {
                    // The border must hold the true neighbours from the whole picture, not a
                    // repeat of the piece's edge. Clamping matters at the picture's rim: a piece
                    // starting at column 0 has column 0 again to its left.
                    int ox = Math.Clamp(sx + x, 0, whole.Width - 1), oy = Math.Clamp(sy + y, 0, whole.Height - 1);
                    Assert.Equal(Pixel(whole, ox, oy), Pixel(packed.Image, tx + x, ty + y));
                    if (x >= 0 && y >= 0 && x < w && y < h) covered[(sy + y) * whole.Width + sx + x] = true;
                }
            }
            // Outside the pieces, every pixel within one of the uncovered ones is fully transparent.
            for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
            {
                if (covered[y * whole.Width + x]) continue;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int ox = Math.Clamp(x + dx, 0, whole.Width - 1), oy = Math.Clamp(y + dy, 0, whole.Height - 1);
                    // A covered neighbour may show, since a piece draws it.
                    if (covered[oy * whole.Width + ox]) continue;
                    // Pixel keeps alpha in its top byte, so the shift leaves alpha alone.
                    Assert.True(Pixel(whole, ox, oy) >> 24 == 0, $"({ox}, {oy}) shows but no piece holds it");
                }
            }
        }
        finally
        {
            UnloadImage(whole);
            UnloadImage(packed.Image);
        }
    }

    [Fact]
    public void Opaque_small_and_sliced_pictures_stay_whole_and_half_size_copies_are_half_their_sprite()
    {
        // A null Pieces means the picture was kept whole.
        foreach (var name in new[] { "machine", "bt_spin", "popup" })
        {
            var d = SpriteDecoder.Decode(Path.Combine(Images(), name + ".png"), half: false)!;
            Assert.Null(d.Pieces);
            UnloadImage(d.Image);
        }
        // A half-size copy is half its sprite's size; a sprite without one loads whole.
        foreach (var half in Directory.GetFiles(Path.Combine(Images(), SpriteDecoder.HALF_FOLDER), "*.png"))
        {
            var file = Path.Combine(Images(), Path.GetFileName(half));
            Assert.True(FileResources.TryReadPngSize(file, out int w, out int h), $"half-size copy of no sprite: {half}");
            Assert.True(FileResources.TryReadPngSize(half, out int hw, out int hh));
            Assert.Equal((w / 2, h / 2), (hw, hh));
        }
    }

    /// <summary>
    /// Alpha goes into the top byte, which the transparency check above relies on.
    /// </summary>
    private static uint Pixel(Raylib_cs.Image image, int x, int y)
    {
        var c = GetImageColor(image, x, y);
        return (uint)c.A << 24 | (uint)c.B << 16 | (uint)c.G << 8 | c.R;
    }

    /// <summary>
    /// With a frame of 10 the opaque part is 280 wide from 10, less a pixel each side: 278 from 11.
    /// A notch of 100 is 100 x 3 / 5 = 60 high; below it lie 300 x 240 = 72000 opaque pixels,
    /// beside it 200 x 300 = 60000, so the lower block wins and gives 1, 61, 298, 238. A frame of
    /// 100 leaves 100 x 100 of 90000 pixels, which yields an empty core.
    /// </summary>
    [Theory]
    // A whole opaque picture, one with a clear frame, one with a clear notch out of a corner, and a mostly
    // clear one: the opaque core, a pixel in from its edges, or nothing worth keeping.
    [InlineData(300, 300, 0, 0, 1, 1, 298, 298)]
    [InlineData(300, 300, 10, 0, 11, 11, 278, 278)]
    [InlineData(300, 300, 0, 100, 1, 61, 298, 238)]
    [InlineData(300, 300, 100, 0, 0, 0, 0, 0)]
    public void The_opaque_core_is_the_largest_fully_opaque_rectangle_less_a_pixel_each_side(int w, int h, int frame, int notch,
        int x, int y, int cw, int ch)
    {
        var image = GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        ImageDrawRectangle(ref image, frame, frame, w - 2 * frame, h - 2 * frame, new Raylib_cs.Color(200, 10, 10, 255));
        // Alpha 254 is one short of opaque, so this also shows that nearly opaque pixels are kept
        // out of the core. The rectangle replaces the pixels below it; blending would leave them
        // opaque.
        if (notch > 0) ImageDrawRectangle(ref image, 0, 0, notch, notch * 3 / 5, new Raylib_cs.Color(200, 10, 10, 254));
        try
        {
            var core = SpriteDecoder.OpaqueCore(image);
            Assert.Equal((x, y, cw, ch), ((int)core.X, (int)core.Y, (int)core.Width, (int)core.Height));
        }
        finally
        {
            UnloadImage(image);
        }
    }
}

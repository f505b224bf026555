/*
 * Checks that sprites packed into one atlas picture come out pixel for pixel as their own files
 * would, and that a faulty atlas description does no harm. The first test decodes the real art at
 * full and half size and walks the PNG files against the atlas, marking pixels as taken to find
 * overlaps. The second builds a tiny atlas in a temporary folder, with good and bad lines in its
 * description. Decoded images are native memory, so the tests unload them in finally blocks.
 */
using System.Numerics;
using Raylib_cs;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using static Raylib_cs.Raylib;
using Image = Raylib_cs.Image;
using Color = Raylib_cs.Color;

namespace Zandova.Tests.Desktop;

public class SpriteAtlasTests
{
    /// <summary>
    /// The compiler fills in this source file's path, so the art is found three folders up from
    /// here whatever the working directory is. Moving this file to another depth breaks it.
    /// </summary>
    private static string Images([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "resources", "Images"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_sprite_resolves_once_and_a_packed_one_is_its_own_picture_ringed_by_its_copied_edge(bool half)
    {
        var set = SpriteDecoder.DecodeAll(Images(), half);
        try
        {
            var atlas = set.Atlas;
            Assert.NotNull(atlas);
            Assert.EndsWith(half ? "half.png" : "full.png", atlas!.File);
            var image = atlas.Image;
            Assert.True(BitOperations.IsPow2(image.Width) && BitOperations.IsPow2(image.Height), "an atlas side is not a power of two");
            // Every sprite the description lists has its place in the picture.
            Assert.Equal(SpriteDecoder.ReadAtlas(Images(), half).Places!.Keys.Order(), atlas.Places.Keys.Order());
            // The screen's large pictures and the tiled background keep textures of their own.
            foreach (var own in new[] { "machine", "line_1", "line_9", "pattern" })
                Assert.True(set.Sprites.ContainsKey(Path.Combine(Images(), own + ".png")), $"{own} is not loaded on its own");

            // One flag per atlas pixel. Borders are marked too, so two sprites that merely share a
            // border pixel already count as overlapping.
            var taken = new bool[image.Width * image.Height];
            foreach (var file in Directory.GetFiles(Images(), "*.png"))
            {
                bool packed = atlas.Places.TryGetValue(file, out var r);
                // The two flags must differ: a sprite in both places would be loaded twice, one in
                // neither would be lost.
                Assert.True(packed != set.Sprites.ContainsKey(file), $"{file} is not loaded exactly once");
                if (!packed) continue;
                // The size its own picture has at this size of the art: the engine's size and slices then draw alike.
                Assert.True(FileResources.TryReadPngSize(file, out int w, out int h));
                // Whole-number division, so an odd side rounds down: 171 becomes 85.
                if (half) (w, h) = (w / 2, h / 2);
                Assert.Equal((w, h), ((int)r.Width, (int)r.Height));
                int x0 = (int)r.X, y0 = (int)r.Y;
                // At half size there is no comparison with the sprite's own picture; size, overlap
                // and border are still checked.
                using var own = half ? null : new Rgba(LoadImage(file));
                // Runs one pixel past the sprite on all sides, so a w x h sprite is checked over
                // (w + 2) x (h + 2) pixels.
                for (int y = -1; y <= h; y++)
                for (int x = -1; x <= w; x++)
                {
                    int ax = x0 + x, ay = y0 + y;
                    Assert.True(ax >= 0 && ay >= 0 && ax < image.Width && ay < image.Height, $"{file}: its border leaves the atlas");
                    Assert.False(taken[ay * image.Width + ax], $"{file} overlaps another sprite at ({ax}, {ay})");
                    taken[ay * image.Width + ax] = true;
                    // Maps a border pixel to the nearest one inside: with w = 8, x = -1 reads
                    // column 0 and x = 8 reads column 7. Inside the sprite nothing changes, so
                    // there the comparison with its own picture is the one that tells.
                    int cx = Math.Clamp(x, 0, w - 1), cy = Math.Clamp(y, 0, h - 1);
                    var pixel = Pixel(image, ax, ay);
                    Assert.True(pixel == Pixel(image, x0 + cx, y0 + cy), $"{file}: border ({x}, {y}) is not a copy of its edge");
                    if (own is not null) Assert.True(pixel == own[cx, cy], $"{file}: ({cx}, {cy}) is not its own picture's pixel");
                }
            }
        }
        finally
        {
            foreach (var d in set.Sprites.Values) UnloadImage(d.Image);
            if (set.Atlas is { } a) UnloadImage(a.Image);
        }
    }

    [Fact]
    public void A_place_the_atlas_picture_cannot_hold_loads_that_sprite_from_its_own_file_and_odd_lines_are_skipped()
    {
        var dir = Directory.CreateTempSubdirectory("zandova-atlas-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, SpriteDecoder.ATLAS_FOLDER));
            Save(GenImageColor(8, 8, Color.Red), Path.Combine(dir, "inside.png"));
            Save(GenImageColor(8, 8, Color.Blue), Path.Combine(dir, "outside.png"));
            Save(GenImageColor(16, 16, Color.Green), Path.Combine(dir, SpriteDecoder.ATLAS_FOLDER, "full.png"));
            // In the 16-pixel atlas, "inside" with its border spans 0 to 9 and fits, while
            // "outside" would reach 12 + 8 = 20. "missing" has no file of its own. The last line
            // names "inside" again with a negative width, so accepting it would spoil the good
            // place read earlier.
            File.WriteAllLines(Path.Combine(dir, SpriteDecoder.ATLAS_FOLDER, "full.txt"),
            [
                "# comment", "border 1", "inside 1 1 8 8", "outside 12 1 8 8", "missing 1 1 4 4",
                "../inside 1 1 8 8", "inside 1 1 -8 8 junk",
            ]);
            // The half size has no atlas of its own: the full one serves, as a sprite's own full picture does.
            var set = SpriteDecoder.DecodeAll(dir, half: true);
            try
            {
                Assert.Equal([Path.Combine(dir, "inside.png")], set.Atlas!.Places.Keys);
                Assert.Equal(new Rectangle(1, 1, 8, 8), set.Atlas.Places[Path.Combine(dir, "inside.png")]);
                // An exact list: "outside" falls back to its file, and "missing" appears neither
                // here nor among the places.
                Assert.Equal([Path.Combine(dir, "outside.png")], set.Sprites.Keys);
            }
            finally
            {
                foreach (var d in set.Sprites.Values) UnloadImage(d.Image);
                UnloadImage(set.Atlas!.Image);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Takes over the image and frees it, so callers hand in a fresh one and must not use it
    /// afterwards.
    /// </summary>
    private static void Save(Image image, string file)
    {
        Assert.True(ExportImage(image, file));
        UnloadImage(image);
    }

    /// <summary>
    /// Packs alpha into the top byte and red into the lowest, so one comparison covers all four
    /// channels.
    /// </summary>
    private static uint Pixel(Image image, int x, int y)
    {
        var c = GetImageColor(image, x, y);
        return (uint)c.A << 24 | (uint)c.B << 16 | (uint)c.G << 8 | c.R;
    }

    /// <summary>A picture read as 8-bit RGBA, whatever its own format (the reel has no alpha).</summary>
    private sealed class Rgba : IDisposable
    {
        private Image _image;

        /// <summary>
        /// Owns the image from here on. The conversion may replace the pixel memory behind it, so
        /// the caller's own copy of the struct must not be used or unloaded.
        /// </summary>
        public Rgba(Image image)
        {
            _image = image;
            ImageFormat(ref _image, PixelFormat.UncompressedR8G8B8A8);
        }

        public uint this[int x, int y] => Pixel(_image, x, y);

        public void Dispose() => UnloadImage(_image);
    }
}

/*
 * Checks that decoding a JPEG applies the Exif orientation stored in it. Quadrants encodes a
 * picture with a different colour in each quarter, WithOrientation splices a hand-built Exif
 * segment into its bytes, and ImageCodec.Decode turns the result. At then samples the middle of
 * each quarter and Near compares it with the expected colour, allowing for JPEG loss.
 */
using Zandova.Desktop.Platform.Http;
using Zandova.Platform;

namespace Zandova.Tests.Desktop;

/// <summary>A promotion photo that says how the camera was held is shown the right way up.</summary>
public sealed class ExifOrientationTests
{
    // Stored 64 x 32 in four quadrants: red, green above blue, white.
    private static readonly (byte R, byte G, byte B) RED = (255, 0, 0), GREEN = (0, 255, 0), BLUE = (0, 0, 255), WHITE = (255, 255, 255);

    private static byte[] Quadrants()
    {
        const int W = 64, H = 32;
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var c = y < H / 2 ? (x < W / 2 ? RED : GREEN) : (x < W / 2 ? BLUE : WHITE);
                int i = (y * W + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        return ImageCodec.EncodeJpeg(new Picture(W, H, rgba), 95);
    }

    // An APP1 Exif segment with one Orientation entry, right after the start-of-image marker.
    private static byte[] WithOrientation(byte[] jpeg, int orientation, bool bigEndian)
    {
        var tiff = new List<byte>();
        void U16(int v) { if (bigEndian) { tiff.Add((byte)(v >> 8)); tiff.Add((byte)v); } else { tiff.Add((byte)v); tiff.Add((byte)(v >> 8)); } }
        // A 32-bit value is two 16-bit halves, so both the order of the halves and the bytes
        // within them follow the chosen byte order.
        void U32(int v) { if (bigEndian) { U16(v >> 16); U16(v & 0xFFFF); } else { U16(v & 0xFFFF); U16(v >> 16); } }
        tiff.AddRange(bigEndian ? "MM"u8.ToArray() : "II"u8.ToArray());
        // The directory starts at offset 8, straight after this header of 2 + 2 + 4 bytes.
        U16(42); U32(8);
        // One entry: the orientation tag, type 3 (16-bit), one value. The value field is four
        // bytes wide, so a zero fills its second half.
        U16(1); U16(0x0112); U16(3); U32(1); U16(orientation); U16(0);
        U32(0);
        var app1 = new List<byte> { 0xFF, 0xE1 };
        // The length counts its own two bytes, the six of the Exif name and the 26 of TIFF data,
        // 34 in all. It is written high byte first whatever order the TIFF part uses.
        int length = 2 + 6 + tiff.Count;
        app1.Add((byte)(length >> 8)); app1.Add((byte)length);
        app1.AddRange("Exif\0\0"u8.ToArray());
        app1.AddRange(tiff);
        return [.. jpeg[..2], .. app1, .. jpeg[2..]];
    }

    private static (byte, byte, byte) At(Picture p, float fx, float fy)
    {
        // Fractions must stay below 1. At 0.25, 0.25 in a 64 x 32 picture this is pixel (16, 8),
        // byte 2112.
        int i = ((int)(fy * p.Height) * p.Width + (int)(fx * p.Width)) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    private static bool Near((byte, byte, byte) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.Item1 - b.R) < 40 && Math.Abs(a.Item2 - b.G) < 40 && Math.Abs(a.Item3 - b.B) < 40;

    /// <summary>
    /// Orientations 5 to 8 swap width and height. Number 6 is a quarter turn clockwise: RG over BW
    /// becomes BR over WG. It appears in both byte orders, which must give the same picture.
    /// </summary>
    public static TheoryData<int, bool, int, int, string> Cases => new()
    {
        // orientation, byte order, shown width and height, the quadrants shown (upper left, upper right, lower left, lower right)
        { 1, true, 64, 32, "RGBW" },
        { 2, true, 64, 32, "GRWB" },
        { 3, false, 64, 32, "WBGR" },
        { 4, true, 64, 32, "BWRG" },
        { 5, false, 32, 64, "RBGW" },
        { 6, true, 32, 64, "BRWG" },
        { 6, false, 32, 64, "BRWG" },
        { 7, true, 32, 64, "WGBR" },
        { 8, false, 32, 64, "GWRB" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_jpeg_is_turned_as_its_exif_orientation_says(int orientation, bool bigEndian, int width, int height, string shown)
    {
        var picture = new ImageCodec(1 << 20).Decode(WithOrientation(Quadrants(), orientation, bigEndian))!;
        Assert.Equal((width, height), (picture.Width, picture.Height));
        var colour = new Dictionary<char, (byte, byte, byte)> { ['R'] = RED, ['G'] = GREEN, ['B'] = BLUE, ['W'] = WHITE };
        (float, float)[] corners = [(0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f)];
        for (int q = 0; q < 4; q++)
            Assert.True(Near(At(picture, corners[q].Item1, corners[q].Item2), colour[shown[q]]), $"quadrant {q} is not {shown[q]}");
    }

    [Fact]
    public void The_cached_copy_is_stored_upright_and_read_back_as_it_is()
    {
        var codec = new ImageCodec(1 << 20);
        var turned = codec.Decode(WithOrientation(Quadrants(), 6, true))!;
        var again = codec.Decode(ImageCodec.EncodeJpeg(turned, 90))!;
        // Had the encoded copy kept the orientation tag, decoding would turn it a second time: the
        // size would be 64 x 32 again and the upper left white instead of blue.
        Assert.Equal((32, 64), (again.Width, again.Height));
        Assert.True(Near(At(again, 0.25f, 0.25f), BLUE));
    }
}

using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Http;

/// <summary>PNG and JPEG in and out, refusing pictures above a pixel limit before decoding them.</summary>
public sealed class ImageCodec(long maxPixels)
{
    public long MaxPixels { get; } = maxPixels;

    /// <summary>
    /// The picture as RGBA, or null when the bytes are no PNG or JPEG, the picture is too large, or it is not
    /// whole (the decoder fills a cut-off picture with noise rather than fail).
    /// </summary>
    public Picture? Decode(byte[] data)
    {
        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } info) return null;
                if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels) return null;
            }
            if (!IsPngOrJpeg(data) || !IsWhole(data)) return null;
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Data is null || image.Data.Length != image.Width * image.Height * 4) return null;
            // A camera's JPEG says how it was held; the decoder leaves that to us.
            var (rgba, width, height) = Orient(image.Data, image.Width, image.Height, data[0] == 0xFF ? ExifOrientation(data) : 1);
            // Fitted into its popup, a picture is usually drawn smaller than it is.
            return new Picture(width, height, rgba) { Smaller = MipChain.Below(rgba, width, height) };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException
                                       or OverflowException or NullReferenceException)
        {
            // The decoder reports damaged data by throwing.
            return null;
        }
    }

    public static byte[] EncodePng(Picture picture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] EncodeJpeg(Picture picture, int quality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(picture.Rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha,
            stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>
    /// Whether a PNG or JPEG reaches its end marker: a PNG its IEND chunk, a JPEG the end-of-image marker after
    /// its first scan (segments are walked by their lengths, so the end marker of an embedded thumbnail does not count).
    /// </summary>
    internal static bool IsWhole(byte[] d)
    {
        if (d[0] == 0x89) return d.Length >= 20 && d.AsSpan(d.Length - 8, 4).SequenceEqual("IEND"u8);
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill bytes
            if (marker == 0xD9) return false; // ended before any scan
            int length = (d[i + 2] << 8) | d[i + 3];
            if (marker == 0xDA) return i + 2 + length <= d.Length && d.AsSpan(i + 2 + length).IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) >= 0;
            i += 2 + length;
        }
        return false;
    }

    /// <summary>
    /// The EXIF orientation of a JPEG (1 to 8; 1, upright, when it has none or it cannot be read): the
    /// Orientation tag of the first image directory in the APP1 "Exif" segment, before the first scan.
    /// </summary>
    internal static int ExifOrientation(byte[] d)
    {
        int i = 2;
        while (i + 4 <= d.Length && d[i] == 0xFF)
        {
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xDA or 0xD9) break;
            int length = (d[i + 2] << 8) | d[i + 3];
            if (length < 2 || i + 2 + length > d.Length) break;
            if (marker == 0xE1 && length >= 8 && d.AsSpan(i + 4, 6).SequenceEqual("Exif\0\0"u8))
                return TiffOrientation(d.AsSpan(i + 10, length - 8));
            i += 2 + length;
        }
        return 1;
    }

    private static int TiffOrientation(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8) return 1;
        bool big = tiff[0] == (byte)'M' && tiff[1] == (byte)'M';
        if (!big && !(tiff[0] == (byte)'I' && tiff[1] == (byte)'I')) return 1;
        long ifd = big ? BinaryPrimitives.ReadUInt32BigEndian(tiff[4..]) : BinaryPrimitives.ReadUInt32LittleEndian(tiff[4..]);
        if (ifd < 8 || ifd + 2 > tiff.Length) return 1;
        int count = U16(tiff, (int)ifd, big);
        for (int e = 0; e < count; e++)
        {
            int at = (int)ifd + 2 + 12 * e;
            if (at + 12 > tiff.Length) break;
            // Orientation: one SHORT, kept in the entry itself.
            if (U16(tiff, at, big) != 0x0112) continue;
            int value = U16(tiff, at + 2, big) == 3 ? U16(tiff, at + 8, big) : 1;
            return value is >= 1 and <= 8 ? value : 1;
        }
        return 1;
    }

    private static int U16(ReadOnlySpan<byte> d, int at, bool big) =>
        big ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : BinaryPrimitives.ReadUInt16LittleEndian(d[at..]);

    /// <summary>
    /// The pixels as they are meant to be seen for an EXIF orientation: 2 mirrored, 3 turned half round, 4
    /// flipped, 5 mirrored and turned a quarter anticlockwise, 6 turned a quarter clockwise, 7 mirrored and turned
    /// a quarter clockwise, 8 turned a quarter anticlockwise; 5 to 8 swap width and height.
    /// </summary>
    internal static (byte[] Rgba, int Width, int Height) Orient(byte[] rgba, int w, int h, int orientation)
    {
        if (orientation is < 2 or > 8) return (rgba, w, h);
        bool swap = orientation >= 5;
        int ow = swap ? h : w, oh = swap ? w : h;
        var output = new byte[rgba.Length];
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                // Where the pixel shown at (x, y) is stored.
                var (sx, sy) = orientation switch
                {
                    2 => (w - 1 - x, y),
                    3 => (w - 1 - x, h - 1 - y),
                    4 => (x, h - 1 - y),
                    5 => (y, x),
                    6 => (y, h - 1 - x),
                    7 => (w - 1 - y, h - 1 - x),
                    _ => (w - 1 - y, x),
                };
                Buffer.BlockCopy(rgba, (sy * w + sx) * 4, output, (y * ow + x) * 4, 4);
            }
        return (output, ow, oh);
    }

    // The decoder also reads BMP, GIF, PSD and others; the game takes only what the service promises.
    private static bool IsPngOrJpeg(byte[] d) =>
        (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') ||
        (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF);
}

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
            // Fitted into its popup, a picture is usually drawn smaller than it is.
            return new Picture(image.Width, image.Height, image.Data) { Smaller = MipChain.Below(image.Data, image.Width, image.Height) };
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

    // The decoder also reads BMP, GIF, PSD and others; the game takes only what the service promises.
    private static bool IsPngOrJpeg(byte[] d) =>
        (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') ||
        (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF);
}

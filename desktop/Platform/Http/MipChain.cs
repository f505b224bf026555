namespace Zandova.Desktop.Platform.Http;

/// <summary>
/// The smaller copies of an RGBA picture a texture samples when drawn scaled down: each level half the last
/// (sides rounded down, at least 1), each pixel the mean of the 2x2 block above it (a side already one
/// pixel long counts twice). Made off the main thread, so the upload only copies.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a picture has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>The bytes of every level below a picture of this size.</summary>
    public static long BytesBelow(int width, int height)
    {
        long total = 0;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += (long)width * height * 4;
        }
        return total;
    }

    /// <summary>Every level below the picture itself, one after another; empty for a 1x1 picture.</summary>
    public static byte[] Below(byte[] rgba, int width, int height)
    {
        var chain = new byte[BytesBelow(width, height)];
        var above = rgba.AsSpan(0, width * height * 4);
        int aw = width, ah = height, offset = 0;
        while (aw > 1 || ah > 1)
        {
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            var level = chain.AsSpan(offset, w * h * 4);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, ah - 1), y1 = Math.Min(2 * y + 1, ah - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, aw - 1), x1 = Math.Min(2 * x + 1, aw - 1);
                    int a = (y0 * aw + x0) * 4, b = (y0 * aw + x1) * 4, c = (y1 * aw + x0) * 4, d = (y1 * aw + x1) * 4;
                    int o = (y * w + x) * 4;
                    for (int k = 0; k < 4; k++)
                        level[o + k] = (byte)((above[a + k] + above[b + k] + above[c + k] + above[d + k] + 2) >> 2);
                }
            }
            above = level;
            offset += w * h * 4;
            (aw, ah) = (w, h);
        }
        return chain;
    }
}

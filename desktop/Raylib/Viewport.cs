using System.Numerics;
using Zandova.Engine;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// The one letterboxed transform between design space (centre origin, y up) and a target's pixels
/// (top-left origin, y down): the design canvas scaled uniformly to fit and centred. The renderer uses
/// <see cref="DesignToPixels"/>, input its inverse.
/// </summary>
public readonly struct Viewport
{
    public Viewport(Vector2 designSize, int pixelWidth, int pixelHeight)
    {
        DesignSize = designSize;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Scale = designSize.X > 0 && designSize.Y > 0
            ? MathF.Min(pixelWidth / designSize.X, pixelHeight / designSize.Y)
            : 1f;
        Centre = new Vector2(pixelWidth * 0.5f, pixelHeight * 0.5f);
    }

    public Vector2 DesignSize { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    /// <summary>Target pixels per design unit.</summary>
    public float Scale { get; }
    public Vector2 Centre { get; }

    public Matrix3x2 DesignToPixels => new(Scale, 0, 0, -Scale, Centre.X, Centre.Y);

    public Vector2 ToPixels(Vector2 design) => new(Centre.X + design.X * Scale, Centre.Y - design.Y * Scale);

    public Vector2 ToDesign(Vector2 pixels) => new((pixels.X - Centre.X) / Scale, (Centre.Y - pixels.Y) / Scale);

    /// <summary>A design rectangle as whole target pixels (x, y, width, height), rounded to the nearest edge.</summary>
    public (int X, int Y, int Width, int Height) ToPixelRect(RectF r)
    {
        float left = MathF.Round(Centre.X + r.Left * Scale), right = MathF.Round(Centre.X + r.Right * Scale);
        float top = MathF.Round(Centre.Y - r.Top * Scale), bottom = MathF.Round(Centre.Y - r.Bottom * Scale);
        return ((int)left, (int)top, Math.Max(0, (int)(right - left)), Math.Max(0, (int)(bottom - top)));
    }

    /// <summary>
    /// Every target pixel a design rectangle touches, widened by <paramref name="margin"/> pixels and kept
    /// inside the target: what must be redrawn when something within the rectangle changes.
    /// </summary>
    public (int X, int Y, int Width, int Height) ToPixelRectCovering(RectF r, int margin)
    {
        int left = Math.Max(0, (int)MathF.Floor(Centre.X + r.Left * Scale) - margin);
        int right = Math.Min(PixelWidth, (int)MathF.Ceiling(Centre.X + r.Right * Scale) + margin);
        int top = Math.Max(0, (int)MathF.Floor(Centre.Y - r.Top * Scale) - margin);
        int bottom = Math.Min(PixelHeight, (int)MathF.Ceiling(Centre.Y - r.Bottom * Scale) + margin);
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>A target pixel rectangle back in design space.</summary>
    public RectF ToDesign((int X, int Y, int Width, int Height) p) =>
        new((p.X - Centre.X) / Scale, (Centre.Y - p.Y - p.Height) / Scale, (p.X + p.Width - Centre.X) / Scale, (Centre.Y - p.Y) / Scale);

    /// <summary>The canvas (the device screen) inside the target; the rest is letterbox.</summary>
    public RectF Canvas => new(-DesignSize.X / 2, -DesignSize.Y / 2, DesignSize.X / 2, DesignSize.Y / 2);
}

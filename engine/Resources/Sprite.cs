namespace Zandova.Engine;

/// <summary>Nine-slice borders in design units.</summary>
public readonly record struct SliceBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>A loaded picture. Sizes are in design units: art is authored at 2x, so pixels / 2.</summary>
public sealed class Sprite
{
    public const float PixelsPerUnit = 2f;

    public Sprite(string path, int pixelWidth, int pixelHeight, SliceBorder borderPixels = default, object? handle = null,
        float pixelsPerUnit = PixelsPerUnit)
    {
        Path = path;
        UnitsScale = 1f / pixelsPerUnit;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Border = new SliceBorder(borderPixels.Left * UnitsScale, borderPixels.Bottom * UnitsScale,
            borderPixels.Right * UnitsScale, borderPixels.Top * UnitsScale);
        BorderPixels = borderPixels;
        Handle = handle;
    }

    public string Path { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    /// <summary>Design units per pixel: 0.5 for the game's art, 1 for pictures taken pixel for unit.</summary>
    public float UnitsScale { get; }
    public float Width => PixelWidth * UnitsScale;
    public float Height => PixelHeight * UnitsScale;
    public SliceBorder Border { get; }
    public SliceBorder BorderPixels { get; }
    /// <summary>The backend's texture, if any.</summary>
    public object? Handle { get; set; }
    public override string ToString() => Path;
}

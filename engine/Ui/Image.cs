namespace Zandova.Engine;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2 }

/// <summary>Draws a sprite into the element's rectangle, or a plain rectangle of its colour without one.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's sprite swap).</summary>
    public Sprite? OverrideSprite { get; set; }
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;
    public ImageType Type { get; set; } = ImageType.Simple;
    public override bool RaycastTarget { get; set; } = true;

    /// <summary>Sizes the rectangle to the sprite; without a sprite the rectangle stays as it is.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s) Element.Size = new System.Numerics.Vector2(s.Width, s.Height);
    }
}

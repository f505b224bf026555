namespace Zandova.Engine;

/// <summary>The one visual component of an element: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplied into <see cref="Color"/> when drawn; a button's colour-tint feedback sets it.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Whether a press on this graphic's rectangle is caught here.</summary>
    public abstract bool RaycastTarget { get; set; }
    public Color DrawColor => Color * Tint;
}

namespace Zandova.Engine;

/// <summary>Resources by path without extension: "Images/NAME", "Fonts/NAME", "Sounds/NAME".</summary>
public interface IResources
{
    /// <summary>The sprite at <paramref name="path"/>, or null (logged once per path) when missing.</summary>
    Sprite? LoadSprite(string path);
    Font? LoadFont(string path);

    /// <summary>
    /// A sprite made from a picture in memory (a downloaded banner), one design unit per pixel. The backend
    /// uploads it as a texture; <see cref="ReleaseSprite"/> frees it.
    /// </summary>
    Sprite CreateSprite(string name, Zandova.Platform.Picture picture) =>
        new(name, picture.Width, picture.Height, pixelsPerUnit: 1f);

    /// <summary>Frees what <see cref="CreateSprite"/> made; the sprite must not be drawn again.</summary>
    void ReleaseSprite(Sprite sprite) => sprite.Handle = null;

    /// <summary>
    /// Frees the texture of the sprite file at <paramref name="path"/> until it is asked for again: for large
    /// pictures shown only now and then (a full-window ad), which would otherwise stay on the GPU for good.
    /// The sprite loaded before must not be drawn again.
    /// </summary>
    void UnloadSprite(string path) { }
}

/// <summary>Measures text for layout. Sizes are in design units (one point = one unit).</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="size"/>.</summary>
    float Measure(Font? font, ReadOnlySpan<char> text, float size);
    /// <summary>Distance between baselines of two lines at line spacing 1.</summary>
    float LineHeight(Font? font, float size);
}

/// <summary>Headless metrics: every character advances half its size; lines are 1.15 sizes apart.</summary>
public sealed class MonospaceMeasurer : ITextMeasurer
{
    public static readonly MonospaceMeasurer Instance = new();
    public float Measure(Font? font, ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;
    public float LineHeight(Font? font, float size) => size * 1.15f;
}

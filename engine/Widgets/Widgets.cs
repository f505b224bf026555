/*
 * Builds image, button and label elements: each factory method creates an Element, attaches its
 * component, sets it up and returns it without a parent, so the caller attaches and positions it,
 * as Popups does. Images and buttons share one size rule, where a zero size means the sprite's
 * native size. Named sprites and fonts are loaded through EngineContext.Host, which must therefore
 * be ready first. FormatAmount stands apart and only turns a number into text.
 */
using System.Globalization;
using System.Numerics;

namespace Zandova.Engine;

// The element factory every screen is built from: the game's and the platform's alike.
public static class Widgets
{
    /// <summary>
    /// Compares the squared length, so a vector shorter than 0.00001 counts as zero; (0, 5) gives
    /// 25 and is used as a real size, width 0 included.
    /// </summary>
    private static bool IsZero(Vector2 size) => size.X * size.X + size.Y * size.Y < 1e-10f;

    private static (Element, Image) NewImage(string name, string file)
    {
        var element = new Element(name);
        var image = element.AddComponent<Image>();
        // An empty file name leaves the sprite unset, which is how Popups.CreateDimLayer gets
        // colour without a picture.
        if (file != "") image.Sprite = EngineContext.Host.Resources.LoadSprite(file);
        return (element, image);
    }

    public static Element CreateImage(string name, string file, Vector2 size, Color color, ImageType type)
    {
        var (element, image) = NewImage(name, file);
        if (IsZero(size))
        {
            // Needs the sprite assigned beforehand, as the size comes from it; the type argument
            // is ignored on this path.
            image.SetNativeSize();
        }
        else
        {
            element.Size = size;
            image.Type = type;
        }
        image.Color = color;
        return element;
    }

    public static Element CreateImage(string name, string file, Vector2 size, ImageType type) =>
        CreateImage(name, file, size, Color.White, type);

    public static Element CreateButton(string name, string file, Vector2 size, Action? callback, string pressed, string disabled)
    {
        var (element, image) = NewImage(name, file);
        return SetUpButton(element, image, size, callback, pressed, disabled);
    }

    /// <summary>
    /// Takes a sprite the caller already holds, so only the pressed and disabled names can cause a
    /// load; null leaves the image without one.
    /// </summary>
    public static Element CreateButton(string name, Sprite? sprite, Vector2 size, Action? callback, string pressed, string disabled)
    {
        var element = new Element(name);
        var image = element.AddComponent<Image>();
        if (sprite is not null) image.Sprite = sprite;
        return SetUpButton(element, image, size, callback, pressed, disabled);
    }

    private static Element SetUpButton(Element element, Image image, Vector2 size, Action? callback, string pressed, string disabled)
    {
        if (IsZero(size))
        {
            image.SetNativeSize();
        }
        else
        {
            element.Size = size;
            image.Type = ImageType.Sliced;
        }
        var button = element.AddComponent(new Button { TargetGraphic = image });
        if (callback is not null) button.AddListener(callback);
        // With neither name given, the button keeps its default transition and no state sprite is
        // loaded.
        if (pressed == "" && disabled == "") return element;
        var resources = EngineContext.Host.Resources;
        // A state whose name is empty gets null, so one can be given without the other.
        button.SpriteState = new SpriteState(
            Pressed: pressed != "" ? resources.LoadSprite(pressed) : null,
            Disabled: disabled != "" ? resources.LoadSprite(disabled) : null);
        button.Transition = Transition.SpriteSwap;
        button.Refresh();
        return element;
    }

    public static Element CreateLabel(string name, string font, string label, int font_size, Color color,
        Vector2 label_size, TextAnchor anchor, float line_space) =>
        CreateLabelText(name, font, label, font_size, color, label_size, anchor, line_space).Item1;

    public static Element CreateLabel(string name, string font, string label, int font_size, Color color,
        bool bestFit, TextAnchor anchor, float line_space) =>
        CreateLabelText(name, font, label, font_size, color, bestFit, anchor, line_space).Item1;

    public static (Element, Text) CreateLabelText(string name, string font, string label, int font_size, Color color,
        Vector2 label_size, TextAnchor anchor, float line_space)
    {
        var (element, text) = NewLabel(name, font, label, font_size);
        // Always fits the text to label_size; a font_size of 40 then acts as the upper limit, not
        // a fixed size.
        text.ResizeTextForBestFit = true;
        text.Color = color;
        text.Alignment = anchor;
        element.Size = label_size;
        text.LineSpacing = line_space;
        // Lets taps pass through the caption to whatever lies beneath, such as a button.
        text.RaycastTarget = false;
        return (element, text);
    }

    public static (Element, Text) CreateLabelText(string name, string font, string label, int font_size, Color color,
        bool bestFit, TextAnchor anchor, float line_space)
    {
        var (element, text) = NewLabel(name, font, label, font_size);
        // Below 1 NewLabel sets no size, so fitting is forced on: 0 with false gives true, 24 with
        // false stays fixed at 24. The element's size is left to the caller.
        text.ResizeTextForBestFit = font_size >= 1 ? bestFit : true;
        text.Color = color;
        text.Alignment = anchor;
        text.LineSpacing = line_space;
        text.RaycastTarget = false;
        return (element, text);
    }

    private static (Element, Text) NewLabel(string name, string font, string label, int font_size)
    {
        var element = new Element(name);
        var text = element.AddComponent<Text>();
        text.Font = EngineContext.Host.Resources.LoadFont(font);
        text.Content = label;
        // A size below 1 keeps the component's own font size and maximum.
        if (font_size >= 1)
        {
            text.FontSize = font_size;
            text.ResizeTextMaxSize = font_size;
        }
        return (element, text);
    }

    /// <summary>An amount in the "N0" thousands form; the separator is always "," whatever the machine's
    /// locale, as the game's ghost digits are drawn with it.</summary>
    public static string FormatAmount(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
}

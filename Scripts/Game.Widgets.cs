/*
 * Passes every call unchanged to the engine's Widgets factory; being static, the methods also
 * serve classes that hold no Game, such as Item and Notice, and callers like these parent the
 * returned element themselves.
 */
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// The engine's element factory under the names the game's screens call it by.
public partial class Game
{
    /// <summary>
    /// The colour is only a starting tint: ShowVolume creates its pips white, then recolours them
    /// through their Image.
    /// </summary>
    public static Element CreateImage(string name, string file, Vector2 size, Color color, ImageType type) =>
        Widgets.CreateImage(name, file, size, color, type);

    /// <summary>
    /// Item takes this form without a colour for its lit overlay, since its Update sets the tint
    /// while the pulse runs.
    /// </summary>
    public static Element CreateImage(string name, string file, Vector2 size, ImageType type) =>
        Widgets.CreateImage(name, file, size, type);

    public static Element CreateButton(string name, string file, Vector2 size, Action? callback, string pressed, string disabled) =>
        Widgets.CreateButton(name, file, size, callback, pressed, disabled);

    /// <summary>
    /// A bare null as the second argument would not compile, as it fits both button overloads; pass
    /// a typed Sprite variable.
    /// </summary>
    public static Element CreateButton(string name, Sprite? sprite, Vector2 size, Action? callback, string pressed, string disabled) =>
        Widgets.CreateButton(name, sprite, size, callback, pressed, disabled);

    public static Element CreateLabel(string name, string font, string label, int font_size, Color color,
        Vector2 label_size, TextAnchor anchor, float line_space) =>
        Widgets.CreateLabel(name, font, label, font_size, color, label_size, anchor, line_space);

    public static Element CreateLabel(string name, string font, string label, int font_size, Color color,
        bool bestFit, TextAnchor anchor, float line_space) =>
        Widgets.CreateLabel(name, font, label, font_size, color, bestFit, anchor, line_space);

    /// <summary>
    /// Hands back the Text beside its element so a caller can keep it and rewrite it later, as
    /// ShowVolume does with the level.
    /// </summary>
    public static (Element, Text) CreateLabelText(string name, string font, string label, int font_size, Color color,
        Vector2 label_size, TextAnchor anchor, float line_space) =>
        Widgets.CreateLabelText(name, font, label, font_size, color, label_size, anchor, line_space);

    public static (Element, Text) CreateLabelText(string name, string font, string label, int font_size, Color color,
        bool bestFit, TextAnchor anchor, float line_space) =>
        Widgets.CreateLabelText(name, font, label, font_size, color, bestFit, anchor, line_space);
}

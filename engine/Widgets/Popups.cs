using System.Numerics;

namespace Zandova.Engine;

/// <summary>The one popup builder: dim layer, panel, labels and buttons, for the game's popups and the platform's screens.</summary>
public static class Popups
{
    /// <summary>A dim layer of the given size; it swallows taps, so nothing beneath is pressed.</summary>
    public static Element CreateDimLayer(Element view, Vector2 size, string name, float alpha)
    {
        var dim = Widgets.CreateImage(name, "", size, alpha == Palette.DIM_COLOR.A ? Palette.DIM_COLOR : new Color(0, 0, 0, alpha), ImageType.Sliced);
        dim.SetParent(view);
        dim.LocalPosition = Vector2.Zero;
        return dim;
    }

    /// <summary>The popup panel ("Images/popup", sliced) of the given size on a dim layer, at a chosen centre.</summary>
    public static Element CreatePopupPanel(Element dim, Vector2 size, Vector2 centre)
    {
        var popup = Widgets.CreateImage("Popup", "Images/popup", size, ImageType.Sliced);
        popup.SetParent(dim);
        popup.LocalPosition = centre;
        return popup;
    }

    /// <summary>A label placed on <paramref name="parent"/>, outlined when <paramref name="outline"/> is given.</summary>
    public static Text CreatePopupLabel(Element parent, string name, string font, string content, int size, Color color,
        Vector2 rect, Vector2 position, Color? outline, TextAnchor anchor = TextAnchor.MiddleCenter, float lineSpace = 1)
    {
        var (label, text) = Widgets.CreateLabelText(name, font, content, size, color, rect, anchor, lineSpace);
        if (outline is { } c) label.AddComponent(new Outline { EffectColor = c });
        label.SetParent(parent);
        label.LocalPosition = position;
        return text;
    }

    /// <summary>
    /// A popup's close button ("Images/bt_close", named "Close" for Esc) on <paramref name="parent"/>. It hides
    /// while a popup or platform screen opened from this one covers it.
    /// </summary>
    public static Element CreatePopupClose(Element parent, Vector2 position, Action callback)
    {
        var close = CreatePopupButton(parent, "Close", "Images/bt_close", Vector2.Zero, position, callback);
        close.AddComponent<HideWhenCovered>();
        return close;
    }

    /// <summary>A button placed on <paramref name="parent"/>; a size of zero keeps the sprite's own size.</summary>
    public static Element CreatePopupButton(Element parent, string name, string sprite, Vector2 size, Vector2 position,
        Action? callback, string disabled = "")
    {
        var button = Widgets.CreateButton(name, sprite, size, callback, "", disabled);
        button.SetParent(parent);
        button.LocalPosition = position;
        return button;
    }
}

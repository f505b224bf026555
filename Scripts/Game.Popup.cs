using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// What every popup has in common: the dim layer over the whole window, the "LOADING..." label that
// shows while an ad plays after a popup closes, and the popup panel centred above the bottom banner.
public partial class Game
{
    public const string LOADING_TEXT = "Popup.Loading";
    private static readonly Color DIM_COLOR = new(0, 0, 0, 0.5f);
    /// <summary>Popup titles and highlighted text (pale gold); the platform's own screens use it too.</summary>
    internal static readonly Color TITLE_COLOR = new(1, 1, 0.5f, 1);
    /// <summary>The dark outline under captions and labels.</summary>
    internal static readonly Color LABEL_OUTLINE = new(0, 0, 0, 0.7f);
    /// <summary>Big screen titles ("OPTIONS"): orange red on a yellow outline.</summary>
    internal static readonly Color SCREEN_TITLE_COLOR = new(196 / 255f, 48 / 255f, 0, 1);
    internal static readonly Color SCREEN_TITLE_OUTLINE = new(1, 1, 0, 0.7f);
    private static readonly Vector2 LOADING_SIZE = new(640, 100);

    /// <summary>The centre of the safe area raised by half of the bottom banner: where popups sit.</summary>
    public Vector2 PopupCentre => new(SAFE_POSITION.X, SAFE_POSITION.Y + 0.5f * BANNER_HEIGHT);

    /// <summary>A half-transparent layer over the whole window; it swallows taps, so nothing beneath is pressed.</summary>
    public Element CreateDimLayer(Element view, string name = "", float alpha = 0.5f) => CreateDimLayer(view, WIN_SIZE, name, alpha);

    /// <summary>A dim layer of the given size, for screens the platform shows over the game (ads, consent forms).</summary>
    public static Element CreateDimLayer(Element view, Vector2 size, string name, float alpha)
    {
        var dim = CreateImage(name, "", size, alpha == DIM_COLOR.A ? DIM_COLOR : new Color(0, 0, 0, alpha), ImageType.Sliced);
        dim.SetParent(view);
        dim.LocalPosition = Vector2.Zero;
        return dim;
    }

    /// <summary>The "LOADING..." label on a dim layer, at the popup's centre (drawn beneath the popup).</summary>
    public Element CreateLoadingLabel(Element dim)
    {
        var label = CreateLabel("Loading", COMMON_FONT, T[LOADING_TEXT], 50, TITLE_COLOR, LOADING_SIZE, TextAnchor.MiddleCenter, 1);
        label.SetParent(dim);
        label.LocalPosition = PopupCentre;
        return label;
    }

    /// <summary>The popup panel ("Images/popup", sliced) of the given size on a dim layer, at the popup's centre.</summary>
    public Element CreatePopupPanel(Element dim, Vector2 size) => CreatePopupPanel(dim, size, PopupCentre);

    /// <summary>The popup panel at a chosen centre, for platform screens that do not sit above the banner.</summary>
    public static Element CreatePopupPanel(Element dim, Vector2 size, Vector2 centre)
    {
        var popup = CreateImage("Popup", "Images/popup", size, ImageType.Sliced);
        popup.SetParent(dim);
        popup.LocalPosition = centre;
        return popup;
    }

    /// <summary>A label placed on <paramref name="parent"/>, outlined when <paramref name="outline"/> is given.</summary>
    public static Text CreatePopupLabel(Element parent, string name, string font, string content, int size, Color color,
        Vector2 rect, Vector2 position, Color? outline, TextAnchor anchor = TextAnchor.MiddleCenter, float lineSpace = 1)
    {
        var (label, text) = CreateLabelText(name, font, content, size, color, rect, anchor, lineSpace);
        if (outline is { } c) label.AddComponent(new Outline { EffectColor = c });
        label.SetParent(parent);
        label.LocalPosition = position;
        return text;
    }

    /// <summary>A button placed on <paramref name="parent"/>; a size of zero keeps the sprite's own size.</summary>
    public static Element CreatePopupButton(Element parent, string name, string sprite, Vector2 size, Vector2 position,
        Action? callback, string disabled = "")
    {
        var button = CreateButton(name, sprite, size, callback, "", disabled);
        button.SetParent(parent);
        button.LocalPosition = position;
        return button;
    }
}

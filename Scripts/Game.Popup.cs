using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// What every popup has in common: the dim layer over the whole window, the "LOADING..." label that
// shows while an ad plays after a popup closes, and the popup panel centred above the bottom banner.
public partial class Game
{
    public const string LOADING_TEXT = "Popup.Loading";
    internal static readonly Color TITLE_COLOR = Palette.TITLE_COLOR;
    internal static readonly Color LABEL_OUTLINE = Palette.LABEL_OUTLINE;
    internal static readonly Color SCREEN_TITLE_COLOR = Palette.SCREEN_TITLE_COLOR;
    internal static readonly Color SCREEN_TITLE_OUTLINE = Palette.SCREEN_TITLE_OUTLINE;
    private static readonly Vector2 LOADING_SIZE = new(640, 100);

    /// <summary>The centre of the safe area raised by half of the bottom banner: where popups sit.</summary>
    public Vector2 PopupCentre => new(SAFE_POSITION.X, SAFE_POSITION.Y + 0.5f * BANNER_HEIGHT);

    /// <summary>A half-transparent layer over the whole window; it swallows taps, so nothing beneath is pressed.</summary>
    public Element CreateDimLayer(Element view, string name = "", float alpha = 0.5f) => CreateDimLayer(view, WIN_SIZE, name, alpha);

    public static Element CreateDimLayer(Element view, Vector2 size, string name, float alpha) => Popups.CreateDimLayer(view, size, name, alpha);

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

    public static Element CreatePopupPanel(Element dim, Vector2 size, Vector2 centre) => Popups.CreatePopupPanel(dim, size, centre);

    public static Text CreatePopupLabel(Element parent, string name, string font, string content, int size, Color color,
        Vector2 rect, Vector2 position, Color? outline, TextAnchor anchor = TextAnchor.MiddleCenter, float lineSpace = 1) =>
        Popups.CreatePopupLabel(parent, name, font, content, size, color, rect, position, outline, anchor, lineSpace);

    public static Element CreatePopupClose(Element parent, Vector2 position, Action callback) =>
        Popups.CreatePopupClose(parent, position, callback);

    public static Element CreatePopupButton(Element parent, string name, string sprite, Vector2 size, Vector2 position,
        Action? callback, string disabled = "") => Popups.CreatePopupButton(parent, name, sprite, size, position, callback, disabled);
}

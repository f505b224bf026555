using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// The key hints: a small cap beside each button of the topmost screen with the key (or pad button) that
// presses it, and a strip along the bottom naming the focus keys. The main screen's buttons show their bound
// keys, a popup's close button the close key, and every other button a digit 1 to 9, which presses it.
// With a pad in hand, the pad's glyphs show instead (the lower button on the focused one). Toggled by H (or the pad's left stick) and in
// the settings.
public partial class Game
{
    private const int HINT_REFRESH_FRAMES = 10;
    private const int HINT_FONT = 20;
    private static readonly Color HINT_BACK = new(0.05f, 0.02f, 0.12f, 0.9f);
    private static readonly Color HINT_TEXT = new(1, 0.92f, 0.4f, 1);

    private Element? _hintLayer;
    private Element? _hintStrip;
    private Text? _hintStripText;
    private readonly List<(Element Badge, Text Text)> _hintBadges = [];
    private readonly List<Element> _hintButtons = [];
    private long _hintFrame = -HINT_REFRESH_FRAMES;

    /// <summary>The hint each button of the topmost screen shows now, in reading order (what the strip draws).</summary>
    public List<(Element Button, string Hint)> KeyHints()
    {
        var hints = new List<(Element, string)>();
        var order = FocusOrder();
        bool popup = IsPopupScreen(order);
        var close = popup ? TopmostClose() : null;
        int digit = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var button = order[i];
            string hint;
            if (ActionOf(button) is { } action) hint = Glyph(action);
            else if (button == close) hint = Glyph(GameAction.Close);
            else if (digit < 9) hint = usingPad ? (button == Focused ? Bindings.PadName(PadButtons.South) : "") : (++digit).ToString(CultureInfo.InvariantCulture);
            else hint = "";
            if (hint.Length > 0) hints.Add((button, hint));
        }
        return hints;
    }

    private string Glyph(GameAction action) => usingPad ? Bindings.PadName(bindings.PadOf(action)) : Bindings.KeyName(bindings.KeyOf(action));

    /// <summary>A screen above the main one: the spin button is not among the buttons a click reaches.</summary>
    private bool IsPopupScreen(List<Element> order) => _spinButton is null || !order.Contains(_spinButton);

    private GameAction? ActionOf(Element button) =>
        button == _spinButton ? GameAction.Spin
        : button == _betOneButton ? GameAction.BetOne
        : button == _betMaxButton ? GameAction.BetMax
        : button == _freeButton ? GameAction.FreeCredits
        : button == _settingButton ? GameAction.Options
        : button == _infoButton ? GameAction.Info
        : button == _autoButton ? GameAction.AutoSpin
        : null;

    /// <summary>A digit with no action of its own presses that button of a popup, counted as the hints count.</summary>
    private bool PressNumbered(Key key)
    {
        if (key is < Key.D1 or > Key.D9) return false;
        var order = FocusOrder();
        var close = IsPopupScreen(order) ? TopmostClose() : null;
        int wanted = key - Key.D0, digit = 0;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] == close || ActionOf(order[i]) is not null) continue;
            if (++digit == wanted) return Press(order[i]);
        }
        return false;
    }

    /// <summary>Per frame while the hints are on: the caps follow the buttons, redone a few times a second.</summary>
    private void UpdateKeyHints()
    {
        if (!keyHints)
        {
            if (_hintLayer is { IsDestroyed: false, ActiveSelf: true }) _hintLayer.ActiveSelf = false;
            return;
        }
        var overlay = Host.Overlay;
        if (_hintLayer is null || _hintLayer.IsDestroyed)
        {
            _hintLayer = new Element("KeyHints") { Size = Vector2.Zero };
            _hintLayer.SetParent(overlay);
            _hintStrip = CreateImage("Strip", "Images/number_bg", new Vector2(440, 40), HINT_BACK, ImageType.Sliced);
            _hintStrip.GetComponent<Image>()!.RaycastTarget = false;
            _hintStrip.SetParent(_hintLayer);
            _hintStripText = CreatePopupLabel(_hintStrip, "Keys", BOLD_FONT, "", HINT_FONT, Color.White, new Vector2(424, 34), Vector2.Zero, null);
            _hintBadges.Clear();
            _hintFrame = -HINT_REFRESH_FRAMES;
        }
        _hintLayer.ActiveSelf = true;
        // Beneath the focus ring, above everything else.
        int last = overlay.Children.Count - 1;
        if (_hintLayer.SiblingIndex != last && !(_focusRing is { IsDestroyed: false } && _hintLayer.SiblingIndex == last - 1 && _focusRing.SiblingIndex == last))
        {
            _hintLayer.SetAsLastSibling();
            if (_focusRing is { IsDestroyed: false } ring && ring.Parent == overlay) ring.SetAsLastSibling();
        }
        if (Host.Time.Frame - _hintFrame < HINT_REFRESH_FRAMES) return;
        _hintFrame = Host.Time.Frame;

        // Along the bottom edge, under the machine: at the top it covered AUTO and the session clock.
        _hintStrip!.LocalPosition = SAFE_POSITION + new Vector2(0, -SAFE_SIZE.Y / 2 + 28);
        _hintStripText!.Content = usingPad
            ? "▲ ▼  " + T["Hints.Move"] + "    " + Bindings.PadName(PadButtons.South) + "  " + T["Hints.Press"] + "    " +
              Bindings.PadName(bindings.PadOf(GameAction.KeyHints)) + "  " + T["Hints.Hide"]
            : Bindings.KeyName(Key.Tab) + "  " + T["Hints.Move"] + "    " + Bindings.KeyName(Key.Enter) + "  " + T["Hints.Press"] + "    " +
              Bindings.KeyName(bindings.KeyOf(GameAction.KeyHints)) + "  " + T["Hints.Hide"];
        var hints = KeyHints();
        for (int i = 0; i < hints.Count; i++)
        {
            if (i == _hintBadges.Count)
            {
                var badge = CreateImage("Hint", "Images/number_bg", new Vector2(40, 30), HINT_BACK, ImageType.Sliced);
                badge.GetComponent<Image>()!.RaycastTarget = false;
                badge.SetParent(_hintLayer);
                var text = CreatePopupLabel(badge, "Key", BOLD_FONT, "", HINT_FONT, HINT_TEXT, new Vector2(36, 26), Vector2.Zero, null);
                _hintBadges.Add((badge, text));
            }
            var (b, t) = _hintBadges[i];
            var (button, hint) = hints[i];
            var bounds = Host_Bounds(button);
            float width = 18 + 13 * hint.Length;
            b.Size = new Vector2(width, 30);
            b.ActiveSelf = true;
            t.Element.Size = new Vector2(width - 6, 26);
            t.Content = hint;
            // On the button's upper right corner, kept on the screen.
            float x = MathF.Min(bounds.Right - width / 2 + 6, WIN_SIZE.X / 2 - width / 2);
            float y = MathF.Min(bounds.Top - 4, WIN_SIZE.Y / 2 - 16);
            b.LocalPosition = new Vector2(x, y);
        }
        for (int i = hints.Count; i < _hintBadges.Count; i++) _hintBadges[i].Badge.ActiveSelf = false;
    }

    /// <summary>The close button Esc would press now, or null.</summary>
    private Element? TopmostClose()
    {
        Element?[] views = [Host.Overlay, bannerView, freeView, gameView];
        foreach (var view in views)
        {
            if (view is null) continue;
            var popups = view.Children;
            for (int i = popups.Count - 1; i >= 0; i--)
            {
                var popup = popups[i];
                if (popup == _background || popup.IsDestroyed || !popup.ActiveSelf) continue;
                for (int n = 0; n < CLOSE_BUTTONS.Length; n++)
                    if (FindButton(popup, CLOSE_BUTTONS[n]) is { } close && Host.IsReachable(close)) return close;
            }
        }
        return null;
    }
}

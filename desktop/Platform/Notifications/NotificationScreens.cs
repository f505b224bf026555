using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Notifications;

/// <summary>
/// What the notification service shows in the window, on the host's overlay: the permission prompt, a
/// card at the top that leaves the machine playable, and the notification-settings panel.
/// </summary>
public sealed class NotificationScreens
{
    public const string PROMPT_NAME = "NotificationPrompt";
    public const string SETTINGS_NAME = "NotificationSettings";
    public const string TOAST_NAME = "NotificationToast";

    private static readonly Vector2 PROMPT_SIZE = new(600, 230);
    private static readonly Vector2 SETTINGS_SIZE = new(540, 400);
    private static readonly Vector2 BUTTON_SIZE = new(220, 60);
    private static readonly Vector2 TOAST_SIZE = new(600, 130);
    private static readonly Color TITLE = Palette.TITLE_COLOR;
    private static readonly Color OUTLINE = Palette.LABEL_OUTLINE;
    private static readonly Color ON = new(0.55f, 1, 0.55f, 1);
    private static readonly Color OFF = new(1, 0.6f, 0.55f, 1);

    private readonly Host _host;
    private readonly GameHooks _game;
    private readonly DesktopNotifications _service;
    private readonly Texts _texts;
    private Element? _prompt;
    private Element? _settings;
    private readonly Dictionary<uint, Element> _toasts = new();
    private Text? _status;
    private Text? _toggleLabel;

    public NotificationScreens(Host host, GameHooks game, DesktopNotifications service, Texts? texts = null)
    {
        _texts = texts ?? Texts.English;
        _host = host;
        _game = game;
        _service = service;
        service.ShowPrompt = ShowPrompt;
        service.ShowSettings = ShowSettings;
        service.PermissionChanged += OnPermissionChanged;
    }

    public Element? Prompt => _prompt is { IsDestroyed: false } p ? p : null;
    public Element? Settings => _settings is { IsDestroyed: false } s ? s : null;

    /// <summary>
    /// Whether another first-launch question is out of the way (the consent form answered); until it says so,
    /// an asked-for card waits. Null: nothing to wait for.
    /// </summary>
    public Func<bool>? MayPrompt { get; set; }

    /// <summary>Whether the card has been asked for and waits for the machine to be clear and the other questions answered.</summary>
    public bool PromptWaiting => _promptWanted && Prompt is null;

    private bool _promptWanted;

    /// <summary>Asks for the card asking for the permission: it shows once nothing else is asked or open.</summary>
    public void ShowPrompt()
    {
        if (Prompt is not null) return;
        _promptWanted = true;
        Tick();
    }

    // The card itself; the answer closes it and is kept.
    private void BuildPrompt()
    {
        _promptWanted = false;
        // A frame without a picture takes no taps: only the card itself does.
        var frame = new Element(PROMPT_NAME) { Size = _host.CanvasSize };
        frame.SetParent(_host.Overlay);
        var top = _game.SafeTop();
        var card = Popups.CreatePopupPanel(frame, PROMPT_SIZE, new Vector2(top.X, top.Y - PROMPT_SIZE.Y * 0.5f - 150));

        var icon = Widgets.CreateImage("Icon", "Images/icon_1", new Vector2(88, 88), ImageType.Simple);
        icon.SetParent(card);
        icon.LocalPosition = new Vector2(-234, 48);
        Label(card, "Question", Palette.BOLD_FONT, _texts["Reminders.Prompt"], 30, Color.White, new Vector2(440, 60), new Vector2(50, 64));
        Label(card, "Detail", Palette.COMMON_FONT, _texts["Reminders.PromptDetail"], 24, TITLE, new Vector2(440, 40), new Vector2(50, 20));
        Button(card, "Deny", "Images/bt_gray", new Vector2(-125, -60), _texts["Reminders.Deny"], () => Answer(false));
        Button(card, "Allow", "Images/bt_green", new Vector2(125, -60), _texts["Reminders.Allow"], () => Answer(true));
        _prompt = frame;
    }

    /// <summary>
    /// A reminder in the window, where the desktop shows none (Windows, macOS): a card at the top, where
    /// the prompt card sits, well away from SPIN; it goes after a few seconds or at a click. A reminder
    /// shown again with the same id replaces its toast.
    /// </summary>
    public void ShowToast(string title, string text, uint id)
    {
        CloseToast(id);
        foreach (var (_, other) in _toasts) other.Destroy(); // one at a time: the latest says what is new
        _toasts.Clear();
        var frame = new Element(TOAST_NAME) { Size = _host.CanvasSize };
        frame.SetParent(_host.Overlay);
        var card = Widgets.CreateButton("Toast", "Images/popup", TOAST_SIZE, () => frame.Destroy(), "", "");
        card.SetParent(frame);
        var top = _game.SafeTop();
        card.LocalPosition = new Vector2(top.X, top.Y - 150 - TOAST_SIZE.Y * 0.5f);
        var icon = Widgets.CreateImage("Icon", "Images/icon_1", new Vector2(80, 80), ImageType.Simple);
        icon.SetParent(card);
        icon.LocalPosition = new Vector2(-240, 0);
        Label(card, "Title", Palette.BOLD_FONT, Drawable(title), 28, Color.White, new Vector2(450, 44), new Vector2(45, 24));
        Label(card, "Text", Palette.COMMON_FONT, Drawable(text), 22, TITLE, new Vector2(450, 40), new Vector2(45, -22));
        frame.AddComponent(new ToastTimer());
        _toasts[id] = frame;
    }

    /// <summary>
    /// The reminder's words without its pictographs: the desktop's notification service draws those with
    /// its emoji font, the game's fonts have none and would leave gaps.
    /// </summary>
    internal static string Drawable(string text)
    {
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            var category = System.Text.Rune.GetUnicodeCategory(rune);
            bool picture = rune.Value > 0xFFFF || category is System.Globalization.UnicodeCategory.OtherSymbol
                or System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.NonSpacingMark
                or System.Globalization.UnicodeCategory.EnclosingMark;
            if (!picture) kept.Append(rune.ToString());
            else if (kept.Length > 0 && char.IsLetter(kept[^1])) kept.Append(' ');
        }
        // Collapse the spaces the pictures leave and none before closing punctuation.
        var plain = System.Text.RegularExpressions.Regex.Replace(kept.ToString(), @"\s+", " ");
        return System.Text.RegularExpressions.Regex.Replace(plain, @" (?=[!?.,])", "").Trim();
    }

    public void CloseToast(uint id)
    {
        if (_toasts.Remove(id, out var toast) && !toast.IsDestroyed) toast.Destroy();
    }

    /// <summary>The toast on screen, if any.</summary>
    public Element? Toast
    {
        get
        {
            foreach (var (_, toast) in _toasts) if (!toast.IsDestroyed) return toast;
            return null;
        }
    }

    /// <summary>The panel where the player turns reminders on or off.</summary>
    public void ShowSettings()
    {
        if (Settings is not null) return;
        var dim = Popups.CreateDimLayer(_host.Overlay, _host.CanvasSize, SETTINGS_NAME, Palette.DIM_COLOR.A);
        var panel = Popups.CreatePopupPanel(dim, SETTINGS_SIZE, _game.PopupCentre());
        Label(panel, "Title", Palette.BOLD_FONT, _texts["Reminders.Title"], 42, TITLE, new Vector2(480, 80), new Vector2(0, 140));
        Label(panel, "Body", Palette.COMMON_FONT, _texts["Reminders.Body"],
            26, Color.White, new Vector2(480, 90), new Vector2(0, 55));
        _status = Label(panel, "Status", Palette.BOLD_FONT, "", 32, Color.White, new Vector2(480, 50), new Vector2(0, -20));
        _toggleLabel = Button(panel, "Toggle", "Images/bt_blue", new Vector2(0, -120), "", Toggle);
        Popups.CreatePopupClose(panel, new Vector2(SETTINGS_SIZE.X * 0.5f - 20, SETTINGS_SIZE.Y * 0.5f - 20), dim.Destroy);
        _settings = dim;
        Refresh();
    }

    /// <summary>
    /// Once a frame: an asked-for card first shows when the machine is clear and no other question is open;
    /// then it steps aside while anything covers the machine (a popup's dim layer, another platform screen), so
    /// it never hides a popup's own buttons, and comes back when the machine is playable.
    /// </summary>
    public void Tick()
    {
        if (_promptWanted && _game.IsMachineClear() && MayPrompt?.Invoke() != false) BuildPrompt();
        if (Prompt is not { } frame) return;
        bool clear = _game.IsMachineClear();
        if (frame.ActiveSelf != clear) frame.ActiveSelf = clear;
    }

    private void Answer(bool granted)
    {
        _promptWanted = false;
        _service.Answer(granted);
        Prompt?.Destroy();
    }

    private void Toggle()
    {
        _game.PlayButtonSound();
        _service.Answer(!_service.IsGranted);
    }

    private void OnPermissionChanged(bool granted)
    {
        _promptWanted = false;
        Prompt?.Destroy();
        Refresh();
    }

    private void Refresh()
    {
        if (Settings is null || _status is null || _toggleLabel is null) return;
        bool on = _service.IsGranted;
        _status.Content = _texts[on ? "Reminders.On" : "Reminders.Off"];
        _status.Color = on ? ON : OFF;
        _toggleLabel.Content = _texts[on ? "Reminders.TurnOff" : "Reminders.TurnOn"];
    }

    private static Text Label(Element parent, string name, string font, string content, int size, Color color, Vector2 rect, Vector2 position)
    {
        var (label, text) = Widgets.CreateLabelText(name, font, content, size, color, rect, TextAnchor.MiddleCenter, 1);
        label.AddComponent(new Outline { EffectColor = OUTLINE });
        label.SetParent(parent);
        label.LocalPosition = position;
        return text;
    }

    private static Text Button(Element parent, string name, string sprite, Vector2 position, string caption, Action onPress)
    {
        var button = Widgets.CreateButton(name, sprite, BUTTON_SIZE, onPress, "", "");
        button.SetParent(parent);
        button.LocalPosition = position;
        return Label(button, name + "Label", Palette.BOLD_FONT, caption, 28, Color.White, BUTTON_SIZE - new Vector2(20, 0), Vector2.Zero);
    }
}

/*
 * Draws settings from a registry of rows: EnsureBuiltInSettings fills it on first use, AddSetting
 * adds or replaces, and BuildSettingsContent destroys and rebuilds the section buttons and up to
 * ten rows from it. BuildSettingsPage has to run first, since it creates the containers and the
 * pager that the rebuild writes to. Building a row leaves closures in _settingRefresh, which
 * redraw its value, and in _spokenControls, which give its spoken text; both are emptied at each
 * rebuild. A press on a switch, slider or choice goes through ChangeSetting, while SetSetting and
 * GetSetting reach a row by name and need no page.
 */
using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// The settings page of the info screen: sections of rows (switches, sliders, choices, action buttons) that
// any feature adds with AddSetting. Each row saves and applies its value itself the moment it changes; the
// page only draws the rows and redraws their values after a press.
public partial class Game
{
    /// <summary>
    /// The section names are keys, compared with SettingRow.Section and built into button names
    /// such as "SectionSOUND"; the player sees the text from SectionCaption instead.
    /// </summary>
    public const string SECTION_DISPLAY = "DISPLAY";
    public const string SECTION_SOUND = "SOUND";
    public const string SECTION_COMFORT = "COMFORT";
    public const string SECTION_CONTROLS = "CONTROLS";
    /// <summary>
    /// Tied to the layout below: ten rows from y 208 in steps of 60 put the last at 208 - 540 =
    /// -332, just above the message line at -376. More rows would run into it.
    /// </summary>
    public const int SETTINGS_ROWS_PER_PAGE = 10;

    private static readonly Vector2 SETTING_ROW_SIZE = new(544, 54);
    private static readonly Vector2 SECTION_BUTTON_SIZE_MAX = new(136, 50);
    private static readonly Color SETTING_ON_COLOR = new(1, 0.85f, 0.3f, 1);
    private const float SETTING_CONTROL_HEIGHT = 48;
    private const float SETTINGS_FIRST_ROW_Y = 208, SETTINGS_ROW_STEP = 60;

    private readonly List<SettingRow> _settingRows = [];
    private readonly List<string> _sections = [SECTION_DISPLAY, SECTION_SOUND, SECTION_COMFORT, SECTION_CONTROLS];
    /// <summary>
    /// Each closure holds elements of the rows now built, so the list must be emptied whenever
    /// those rows are destroyed.
    /// </summary>
    private readonly List<Action> _settingRefresh = [];
    // What the focus says for a row's controls: the row and its value, not a bare "-" or "+".
    private readonly Dictionary<Element, Func<string>> _spokenControls = [];
    /// <summary>
    /// The reference outlives the element, so its users test IsDestroyed as well as null.
    /// </summary>
    private Element? _settingsPage;
    private Element? _settingsRows;
    private Element? _settingsSections;
    private Text? _settingsMessage;
    private Text? _settingsPager;
    private string _settingsSection = SECTION_SOUND;
    /// <summary>
    /// A page number counted from 0, not a row offset; it is multiplied by SETTINGS_ROWS_PER_PAGE
    /// when the rows are placed.
    /// </summary>
    private int _settingsScroll;
    private bool _builtInSettings;

    /// <summary>Every registered row, in the order they were added.</summary>
    public IReadOnlyList<SettingRow> SettingRows
    {
        get
        {
            EnsureBuiltInSettings();
            return _settingRows;
        }
    }

    /// <summary>
    /// Adds a row to the settings page under its section (a new section gets a button of its own after
    /// the others); a row of the same name is replaced. An open page shows it at once.
    /// </summary>
    public void AddSetting(SettingRow row)
    {
        // The built-in rows go in first, so a caller's row of the same name replaces the built-in
        // one and not the other way round.
        EnsureBuiltInSettings();
        int same = _settingRows.FindIndex(r => r.Name == row.Name);
        // A replacement takes the old row's index and so keeps its place on the page.
        if (same >= 0) _settingRows[same] = row; else _settingRows.Add(row);
        if (!_sections.Contains(row.Section)) _sections.Add(row.Section);
        if (IsSettingsOpen) BuildSettingsContent();
    }

    private void EnsureBuiltInSettings()
    {
        if (_builtInSettings) return;
        // Set before the registrations: a call from them to AddSetting or SettingRows comes back
        // here and must return at once instead of registering again without end.
        _builtInSettings = true;
        RegisterSoundSettings();
        RegisterComfortSettings();
        RegisterControlSettings();
    }

    /// <summary>The settings page is the page shown.</summary>
    public bool IsSettingsOpen => _settingsPage is { IsDestroyed: false, ActiveSelf: true } && IsPayTableOpen;

    /// <summary>The section shown on the settings page.</summary>
    public string SettingsSection => _settingsSection;

    /// <summary>The settings key and pad button: the info screen, straight on its settings page.</summary>
    public void ShowSettingsPage()
    {
        if (!IsPayTableOpen)
        {
            // With the info screen closed, the request is dropped unless its button can be reached
            // at this moment, so the key opens nothing that a press could not.
            if (_infoButton is null || !Host.IsReachable(_infoButton)) return;
            ShowPayTable();
        }
        ShowPayPage(InfoPageIndex(SETTINGS_NAME));
    }

    /// <summary>A line under the rows, such as why a key cannot be bound; empty clears it.</summary>
    public void ShowSettingsMessage(string message)
    {
        if (_settingsMessage is { IsDestroyed: false }) _settingsMessage.Content = message;
    }

    /// <summary>What the message line says now ("" when the page is closed).</summary>
    public string SettingsMessage => _settingsMessage is { IsDestroyed: false } m ? m.Content : "";

    /// <summary>Shows one section from its first rows.</summary>
    public void ShowSettingsSection(string section)
    {
        if (!_sections.Contains(section)) return;
        _settingsSection = section;
        _settingsScroll = 0;
        // Asks only that the page exists, not that it is showing, so a hidden page is rebuilt for
        // the new section too.
        if (_settingsPage is { IsDestroyed: false }) BuildSettingsContent();
    }

    /// <summary>
    /// Creates the fixed parts of the page once and leaves the changing ones to
    /// BuildSettingsContent, which must come last because it uses the containers, the pager label
    /// and the element named "Pager" made here.
    /// </summary>
    private Element BuildSettingsPage(Element popup)
    {
        EnsureBuiltInSettings();
        var page = Attach(new Element("SettingsPage") { Size = PAYTABLE_SIZE }, popup, Vector2.Zero);
        _settingsPage = page;
        _settingsSections = Attach(new Element("Sections") { Size = Vector2.Zero }, page, new Vector2(0, 274));
        _settingsRows = Attach(new Element("Rows") { Size = Vector2.Zero }, page, Vector2.Zero);
        var (message, messageText) = CreateLabelText("Message", COMMON_FONT, "", 22, TITLE_COLOR, new Vector2(544, 36), TextAnchor.MiddleCenter, 1);
        Outlined(Attach(message, page, new Vector2(0, -376)), LABEL_OUTLINE);
        _settingsMessage = messageText;

        var pager = Attach(new Element("Pager") { Size = Vector2.Zero }, page, new Vector2(0, -420));
        SettingButton(pager, "Previous", "<", new Vector2(-110, 0), new Vector2(64, SETTING_CONTROL_HEIGHT), () => ScrollSettings(-1));
        _settingsPager = CreatePopupLabel(pager, "Page", BOLD_FONT, "", 24, Color.White, new Vector2(120, 40), Vector2.Zero, LABEL_OUTLINE);
        SettingButton(pager, "Next", ">", new Vector2(110, 0), new Vector2(64, SETTING_CONTROL_HEIGHT), () => ScrollSettings(1));
        // The section remembered from an earlier visit may have no visible rows by now, and would
        // then open as an empty page without a button of its own.
        if (!HasVisibleRows(_settingsSection)) _settingsSection = FirstVisibleSection();
        _settingsScroll = 0;
        BuildSettingsContent();
        return page;
    }

    /// <summary>
    /// Visible is asked anew on each call, so a row can come or go between two builds without being
    /// registered again.
    /// </summary>
    private bool HasVisibleRows(string section)
    {
        for (int i = 0; i < _settingRows.Count; i++)
            if (_settingRows[i].Section == section && _settingRows[i].Visible()) return true;
        return false;
    }

    private string FirstVisibleSection()
    {
        for (int i = 0; i < _sections.Count; i++) if (HasVisibleRows(_sections[i])) return _sections[i];
        return _sections[0];
    }

    /// <summary>
    /// Moves by the given number of pages and stops at either end. The page count is at least 1,
    /// which keeps the upper bound of the clamp from falling below 0.
    /// </summary>
    private void ScrollSettings(int pages)
    {
        PlaySound(buttonSound, 0);
        int count = SettingsPageCount();
        _settingsScroll = Math.Clamp(_settingsScroll + pages, 0, count - 1);
        BuildSettingsContent();
    }

    private int SettingsPageCount()
    {
        int rows = 0;
        for (int i = 0; i < _settingRows.Count; i++)
            if (_settingRows[i].Section == _settingsSection && _settingRows[i].Visible()) rows++;
        // Division rounded up: 10 rows give 19 / 10 = 1 page and 11 give 20 / 10 = 2. No rows
        // still count as one page.
        return Math.Max(1, (rows + SETTINGS_ROWS_PER_PAGE - 1) / SETTINGS_ROWS_PER_PAGE);
    }

    /// <summary>The section buttons and the shown section's rows, built again from the registry.</summary>
    private void BuildSettingsContent()
    {
        if (_settingsPage is not { IsDestroyed: false } || _settingsRows is null || _settingsSections is null) return;
        // The ring stays on the button it was on (a section, a pager arrow) when the rows are built again.
        string? focusedPath = Focused is { } f ? PathUnder(f, _settingsPage) : null;
        // The old closures and spoken texts point at the elements destroyed next, so they go
        // first.
        _settingRefresh.Clear();
        _spokenControls.Clear();
        DestroyChildren(_settingsSections);
        DestroyChildren(_settingsRows);

        var shown = new List<string>(_sections.Count);
        for (int i = 0; i < _sections.Count; i++) if (HasVisibleRows(_sections[i])) shown.Add(_sections[i]);
        // Shares the row's width with gaps of 8, up to the maximum: four sections get (544 - 24) /
        // 4 = 130 each, three would get 176 and are held to 136. Math.Max avoids a division by
        // zero when no section has visible rows.
        float width = MathF.Min(SECTION_BUTTON_SIZE_MAX.X, (SETTING_ROW_SIZE.X - 8 * (shown.Count - 1)) / Math.Max(1, shown.Count));
        for (int i = 0; i < shown.Count; i++)
        {
            // A copy for the press closure: i is shared by the whole loop and would have run past
            // the end by the time of a press.
            string section = shown[i];
            // Centres the buttons around 0: four of width 130 stand at -207, -69, 69 and 207.
            float x = (i - (shown.Count - 1) / 2f) * (width + 8);
            var button = SettingButton(_settingsSections, "Section" + section, SectionCaption(section), new Vector2(x, 0),
                new Vector2(width, SECTION_BUTTON_SIZE_MAX.Y), () => OnSettingsSection(section));
            button.GetComponent<Image>()!.Sprite = Host.Resources.LoadSprite(section == _settingsSection ? "Images/bt_blue" : "Images/bt_gray");
        }

        int pages = SettingsPageCount();
        // Rows may have been hidden since the last build, leaving the old page number past the
        // end.
        _settingsScroll = Math.Clamp(_settingsScroll, 0, pages - 1);
        // Only visible rows of this section use up the skip. On the second page it starts at 10,
        // so ten matching rows are passed over and the eleventh is placed at the top.
        int skip = _settingsScroll * SETTINGS_ROWS_PER_PAGE, placed = 0;
        for (int i = 0; i < _settingRows.Count && placed < SETTINGS_ROWS_PER_PAGE; i++)
        {
            var row = _settingRows[i];
            if (row.Section != _settingsSection || !row.Visible()) continue;
            if (skip-- > 0) continue;
            BuildSettingRow(row, new Vector2(0, SETTINGS_FIRST_ROW_Y - SETTINGS_ROW_STEP * placed));
            placed++;
        }
        var pager = _settingsPage.Find("Pager")!;
        pager.ActiveSelf = pages > 1;
        _settingsPager!.Content = (_settingsScroll + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
        // The focused button was destroyed above, so its successor is looked up by the same path
        // of names. Renaming a control between builds loses the focus.
        if (focusedPath is not null && _settingsPage.FindPath(focusedPath) is { ActiveInHierarchy: true } again) _focused = again;
    }

    /// <summary>The names from below <paramref name="root"/> down to <paramref name="e"/> ("Sections/SectionSOUND"), or null.</summary>
    private static string? PathUnder(Element e, Element root)
    {
        // Climbs from the element to the root collecting names, then reverses them; the root's own
        // name is left out. Null means that the element is not under the root, as when the focus
        // is elsewhere.
        var names = new List<string>();
        for (var at = e; at is not null; at = at.Parent)
        {
            if (at == root) { names.Reverse(); return string.Join('/', names); }
            names.Add(at.Name);
        }
        return null;
    }

    /// <summary>A section's button caption: the built-in ones in the player's language, others by their own name.</summary>
    private static string SectionCaption(string section) => section switch
    {
        SECTION_DISPLAY => T["Settings.SectionDisplay"],
        SECTION_SOUND => T["Settings.SectionSound"],
        SECTION_COMFORT => T["Settings.SectionComfort"],
        SECTION_CONTROLS => T["Settings.SectionControls"],
        SECTION_PLAY => T["Settings.SectionPlay"],
        _ => section,
    };

    private static void DestroyChildren(Element parent)
    {
        var children = parent.Children;
        // Goes from the back, so a child leaving the list does not shift those still to come. They
        // are destroyed at once because new elements with the same names are attached to the same
        // parent straight after.
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroyImmediate();
    }

    private void OnSettingsSection(string section)
    {
        PlaySound(buttonSound, 0);
        ShowSettingsMessage("");
        ShowSettingsSection(section);
    }

    private void BuildSettingRow(SettingRow row, Vector2 at)
    {
        var line = Attach(CreateImage(row.Name, "Images/number_bg", SETTING_ROW_SIZE, ROW_COLOR, ImageType.Sliced), _settingsRows, at);
        line.GetComponent<Image>()!.RaycastTarget = false;
        // Measured to stop short of the controls: the label starts at -258, so 270 ends at 12, the
        // left edge of the "-" button, while 250 ends at -8, clear of a group of action buttons
        // starting at 8.
        float labelWidth = row.Kind == SettingKind.Action && row.Buttons.Length > 1 ? 250 : 270;
        CreatePopupLabel(line, "Label", BOLD_FONT, row.Label, 24, Color.White, new Vector2(labelWidth, 48),
            new Vector2(-SETTING_ROW_SIZE.X / 2 + 14 + labelWidth / 2, 0), LABEL_OUTLINE, TextAnchor.MiddleLeft);
        var size = new Vector2(SETTING_CONTROL_HEIGHT, SETTING_CONTROL_HEIGHT);
        switch (row.Kind)
        {
            case SettingKind.Toggle:
            {
                // Turns 0 into 1 and 1 into 0.
                var toggle = SettingButton(line, "Toggle", "", new Vector2(170, 0), new Vector2(150, SETTING_CONTROL_HEIGHT), () => ChangeSetting(row, 1 - row.Get()));
                _spokenControls[toggle] = () => SpokenValue(row);
                var image = toggle.GetComponent<Image>()!;
                var caption = toggle.GetComponentInChildren<Text>()!;
                _settingRefresh.Add(() =>
                {
                    bool on = row.Get() != 0;
                    image.Sprite = Host.Resources.LoadSprite(on ? "Images/bt_green" : "Images/bt_gray");
                    caption.Content = on ? T["Settings.On"] : T["Settings.Off"];
                });
                break;
            }
            case SettingKind.Slider:
            {
                var less = SettingButton(line, "Less", "-", new Vector2(36, 0), size, () => ChangeSetting(row, row.Get() - 1));
                var more = SettingButton(line, "More", "+", new Vector2(236, 0), size, () => ChangeSetting(row, row.Get() + 1));
                _spokenControls[less] = () => T.Format("Speech.Less", SpokenValue(row));
                _spokenControls[more] = () => T.Format("Speech.More", SpokenValue(row));
                var pips = new Image[row.Max];
                // The pips share the 140 units between the two buttons, from 66 to 206. With a Max
                // of 10 the step is 14, each pip is 9.8 wide, and the first is centred at 73.
                float step = 140f / row.Max;
                for (int p = 0; p < row.Max; p++)
                {
                    var pip = Attach(CreateImage("Pip", "", new Vector2(step * 0.7f, 20), Color.White, ImageType.Simple), line,
                        new Vector2(136 - 70 + step * (p + 0.5f), 0));
                    pips[p] = pip.GetComponent<Image>()!;
                    pips[p].RaycastTarget = false;
                }
                _settingRefresh.Add(() =>
                {
                    // The value is the number of pips lit from the left, so 0 lights none.
                    int v = row.Get();
                    for (int p = 0; p < pips.Length; p++) pips[p].Color = p < v ? PIP_ON : PIP_OFF;
                });
                break;
            }
            case SettingKind.Choice:
            {
                // The value is an index into row.Choices. Stepping past either end is allowed
                // here, since ChangeSetting wraps it round.
                var previous = SettingButton(line, "Previous", "<", new Vector2(36, 0), size, () => ChangeSetting(row, row.Get() - 1));
                var next = SettingButton(line, "Next", ">", new Vector2(236, 0), size, () => ChangeSetting(row, row.Get() + 1));
                _spokenControls[previous] = () => T.Format("Speech.Less", SpokenValue(row));
                _spokenControls[next] = () => T.Format("Speech.More", SpokenValue(row));
                var value = CreatePopupLabel(line, "Value", BOLD_FONT, "", 22, SETTING_ON_COLOR, new Vector2(140, 44), new Vector2(136, 0), LABEL_OUTLINE);
                _settingRefresh.Add(() =>
                {
                    int v = row.Get();
                    value.Content = v >= 0 && v < row.Choices.Length ? row.Choices[v] : "";
                });
                break;
            }
            case SettingKind.Action:
            {
                int n = row.Buttons.Length;
                // Several buttons share 250 units with gaps of 8, in whole numbers: two get 121
                // each, centred at 68.5 and 197.5. The row needs at least one button, as their
                // number is the divisor.
                float width = n == 1 ? 240 : (250 - 8 * (n - 1)) / n;
                for (int b = 0; b < n; b++)
                {
                    var (caption, press) = row.Buttons[b];
                    float x = n == 1 ? 136 : 272 - 14 - 250 + width / 2 + b * (width + 8);
                    var button = SettingButton(line, "Press" + b.ToString(CultureInfo.InvariantCulture), "", new Vector2(x, 0),
                        new Vector2(width, SETTING_CONTROL_HEIGHT), () =>
                        {
                            PlaySound(buttonSound, 0);
                            // The message line is not cleared here, so what the action writes
                            // there stays. The refresh afterwards covers all the rows shown, since
                            // an action may change values besides its own caption.
                            press();
                            RefreshSettings();
                        });
                    var text = button.GetComponentInChildren<Text>()!;
                    _settingRefresh.Add(() => text.Content = caption());
                    _spokenControls[button] = () => T.Format("Speech.Value", row.Label, caption());
                }
                break;
            }
        }
        // Fills in the captions and values that were left empty above.
        RefreshSettings();
    }

    private Element SettingButton(Element parent, string name, string caption, Vector2 at, Vector2 size, Action press)
    {
        var button = CreatePopupButton(parent, name, "Images/bt_blue", size, at, press);
        // The label is made even for an empty caption, because toggles and action buttons look it
        // up afterwards and write into it.
        CreatePopupLabel(button, "Caption", BOLD_FONT, caption, 24, Color.White, size - new Vector2(12, 6), Vector2.Zero, LABEL_OUTLINE);
        return button;
    }

    private void ChangeSetting(SettingRow row, int value)
    {
        PlaySound(buttonSound, 0);
        // Cleared before Set, so that a message written by Set itself remains.
        ShowSettingsMessage("");
        // Choices wrap and other kinds stop at the ends. With three choices, -1 becomes (-1 + 3) %
        // 3 = 2 and 3 becomes 0; the inner addition is needed because % keeps the sign of a
        // negative number. A slider with a Max of 10 stays at 10 when asked for 11.
        row.Set(Math.Clamp(row.Kind == SettingKind.Choice ? ((value % row.Choices.Length) + row.Choices.Length) % row.Choices.Length : value, 0, row.Max));
        RefreshSettings();
        // Reads the value back from the row, so the player hears what was kept. Focus is the
        // largest SpeechPriority, so quick presses cut short the line before.
        Say(SpokenValue(row), SpeechPriority.Focus);
    }

    /// <summary>A row and its value as they are said: "MUSIC VOLUME: 6", "WINDOW: WINDOWED".</summary>
    private static string SpokenValue(SettingRow row)
    {
        int v = row.Get();
        string value = row.Kind switch
        {
            SettingKind.Toggle => v != 0 ? T["Settings.On"] : T["Settings.Off"],
            SettingKind.Choice => v >= 0 && v < row.Choices.Length ? row.Choices[v] : "",
            _ => v.ToString(CultureInfo.InvariantCulture),
        };
        return T.Format("Speech.Value", row.Label, value);
    }

    /// <summary>Redraws the values of the rows shown (after a change made elsewhere, such as a volume key).</summary>
    public void RefreshSettings()
    {
        for (int i = 0; i < _settingRefresh.Count; i++) _settingRefresh[i]();
    }

    /// <summary>Sets a row's value as a press on the page would (tests and keys); false when no row has that name.</summary>
    public bool SetSetting(string name, int value)
    {
        // Through the property, not the field, so the built-in rows are found even before a page
        // was ever opened.
        var rows = SettingRows;
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].Name != name) continue;
            // The value goes to Set as given, without the clamping, wrapping, sound or speech of
            // ChangeSetting, so the caller has to keep it in the row's range.
            rows[i].Set(value);
            RefreshSettings();
            return true;
        }
        return false;
    }

    /// <summary>A row's value, or -1 when no row has that name.</summary>
    public int GetSetting(string name)
    {
        var rows = SettingRows;
        for (int i = 0; i < rows.Count; i++) if (rows[i].Name == name) return rows[i].Get();
        return -1;
    }

    /// <summary>
    /// Flags are stored as whole numbers: anything but 0 reads as true, and the fallback is turned
    /// into 1 or 0 first.
    /// </summary>
    internal static bool ReadFlag(string key, bool fallback) => SecurityPlayerPrefs.GetInt(key, fallback ? 1 : 0) != 0;

    internal static void SaveFlag(string key, bool value)
    {
        SecurityPlayerPrefs.SetInt(key, value ? 1 : 0);
        // Written out with each change, so a flag does not wait for a later Save.
        SecurityPlayerPrefs.Save();
    }
}

namespace Zandova.Scripts;

public enum SettingKind { Toggle, Slider, Choice, Action }

/// <summary>
/// One line of the settings page: a switch, a 0..Max slider, a choice among texts, or one or two action
/// buttons. The row reads its value through <see cref="Get"/> and writes it through <see cref="Set"/>,
/// which saves and applies at once; the page only draws and calls them.
/// </summary>
public sealed class SettingRow
{
    private SettingRow(string section, string name, string label, SettingKind kind)
    {
        Section = section;
        Name = name;
        Label = label;
        Kind = kind;
    }

    /// <summary>The section the row is listed under ("DISPLAY", "SOUND", ...).</summary>
    public string Section { get; }
    /// <summary>Element name of the row, for tests and the focus order; unique on the page.</summary>
    public string Name { get; }
    public string Label { get; }
    public SettingKind Kind { get; }
    /// <summary>Toggle: 0 or 1; slider: 0 to <see cref="Max"/>; choice: the index of <see cref="Choices"/>.</summary>
    public Func<int> Get { get; private init; } = () => 0;
    public Action<int> Set { get; private init; } = _ => { };
    public int Max { get; private init; }
    public string[] Choices { get; private init; } = [];
    /// <summary>Action rows: each button's caption (asked whenever the page is drawn again) and its press.</summary>
    public (Func<string> Caption, Action Press)[] Buttons { get; private init; } = [];
    /// <summary>Whether the row shows at all on this machine (a row for a service that is missing stays away).</summary>
    public Func<bool> Visible { get; init; } = () => true;

    public static SettingRow Toggle(string section, string name, string label, Func<bool> get, Action<bool> set) =>
        new(section, name, label, SettingKind.Toggle) { Get = () => get() ? 1 : 0, Set = v => set(v != 0), Max = 1 };

    public static SettingRow Slider(string section, string name, string label, int max, Func<int> get, Action<int> set) =>
        new(section, name, label, SettingKind.Slider) { Get = get, Set = v => set(Math.Clamp(v, 0, max)), Max = max };

    public static SettingRow Choice(string section, string name, string label, string[] choices, Func<int> get, Action<int> set) =>
        new(section, name, label, SettingKind.Choice)
        {
            Get = get, Set = v => set(((v % choices.Length) + choices.Length) % choices.Length), Choices = choices, Max = choices.Length - 1,
        };

    public static SettingRow Action(string section, string name, string label, params (Func<string> Caption, Action Press)[] buttons) =>
        new(section, name, label, SettingKind.Action) { Buttons = buttons };

    public static SettingRow Action(string section, string name, string label, string caption, Action press) =>
        Action(section, name, label, (() => caption, press));
}

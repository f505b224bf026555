using System.Text;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

/// <summary>
/// The key and the pad button of each action. One key and one button per action, none shared; the focus
/// keys (Tab, Shift+Tab, Enter, the up and down arrows, the pad's up and down) stay what they are and are
/// never bound. Saved as "Action=Key,..." texts.
/// </summary>
public sealed class Bindings
{
    public static readonly GameAction[] ACTIONS = Enum.GetValues<GameAction>();

    private static readonly Key?[] DEFAULT_KEYS =
    [
        Key.Space, Key.B, Key.M, Key.F, Key.O, Key.Escape, Key.F1, Key.S, Key.Left, Key.Right, Key.Minus, Key.Plus, Key.H, Key.C, Key.A,
    ];

    private static readonly PadButtons[] DEFAULT_PADS =
    [
        PadButtons.South, PadButtons.West, PadButtons.North, PadButtons.LeftShoulder, PadButtons.Start, PadButtons.East,
        PadButtons.Select, PadButtons.RightShoulder, PadButtons.DpadLeft, PadButtons.DpadRight, PadButtons.LeftTrigger,
        PadButtons.RightTrigger, PadButtons.LeftStick, PadButtons.RightStick,
        // Every button is taken: auto-spin waits for one the player gives it, and the focus ring reaches its button.
        PadButtons.None,
    ];

    /// <summary>Keys and buttons that move and press the focus.</summary>
    public static readonly Key[] RESERVED_KEYS = [Key.Tab, Key.BackTab, Key.Enter, Key.Up, Key.Down, Key.F11, Key.Q];
    public const PadButtons RESERVED_PADS = PadButtons.DpadUp | PadButtons.DpadDown;

    private readonly Key?[] _keys = (Key?[])DEFAULT_KEYS.Clone();
    private readonly PadButtons[] _pads = (PadButtons[])DEFAULT_PADS.Clone();

    public Key? KeyOf(GameAction action) => _keys[(int)action];
    public PadButtons PadOf(GameAction action) => _pads[(int)action];

    /// <summary>The action a key stands for, or null.</summary>
    public GameAction? ForKey(Key key)
    {
        for (int i = 0; i < _keys.Length; i++) if (_keys[i] == key) return (GameAction)i;
        return null;
    }

    public GameAction? ForPad(PadButtons button)
    {
        for (int i = 0; i < _pads.Length; i++) if (_pads[i] == button) return (GameAction)i;
        return null;
    }

    /// <summary>Binds a key, or says why not (null when bound): a focus key, or a key another action has.</summary>
    public string? TryBindKey(GameAction action, Key key)
    {
        if (Array.IndexOf(RESERVED_KEYS, key) >= 0) return T.Format(key is Key.F11 or Key.Q ? "Controls.WindowKey" : "Controls.FocusKey", KeyName(key));
        if (ForKey(key) is { } other && other != action) return T.Format("Controls.KeyTaken", KeyName(key), ActionName(other));
        _keys[(int)action] = key;
        return null;
    }

    public string? TryBindPad(GameAction action, PadButtons button)
    {
        if ((button & RESERVED_PADS) != 0) return T.Format("Controls.FocusButton", PadName(button));
        if (ForPad(button) is { } other && other != action) return T.Format("Controls.ButtonTaken", PadName(button), ActionName(other));
        _pads[(int)action] = button;
        return null;
    }

    public void Reset()
    {
        DEFAULT_KEYS.CopyTo(_keys, 0);
        DEFAULT_PADS.CopyTo(_pads, 0);
    }

    public bool IsDefault => _keys.AsSpan().SequenceEqual(DEFAULT_KEYS) && _pads.AsSpan().SequenceEqual(DEFAULT_PADS);

    public string KeysText()
    {
        var b = new StringBuilder();
        for (int i = 0; i < _keys.Length; i++)
            b.Append(i == 0 ? "" : ",").Append((GameAction)i).Append('=').Append(_keys[i]?.ToString() ?? "");
        return b.ToString();
    }

    public string PadsText()
    {
        var b = new StringBuilder();
        for (int i = 0; i < _pads.Length; i++) b.Append(i == 0 ? "" : ",").Append((GameAction)i).Append('=').Append(_pads[i]);
        return b.ToString();
    }

    /// <summary>
    /// Reads saved bindings; anything that does not parse, or that would bind a focus key or one key twice,
    /// leaves every binding at its default and answers false.
    /// </summary>
    public bool Load(string keys, string pads)
    {
        var k = (Key?[])DEFAULT_KEYS.Clone();
        var p = (PadButtons[])DEFAULT_PADS.Clone();
        if (!Parse(keys, (action, value) =>
            {
                if (value.Length == 0) { k[(int)action] = null; return true; }
                if (!Enum.TryParse<Key>(value, out var key) || !Enum.IsDefined(key) || Array.IndexOf(RESERVED_KEYS, key) >= 0) return false;
                k[(int)action] = key;
                return true;
            })
            || !Parse(pads, (action, value) =>
            {
                if (!Enum.TryParse<PadButtons>(value, out var b) || (b != PadButtons.None && !IsSingle(b)) || (b & RESERVED_PADS) != 0) return false;
                p[(int)action] = b;
                return true;
            }))
            return false;
        for (int i = 0; i < k.Length; i++)
            for (int j = i + 1; j < k.Length; j++)
                if ((k[i] is not null && k[i] == k[j]) || (p[i] != PadButtons.None && p[i] == p[j])) return false;
        k.CopyTo(_keys, 0);
        p.CopyTo(_pads, 0);
        return true;
    }

    private static bool IsSingle(PadButtons b) => ((int)b & ((int)b - 1)) == 0 && Enum.IsDefined(b);

    private static bool Parse(string text, Func<GameAction, string, bool> take)
    {
        if (text.Length == 0) return true;
        foreach (var pair in text.Split(','))
        {
            int eq = pair.IndexOf('=');
            if (eq < 0 || !Enum.TryParse<GameAction>(pair.AsSpan(0, eq), out var action) || !Enum.IsDefined(action)) return false;
            if (!take(action, pair[(eq + 1)..])) return false;
        }
        return true;
    }

    private static Texts T => Game.T;

    /// <summary>An action as the controls list names it ("Action.Spin" and so on).</summary>
    public static string ActionName(GameAction action) => T["Action." + action];

    /// <summary>A key as its cap reads.</summary>
    public static string KeyName(Key? key) => key switch
    {
        null => "-",
        Key.Space => T["Keys.Space"],
        Key.Enter => T["Keys.Enter"],
        Key.Escape => T["Keys.Escape"],
        Key.Minus => "-",
        Key.Plus => "+",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Tab => T["Keys.Tab"],
        Key.BackTab => T["Keys.ShiftTab"],
        Key.Backspace => T["Keys.Backspace"],
        Key.Insert => T["Keys.Insert"],
        Key.Delete => T["Keys.Delete"],
        Key.Home => T["Keys.Home"],
        Key.End => T["Keys.End"],
        Key.PageUp => T["Keys.PageUp"],
        Key.PageDown => T["Keys.PageDown"],
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key.Value - Key.D0))).ToString(),
        _ => key.Value.ToString().ToUpperInvariant(),
    };

    /// <summary>A pad button as its glyph: the face buttons by the letter most pads print on them.</summary>
    public static string PadName(PadButtons button) => button switch
    {
        PadButtons.None => "-",
        PadButtons.South => "(A)",
        PadButtons.East => "(B)",
        PadButtons.West => "(X)",
        PadButtons.North => "(Y)",
        PadButtons.Start => T["Keys.Start"],
        PadButtons.Select => T["Keys.Back"],
        PadButtons.DpadLeft => "◀",
        PadButtons.DpadRight => "▶",
        PadButtons.DpadUp => "▲",
        PadButtons.DpadDown => "▼",
        PadButtons.LeftShoulder => "LB",
        PadButtons.RightShoulder => "RB",
        PadButtons.LeftTrigger => "LT",
        PadButtons.RightTrigger => "RT",
        PadButtons.LeftStick => "L3",
        PadButtons.RightStick => "R3",
        _ => button.ToString().ToUpperInvariant(),
    };
}

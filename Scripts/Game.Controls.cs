using Zandova.Engine;

namespace Zandova.Scripts;

// The controls section of the settings page: each action's key and pad button, pressed to bind anew (the
// next key or button taken is the new one), with a conflict refused in one line, and a reset to defaults.
public partial class Game
{
    public const string KEY_BINDINGS_KEY = "KeyBindings";
    public const string PAD_BINDINGS_KEY = "PadBindings";

    public readonly Bindings bindings = new();
    /// <summary>The action waiting for its new key or button, and which of the two.</summary>
    private GameAction? _rebinding;
    private bool _rebindingPad;

    /// <summary>An action is waiting for its new key (false) or pad button (true).</summary>
    public (GameAction Action, bool Pad)? Rebinding => _rebinding is { } a ? (a, _rebindingPad) : null;

    internal void LoadBindings()
    {
        string keys = SecurityPlayerPrefs.GetString(KEY_BINDINGS_KEY, ""), pads = SecurityPlayerPrefs.GetString(PAD_BINDINGS_KEY, "");
        if (!bindings.Load(keys, pads))
            Host.Services.Log.Info("ignoring the saved key bindings: they cannot be read; the default keys apply");
    }

    private void SaveBindings()
    {
        SecurityPlayerPrefs.SetString(KEY_BINDINGS_KEY, bindings.KeysText());
        SecurityPlayerPrefs.SetString(PAD_BINDINGS_KEY, bindings.PadsText());
        SecurityPlayerPrefs.Save();
    }

    private void RegisterControlSettings()
    {
        foreach (var action in Bindings.ACTIONS)
        {
            var a = action;
            AddSetting(SettingRow.Action(SECTION_CONTROLS, "Bind" + a, Bindings.ActionName(a),
                (() => _rebinding == a && !_rebindingPad ? T["Controls.PressKey"] : Bindings.KeyName(bindings.KeyOf(a)), () => StartRebinding(a, false)),
                (() => _rebinding == a && _rebindingPad ? T["Controls.PressButton"] : Bindings.PadName(bindings.PadOf(a)), () => StartRebinding(a, true))));
        }
        AddSetting(SettingRow.Action(SECTION_CONTROLS, "ResetControls", T["Controls.KeysAndButtons"], T["Controls.Reset"], () =>
        {
            _rebinding = null;
            bindings.Reset();
            SaveBindings();
            ShowSettingsMessage(T["Controls.ResetDone"]);
        }));
    }

    /// <summary>The next key (or pad button) becomes the action's; pressing the same caption again gives up.</summary>
    public void StartRebinding(GameAction action, bool pad)
    {
        if (_rebinding == action && _rebindingPad == pad)
        {
            _rebinding = null;
            ShowSettingsMessage("");
            return;
        }
        _rebinding = action;
        _rebindingPad = pad;
        ShowSettingsMessage(T.Format(pad ? "Controls.AskButton" : "Controls.AskKey", Bindings.ActionName(action)));
    }

    /// <summary>The key waited for: bound, or refused with the reason; false when nothing waits for a key.</summary>
    private bool TakeRebindKey(Key key)
    {
        if (_rebinding is not { } action || _rebindingPad) return false;
        // Tab, the arrows and Enter keep moving the focus, so the captions stay reachable without a pointer.
        if (key is Key.Tab or Key.BackTab or Key.Up or Key.Down or Key.Enter) return false;
        _rebinding = null;
        var problem = bindings.TryBindKey(action, key);
        if (problem is null) SaveBindings();
        ShowSettingsMessage(problem ?? T.Format("Controls.Bound", Bindings.ActionName(action), Bindings.KeyName(key)));
        RefreshSettings();
        return true;
    }

    private bool TakeRebindPad(PadButtons button)
    {
        if (_rebinding is not { } action || !_rebindingPad) return false;
        if ((button & Bindings.RESERVED_PADS) != 0) return false;
        _rebinding = null;
        var problem = bindings.TryBindPad(action, button);
        if (problem is null) SaveBindings();
        ShowSettingsMessage(problem ?? T.Format("Controls.Bound", Bindings.ActionName(action), Bindings.PadName(button)));
        RefreshSettings();
        return true;
    }
}

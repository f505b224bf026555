using Zandova.Engine;

namespace Zandova.Scripts;

// Keys and pad buttons do their bound actions (Bindings), and an action presses the main screen's buttons
// exactly as a click would, and only when a click could reach them. Tab, Shift+Tab, the up and down arrows
// and the pad's up and down move the focus; Enter and the pad's lower button press it while it shows.
public partial class Game
{
    // Names of the buttons that close a popup, best first: a popup's close, a confirmation's cancel, an alert's only button.
    private static readonly string[] CLOSE_BUTTONS = ["Close", "Cancel", "Button"];

    /// <summary>Per frame: the keys of this frame, then the settlement watch.</summary>
    protected override void Update(in FrameTime time)
    {
        var keys = Host.KeysPressed;
        var pads = Host.PadsPressed;
        bool pressed = keys.Count > 0 || pads.Count > 0 || Host.PointerDownFrame == Host.Time.Frame;
        // A press that ends a big-win moment or stops auto-spin does only that.
        bool taken = SkipBigWin(pressed) | InterruptAutoSpin(pressed);
        if (!taken)
        {
            for (int i = 0; i < keys.Count; i++) OnKey(keys[i]);
            for (int i = 0; i < pads.Count; i++) OnPad(pads[i]);
        }
        UpdateFocus();
        UpdateKeyHints();
        UpdateSpeech();
        WatchSettlement();
        UpdateVolumeBadge(time.DeltaTime);
        UpdateMusicFade(time.DeltaTime);
        UpdateReelVeils(time.DeltaTime);
        UpdateAutoSpin(time.DeltaTime);
        UpdateSession();
    }

    /// <summary>The last input came from a pad: hints show pad glyphs.</summary>
    public bool usingPad;

    internal void OnKey(Key key)
    {
        usingPad = false;
        if (TakeRebindKey(key)) return;
        switch (key)
        {
            case Key.Tab: case Key.Down: MoveFocus(1); return;
            case Key.BackTab: case Key.Up: MoveFocus(-1); return;
            case Key.Enter:
                if (!PressFocus() && !Press(_spinButton)) Press(_autoStartButton);
                return;
            case Key.PageUp: ScrollLastSpins(-1); return;
            case Key.PageDown: ScrollLastSpins(1); return;
        }
        if (bindings.ForKey(key) is { } action) DoAction(action);
        else PressNumbered(key);
    }

    internal void OnPad(PadButtons button)
    {
        usingPad = true;
        if (TakeRebindPad(button)) return;
        switch (button)
        {
            case PadButtons.DpadDown: MoveFocus(1); return;
            case PadButtons.DpadUp: MoveFocus(-1); return;
            case PadButtons.South when PressFocus(): return;
        }
        if (bindings.ForPad(button) is { } action) DoAction(action);
    }

    /// <summary>What a bound key or button does.</summary>
    public void DoAction(GameAction action)
    {
        switch (action)
        {
            case GameAction.Spin: if (!Press(_spinButton)) Press(_autoStartButton); break;
            case GameAction.AutoSpin: Press(_autoButton); break;
            case GameAction.BetOne: Press(_betOneButton); break;
            case GameAction.BetMax: Press(_betMaxButton); break;
            case GameAction.FreeCredits: Press(_freeButton); break;
            case GameAction.Options: Press(_settingButton); break;
            case GameAction.Close:
                if (!PressTopmostClose()) NothingToClose?.Invoke();
                break;
            case GameAction.Info: Press(_infoButton); break;
            case GameAction.Settings: ShowSettingsPage(); break;
            case GameAction.VolumeDown: ChangeVolume(-1); break;
            case GameAction.VolumeUp: ChangeVolume(1); break;
            // Without pages to turn, left and right move the focus as up and down do.
            case GameAction.PreviousPage:
                if (IsAutoPanelOpen) StepAutoCount(-1); else if (IsPayTableOpen) ShowPayPage(PayPage - 1); else MoveFocus(-1);
                break;
            case GameAction.NextPage:
                if (IsAutoPanelOpen) StepAutoCount(1); else if (IsPayTableOpen) ShowPayPage(PayPage + 1); else MoveFocus(1);
                break;
            case GameAction.KeyHints: SetComfort("KeyHints", !keyHints); break;
            case GameAction.Countdowns: SayCountdowns(); break;
        }
    }

    /// <summary>Esc (or its pad button) with nothing to close: the window's own use of it, such as leaving fullscreen.</summary>
    public Action? NothingToClose;

    private bool Press(Element? element)
    {
        if (element is null || element.IsDestroyed || !Host.IsReachable(element)) return false;
        if (element.GetComponent<Button>() is not { } button) return false;
        button.Click();
        return true;
    }

    /// <summary>Walks the popups from the topmost down and presses the first close button a click could reach.</summary>
    private bool PressTopmostClose() => TopmostClose() is { } close && Press(close);

    private static Element? FindButton(Element root, string name)
    {
        if (root.IsDestroyed || !root.ActiveSelf) return null;
        if (root.Name == name && root.GetComponent<Button>() is not null) return root;
        var children = root.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (FindButton(children[i], name) is { } hit) return hit;
        return null;
    }
}

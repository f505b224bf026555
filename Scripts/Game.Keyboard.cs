using Zandova.Engine;

namespace Zandova.Scripts;

// Keys press the main screen's buttons exactly as a click would, and only when a click could reach them.
public partial class Game
{
    // Names of the buttons that close a popup, best first: a popup's close, a confirmation's cancel, an alert's only button.
    private static readonly string[] CLOSE_BUTTONS = ["Close", "Cancel", "Button"];

    /// <summary>Per frame: the keys of this frame, then the settlement watch.</summary>
    protected override void Update(in FrameTime time)
    {
        var keys = Host.KeysPressed;
        bool pressed = keys.Count > 0 || Host.PointerPressed;
        // A press that ends a big-win moment or stops auto-spin does only that.
        bool taken = SkipBigWin(pressed) | InterruptAutoSpin(pressed);
        if (!taken)
            for (int i = 0; i < keys.Count; i++) OnKey(keys[i]);
        WatchSettlement();
        UpdateVolumeBadge(time.DeltaTime);
        UpdateAutoSpin(time.DeltaTime);
        UpdateSession();
    }

    internal void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Space:
            case Key.Enter: if (!Press(_spinButton)) Press(_autoStartButton); break;
            case Key.B: Press(_betOneButton); break;
            case Key.M: Press(_betMaxButton); break;
            case Key.F: Press(_freeButton); break;
            case Key.O: Press(_settingButton); break;
            case Key.Escape: PressTopmostClose(); break;
            case Key.F1: Press(_infoButton); break;
            case Key.Minus: ChangeVolume(-1); break;
            case Key.Plus: ChangeVolume(1); break;
            case Key.Left: if (IsAutoPanelOpen) StepAutoCount(-1); else ShowPayPage(PayPage - 1); break;
            case Key.Right: if (IsAutoPanelOpen) StepAutoCount(1); else ShowPayPage(PayPage + 1); break;
            case Key.A: Press(_autoButton); break;
            case Key.Up: ScrollLastSpins(-1); break;
            case Key.Down: ScrollLastSpins(1); break;
        }
    }

    private bool Press(Element? element)
    {
        if (element is null || element.IsDestroyed || !Host.IsReachable(element)) return false;
        if (element.GetComponent<Button>() is not { } button) return false;
        button.Click();
        return true;
    }

    /// <summary>Walks the popups from the topmost down and presses the first close button a click could reach.</summary>
    private void PressTopmostClose()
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
                    if (FindButton(popup, CLOSE_BUTTONS[n]) is { } close && Press(close)) return;
            }
        }
    }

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

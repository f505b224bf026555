using System.Globalization;
using System.Text;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>What is said, highest first: a newer line of at least the priority of the one still being said
/// cuts it short; a lower one waits its turn.</summary>
public enum SpeechPriority { Countdown, Popup, Result, Status, Focus }

// What the game says for players who cannot see the screen, short: the focused button's name, the credit
// and the lines when they change, each spin's result, each popup's title and text as it opens, and the
// bonus countdowns on request.
public partial class Game
{
    // About how fast a voice reads: enough to know when a line is probably still being said.
    private const float SPEECH_CHARS_PER_SECOND = 14, SPEECH_PAUSE = 0.4f;

    /// <summary>Speech on for this run whatever the setting says (the environment asked for it).</summary>
    public bool speechForced;
    private SpeechPriority _speechPriority;
    private double _speechUntil;
    private long _spokenCredit = -1;
    private int _spokenLines = -1;
    private readonly List<Element> _spokenScreens = [];
    private string? _streakNews;
    private readonly Element?[] _speechViews = new Element?[4];

    public bool SpeechOn => speech || speechForced;

    /// <summary>Says a line if speech is on.</summary>
    public void Say(string text, SpeechPriority priority)
    {
        if (!SpeechOn || text.Length == 0) return;
        double now = Host.Time.Time;
        bool busy = now < _speechUntil;
        bool interrupt = busy && priority >= _speechPriority;
        Host.Services.Speech.Speak(text, interrupt);
        double length = text.Length / SPEECH_CHARS_PER_SECOND + SPEECH_PAUSE;
        if (!busy || interrupt)
        {
            _speechPriority = priority;
            _speechUntil = now + length;
        }
        else _speechUntil += length;
    }

    private void OnFocusChanged(Element button) =>
        Say(_spokenControls.TryGetValue(button, out var spoken) ? spoken() : SpokenName(button), SpeechPriority.Focus);

    /// <summary>A button as it is said: its caption, else what its picture shows.</summary>
    public static string SpokenName(Element button)
    {
        if (button.GetComponentInChildren<Text>() is { Content.Length: > 0 } caption) return Plain(caption.Content);
        string sprite = button.GetComponent<Image>()?.Sprite?.Path ?? "";
        return sprite switch
        {
            "Images/bt_spin" => T["Speech.ButtonSpin"],
            "Images/bt_betmax" => T["Speech.ButtonBetMax"],
            "Images/bt_betone" => T["Speech.ButtonBetOne"],
            "Images/bt_leader" => T["Speech.ButtonLeaderboard"],
            "Images/bt_free" => T["Speech.ButtonFree"],
            "Images/bt_setting" => T["Speech.ButtonOptions"],
            "Images/bt_info" => T["Speech.ButtonInfo"],
            "Images/bt_close" => T["Speech.ButtonClose"],
            _ => button.Name.Length > 0 ? button.Name : T["Speech.Button"],
        };
    }

    /// <summary>Text as it is said: without rich-text tags, stars and extra white space.</summary>
    public static string Plain(string text)
    {
        var b = new StringBuilder(text.Length);
        bool tag = false, space = false;
        foreach (char c in text)
        {
            if (c == '<') { tag = true; continue; }
            if (tag) { if (c == '>') tag = false; continue; }
            if (c == '★') continue;
            if (char.IsWhiteSpace(c)) { space = b.Length > 0; continue; }
            if (space) { b.Append(' '); space = false; }
            b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>Per frame while speech is on: the credit and lines when they change, and a popup as it opens.</summary>
    private void UpdateSpeech()
    {
        if (!SpeechOn)
        {
            _spokenCredit = _credit;
            _spokenLines = _payline;
            return;
        }
        if (_payline != _spokenLines)
        {
            if (_spokenLines >= 0)
                Say(T.Format("Speech.Lines", _payline, Stake), SpeechPriority.Status);
            _spokenLines = _payline;
        }
        // The stake a spin takes is not news: the credit is said once the spin has settled.
        if (_credit != _spokenCredit && !isSpinning)
        {
            if (_spokenCredit >= 0) Say(T.Format("Speech.Credit", _credit), SpeechPriority.Status);
            _spokenCredit = _credit;
        }
        SpeakNewScreens();
    }

    /// <summary>The title and text of each popup the moment it opens, once.</summary>
    private void SpeakNewScreens()
    {
        for (int i = _spokenScreens.Count - 1; i >= 0; i--)
            if (_spokenScreens[i].IsDestroyed || !_spokenScreens[i].ActiveInHierarchy) _spokenScreens.RemoveAt(i);
        _speechViews[0] = gameView;
        _speechViews[1] = freeView;
        _speechViews[2] = bannerView;
        _speechViews[3] = Host.Overlay;
        foreach (var view in _speechViews)
        {
            if (view is null) continue;
            var screens = view.Children;
            for (int i = 0; i < screens.Count; i++)
            {
                var screen = screens[i];
                if (screen == _background || screen == _focusRing || screen == _hintLayer || screen == _volumeBadge || screen == _tableLayer) continue;
                // The spin's result is said with its amount; the big-win moment would only say it again.
                if (_bigWin is not null && screen == _bigWin.Element) continue;
                if (!screen.ActiveInHierarchy || _spokenScreens.Contains(screen)) continue;
                _spokenScreens.Add(screen);
                var said = new StringBuilder();
                CollectText(screen, said);
                if (said.Length > 0) Say(said.ToString(), SpeechPriority.Popup);
            }
        }
    }

    /// <summary>Every label under a screen that is not a button's caption, top to bottom (the "LOADING..."
    /// beneath a popup is not news).</summary>
    private static void CollectText(Element e, StringBuilder into)
    {
        if (!e.ActiveSelf || e.IsDestroyed || e.GetComponent<Button>() is not null) return;
        if (e.GetComponent<Text>() is { Enabled: true } text && text.Content != T[LOADING_TEXT] && Plain(text.Content) is { Length: > 0 } line)
        {
            if (into.Length > 0) into.Append(". ");
            into.Append(line);
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) CollectText(children[i], into);
    }

    private static readonly string[] WIN_NAMES =
        ["", "Speech.WinDiamonds", "Speech.WinSevens", "Speech.WinTripleBars", "Speech.WinDoubleBars", "Speech.WinSingleBars", "Speech.WinBars",
            "Speech.WinTwoDiamonds"];

    /// <summary>A settled spin's result, as it is said.</summary>
    public string SpinResultText()
    {
        var c = CultureInfo.InvariantCulture;
        string result;
        int best = -1, lines = 0;
        for (int k = 0; k < PAYLINES; k++)
        {
            if (_winType[k] == 0) continue;
            lines++;
            if (best < 0 || _winPayline[k] > _winPayline[best]) best = k;
        }
        if (best < 0) result = T["Speech.NoWin"];
        else if (_winType[best] == 1) result = T.Format("Speech.Jackpot", _win);
        else
        {
            result = T.Format("Speech.Win", _win, T[WIN_NAMES[_winType[best]]], best + 1);
            if (lines > 1) result = T.Count("Speech.WinLines", lines, result);
        }
        if (_streakNews is { } streak)
        {
            result += ". " + streak;
            _streakNews = null;
        }
        return result;
    }

    /// <summary>A streak began with this spin: said with its result.</summary>
    private void NoteStreakStart(int timerBefore)
    {
        if (timerBefore == 0 && _luckyTimer > 0)
            _streakNews = T.Count("Speech.Streak", _luckyTimer + 1);
    }

    /// <summary>The result with the credit it leaves, in one line, so the credit does not cut the result short.</summary>
    private void SpeakSpinResult()
    {
        if (!SpeechOn) return;
        Say(SpinResultText() + ". " + T.Format("Speech.Credit", _credit), SpeechPriority.Result);
        _spokenCredit = _credit;
    }

    /// <summary>Says how long until each free bonus, on request.</summary>
    public void SayCountdowns()
    {
        if (!SpeechOn) return;
        var now = Host.Services.Clock.UtcNow;
        Say(T.Format("Speech.Countdowns", Until(isHourly, _hourlyDate - now), Until(isDaily, _dailyDate - now)), SpeechPriority.Countdown);
    }

    private static string Until(bool ready, TimeSpan left)
    {
        if (ready || left <= TimeSpan.Zero) return T["Speech.Ready"];
        int hours = (int)left.TotalHours;
        return hours > 0 ? T.Format("Speech.InHours", hours, left.Minutes)
            : left.Minutes > 0 ? T.Format("Speech.InMinutes", left.Minutes, left.Seconds)
            : T.Format("Speech.InSeconds", Math.Max(1, left.Seconds));
    }
}

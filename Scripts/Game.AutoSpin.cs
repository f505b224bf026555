using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// Auto-spin: a run of spins at the machine's own pace, always under a loss limit and a single-win limit,
// stopped by a jackpot, a lucky streak, any key, click or pad button, and any popup. It presses SPIN as the
// player would, only when nothing covers it, and never when the credit cannot pay: no bonus is collected
// and no video is watched on the player's behalf.
public partial class Game
{
    public static readonly int[] AUTO_SPIN_COUNTS = [10, 25, 50, 100];
    /// <summary>Credits a run may lose: it stops once the credit falls below the credit it started with less this.</summary>
    public static readonly int[] AUTO_LOSS_LIMITS = [10, 25, 50, 100, 250, 500, 1000];
    /// <summary>A single win above this stops the run.</summary>
    public static readonly int[] AUTO_WIN_LIMITS = [50, 100, 250, 500, 1000, 2500];
    /// <summary>Seconds between the machine coming free and the next spin: no faster than a player pressing SPIN.</summary>
    public const float AUTO_SPIN_PAUSE = 0.5f;
    public const string AUTO_COUNT = "AutoSpinCount";
    public const string AUTO_LOSS = "AutoSpinLoss";
    public const string AUTO_WIN = "AutoSpinWin";
    public const string AUTO_NOTICE = "AutoSpinNotice";

    private static readonly Vector2 AUTO_PANEL_SIZE = new(560, 640);
    private static readonly Vector2 CHOICE_SIZE = new(108, 64);
    private static readonly Color STOP_TINT = new(1, 0.45f, 0.4f, 1);

    internal Element? _autoButton;
    private Text? _autoButtonText;
    private Element? _autoPanel;
    internal Element? _autoStartButton;
    private Element? _autoCountRow;
    private Text? _autoLossText;
    private Text? _autoFloorText;
    private Text? _autoWinText;
    private int _autoCountChoice = -1, _autoLossChoice, _autoWinChoice;

    private bool _autoRunning;
    private int _autoSpinsLeft;
    private long _autoFloor;
    private long _autoWinLimit;
    private float _autoWait;
    private long _autoStoppedFrame = -10;

    /// <summary>Auto-spin is running.</summary>
    public bool IsAutoSpinning => _autoRunning;
    /// <summary>Spins auto-spin has still to start.</summary>
    public int AutoSpinsLeft => _autoSpinsLeft;
    /// <summary>Why the last run ended.</summary>
    public AutoStop LastAutoStop { get; private set; }
    public bool IsAutoPanelOpen => _autoPanel is { IsDestroyed: false };

    /// <summary>
    /// The stop rules after a settled spin, first match decides: the jackpot, a win above the limit, a lucky
    /// streak starting, the credit below the floor, the last spin played, the next stake unpaid.
    /// </summary>
    public static AutoStop AutoStopAfter(int spinsLeft, long credit, long floor, long win, long winLimit, bool jackpot,
        bool streakStarted, long nextStake)
    {
        if (jackpot) return AutoStop.Jackpot;
        if (win > winLimit) return AutoStop.WinLimit;
        if (streakStarted) return AutoStop.LuckyStreak;
        if (credit < floor) return AutoStop.LossLimit;
        if (spinsLeft <= 0) return AutoStop.Done;
        if (credit < nextStake) return AutoStop.ShortOfCredit;
        return AutoStop.None;
    }

    public static string AutoStopText(AutoStop stop) => stop switch
    {
        AutoStop.Done => T["Table.AutoDone"],
        AutoStop.LossLimit => T["Table.AutoStopLoss"],
        AutoStop.WinLimit => T["Table.AutoStopWin"],
        AutoStop.Jackpot => T["Table.AutoStopJackpot"],
        AutoStop.LuckyStreak => T["Table.AutoStopStreak"],
        AutoStop.ShortOfCredit => T["Table.AutoStopCredit"],
        AutoStop.Interrupted => T["Table.AutoStopped"],
        _ => "",
    };

    /// <summary>Starts a run of <paramref name="spins"/> with its two limits; the first spin follows at the machine's pace.</summary>
    public void StartAutoSpin(int spins, long lossLimit, long winLimit)
    {
        if (spins < 1 || lossLimit < 1 || winLimit < 1) return;
        _autoRunning = true;
        _autoRunSpin = false;
        _autoSpinsLeft = spins;
        _autoFloor = Math.Max(0, _credit - lossLimit);
        _autoWinLimit = winLimit;
        _autoWait = 0;
        LastAutoStop = AutoStop.None;
        ShowAutoButton();
    }

    /// <summary>Ends a run (a no-op when none runs) and says why.</summary>
    public void StopAutoSpin(AutoStop why)
    {
        if (!_autoRunning) return;
        _autoRunning = false;
        _autoRunSpin = false;
        _autoSpinsLeft = 0;
        LastAutoStop = why;
        _autoStoppedFrame = Host.Time.Frame;
        ShowAutoButton();
        if (gameView is not null && why != AutoStop.ShortOfCredit)
            Notice.Show(gameView, AUTO_NOTICE, AutoStopText(why), SAFE_POSITION + new Vector2(0, -60 + 230), 2.5f);
    }

    /// <summary>A key, click or pad button stops a run; answers whether this press did, so it does nothing else.</summary>
    private bool InterruptAutoSpin(bool pressed)
    {
        if (!pressed || !IsAutoSpinning) return false;
        StopAutoSpin(AutoStop.Interrupted);
        return true;
    }

    /// <summary>Per frame while a run goes on: stop under any popup, else spin once the machine has been free a moment.</summary>
    private void UpdateAutoSpin(float dt)
    {
        if (!IsAutoSpinning || _spinButton is null) return;
        // Whatever covers SPIN is a popup (the big-win moment lets taps through, so it never does).
        if (!Host.IsReachable(_spinButton))
        {
            StopAutoSpin(AutoStop.Interrupted);
            return;
        }
        if (isSpinning || IsBigWinShowing)
        {
            _autoWait = 0;
            return;
        }
        _autoWait += dt;
        if (_autoWait < AUTO_SPIN_PAUSE) return;
        _autoWait = 0;
        if (_autoSpinsLeft <= 0)
        {
            StopAutoSpin(AutoStop.Done);
            return;
        }
        if (_credit < Stake)
        {
            StopAutoSpin(AutoStop.ShortOfCredit);
            return;
        }
        _autoSpinsLeft--;
        _autoRunSpin = true;
        Press(_spinButton);
        ShowAutoButton();
    }

    // The spin under way was started by auto-spin, so its settlement decides whether the run goes on.
    private bool _autoRunSpin;

    /// <summary>The settlement's check of the stop rules for a spin that auto-spin started.</summary>
    private void CheckAutoSpinStops()
    {
        if (!_autoRunSpin || !_autoRunning) return;
        _autoRunSpin = false;
        var stop = AutoStopAfter(_autoSpinsLeft, _credit, _autoFloor, _win, _autoWinLimit, HitJackpot(), _streakRun == 1, Stake);
        if (stop != AutoStop.None) StopAutoSpin(stop);
    }

    // ---- the button and the panel -------------------------------------------------------------

    private void CreateAutoButton(Element background)
    {
        var button = Attach(CreateButton("Auto", "Images/bt_blue", new Vector2(120, 62), OnAutoSpinButton, "", ""), background,
            SAFE_POSITION + new Vector2(-SAFE_SIZE.X / 2 + 160, SAFE_SIZE.Y / 2 - 50));
        _autoButton = button;
        var (label, text) = CreateLabelText("Label", BOLD_FONT, T["Table.Auto"], 26, Color.White, new Vector2(104, 54), TextAnchor.MiddleCenter, 0.9f);
        Outlined(Attach(label, button, Vector2.Zero), LABEL_OUTLINE);
        _autoButtonText = text;
    }

    private void ShowAutoButton()
    {
        if (_autoButtonText is null) return;
        _autoButtonText.Content = IsAutoSpinning ? T.Format("Table.AutoRunning", T.Number(_autoSpinsLeft)) : T["Table.Auto"];
        var image = _autoButton!.GetComponent<Image>()!;
        image.Sprite = Host.Resources.LoadSprite(IsAutoSpinning ? "Images/bt_gray" : "Images/bt_blue");
        image.Color = IsAutoSpinning ? STOP_TINT : Color.White;
    }

    /// <summary>The AUTO button: opens the panel; while a run goes on, its press has already stopped it.</summary>
    public void OnAutoSpinButton()
    {
        // The press that went down on this button stopped the run a frame ago; its release must not reopen the panel.
        if (Host.Time.Frame - _autoStoppedFrame <= 2) return;
        if (IsAutoSpinning)
        {
            StopAutoSpin(AutoStop.Interrupted);
            return;
        }
        PlaySound(buttonSound, 0);
        ShowAutoSpinPanel();
    }

    public void ShowAutoSpinPanel()
    {
        if (isSpinning || gameView is null || IsAutoPanelOpen) return;
        LoadAutoChoices();
        var dim = CreateDimLayer(gameView, "AutoSpin");
        _autoPanel = dim;
        var popup = CreatePopupPanel(dim, AUTO_PANEL_SIZE);
        float top = AUTO_PANEL_SIZE.Y / 2;
        CreatePopupLabel(popup, "Title", TITLE_FONT, T["Table.AutoTitle"], 46, TITLE_COLOR, new Vector2(400, 70), new Vector2(0, top - 55), LABEL_OUTLINE);
        CreatePopupButton(popup, "Close", "Images/bt_close", Vector2.Zero, new Vector2(AUTO_PANEL_SIZE.X / 2 - 45, top - 45), OnAutoPanelClose);

        CreatePopupLabel(popup, "SpinsLabel", BOLD_FONT, T["Table.AutoSpins"], 26, Color.White, new Vector2(480, 40), new Vector2(0, top - 120), LABEL_OUTLINE);
        _autoCountRow = Attach(new Element("Counts") { Size = Vector2.Zero }, popup, new Vector2(0, top - 175));
        for (int i = 0; i < AUTO_SPIN_COUNTS.Length; i++)
        {
            int index = i;
            var choice = CreatePopupButton(_autoCountRow, "Count" + AUTO_SPIN_COUNTS[i].ToString(CultureInfo.InvariantCulture), "Images/bt_gray",
                CHOICE_SIZE, new Vector2((i - 1.5f) * (CHOICE_SIZE.X + 12), 0), () => OnAutoCount(index));
            CreatePopupLabel(choice, "Label", BOLD_FONT, AUTO_SPIN_COUNTS[i].ToString(CultureInfo.InvariantCulture), 30, Color.White,
                new Vector2(90, 50), Vector2.Zero, LABEL_OUTLINE);
        }

        (_autoLossText, _autoFloorText) = LimitRow(popup, "Loss", T["Table.AutoLoss"], top - 265, OnAutoLoss);
        (_autoWinText, _) = LimitRow(popup, "Win", T["Table.AutoWin"], top - 385, OnAutoWin);

        CreatePopupLabel(popup, "Note", COMMON_FONT, T["Table.AutoNote"], 20, Color.White, new Vector2(480, 60), new Vector2(0, top - 470), LABEL_OUTLINE);
        _autoStartButton = CreatePopupButton(popup, "Start", "Images/bt_green", new Vector2(300, 84), new Vector2(0, -top + 70), OnAutoStart);
        CreatePopupLabel(_autoStartButton, "Label", BOLD_FONT, T["Table.AutoStart"], 34, Color.White, new Vector2(260, 70), Vector2.Zero, LABEL_OUTLINE);
        ShowAutoChoices();
    }

    /// <summary>A limit's caption, its value between a lower and a higher arrow, and a line under it.</summary>
    private (Text Value, Text Under) LimitRow(Element popup, string name, string caption, float y, Action<int> change)
    {
        CreatePopupLabel(popup, name + "Label", BOLD_FONT, caption, 26, Color.White, new Vector2(480, 40), new Vector2(0, y + 45), LABEL_OUTLINE);
        var plate = Attach(CreateImage(name + "Value", "Images/number_bg", new Vector2(220, 60), Color.White, ImageType.Sliced), popup, new Vector2(0, y));
        plate.GetComponent<Image>()!.RaycastTarget = false;
        var value = CreatePopupLabel(plate, "Text", BOLD_FONT, "", 32, PAY_COLOR, new Vector2(200, 54), Vector2.Zero, LABEL_OUTLINE);
        Arrow(popup, name + "Less", "-", new Vector2(-165, y), () => change(-1));
        Arrow(popup, name + "More", "+", new Vector2(165, y), () => change(1));
        var under = CreatePopupLabel(popup, name + "Under", COMMON_FONT, "", 20, Color.White, new Vector2(480, 30), new Vector2(0, y - 45), LABEL_OUTLINE);
        return (value, under);
    }

    private static void Arrow(Element popup, string name, string label, Vector2 at, Action press)
    {
        var button = CreatePopupButton(popup, name, "Images/bt_blue", new Vector2(80, 60), at, press);
        CreatePopupLabel(button, "Label", BOLD_FONT, label, 40, Color.White, new Vector2(60, 50), Vector2.Zero, LABEL_OUTLINE);
    }

    private void LoadAutoChoices()
    {
        if (_autoCountChoice >= 0) return;
        _autoCountChoice = Math.Clamp(SecurityPlayerPrefs.GetInt(AUTO_COUNT, 0), 0, AUTO_SPIN_COUNTS.Length - 1);
        _autoLossChoice = Math.Clamp(SecurityPlayerPrefs.GetInt(AUTO_LOSS, 3), 0, AUTO_LOSS_LIMITS.Length - 1);
        _autoWinChoice = Math.Clamp(SecurityPlayerPrefs.GetInt(AUTO_WIN, 3), 0, AUTO_WIN_LIMITS.Length - 1);
    }

    private void ShowAutoChoices()
    {
        if (!IsAutoPanelOpen) return;
        var counts = _autoCountRow!.Children;
        var resources = Host.Resources;
        for (int i = 0; i < counts.Count; i++)
            counts[i].GetComponent<Image>()!.Sprite = resources.LoadSprite(i == _autoCountChoice ? "Images/bt_blue" : "Images/bt_gray");
        int loss = AUTO_LOSS_LIMITS[_autoLossChoice];
        _autoLossText!.Content = T.Number(loss);
        _autoFloorText!.Content = T.Format("Table.AutoFloor", T.Number(Math.Max(0, _credit - loss)));
        _autoWinText!.Content = T.Number(AUTO_WIN_LIMITS[_autoWinChoice]);
    }

    private void OnAutoCount(int index)
    {
        PlaySound(buttonSound, 0);
        _autoCountChoice = index;
        ShowAutoChoices();
    }

    /// <summary>Left and right on the open panel step the number of spins.</summary>
    private void StepAutoCount(int by)
    {
        _autoCountChoice = Math.Clamp(_autoCountChoice + by, 0, AUTO_SPIN_COUNTS.Length - 1);
        ShowAutoChoices();
    }

    private void OnAutoLoss(int by)
    {
        PlaySound(buttonSound, 0);
        _autoLossChoice = Math.Clamp(_autoLossChoice + by, 0, AUTO_LOSS_LIMITS.Length - 1);
        ShowAutoChoices();
    }

    private void OnAutoWin(int by)
    {
        PlaySound(buttonSound, 0);
        _autoWinChoice = Math.Clamp(_autoWinChoice + by, 0, AUTO_WIN_LIMITS.Length - 1);
        ShowAutoChoices();
    }

    private void OnAutoStart()
    {
        PlaySound(buttonSound, 0);
        SecurityPlayerPrefs.SetInt(AUTO_COUNT, _autoCountChoice);
        SecurityPlayerPrefs.SetInt(AUTO_LOSS, _autoLossChoice);
        SecurityPlayerPrefs.SetInt(AUTO_WIN, _autoWinChoice);
        CloseAutoPanel();
        StartAutoSpin(AUTO_SPIN_COUNTS[_autoCountChoice], AUTO_LOSS_LIMITS[_autoLossChoice], AUTO_WIN_LIMITS[_autoWinChoice]);
    }

    private void OnAutoPanelClose()
    {
        PlaySound(buttonSound, 0);
        CloseAutoPanel();
    }

    private void CloseAutoPanel()
    {
        _autoPanel?.Destroy();
        _autoPanel = null;
        _autoStartButton = null;
        _autoCountRow = null;
    }
}

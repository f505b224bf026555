using System.Globalization;
using Zandova.Engine;

namespace Zandova.Scripts;

// One spin from the press to the saved result, and the two bet buttons.
public partial class Game
{
    // Cells' time the third reel's stop order is held back when a jackpot is still open (see OnReelBroke).
    public const int HOLD_MIN = 22;
    public const int HOLD_MAX = 31;

    private Action? _settleEnd;
    private Action? _creditTick;
    // A win's count-up is running; its end releases the buttons.
    private bool _settling;

    public void StartSpin()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 0);
        int luckyTimer = _luckyTimer;
        if (!TryStartSpin(out int stake, out int luckyChance))
        {
            StopAutoSpin(AutoStop.ShortOfCredit);
            ShowFreeCredits();
            creditNumber_free?.SetNumber(_credit);
            isGetReward = false;
            ShowShortOfCredit();
            return;
        }
        isSpinning = true;
        isRunningEffect = false;
        creditNumber_main?.SetNumber(_credit);
        winNumber?.SetNumber(0);
        NoteSpinStart(stake, luckyTimer, luckyChance);
        NoteStreakStart(luckyTimer);
        SpinReels();
    }

    public void SpinReels()
    {
        if (isSound && reelSource is not null)
        {
            reelSource.Clip = reelSound[_random.Range(0, 4)];
            reelSource.Play();
        }
        for (int i = 0; i < _reelList.Count; i++)
        {
            _reelList[i].SpinReel(i * 0.2f);
            _reelStatus[i] = 1;
        }
        _reelList[0].StopReel(_random.Range(10, 20) * Reel.ITEM_TIME, _reelIndex[0]);
    }

    public void OnReelBroke(int gap, int index)
    {
        if (index > 1) return;
        int extra = index == 1 && IsJackpotOpen()
            ? _random.Range(HOLD_MIN, HOLD_MAX + 1)
            : _random.Range(5, 10);
        _reelList[index + 1].StopReel((gap + extra) * Reel.ITEM_TIME, _reelIndex[index + 1]);
    }

    /// <summary>
    /// Whether reels 1 and 2 show diamonds on the rows of some played line, so the third reel decides
    /// a jackpot. The outcome is already fixed; the hold only lets the player feel it coming.
    /// </summary>
    internal bool IsJackpotOpen()
    {
        for (int k = 0; k < _payline && k < PAYLINE.Length; k++)
        {
            var line = PAYLINE[k];
            if (_reelItem[0].Length == 3 && _reelItem[1].Length == 3 &&
                _reelItem[0][line[0]] == 1 && _reelItem[1][line[1]] == 1) return true;
        }
        return false;
    }

    public void OnReelStopped(int tag)
    {
        PlaySound(stopSound, 0);
        _reelStatus[tag] = 0;
        for (int i = 0; i < _reelStatus.Length; i++)
            if (_reelStatus[i] == 1) return;
        if (isSound) reelSource?.Stop();
        StopSpin();
    }

    public void StopSpin()
    {
        if (_win >= 1)
        {
            // A payout that only gives the stake back can be shown as the number alone; it is paid the same.
            if (!CelebratesWin())
            {
                UpdateResult();
                return;
            }
            PlaySound(winSound, 0);
            isRunningEffect = true;
            StartSequence(ShowLightEffect(0));
            StartSequence(ShowCoins(gameView!, Math.Min(_win / 5, 20) + 50, 0));
            StartSequence(RunPaylineEffect(0));
            UpdateResult();
            ShowBigWin();
            return;
        }
        isSpinning = false;
        UpdateResult();
    }

    /// <summary>The settlement: pays, counts up, saves and reports.</summary>
    public void UpdateResult()
    {
        // Held at the limit: a wrapped credit would turn negative and lock the player out.
        _credit = Utilities.AddSaturated(_credit, _win);
        _settling = true;
        _settleEnd ??= OnSettleEnd;
        _creditTick ??= OnCreditTick;
        if (creditNumber_main is not null) creditNumber_main.SetNumberWithAnimation(_credit, _settleEnd, _creditTick);
        else OnSettleEnd();
        winNumber?.SetNumberWithAnimation(_win, null, null);

        long lifetime = Utilities.AddSaturated(SecurityPlayerPrefs.GetCount("WinAll", 0L), _win);
        SecurityPlayerPrefs.SetLong("Credit", _credit);
        SecurityPlayerPrefs.SetLong("WinAll", lifetime);
        SecurityPlayerPrefs.SetInt("Bet", _bet);
        SecurityPlayerPrefs.SetInt("SpinCount", Utilities.AddSaturated(SecurityPlayerPrefs.GetCount("SpinCount", 0), 1));
        SecurityPlayerPrefs.SetString("Reel", string.Join('|',
            _reelIndex[0].ToString(CultureInfo.InvariantCulture),
            _reelIndex[1].ToString(CultureInfo.InvariantCulture),
            _reelIndex[2].ToString(CultureInfo.InvariantCulture)));
        RecordSettledSpin();
        NoteSettledSpin();
        SecurityPlayerPrefs.Save();
        SpeakSpinResult();

        var services = Host.Services.GameServices;
        if (_win < 1 || !services.IsSignedIn) return;
        services.ReportScore(lifetime, GPGames.leaderboard_total_winnings, IgnoreResult);
        for (int k = 0; k < PAYLINES; k++)
        {
            int type = _winType[k];
            if (type >= 1 && type <= 5) services.ReportProgress(achievementID[type - 1], 1.0, IgnoreResult);
        }
    }

    private static void IgnoreResult(bool success) { }

    private void OnCreditTick() => PlaySound(creditSound, 0);

    /// <summary>The main credit counter has reached the paid credit: the machine is free again.</summary>
    private void OnSettleEnd()
    {
        _settling = false;
        isSpinning = false;
        // The moment never outlasts the count-up: the machine is free again, so is the screen.
        _bigWin?.Element.Destroy();
        _bigWin = null;
        for (int i = 0; i < _reelList.Count; i++) _reelList[i].StopEffect(0);
        ShowReview(!isReview && _random.Range(0, 100) <= 2 && _spinCount > 50);
    }

    /// <summary>
    /// A bonus collected during a win's count-up sets the counter at once, which ends the count-up
    /// without its completion; without this the spin buttons would stay locked for the rest of the run.
    /// </summary>
    private void WatchSettlement()
    {
        if (_settling && creditNumber_main is { } counter && counter.Current >= counter.Target) OnSettleEnd();
    }

    public void OnBetMax()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 0);
        _payline = PAYLINES;
        _bet = 1;
        ShowBet(_payline);
        SecurityPlayerPrefs.SetInt("Payline", _payline);
        StartSequence(HighlightPayline(_payline));
        StartSpin();
    }

    public void OnBetOne()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 0);
        _bet = 1;
        isRunningEffect = false;
        _payline = _payline % PAYLINES + 1;
        ShowBet(_payline);
        SecurityPlayerPrefs.SetInt("Payline", _payline);
        StartSequence(HighlightPayline(_payline));
    }

    public void OnPayline()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 0);
        _payline = _payline % PAYLINES + 1;
        ShowBet(_bet * _payline);
        SecurityPlayerPrefs.SetInt("Payline", _payline);
        StartSequence(HighlightPayline(_payline));
    }

    private void ShowBet(int value)
    {
        if (betNumber is not null) betNumber.Content = value.ToString(CultureInfo.InvariantCulture);
        ShowLinesInPlay();
    }
}

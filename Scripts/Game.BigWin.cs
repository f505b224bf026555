using System.Globalization;
using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

// Moments beside the settlement: the big-win titles, the quiet payout of a win that does not beat its
// stake, and the word of why a spin could not be paid. None of them touches what is paid or saved.
public partial class Game
{
    public const int BIG_WIN_TIMES = 10;
    public const int HUGE_WIN_TIMES = 25;
    /// <summary>Saved as "True" or "False", like the sound switch.</summary>
    public const string CELEBRATE_REAL_WINS = "CelebrateRealWins";
    public const string SHORT_NOTICE = "ShortOfCredit";

    internal static readonly Color BIG_WIN_COLOR = new(1, 0.86f, 0.25f, 1);

    public AudioClip? bigWinSound;
    public AudioClip? hugeWinSound;
    public AudioClip? jackpotSound;

    internal BigWin? _bigWin;
    private bool? _celebrateRealWins;

    /// <summary>The tier of a settled win: a jackpot is its own, then 25 and 10 times the total stake.</summary>
    public static WinTier TierOf(long stake, long win, bool jackpot)
    {
        if (jackpot) return WinTier.Jackpot;
        if (stake < 1 || win <= 0) return WinTier.None;
        if (win >= HUGE_WIN_TIMES * stake) return WinTier.Huge;
        if (win >= BIG_WIN_TIMES * stake) return WinTier.Big;
        return WinTier.None;
    }

    /// <summary>A big-win moment is on the screen.</summary>
    public bool IsBigWinShowing => _bigWin is { IsDestroyed: false };

    /// <summary>
    /// On: a payout at or below its stake shows as the number only, without lamps, coins or fanfare.
    /// Off (the default) celebrates every win.
    /// </summary>
    public bool CelebrateOnlyRealWins
    {
        get => _celebrateRealWins ??= ParseBool(SecurityPlayerPrefs.GetString(CELEBRATE_REAL_WINS, "False"), false);
        set
        {
            _celebrateRealWins = value;
            SecurityPlayerPrefs.SetString(CELEBRATE_REAL_WINS, value ? "True" : "False");
        }
    }

    /// <summary>Whether this spin's win gets the lamps, coins and sound, or is only paid.</summary>
    private bool CelebratesWin() => !(CelebrateOnlyRealWins && _spinStake >= 1 && _win <= _spinStake);

    private bool HitJackpot()
    {
        for (int k = 0; k < _payline && k < PAYLINES; k++)
            if (_winType[k] == 1) return true;
        return false;
    }

    /// <summary>Opens the moment for a settled win of a big enough tier; the count-up beneath goes on as always.</summary>
    private void ShowBigWin() => ShowBigWin(TierOf(_spinStake, _win, HitJackpot()), _win);

    /// <summary>The moment itself, also for the popup soak, which cannot wait for a big win to come round.</summary>
    internal void ShowBigWin(WinTier tier, long win)
    {
        if (tier == WinTier.None || gameView is null) return;
        PlaySound(tier switch { WinTier.Jackpot => jackpotSound, WinTier.Huge => hugeWinSound, _ => bigWinSound }, 0);
        _bigWin?.Element.Destroy();
        // Over the reels, clear of the counters and buttons below them.
        _bigWin = BigWin.Open(gameView, WIN_SIZE, SAFE_POSITION + new Vector2(0, -60), tier, win, reducedMotion, null, reducedFlashing);
    }

    /// <summary>Any key, click or pad button ends the moment; answers whether one was there to end.</summary>
    private bool SkipBigWin(bool pressed)
    {
        if (!pressed || _bigWin is not { IsDestroyed: false } moment) return false;
        moment.Skip();
        return true;
    }

    /// <summary>The text of the short-of-credit notice for a stake of <paramref name="lines"/> lines.</summary>
    public static string ShortOfCreditText(int lines) => T.Count("Table.ShortOfCredit", lines);

    /// <summary>Says, above the free-credits popup just opened, why the spin could not be paid.</summary>
    private void ShowShortOfCredit()
    {
        if (_freeBg is null || _freeBg.IsDestroyed) return;
        Notice.Show(_freeBg, SHORT_NOTICE, ShortOfCreditText(_payline), PopupCentre + new Vector2(0, FREE_POPUP_SIZE.Y / 2 + 50), 0, 480);
    }
}

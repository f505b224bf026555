using System.Globalization;
using System.Text;

namespace Zandova.Scripts;

// The player's own record, kept with every settled spin. Saves from before the record existed lack
// these keys and read as a record of zeros.
public partial class Game
{
    /// <summary>How many settled spins the credit chart remembers.</summary>
    public const int CREDIT_HISTORY = 200;

    public const string STAT_SPINS = "StatSpins";
    public const string STAT_STAKED = "StatStaked";
    public const string STAT_WON = "StatWon";
    public const string STAT_BIGGEST_WIN = "StatBiggestWin";
    public const string STAT_JACKPOTS = "StatJackpots";
    public const string STAT_LONGEST_STREAK = "StatLongestStreak";
    /// <summary>The credit after each of the last settled spins, oldest first, joined by "|".</summary>
    public const string STAT_CREDITS = "StatCredits";

    internal long _statSpins;
    internal long _statStaked;
    internal long _statWon;
    internal long _statBiggestWin;
    internal long _statJackpots;
    internal int _statLongestStreak;
    // A ring of the last credits: _historyCount entries ending just before _historyNext.
    private readonly long[] _creditHistory = new long[CREDIT_HISTORY];
    private int _historyCount;
    private int _historyNext;
    // The spin under way: its stake, and how many streak spins in a row it ends (0 outside a streak).
    internal int _spinStake;
    private int _streakRun;
    private readonly StringBuilder _historyText = new();

    /// <summary>The observed return: credits won per credit staked, 0 before the first spin.</summary>
    public double ObservedReturn => _statStaked == 0 ? 0 : (double)_statWon / _statStaked;

    /// <summary>Reads the record; anything absent or unreadable counts as zero.</summary>
    internal void LoadStats()
    {
        _statSpins = Math.Max(0, SecurityPlayerPrefs.GetLong(STAT_SPINS, 0));
        _statStaked = Math.Max(0, SecurityPlayerPrefs.GetLong(STAT_STAKED, 0));
        _statWon = Math.Max(0, SecurityPlayerPrefs.GetLong(STAT_WON, 0));
        _statBiggestWin = Math.Max(0, SecurityPlayerPrefs.GetLong(STAT_BIGGEST_WIN, 0));
        _statJackpots = Math.Max(0, SecurityPlayerPrefs.GetLong(STAT_JACKPOTS, 0));
        _statLongestStreak = Math.Max(0, SecurityPlayerPrefs.GetInt(STAT_LONGEST_STREAK, 0));
        _historyCount = 0;
        _historyNext = 0;
        var text = SecurityPlayerPrefs.GetString(STAT_CREDITS, "");
        if (text.Length == 0) return;
        var pieces = text.Split('|');
        // Only the newest entries fit.
        for (int i = Math.Max(0, pieces.Length - CREDIT_HISTORY); i < pieces.Length; i++)
        {
            if (!long.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long credit))
            {
                // A damaged list is dropped whole rather than drawn with holes.
                _historyCount = 0;
                _historyNext = 0;
                return;
            }
            AddHistory(credit);
        }
    }

    /// <summary>A spin has started: remember its stake and whether it carries on a lucky streak.</summary>
    private void NoteSpinStart(int stake, int luckyTimerBefore, int chance)
    {
        _spinStake = stake;
        bool streakSpin = chance >= LUCKY_BASE + LUCKY_BONUS;
        _streakRun = !streakSpin ? 0 : luckyTimerBefore >= 1 ? _streakRun + 1 : 1;
    }

    /// <summary>The settlement's part of the record, written before the settlement saves the store.</summary>
    private void RecordSettledSpin()
    {
        // Held at the limit like the credit, so a record never wraps negative.
        _statSpins = Utilities.AddSaturated(_statSpins, 1);
        _statStaked = Utilities.AddSaturated(_statStaked, _spinStake);
        _statWon = Utilities.AddSaturated(_statWon, _win);
        if (_win > _statBiggestWin) _statBiggestWin = _win;
        for (int k = 0; k < _payline && k < PAYLINES; k++)
            if (_winType[k] == 1) _statJackpots = Utilities.AddSaturated(_statJackpots, 1);
        if (_streakRun > _statLongestStreak) _statLongestStreak = _streakRun;
        AddHistory(_credit);

        SecurityPlayerPrefs.SetLong(STAT_SPINS, _statSpins);
        SecurityPlayerPrefs.SetLong(STAT_STAKED, _statStaked);
        SecurityPlayerPrefs.SetLong(STAT_WON, _statWon);
        SecurityPlayerPrefs.SetLong(STAT_BIGGEST_WIN, _statBiggestWin);
        SecurityPlayerPrefs.SetLong(STAT_JACKPOTS, _statJackpots);
        SecurityPlayerPrefs.SetInt(STAT_LONGEST_STREAK, _statLongestStreak);
        SecurityPlayerPrefs.SetString(STAT_CREDITS, HistoryText());
    }

    private void AddHistory(long credit)
    {
        _creditHistory[_historyNext] = credit;
        _historyNext = (_historyNext + 1) % CREDIT_HISTORY;
        if (_historyCount < CREDIT_HISTORY) _historyCount++;
    }

    /// <summary>The remembered credits, oldest first.</summary>
    internal int CopyCreditHistory(Span<long> into)
    {
        int first = (_historyNext - _historyCount + CREDIT_HISTORY) % CREDIT_HISTORY;
        for (int i = 0; i < _historyCount; i++) into[i] = _creditHistory[(first + i) % CREDIT_HISTORY];
        return _historyCount;
    }

    private string HistoryText()
    {
        Span<long> credits = stackalloc long[CREDIT_HISTORY];
        int n = CopyCreditHistory(credits);
        var sb = _historyText.Clear();
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append('|');
            sb.Append(credits[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

namespace Zandova.Scripts;

// The machine: strips, paylines, pay table, stop selection and win evaluation.
// Pure integer logic with no screen or sound, so the simulator and the benchmark run it without a host.
public partial class Game
{
    public const int STRIP_LENGTH = 26;
    public const int DIAMOND = 1;
    public const int SEVEN = 2;

    /// <summary>The stake of one spin: bet per line times the played lines.</summary>
    internal int Stake => _bet * _payline;

    /// <summary>Fills the machine tables; they are read-only afterwards.</summary>
    internal void BuildTables()
    {
        REEL =
        [
            [1, 0, 4, 0, 5, 0, 3, 0, 2, 0, 5, 0, 2, 0, 3, 0, 4, 0, 5, 0, 3, 0, 2, 0, 4, 0],
            [1, 0, 5, 0, 3, 0, 4, 0, 2, 0, 4, 0, 5, 0, 3, 0, 2, 0, 4, 0, 2, 0, 3, 0, 5, 0],
            [1, 0, 4, 0, 2, 0, 3, 0, 5, 0, 3, 0, 4, 0, 2, 0, 5, 0, 3, 0, 5, 0, 4, 0, 2, 0],
        ];
        PAYOUT = [2000, 100, 40, 20, 10, 10, 5];
        PAYLINE =
        [
            [1, 1, 1],
            [2, 2, 2],
            [0, 0, 0],
            [2, 1, 0],
            [0, 1, 2],
            [1, 2, 1],
            [1, 0, 1],
            [0, 1, 0],
            [2, 1, 2],
        ];
        LUCKY_BASE = 35;
        LUCKY_BONUS = 30;
    }

    /// <summary>Empty reel window and win records, as before the first spin of a run.</summary>
    internal void InitSpinRecords()
    {
        _reelStatus = new int[REEL_COUNT];
        _reelItem = [[], [], []];
        _winPosition = new int[PAYLINES][];
        for (int k = 0; k < PAYLINES; k++) _winPosition[k] = [];
        _winType = new int[PAYLINES];
        _winPayline = new int[PAYLINES];
    }

    /// <summary>
    /// Stop selection: runs or starts the lucky streak, then draws the three stops.
    /// Expects the stake already taken and the spin already counted. Returns the lucky chance used.
    /// </summary>
    internal int DrawStops()
    {
        int chance = LUCKY_BASE;
        if (_luckyTimer >= 1)
        {
            _luckyTimer--;
            chance = LUCKY_BASE + LUCKY_BONUS;
        }
        else if (StreakStarts())
        {
            _luckyTimer = _random.Range(7, 12) - 1;
            chance = LUCKY_BASE + LUCKY_BONUS;
        }
        DrawStopsWithChance(chance);
        return chance;
    }

    /// <summary>The streak rules, first match decides; a failed early-game draw falls through to the low-credit draw.</summary>
    private bool StreakStarts()
    {
        long credit = _credit;
        if (credit < _bet * 10) return true;
        if (_spinCount < 50 && credit < 1000 && _random.Range(0, 100) < 20) return true;
        if (credit < 1000) return _random.Range(0, 1000) < 5;
        if (credit < 5000) return _random.Range(0, 1000) < 4;
        return _random.Range(0, 1000) <= 2;
    }

    /// <summary>The stop draws of all three reels for a given lucky chance, with the third-reel nudge.</summary>
    internal void DrawStopsWithChance(int chance)
    {
        const int n = STRIP_LENGTH;
        var random = _random;
        var index = _reelIndex;
        index[0] = random.Range(0, 100) < chance ? random.Range(0, n) : random.Range(2, n - 1);
        index[1] = random.Range(0, 100) < chance ? random.Range(0, n) : random.Range(2, n - 1);
        if (random.Range(0, 100) < chance)
        {
            index[2] = random.Range(0, n);
            return;
        }
        index[2] = random.Range(2, n - 1);
        if (chance <= 49 && random.Range(0, 100) <= 4) index[2] = Nudge(index[2], index[0]);
    }

    /// <summary>
    /// Moves reel 3 one stop so that its parity differs from reel 1's: symbols face blanks.
    /// </summary>
    internal static int Nudge(int stop3, int stop1)
    {
        int d = stop3 - stop1;
        if ((d & 1) != 0) return stop3;
        return ((d >= 0 ? stop3 + 1 : stop3 - 1) + STRIP_LENGTH) % STRIP_LENGTH;
    }

    /// <summary>Window building: bottom, middle and top code of each reel from its stop index.</summary>
    internal void BuildWindow()
    {
        const int n = STRIP_LENGTH;
        for (int i = 0; i < REEL_COUNT; i++)
        {
            int s = _reelIndex[i];
            var strip = REEL[i];
            // Columns are refilled in place: nothing keeps a column between spins.
            var column = _reelItem[i];
            if (column.Length != 3) _reelItem[i] = column = new int[3];
            column[0] = strip[(s - 1 + n) % n];
            column[1] = strip[s];
            column[2] = strip[(s + 1) % n];
        }
    }

    /// <summary>Evaluates the played lines into their win records and adds each line's pay to <see cref="_win"/>.</summary>
    public void GetWin()
    {
        if (_payline < 1) return;
        var c0 = _reelItem[0];
        var c1 = _reelItem[1];
        var c2 = _reelItem[2];
        for (int k = 0; k < _payline; k++)
        {
            var line = PAYLINE[k];
            int a = c0[line[0]], b = c1[line[1]], c = c2[line[2]];
            int diamonds = (a == DIAMOND ? 1 : 0) + (b == DIAMOND ? 1 : 0) + (c == DIAMOND ? 1 : 0);
            int m = diamonds == 0 ? 1 : diamonds == 1 ? MULTIPLE : diamonds == 2 ? MULTIPLE * MULTIPLE : MULTIPLE * MULTIPLE * MULTIPLE;

            int type, pay, markA = 1, markB = 1, markC = 1;
            if (diamonds == 3) { type = 1; pay = _payline == PAYLINES ? 5000 : 2000; }
            else if (AllOf(a, b, c, SEVEN)) { type = 2; pay = PAYOUT[1] * _bet * m; }
            else if (AllOf(a, b, c, 3)) { type = 3; pay = PAYOUT[2] * _bet * m; }
            else if (AllOf(a, b, c, 4)) { type = 4; pay = PAYOUT[3] * _bet * m; }
            else if (AllOf(a, b, c, 5)) { type = 5; pay = PAYOUT[4] * _bet * m; }
            else if (IsBarOrWild(a) && IsBarOrWild(b) && IsBarOrWild(c)) { type = 6; pay = PAYOUT[6] * _bet * m; }
            else if (diamonds == 2)
            {
                type = 7;
                pay = PAYOUT[5] * _bet;
                markA = a == DIAMOND ? 1 : -1;
                markB = b == DIAMOND ? 1 : -1;
                markC = c == DIAMOND ? 1 : -1;
            }
            else { type = 0; pay = 0; markA = markB = markC = 0; }

            _winPayline[k] = pay;
            _winType[k] = type;
            // Marks are refilled in place: nothing keeps a record's array between spins.
            var marks = _winPosition[k];
            if (marks is null || marks.Length != 3) _winPosition[k] = marks = new int[3];
            marks[0] = markA;
            marks[1] = markB;
            marks[2] = markC;
            _win += pay;
        }
    }

    private static bool AllOf(int a, int b, int c, int code) =>
        (a == DIAMOND || a == code) && (b == DIAMOND || b == code) && (c == DIAMOND || c == code);

    // Bars are codes 3 to 5; blank (0) and seven (2) are not.
    private static bool IsBarOrWild(int code) => code == DIAMOND || code >= 3;

    /// <summary>Stop selection, window building and evaluation, with <see cref="_win"/> cleared first.</summary>
    internal int ResolveSpin()
    {
        _win = 0;
        int chance = DrawStops();
        BuildWindow();
        GetWin();
        return chance;
    }

    /// <summary>
    /// One whole spin without the screen: takes the stake, counts the spin, resolves it and pays the win.
    /// False, with nothing changed, when the credit cannot pay the stake.
    /// </summary>
    internal bool TryPlaySpin(out int luckyChance)
    {
        int stake = Stake;
        if (_credit < stake)
        {
            luckyChance = 0;
            return false;
        }
        _credit -= stake;
        _spinCount++;
        luckyChance = ResolveSpin();
        _credit += _win;
        return true;
    }

    /// <summary>
    /// Expected win per spin and chance of a win at a fixed lucky chance, for the current lines and bet,
    /// by enumerating every stop combination with its exact weight. Overwrites the spin state.
    /// </summary>
    internal (double ExpectedWin, double HitRate) ExactOutcome(int chance)
    {
        const int n = STRIP_LENGTH;
        // Weights are integers in units of 1 / (100 * 26 * 23) per reel, and 1/100 more on reel 3 for the nudge.
        Span<long> outer = stackalloc long[n];
        for (int s = 0; s < n; s++) outer[s] = chance * 23L + (s >= 2 && s <= n - 2 ? (100L - chance) * 26 : 0);
        Span<long> third = stackalloc long[n];
        Int128 total = 0, winSum = 0, hitSum = 0;
        for (int s1 = 0; s1 < n; s1++)
        {
            for (int s = 0; s < n; s++) third[s] = chance * 23L * 100;
            for (int s = 2; s <= n - 2; s++)
            {
                long w = (100L - chance) * 26;
                if (chance <= 49)
                {
                    third[s] += w * 95;
                    third[Nudge(s, s1)] += w * 5;
                }
                else third[s] += w * 100;
            }
            for (int s2 = 0; s2 < n; s2++)
            {
                for (int s3 = 0; s3 < n; s3++)
                {
                    Int128 w = (Int128)(outer[s1] * outer[s2]) * third[s3];
                    if (w == 0) continue;
                    _reelIndex[0] = s1;
                    _reelIndex[1] = s2;
                    _reelIndex[2] = s3;
                    _win = 0;
                    BuildWindow();
                    GetWin();
                    total += w;
                    winSum += w * _win;
                    if (_win > 0) hitSum += w;
                }
            }
        }
        return ((double)winSum / (double)total, (double)hitSum / (double)total);
    }
}

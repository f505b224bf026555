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
        BuildLineTable();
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
        if (_riggedStops is { } rigged)
        {
            rigged.CopyTo(_reelIndex, 0);
            _riggedStops = null;
        }
        return chance;
    }

    /// <summary>Stops the next spin lands on whatever the draws said, for the tools that replay one
    /// outcome on the real screen (the flash measure); null lets the draws decide.</summary>
    internal int[]? _riggedStops;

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
        // A lucky draw takes the whole strip; otherwise stops 2 to 24, whose window never shows the diamond.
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
        var reelIndex = _reelIndex;
        var reels = REEL;
        var window = _reelItem;
        for (int i = 0; i < REEL_COUNT; i++)
        {
            int s = reelIndex[i];
            var strip = reels[i];
            // Columns are refilled in place: nothing keeps a column between spins.
            var column = window[i];
            if (column.Length != 3) window[i] = column = new int[3];
            // The strip is circular; neighbours by comparison rather than a division per row.
            column[0] = strip[s == 0 ? n - 1 : s - 1];
            column[1] = strip[s];
            column[2] = strip[s == n - 1 ? 0 : s + 1];
        }
    }

    /// <summary>Evaluates the played lines into their win records and adds each line's pay to <see cref="_win"/>.</summary>
    public void GetWin()
    {
        int lines = _payline;
        if (lines < 1) return;
        // Hot path of every spin: fields into locals, and one table load gives a line's whole outcome.
        int bet = _bet;
        int jackpot = lines == PAYLINES ? 5000 : 2000;
        var c0 = _reelItem[0];
        var c1 = _reelItem[1];
        var c2 = _reelItem[2];
        ReadOnlySpan<int> rows = _lineRows.AsSpan(0, lines * 3);
        ReadOnlySpan<int> outcomes = _lineOutcome;
        var winPayline = _winPayline.AsSpan(0, lines);
        var winType = _winType.AsSpan(0, lines);
        var winPosition = _winPosition.AsSpan(0, lines);
        int win = 0;
        for (int k = 0; k < winPosition.Length; k++)
        {
            int r = 3 * k;
            int outcome = outcomes[LineCombo(c0[rows[r]], c1[rows[r + 1]], c2[rows[r + 2]])];
            int type = outcome & 7;
            int pay = type == 1 ? jackpot : (outcome >> 9) * bet;

            winPayline[k] = pay;
            winType[k] = type;
            // Marks are refilled in place: nothing keeps a record's array between spins.
            var marks = winPosition[k];
            if (marks is null || marks.Length != 3) winPosition[k] = marks = new int[3];
            marks[2] = ((outcome >> 7) & 3) - 1;
            marks[1] = ((outcome >> 5) & 3) - 1;
            marks[0] = ((outcome >> 3) & 3) - 1;
            win += pay;
        }
        _win += win;
    }

    // A line's outcome depends only on its three codes, so the pay rules are applied once to all
    // 6 x 6 x 6 combinations when the tables are built, and a spin only looks them up. An outcome packs
    // the type (bits 0-2), each position mark plus one (2 bits each from bit 3) and the pay per credit bet.
    private const int CODES = 6;
    private int[] _lineOutcome = [];
    // PAYLINE flattened: the rows of line k on reels 1 to 3 at 3k, 3k + 1, 3k + 2.
    private int[] _lineRows = [];

    private static int LineCombo(int a, int b, int c) => (a * CODES + b) * CODES + c;

    private void BuildLineTable()
    {
        _lineOutcome = new int[CODES * CODES * CODES];
        Span<int> marks = stackalloc int[3];
        for (int a = 0; a < CODES; a++)
        for (int b = 0; b < CODES; b++)
        for (int c = 0; c < CODES; c++)
        {
            int type = PayRule(a, b, c, out int payPerBet, marks);
            _lineOutcome[LineCombo(a, b, c)] =
                type | (marks[0] + 1) << 3 | (marks[1] + 1) << 5 | (marks[2] + 1) << 7 | payPerBet << 9;
        }
        _lineRows = new int[PAYLINES * 3];
        for (int k = 0; k < PAYLINES; k++)
            for (int i = 0; i < 3; i++) _lineRows[3 * k + i] = PAYLINE[k][i];
    }

    /// <summary>
    /// The pay rules, first match wins: the line's type, its pay per credit bet (the jackpot's fixed amount
    /// is not here: it depends on the played lines) and its position marks.
    /// </summary>
    private int PayRule(int a, int b, int c, out int payPerBet, Span<int> marks)
    {
        int diamonds = (a == DIAMOND ? 1 : 0) + (b == DIAMOND ? 1 : 0) + (c == DIAMOND ? 1 : 0);
        int m = 1;
        for (int i = 0; i < diamonds; i++) m *= MULTIPLE;
        marks.Fill(1);
        payPerBet = 0;
        if (diamonds == 3) return 1;
        if (AllOf(a, b, c, SEVEN)) { payPerBet = PAYOUT[1] * m; return 2; }
        if (AllOf(a, b, c, 3)) { payPerBet = PAYOUT[2] * m; return 3; }
        if (AllOf(a, b, c, 4)) { payPerBet = PAYOUT[3] * m; return 4; }
        if (AllOf(a, b, c, 5)) { payPerBet = PAYOUT[4] * m; return 5; }
        if (IsBarOrWild(a) && IsBarOrWild(b) && IsBarOrWild(c)) { payPerBet = PAYOUT[6] * m; return 6; }
        if (diamonds == 2)
        {
            // Two diamonds and a blank: a flat pay, without the wild factor.
            payPerBet = PAYOUT[5];
            marks[0] = a == DIAMOND ? 1 : -1;
            marks[1] = b == DIAMOND ? 1 : -1;
            marks[2] = c == DIAMOND ? 1 : -1;
            return 7;
        }
        marks.Clear();
        return 0;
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
    /// The start of every spin, the window's (<see cref="StartSpin"/>) and the headless plays' alike: the
    /// stake taken, the spin counted, its stops drawn and its win found. False, with nothing changed, when
    /// the credit cannot pay the stake.
    /// </summary>
    internal bool TryStartSpin(out int stake, out int luckyChance)
    {
        stake = Stake;
        luckyChance = 0;
        if (_credit < stake) return false;
        _credit -= stake;
        _spinCount = Utilities.AddSaturated(_spinCount, 1);
        luckyChance = ResolveSpin();
        return true;
    }

    /// <summary>
    /// One whole spin without the screen: the start the window's spin makes, then the win paid at once.
    /// False, with nothing changed, when the credit cannot pay the stake.
    /// </summary>
    internal bool TryPlaySpin(out int luckyChance)
    {
        if (!TryStartSpin(out _, out luckyChance)) return false;
        _credit = Utilities.AddSaturated(_credit, _win);
        return true;
    }

    /// <summary>
    /// Expected win per spin and chance of a win at a fixed lucky chance, for the current lines and bet,
    /// by enumerating every stop combination with its exact weight. Overwrites the spin state.
    /// </summary>
    internal (double ExpectedWin, double HitRate) ExactOutcome(int chance) => ExactOutcome(chance, out _);

    /// <summary>The same, with the chance that a spin pays the jackpot on some played line.</summary>
    internal (double ExpectedWin, double HitRate) ExactOutcome(int chance, out double jackpotRate)
    {
        const int n = STRIP_LENGTH;
        // Weights are integers in units of 1 / (100 * 26 * 23) per reel, and 1/100 more on reel 3 for the nudge.
        Span<long> outer = stackalloc long[n];
        for (int s = 0; s < n; s++) outer[s] = chance * 23L + (s >= 2 && s <= n - 2 ? (100L - chance) * 26 : 0);
        Span<long> third = stackalloc long[n];
        Int128 total = 0, winSum = 0, hitSum = 0, jackpotSum = 0;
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
                    for (int k = 0; k < _payline; k++)
                        if (_winType[k] == 1)
                        {
                            jackpotSum += w;
                            break;
                        }
                }
            }
        }
        jackpotRate = (double)jackpotSum / (double)total;
        return ((double)winSum / (double)total, (double)hitSum / (double)total);
    }
}

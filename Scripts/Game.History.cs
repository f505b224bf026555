using System.Globalization;
using System.Numerics;
using System.Text;
using Zandova.Engine;

namespace Zandova.Scripts;

// LAST SPINS: the last settled spins, newest first, kept in the store so a restart shows the same list,
// and a page of the info screen that shows them ten at a time.
public partial class Game
{
    public const int SPINS_PER_VIEW = 10;

    private static readonly Vector2 SPIN_ROW_SIZE = new(556, 58);
    private static readonly Vector2 MINI_SYMBOL = new(28, 16);
    private static readonly Color STREAK_ROW_COLOR = new(0.35f, 0.1f, 0.35f, 0.75f);

    internal SpinHistory _spinHistory = new();
    private Element? _lastSpinsPage;
    private int _lastSpinsFirst;
    private Game? _rules;

    internal void LoadLastSpins() => _spinHistory = SpinHistory.Decode(SecurityPlayerPrefs.GetString(SpinHistory.KEY, ""));

    /// <summary>The settled spin into the list and the store, before the settlement saves.</summary>
    private void RecordLastSpin()
    {
        var now = Host.Services.Clock.UtcNow;
        // Whole seconds, as the store keeps them, so the list reads the same after a restart.
        var time = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        _spinHistory.Add(new SpinRecord(time, _payline, _bet, _reelIndex[0], _reelIndex[1], _reelIndex[2], _win, _streakRun > 0));
        SecurityPlayerPrefs.SetString(SpinHistory.KEY, _spinHistory.Encode());
    }

    /// <summary>A machine of its own that plays the rules over a kept spin, leaving the live one alone.</summary>
    public static Game RulesMachine()
    {
        var machine = new Game();
        machine.BuildTables();
        machine.InitSpinRecords();
        return machine;
    }

    /// <summary>
    /// A kept spin's win by the rules: each played line's pay into <paramref name="linePays"/> (at least
    /// <see cref="PAYLINES"/> long), and the total.
    /// </summary>
    public long ReplayWin(SpinRecord spin, Span<int> linePays)
    {
        _bet = spin.Bet;
        _payline = Math.Clamp(spin.Lines, 1, PAYLINES);
        for (int i = 0; i < REEL_COUNT; i++) _reelIndex[i] = spin.Stop(i);
        _win = 0;
        BuildWindow();
        GetWin();
        linePays.Clear();
        for (int k = 0; k < _payline; k++) linePays[k] = _winPayline[k];
        return _win;
    }

    /// <summary>The symbol a reel shows at a stop, row 0 the bottom, as the window shows it.</summary>
    internal int WindowSymbol(int reel, int stop, int row) => REEL[reel][(stop + row - 1 + STRIP_LENGTH) % STRIP_LENGTH];

    /// <summary>"L1 100  L5 30": each winning line with its pay.</summary>
    public static string LineWinsText(ReadOnlySpan<int> linePays, int lines) => LineWinsText(linePays, lines, T);

    /// <summary>The same in the given language's words (the command line's is always English).</summary>
    public static string LineWinsText(ReadOnlySpan<int> linePays, int lines, Platform.Texts texts)
    {
        var sb = new StringBuilder();
        for (int k = 0; k < lines; k++)
        {
            if (linePays[k] <= 0) continue;
            if (sb.Length > 0) sb.Append("  ");
            sb.Append(texts.Format("Table.LineWin", k + 1, texts.Number(linePays[k])));
        }
        return sb.ToString();
    }

    // ---- the page ---------------------------------------------------------------------------------

    /// <summary>The LAST SPINS page of the info screen.</summary>
    internal Element BuildLastSpinsPage(Element popup)
    {
        var page = Attach(new Element("LastSpinsPage") { Size = PAYTABLE_SIZE }, popup, Vector2.Zero);
        _lastSpinsPage = page;
        _lastSpinsFirst = 0;
        ShowLastSpins();
        return page;
    }

    /// <summary>Ten older (positive) or newer (negative) spins on the page.</summary>
    public void ScrollLastSpins(int views)
    {
        if (_lastSpinsPage is not { IsDestroyed: false, ActiveInHierarchy: true }) return;
        int last = Math.Max(0, (_spinHistory.Count - 1) / SPINS_PER_VIEW * SPINS_PER_VIEW);
        int first = Math.Clamp(_lastSpinsFirst + views * SPINS_PER_VIEW, 0, last);
        if (first == _lastSpinsFirst) return;
        _lastSpinsFirst = first;
        ShowLastSpins();
    }

    /// <summary>The first spin shown (0 the newest), or -1 while the page is not built.</summary>
    public int LastSpinsFirst => _lastSpinsPage is { IsDestroyed: false } ? _lastSpinsFirst : -1;

    private void ShowLastSpins()
    {
        var page = _lastSpinsPage!;
        var children = page.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroyImmediate();
        var history = _spinHistory;
        if (history.Count == 0)
        {
            CreatePopupLabel(page, "Empty", COMMON_FONT, T["Table.NoSpins"], 24, Color.White, new Vector2(480, 100), new Vector2(0, 60), LABEL_OUTLINE);
            return;
        }
        Heading(page, T["Table.HeadTime"], -232);
        Heading(page, T["Table.HeadLines"], -158);
        Heading(page, T["Table.HeadReels"], -72);
        Heading(page, T["Table.HeadLinesWon"], 80);
        Heading(page, T["Table.HeadWin"], 228);

        _rules ??= RulesMachine();
        Span<int> pays = stackalloc int[PAYLINES];
        var c = CultureInfo.InvariantCulture;
        var clock = Host.Services.Clock;
        var offset = clock.Now - clock.UtcNow;
        int end = Math.Min(history.Count, _lastSpinsFirst + SPINS_PER_VIEW);
        for (int i = _lastSpinsFirst; i < end; i++)
        {
            var spin = history[i];
            var row = Attach(CreateImage("Spin", "Images/number_bg", SPIN_ROW_SIZE, spin.Streak ? STREAK_ROW_COLOR : ROW_COLOR, ImageType.Sliced),
                page, new Vector2(0, 244 - 62 * (i - _lastSpinsFirst)));
            row.GetComponent<Image>()!.RaycastTarget = false;
            var local = DateTime.SpecifyKind(spin.Time + offset, DateTimeKind.Unspecified);
            CreatePopupLabel(row, "Time", BOLD_FONT, local.ToString("HH:mm:ss", c) + (spin.Streak ? "\n<color=#ffd966ff><size=14>" + T["Table.LuckyStreak"] + "</size></color>" : ""),
                18, Color.White, new Vector2(92, 52), new Vector2(-226, 0), LABEL_OUTLINE, TextAnchor.MiddleLeft);
            CreatePopupLabel(row, "Lines", BOLD_FONT, spin.Lines.ToString(c) + " x " + spin.Bet.ToString(c), 20, Color.White,
                new Vector2(64, 40), new Vector2(-158, 0), LABEL_OUTLINE);
            for (int reel = 0; reel < REEL_COUNT; reel++)
                for (int r = 0; r < 3; r++)
                {
                    var icon = Attach(CreateImage("Symbol", "Images/item_" + WindowSymbol(reel, spin.Stop(reel), r).ToString(c), MINI_SYMBOL,
                        ImageType.Simple), row, new Vector2(-104 + 32 * reel, 17 * (r - 1)));
                    icon.GetComponent<Image>()!.RaycastTarget = false;
                }
            _rules.ReplayWin(spin, pays);
            string won = LineWinsText(pays, spin.Lines);
            CreatePopupLabel(row, "LineWins", COMMON_FONT, won.Length == 0 ? "-" : won, 18, Color.White, new Vector2(190, 52), new Vector2(80, 0),
                LABEL_OUTLINE);
            CreatePopupLabel(row, "Win", BOLD_FONT, T.Number(spin.Win), 26, spin.Win > 0 ? PAY_COLOR : Color.White, new Vector2(86, 44),
                new Vector2(228, 0), LABEL_OUTLINE, TextAnchor.MiddleRight);
        }

        // Ten at a time: the arrows (and the up and down keys) move through the list.
        float y = 244 - 62 * SPINS_PER_VIEW + 4;
        var newer = CreatePopupButton(page, "Newer", "Images/bt_blue", new Vector2(150, 52), new Vector2(-190, y), () => OnScrollLastSpins(-1));
        CreatePopupLabel(newer, "Label", BOLD_FONT, T["Table.Newer"], 24, Color.White, new Vector2(130, 44), Vector2.Zero, LABEL_OUTLINE);
        newer.GetComponent<Button>()!.Interactable = _lastSpinsFirst > 0;
        var older = CreatePopupButton(page, "Older", "Images/bt_blue", new Vector2(150, 52), new Vector2(190, y), () => OnScrollLastSpins(1));
        CreatePopupLabel(older, "Label", BOLD_FONT, T["Table.Older"], 24, Color.White, new Vector2(130, 44), Vector2.Zero, LABEL_OUTLINE);
        older.GetComponent<Button>()!.Interactable = end < history.Count;
        CreatePopupLabel(page, "Range", BOLD_FONT, T.Format("Table.Range", _lastSpinsFirst + 1, end, history.Count), 22, Color.White,
            new Vector2(200, 44), new Vector2(0, y), LABEL_OUTLINE);
    }

    private static void Heading(Element page, string text, float x) =>
        CreatePopupLabel(page, "Heading", BOLD_FONT, text, 18, TITLE_COLOR, new Vector2(120, 26), new Vector2(x, 292), LABEL_OUTLINE);

    private void OnScrollLastSpins(int views)
    {
        PlaySound(buttonSound, 0);
        ScrollLastSpins(views);
    }
}

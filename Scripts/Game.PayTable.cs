using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>The machine's exact figures at one line count, at the base and the streak's lucky chance.</summary>
public readonly record struct ExactOdds(int Lines, double BaseReturn, double BaseHitRate, double StreakReturn, double StreakHitRate)
{
    /// <summary>The chance that a spin outside a streak pays the jackpot.</summary>
    public double BaseJackpotRate { get; init; }
}

// The info overlay, a list of pages with a tab each: how the machine pays, the player's own record with a
// chart of the credit, the settings, and whatever else registers a page. Opened by the info button (top
// left, the options button's twin) and F1, closed by its close button and Esc, and not while a spin runs.
public partial class Game
{
    public const int PAY_PAGE = 0;
    public const int STATS_PAGE = 1;
    public const string PAYS_NAME = "Pays", STATS_NAME = "Stats", SETTINGS_NAME = "Settings";
    public const string EXACT_PENDING = "Pay.ExactPending";

    private static readonly Vector2 PAYTABLE_SIZE = new(600, 920);
    private const float TAB_HEIGHT = 58, TAB_GAP = 10, TAB_WIDTH_MAX = 210;
    private static readonly Vector2 ROW_SIZE = new(544, 54);
    private static readonly Vector2 ICON_SIZE = new(72, 40);
    private static readonly Color PAY_COLOR = new(1, 0.85f, 0.3f, 1);
    private static readonly Color ROW_COLOR = new(0.1f, 0.02f, 0.2f, 0.65f);
    private static readonly Color AXIS_COLOR = new(1, 1, 1, 0.7f);
    private static readonly Color GRID_COLOR = new(1, 1, 1, 0.15f);
    private static readonly Color CHART_FILL = new(1, 0.85f, 0.3f, 0.22f);
    // The plot area of the credit chart, in popup units.
    private static readonly Vector2 PLOT_CENTRE = new(20, -245);
    private static readonly Vector2 PLOT_SIZE = new(440, 250);

    // code of each reel's symbol, name, and pay per credit of each row of page 1; the jackpot's pay depends on the lines.
    private static readonly (int A, int B, int C, string Name, int Pay)[] PAY_ROWS =
    [
        (1, 1, 1, "Pay.Jackpot", 0),
        (2, 2, 2, "Pay.Sevens", 100),
        (3, 3, 3, "Pay.TripleBars", 40),
        (4, 4, 4, "Pay.DoubleBars", 20),
        (5, 5, 5, "Pay.SingleBars", 10),
        (3, 4, 5, "Pay.AnyThreeBars", 5),
        (1, 1, 0, "Pay.TwoDiamonds", 10),
    ];

    public const string WILD_TEXT = "Pay.Wild";
    public const string STREAK_TEXT = "Pay.Streak";

    private static readonly Task<ExactOdds>?[] EXACT_ODDS = new Task<ExactOdds>?[PAYLINES + 1];
    private static readonly object EXACT_LOCK = new();

    internal Element? _infoButton;
    private readonly List<InfoPage> _infoPages = [];
    private Element? _payTable;
    private Text? _payTitle;
    private Element[] _payPages = [];
    private Element? _payTabs;
    private Text? _exactText;
    private Text? _betOddsText;
    private int _exactLines;
    private int _payPage;

    /// <summary>The info screen's pages in the order of their tabs.</summary>
    public IReadOnlyList<InfoPage> InfoPages
    {
        get
        {
            if (_infoPages.Count == 0) RegisterBuiltInPages();
            return _infoPages;
        }
    }

    /// <summary>
    /// Adds a page to the info screen (shown from the next time it opens), sorted by its order among the
    /// others; a page of the same name is replaced.
    /// </summary>
    public void AddInfoPage(InfoPage page)
    {
        if (_infoPages.Count == 0) RegisterBuiltInPages();
        _infoPages.RemoveAll(p => p.Name == page.Name);
        int at = _infoPages.FindIndex(p => p.Order > page.Order);
        _infoPages.Insert(at < 0 ? _infoPages.Count : at, page);
    }

    private void RegisterBuiltInPages()
    {
        _infoPages.Add(new InfoPage(PAYS_NAME, T["Pay.TabPays"], T["Pay.Title"], 0, BuildPayPage));
        _infoPages.Add(new InfoPage(STATS_NAME, T["Pay.TabRecord"], T["Pay.TabRecord"], 10, BuildStatsPage));
        _infoPages.Add(new InfoPage(SETTINGS_NAME, T["Pay.TabSettings"], T["Pay.TabSettings"], 100, BuildSettingsPage));
    }

    /// <summary>The index of a page by name, or -1.</summary>
    public int InfoPageIndex(string name)
    {
        var pages = InfoPages;
        for (int i = 0; i < pages.Count; i++) if (pages[i].Name == name) return i;
        return -1;
    }

    /// <summary>The pay table is open.</summary>
    public bool IsPayTableOpen => _payTable is { IsDestroyed: false };

    /// <summary>The info button, placed like the options button from the safe area's top-left corner.</summary>
    private void CreateInfoButton(Element background) =>
        _infoButton = Attach(CreateButton("Info", "Images/bt_info", Vector2.Zero, OnInfo, "", ""), background,
            SAFE_POSITION + new Vector2(-SAFE_SIZE.X / 2 + 50, SAFE_SIZE.Y / 2 - 50));

    public void OnInfo()
    {
        PlaySound(buttonSound, 0);
        ShowPayTable();
    }

    public void ShowPayTable()
    {
        if (isSpinning || gameView is null || IsPayTableOpen) return;
        var dim = CreateDimLayer(gameView, "PayTable");
        _payTable = dim;
        var popup = CreatePopupPanel(dim, PAYTABLE_SIZE);
        float top = PAYTABLE_SIZE.Y / 2;

        var (title, titleText) = CreateLabelText("Title", TITLE_FONT, T["Pay.Title"], 46, TITLE_COLOR, new Vector2(400, 70), TextAnchor.MiddleCenter, 1);
        Outlined(Attach(title, popup, new Vector2(0, top - 55)), LABEL_OUTLINE);
        _payTitle = titleText;
        CreatePopupClose(popup, new Vector2(PAYTABLE_SIZE.X / 2 - 45, top - 45), OnPayTableClose);

        _payTabs = Attach(new Element("Tabs") { Size = Vector2.Zero }, popup, new Vector2(0, top - 120));
        var pages = InfoPages;
        // The tabs share the popup's width, at most as wide as two of them used to be.
        float width = MathF.Min(TAB_WIDTH_MAX, (PAYTABLE_SIZE.X - 60 - TAB_GAP * (pages.Count - 1)) / pages.Count);
        _payPages = new Element[pages.Count];
        for (int i = 0; i < pages.Count; i++)
        {
            int index = i;
            float x = (i - (pages.Count - 1) / 2f) * (width + TAB_GAP);
            AddTab("Tab" + pages[i].Name, pages[i].Tab, x, width, () => OnPayTab(index));
        }
        for (int i = 0; i < pages.Count; i++) _payPages[i] = pages[i].Build(popup);
        ShowPayPage(PAY_PAGE);
    }

    private void AddTab(string name, string label, float x, float width, Action onPress)
    {
        var tab = Attach(CreateButton(name, "Images/bt_gray", new Vector2(width, TAB_HEIGHT), onPress, "", ""), _payTabs, new Vector2(x, 0));
        Outlined(Attach(CreateLabel("Label", BOLD_FONT, label, 28, Color.White, new Vector2(width - 20, 50), TextAnchor.MiddleCenter, 1),
            tab, Vector2.Zero), LABEL_OUTLINE);
    }

    private void OnPayTab(int page)
    {
        PlaySound(buttonSound, 0);
        ShowPayPage(page);
    }

    /// <summary>Shows one page, its tab lit; a page past either end shows the end.</summary>
    public void ShowPayPage(int page)
    {
        if (!IsPayTableOpen) return;
        _payPage = Math.Clamp(page, 0, _payPages.Length - 1);
        if (_payTitle is not null) _payTitle.Content = InfoPages[_payPage].Title;
        var resources = Host.Resources;
        for (int i = 0; i < _payPages.Length; i++)
        {
            _payPages[i].ActiveSelf = i == _payPage;
            var tab = _payTabs!.Children[i].GetComponent<Image>()!;
            tab.Sprite = resources.LoadSprite(i == _payPage ? "Images/bt_blue" : "Images/bt_gray");
        }
    }

    /// <summary>The page shown, or -1 while the pay table is closed.</summary>
    public int PayPage => IsPayTableOpen ? _payPage : -1;

    private void OnPayTableClose()
    {
        PlaySound(buttonSound, 0);
        _payTable?.Destroy();
        _payTable = null;
        _payTitle = null;
        _exactText = null;
        _settingsPage = null;
        _settingRefresh.Clear();
        _rebinding = null;
    }

    // ---- page 1: how the machine pays -----------------------------------------------------------

    private Element BuildPayPage(Element popup)
    {
        var page = Attach(new Element("PayPage") { Size = PAYTABLE_SIZE }, popup, Vector2.Zero);
        for (int r = 0; r < PAY_ROWS.Length; r++)
        {
            var (a, b, c, name, pay) = PAY_ROWS[r];
            var row = Attach(CreateImage("Row", "Images/number_bg", ROW_SIZE, ROW_COLOR, ImageType.Sliced), page, new Vector2(0, 258 - 58 * r));
            row.GetComponent<Image>()!.RaycastTarget = false;
            int[] codes = [a, b, c];
            for (int i = 0; i < 3; i++)
            {
                var icon = Attach(CreateImage("Symbol", "Images/item_" + codes[i].ToString(CultureInfo.InvariantCulture), ICON_SIZE, ImageType.Simple),
                    row, new Vector2(-222 + 70 * i, 0));
                icon.GetComponent<Image>()!.RaycastTarget = false;
            }
            // The jackpot's pay depends on the lines played; its row says what the other count pays.
            name = T[name];
            if (pay == 0)
                name += "\n<size=16>" + (_payline == PAYLINES ? T.Format("Pay.JackpotFewerLines", T.Number(2000)) : T.Format("Pay.JackpotAllLines", T.Number(5000))) + "</size>";
            Outlined(Attach(CreateLabel("Name", BOLD_FONT, name, 24, Color.White, new Vector2(212, 56), TextAnchor.MiddleLeft, 1),
                row, new Vector2(68, 0)), LABEL_OUTLINE);
            int shown = pay == 0 ? (_payline == PAYLINES ? 5000 : 2000) : pay;
            Outlined(Attach(CreateLabel("Pay", BOLD_FONT, T.Number(shown), 30, PAY_COLOR, new Vector2(80, 56), TextAnchor.MiddleRight, 1),
                row, new Vector2(217, 0)), LABEL_OUTLINE);
        }
        PayNote(page, "Wild", T[WILD_TEXT], -157);
        PayNote(page, "Streak", T[STREAK_TEXT], -229);

        var (exact, exactText) = CreateLabelText("Exact", COMMON_FONT, T[EXACT_PENDING], 22, PAY_COLOR, new Vector2(540, 72), TextAnchor.MiddleCenter, 1);
        Outlined(Attach(exact, page, new Vector2(0, -303)), LABEL_OUTLINE);
        _exactText = exactText;
        // Where the bet is set: the top prize's odds and the return at these lines, and what they do not promise.
        var (bet, betText) = CreateLabelText("Odds", COMMON_FONT, "", 20, Color.White, new Vector2(540, 72), TextAnchor.MiddleCenter, 1);
        Outlined(Attach(bet, page, new Vector2(0, -378)), LABEL_OUTLINE);
        _betOddsText = betText;
        Outlined(Attach(CreateLabel("Entertainment", COMMON_FONT, T["Table.Entertainment"], 17, TITLE_COLOR, new Vector2(540, 32),
            TextAnchor.MiddleCenter, 1), page, new Vector2(0, -437)), LABEL_OUTLINE);
        _exactLines = _payline;
        var odds = ExactOddsFor(_payline);
        if (odds.IsCompletedSuccessfully) ShowExactOdds(odds.Result);
        else
        {
            var host = Host;
            odds.ContinueWith(t => { if (t.IsCompletedSuccessfully) host.Post(() => ShowExactOdds(t.Result)); },
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return page;
    }

    private static void PayNote(Element page, string name, string text, float y) =>
        Outlined(Attach(CreateLabel(name, COMMON_FONT, text, 21, Color.White, new Vector2(544, 78), TextAnchor.MiddleCenter, 1),
            page, new Vector2(0, y)), LABEL_OUTLINE);

    private void ShowExactOdds(ExactOdds odds)
    {
        if (_exactText is null || _exactText.IsDestroyed || odds.Lines != _exactLines) return;
        _exactText.Content = FormatExactOdds(odds);
        if (_betOddsText is { IsDestroyed: false }) _betOddsText.Content = FormatBetOdds(odds);
    }

    /// <summary>"TOP PRIZE ... 1 in N SPINS", the return per 100 credits staked, and that these are long-run figures.</summary>
    public static string FormatBetOdds(ExactOdds odds)
    {
        var t = T;
        long oneIn = odds.BaseJackpotRate > 0 ? (long)Math.Round(1 / odds.BaseJackpotRate) : 0;
        int jackpot = odds.Lines == PAYLINES ? 5000 : 2000;
        return t.Format("Table.TopPrize", t.Number(jackpot), t.Number(oneIn)) + "\n" +
               t.Format("Table.ReturnPer100", odds.BaseReturn * 100) + "\n" + t["Table.LongRun"];
    }

    public static string FormatExactOdds(ExactOdds odds)
    {
        var t = T;
        return t.Format("Pay.Exact", t.Count("Pay.ExactLines", odds.Lines), odds.BaseReturn * 100, odds.BaseHitRate * 100,
            odds.StreakReturn * 100, odds.StreakHitRate * 100);
    }

    /// <summary>
    /// The exact figures at a line count, by the same enumeration of every stop combination as the simulator's
    /// exact mode; worked out once per line count, off the frame, and kept for the life of the process.
    /// </summary>
    public static Task<ExactOdds> ExactOddsFor(int lines)
    {
        lines = Math.Clamp(lines, 1, PAYLINES);
        lock (EXACT_LOCK) return EXACT_ODDS[lines] ??= Task.Run(() => ComputeExactOdds(lines));
    }

    private static ExactOdds ComputeExactOdds(int lines)
    {
        // A machine of its own: the enumeration overwrites the spin state it runs on.
        var machine = new Game();
        machine.BuildTables();
        machine.InitSpinRecords();
        machine._bet = 1;
        machine._payline = lines;
        int stake = machine.Stake;
        var (baseWin, baseHits) = machine.ExactOutcome(machine.LUCKY_BASE, out double jackpots);
        var (streakWin, streakHits) = machine.ExactOutcome(machine.LUCKY_BASE + machine.LUCKY_BONUS);
        return new ExactOdds(lines, baseWin / stake, baseHits, streakWin / stake, streakHits) { BaseJackpotRate = jackpots };
    }

    // ---- page 2: the player's record -------------------------------------------------------------

    private Element BuildStatsPage(Element popup)
    {
        var page = Attach(new Element("StatsPage") { Size = PAYTABLE_SIZE }, popup, Vector2.Zero);
        var t = T;
        (string Name, string Value)[] rows =
        [
            (t["Record.Spins"], t.Number(_statSpins)),
            (t["Record.Staked"], t.Number(_statStaked)),
            (t["Record.Won"], t.Number(_statWon)),
            (t["Record.Return"], _statStaked == 0 ? "-" : t.Format("Record.ReturnValue", ObservedReturn * 100)),
            (t["Record.BiggestWin"], t.Number(_statBiggestWin)),
            (t["Record.Jackpots"], t.Number(_statJackpots)),
            (t["Record.LongestStreak"], t.Count("Record.StreakSpins", _statLongestStreak)),
        ];
        for (int r = 0; r < rows.Length; r++)
        {
            var row = Attach(CreateImage("Row", "Images/number_bg", new Vector2(544, 40), ROW_COLOR, ImageType.Sliced), page,
                new Vector2(0, 262 - 46 * r));
            row.GetComponent<Image>()!.RaycastTarget = false;
            Outlined(Attach(CreateLabel("Name", BOLD_FONT, rows[r].Name, 24, Color.White, new Vector2(300, 40), TextAnchor.MiddleLeft, 1),
                row, new Vector2(-105, 0)), LABEL_OUTLINE);
            Outlined(Attach(CreateLabel("Value", BOLD_FONT, rows[r].Value, 26, PAY_COLOR, new Vector2(220, 40), TextAnchor.MiddleRight, 1),
                row, new Vector2(145, 0)), LABEL_OUTLINE);
        }
        BuildCreditChart(page);
        return page;
    }

    private void BuildCreditChart(Element page)
    {
        Span<long> credits = stackalloc long[CREDIT_HISTORY];
        int n = CopyCreditHistory(credits);
        var t = T;
        string heading = n >= 2 ? t.Count("Record.ChartOver", n) : t["Record.ChartEach"];
        Outlined(Attach(CreateLabel("ChartTitle", BOLD_FONT, heading, 24, TITLE_COLOR, new Vector2(520, 40), TextAnchor.MiddleCenter, 1),
            page, new Vector2(0, PLOT_CENTRE.Y + PLOT_SIZE.Y / 2 + 34)), LABEL_OUTLINE);

        var plot = Attach(new Element("Chart") { Size = PLOT_SIZE }, page, PLOT_CENTRE);
        float w = PLOT_SIZE.X, h = PLOT_SIZE.Y;
        if (n < 2)
        {
            Attach(CreateLabel("ChartEmpty", COMMON_FONT, t["Record.ChartEmpty"], 22, Color.White,
                new Vector2(w, 60), TextAnchor.MiddleCenter, 1), plot, Vector2.Zero);
            return;
        }

        long min = long.MaxValue, max = long.MinValue;
        for (int i = 0; i < n; i++)
        {
            min = Math.Min(min, credits[i]);
            max = Math.Max(max, credits[i]);
        }
        var (lo, hi) = ChartRange(min, max);

        // Grid lines and value labels at the bottom, middle and top of the range.
        for (int g = 0; g <= 2; g++)
        {
            float y = -h / 2 + h * g / 2;
            if (g > 0) Line(plot, "Grid", new Vector2(0, y), new Vector2(w, 1.5f), GRID_COLOR);
            long value = lo + (hi - lo) * g / 2;
            Attach(CreateLabel("AxisValue", COMMON_FONT, t.Number(value), 18, Color.White, new Vector2(90, 30), TextAnchor.MiddleRight, 1),
                plot, new Vector2(-w / 2 - 52, y));
        }
        Line(plot, "AxisY", new Vector2(-w / 2, 0), new Vector2(2.5f, h + 6), AXIS_COLOR);
        Line(plot, "AxisX", new Vector2(0, -h / 2), new Vector2(w + 6, 2.5f), AXIS_COLOR);
        Attach(CreateLabel("AxisFirst", COMMON_FONT, t.Count("Record.SpinsAgo", n - 1), 18, Color.White, new Vector2(200, 30),
            TextAnchor.MiddleLeft, 1), plot, new Vector2(-w / 2 + 100, -h / 2 - 22));
        Attach(CreateLabel("AxisLast", COMMON_FONT, t["Record.LastSpin"], 18, Color.White, new Vector2(200, 30), TextAnchor.MiddleRight, 1),
            plot, new Vector2(w / 2 - 100, -h / 2 - 22));

        var curve = Attach(new Element("CreditLine") { Size = PLOT_SIZE }, plot, Vector2.Zero).AddComponent<Polyline>();
        Span<Vector2> points = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
            points[i] = new Vector2(-w / 2 + w * i / (n - 1), -h / 2 + h * (float)((credits[i] - lo) / (double)(hi - lo)));
        curve.SetPoints(points);
        curve.Color = PAY_COLOR;
        curve.Thickness = 3;
        curve.FillColor = CHART_FILL;
        curve.FillBaseline = -h / 2;
    }

    /// <summary>
    /// A range of round numbers (steps of 1, 2 or 5 times a power of ten, about four of them) that holds
    /// every credit, never empty, with a whole number in the middle: the chart's bottom and top.
    /// </summary>
    internal static (long Lo, long Hi) ChartRange(long min, long max)
    {
        double low = Math.Max(0, min), high = Math.Max(low, max);
        double step = NiceStep(Math.Max(1, (high - low) / 4));
        double lo = Math.Floor(low / step) * step;
        double hi = Math.Ceiling(high / step) * step;
        // A flat line sits in the middle.
        if (hi <= lo) (lo, hi) = (Math.Max(0, lo - step), Math.Max(0, lo - step) + 2 * step);
        if ((hi - lo) % 2 != 0) hi += step;
        return ((long)Math.Min(lo, long.MaxValue / 2), (long)Math.Min(hi, long.MaxValue / 2));
    }

    private static double NiceStep(double atLeast)
    {
        for (double p = 1; ; p *= 10)
        {
            if (p >= atLeast) return p;
            if (2 * p >= atLeast) return 2 * p;
            if (5 * p >= atLeast) return 5 * p;
        }
    }

    private static void Line(Element parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var line = Attach(CreateImage(name, "", size, color, ImageType.Simple), parent, position);
        line.GetComponent<Image>()!.RaycastTarget = false;
    }
}

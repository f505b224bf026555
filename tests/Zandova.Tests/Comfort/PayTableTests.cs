/*
 * Checks the pay table popup: where its info button sits, how it opens and closes, how its pages
 * switch, the odds it prints and the rounding of its chart range. Most tests start a game on a
 * headless host, open the popup with F1 or a click and read its elements by path. The odds are
 * compared with a run of the simulator, while the chart range is tested as a plain calculation
 * without a host.
 */
using System.Numerics;
using Zandova.Desktop.Cli;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Zandova.Tests.Machine;

namespace Zandova.Tests.Comfort;

public class PayTableTests
{
    /// <summary>
    /// A destroyed table still listed among the children is passed over, so null means that no
    /// table is open.
    /// </summary>
    private static Element? PayTable(TestHost t) => t.Host.Find("GameView")!.Children.LastOrDefault(c => c.Name == "PayTable" && !c.IsDestroyed);

    private static Text Label(Element root, string path) => root.FindPath(path)!.GetComponent<Text>()!;

    private static void Press(TestHost t, Key key)
    {
        t.Host.PressKey(key);
        t.Host.Step(HeadlessHost.DefaultFrame);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void The_info_button_mirrors_the_options_button_in_the_top_left_corner(int notchPixels)
    {
        // The notch is taken off the safe height: 100 pixels leave 1180 of 1280. The two buttons
        // must stay level with each other either way.
        using var t = new TestHost(new FakeDevice { SafeArea = new PixelRect(0, 0, 720, 1280 - notchPixels) });
        var game = t.StartGame();
        var options = GameViewTests.At(t, "-/-").LocalPosition;
        var info = GameViewTests.At(t, "-/Info");
        Assert.Equal("Images/bt_info", info.GetComponent<Image>()!.Sprite?.Path);
        Assert.Equal(options.Y, info.LocalPosition.Y);
        // Reflects the options button across the safe centre. With a centre of 0 and the options
        // at 300, the info button belongs at -300.
        Assert.Equal(game.SAFE_POSITION.X - (options.X - game.SAFE_POSITION.X), info.LocalPosition.X, 3);
    }

    [Fact]
    public void The_info_button_and_F1_open_it_once_its_close_button_and_Esc_close_it_and_a_spin_blocks_it()
    {
        using var t = new TestHost();
        var game = t.StartGame();

        t.Click(GameViewTests.At(t, "-/Info"));
        var table = PayTable(t);
        Assert.NotNull(table);
        Assert.Equal(Game.PAY_PAGE, game.PayPage);
        // Under its dim layer the button cannot be reached, so F1 opens no second one.
        Press(t, Key.F1);
        Assert.Single(t.Host.Find("GameView")!.Children, c => c.Name == "PayTable" && !c.IsDestroyed);
        t.Click(table!.FindPath("Popup/Close")!);
        Assert.Null(PayTable(t));

        Press(t, Key.F1);
        Assert.NotNull(PayTable(t));
        Press(t, Key.Escape);
        Assert.Null(PayTable(t));
        Assert.Equal(-1, game.PayPage);

        // The spin must be running before both ways of opening the table are tried, since the
        // refusal depends on it.
        Press(t, Key.Space);
        Assert.True(game.isSpinning);
        Press(t, Key.F1);
        t.Click(GameViewTests.At(t, "-/Info"));
        Assert.Null(PayTable(t));
    }

    [Fact]
    public void Tabs_and_the_arrow_keys_switch_pages()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        Press(t, Key.F1);
        // The popup and its pages are looked up once: switching pages toggles ActiveSelf on the
        // same elements.
        var popup = PayTable(t)!.FindPath("Popup")!;
        var pays = popup.FindPath("PayPage")!;
        var stats = popup.FindPath("StatsPage")!;
        Assert.True(pays.ActiveSelf);
        Assert.False(stats.ActiveSelf);

        t.Click(popup.FindPath("Tabs/TabStats")!);
        Assert.Equal(Game.STATS_PAGE, game.PayPage);
        Assert.False(pays.ActiveSelf);
        Assert.True(stats.ActiveSelf);
        Assert.Equal("Images/bt_blue", popup.FindPath("Tabs/TabStats")!.GetComponent<Image>()!.Sprite?.Path);

        // The last page is the settings; past it the arrow stays there.
        int settings = game.InfoPageIndex(Game.SETTINGS_NAME);
        Assert.Equal(game.InfoPages.Count - 1, settings);
        // Two presses from the statistics page reach the settings, and a press too many must
        // neither wrap round nor leave the last page.
        Press(t, Key.Right);
        Press(t, Key.Right);
        Assert.Equal(settings, game.PayPage);
        Assert.Equal("SETTINGS", PayTable(t)!.FindPath("Popup/Title")!.GetComponent<Text>()!.Content);
        // The index counts from zero, so that many steps to the left lead back to the first page.
        for (int i = 0; i < settings; i++) Press(t, Key.Left);
        Assert.Equal(Game.PAY_PAGE, game.PayPage);
        Assert.True(pays.ActiveSelf);
        Assert.Equal("PAY TABLE", PayTable(t)!.FindPath("Popup/Title")!.GetComponent<Text>()!.Content);
    }

    [Theory]
    [InlineData(3, "2,000")]
    [InlineData(9, "5,000")]
    public async Task Page_one_shows_the_exact_odds_of_the_simulator_for_the_played_lines(int lines, string jackpot)
    {
        using var t = new TestHost();
        SecurityPlayerPrefs.SetInt("Payline", lines);
        t.StartGame();
        Press(t, Key.F1);
        var page = PayTable(t)!.FindPath("Popup/PayPage")!;
        Assert.Equal(jackpot, Label(page, "Row/Pay").Content);

        // Taken before the odds are ready, so the check below also proves that the label already
        // on screen is filled in.
        var exact = Label(page, "Exact");
        // Worked out on the thread pool; the page's own continuation posts them before this await resumes,
        // and the next frame shows them.
        await Game.ExactOddsFor(lines);
        t.Host.Step(HeadlessHost.DefaultFrame);
        var simulated = SimulateCommand.Run(0, lines, 1, Game.CREDITS, exact: true);
        // The expected figures come from the simulator but go through the game's own formatter, so
        // the comparison is about the numbers and not the wording.
        var expected = new ExactOdds(lines, simulated.Exact35!.Value.Rtp, simulated.Exact35.Value.HitRate,
            simulated.Exact65!.Value.Rtp, simulated.Exact65.Value.HitRate);
        Assert.Equal(Game.FormatExactOdds(expected), exact.Content);
        Assert.Contains($"AT {lines} LINES", exact.Content);
        // Worked out once and kept: a second opening shows them at once.
        Assert.Same(Game.ExactOddsFor(lines), Game.ExactOddsFor(lines));
        // The table is closed and opened anew; its new label must hold the text after the one
        // frame that Press steps, with no further wait.
        Press(t, Key.Escape);
        Press(t, Key.F1);
        Assert.Equal(exact.Content, Label(PayTable(t)!.FindPath("Popup/PayPage")!, "Exact").Content);
    }

    /// <summary>
    /// Equal ends are widened to 499 and 501, so a flat history still has a height. For 0 to 3 the
    /// top becomes 4, which puts the middle at 2.
    /// </summary>
    [Theory]
    [InlineData(500, 500, 499, 501)]
    [InlineData(480, 620, 450, 650)]
    [InlineData(0, 3, 0, 4)]
    [InlineData(1000, 100000, 0, 100000)]
    [InlineData(7, 1_234_567, 0, 1_500_000)]
    public void The_chart_range_is_round_holds_every_credit_and_has_a_whole_middle(long min, long max, long lo, long hi)
    {
        var range = Game.ChartRange(min, max);
        Assert.Equal((lo, hi), range);
        Assert.True(range.Lo <= min && range.Hi >= max);
        // An even width makes (Lo + Hi) / 2 exact in whole numbers: 450 to 650 is 200 wide and has
        // its middle at 550.
        Assert.Equal(0, (range.Hi - range.Lo) % 2);
    }
}

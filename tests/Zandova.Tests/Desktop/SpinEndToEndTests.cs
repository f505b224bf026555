using System.Numerics;
using Xunit.Abstractions;
using Zandova.Scripts;
using Zandova.Tests.Bonuses;
using Zandova.Tests.Fakes;
using RL = Raylib_cs.Raylib;

namespace Zandova.Tests.Desktop;

/// <summary>
/// The real window under a private X server: one spin played with the mouse, the saved result read back
/// through the secure store, and the reels shown after a restart compared with the saved stops.
/// </summary>
public sealed class SpinEndToEndTests(ITestOutputHelper output) : IDisposable
{
    // Seed 11 makes the first spin of a new game a small win, so the payout is exercised too
    // (the reminder schedule draws its hours before the first spin).
    private const int SEED = 11;
    private const int DEVICE_W = XSession.DEVICE_W, DEVICE_H = XSession.DEVICE_H;

    private readonly XSession _x = new(output);

    public void Dispose() => _x.Dispose();

    [XdotoolFact]
    public void A_clicked_spin_is_saved_and_shown_again_after_a_restart()
    {
        _x.StartDisplay();
        string data = Path.Combine(_x.Root, "game");

        using (var game = _x.Launch(data, SEED))
        {
            game.Click(new Vector2(240, -400));
            game.WaitForSaved("SpinCount", "1");
            game.Quit();
        }

        using var saved = XSession.Saved(data);
        int[] stops = Array.ConvertAll(SecurityPlayerPrefs.GetString("Reel", "").Split('|'), int.Parse);
        int win = WinOf(stops, lines: 9);
        output.WriteLine($"stops {string.Join(",", stops)}, win {win}");
        Assert.Equal(1, SecurityPlayerPrefs.GetInt("SpinCount", 0));
        Assert.True(win > 0, "the chosen seed should make the first spin a win");
        Assert.Equal(Game.CREDITS - 9 + win, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(win, SecurityPlayerPrefs.GetLong("WinAll", 0));

        // The restarted game against two fresh games that hold only a "Reel" entry: the saved stops and others.
        var shown = ReelArea(Screenshot(data, "restart.png"));
        var same = ReelArea(Screenshot(FreshGameWithStops(stops, "same"), "same.png"));
        int[] other = [(stops[0] + 3) % 26, (stops[1] + 3) % 26, (stops[2] + 3) % 26];
        var different = ReelArea(Screenshot(FreshGameWithStops(other, "other"), "other.png"));
        Assert.Equal(same, shown);
        Assert.NotEqual(different, shown);
    }

    private string Screenshot(string dataDir, string name)
    {
        var path = Path.Combine(_x.Root, name);
        _x.RunToEnd(dataDir, SEED, $"--frames 30 --screenshot \"{path}\"");
        Assert.True(File.Exists(path), "no screenshot written");
        return path;
    }

    /// <summary>The pixels of the three reel panels, at device resolution.</summary>
    private static uint[] ReelArea(string png)
    {
        var image = RL.LoadImage(png);
        try
        {
            Assert.Equal((DEVICE_W, DEVICE_H), (image.Width, image.Height));
            // The reel area lies 110 below the machine's centre; its panels span 3 x 197 apart, 170 x 260 each.
            var topLeft = XSession.ToPixels(new Vector2(-282, 20), DEVICE_W, DEVICE_H);
            var bottomRight = XSession.ToPixels(new Vector2(282, -240), DEVICE_W, DEVICE_H);
            int x0 = (int)topLeft.X, y0 = (int)topLeft.Y, x1 = (int)bottomRight.X, y1 = (int)bottomRight.Y;
            var pixels = new uint[(x1 - x0) * (y1 - y0)];
            int i = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[i++] = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                }
            return pixels;
        }
        finally { RL.UnloadImage(image); }
    }

    private string FreshGameWithStops(int[] stops, string name) =>
        _x.GameWith(name, () => SecurityPlayerPrefs.SetString("Reel", string.Join('|', stops)));

    /// <summary>What the machine pays for these stops with this many lines.</summary>
    private static int WinOf(int[] stops, int lines)
    {
        var game = new Game();
        game.BuildTables();
        game.InitSpinRecords();
        game._bet = 1;
        game._payline = lines;
        stops.CopyTo(game._reelIndex, 0);
        game.BuildWindow();
        game._win = 0;
        game.GetWin();
        return game._win;
    }
}

public class AutoplayTests
{
    [Fact]
    public void Autoplay_settles_every_spin_through_the_real_sequence_and_saves_it()
    {
        var store = new FakePreferenceStore();
        var result = Zandova.Desktop.Cli.AutoplayCommand.Play(store, new ListLog(), spins: 12, seed: 3);
        Assert.Equal(12, result.Played);
        Assert.Equal(12, result.SpinCount);
        // Nine lines a spin: every stake taken, every win paid.
        Assert.Equal(Game.CREDITS - 9 * 12 + result.WinAll, result.Credit);
        Assert.True(store.Saves >= 12);
        // Each spin takes game time: reels, stops and any count-up.
        Assert.InRange(result.GameSeconds, 12 * 1.0, 12 * 30.0);

        // The saved game carries on where it stopped.
        var more = Zandova.Desktop.Cli.AutoplayCommand.Play(store, new ListLog(), spins: 2, seed: 4);
        Assert.Equal(14, more.SpinCount);
        Assert.Equal(result.Credit - 18 + (more.WinAll - result.WinAll), more.Credit);
    }

    [Fact]
    public void Autoplay_out_of_credit_waits_in_game_time_for_the_next_bonus_and_plays_on()
    {
        var store = new FakePreferenceStore();
        using (new TestHost(prefs: store)) SecurityPlayerPrefs.SetLong("Credit", 8);
        var result = Zandova.Desktop.Cli.AutoplayCommand.Play(store, new ListLog(), spins: 5, seed: 1);
        Assert.False(result.OutOfCredit);
        Assert.Equal(5, result.Played);
        Assert.Equal(1, result.BonusesCollected);
        Assert.Equal(Amounts.HOURLY, result.BonusCredits);
        Assert.Equal(0, result.VideosWatched);
        Assert.Equal(8 + Amounts.HOURLY - 9 * 5 + result.WinAll, result.Credit);
        using (new TestHost(prefs: store)) Assert.Equal(result.Credit, SecurityPlayerPrefs.GetLong("Credit", 0));
        // The first hourly bonus of a new game comes five minutes after its start.
        Assert.InRange(result.GameSeconds, 300, 300 + 5 * 30);
    }

    [Fact]
    public async Task A_stored_credit_of_the_64_bit_minimum_plays_on_from_the_free_credits()
    {
        var store = new FakePreferenceStore();
        using (new TestHost(prefs: store)) SecurityPlayerPrefs.SetLong("Credit", long.MinValue);

        // On a worker, so a regression fails here instead of hanging the run.
        var result = await Task.Run(() => Zandova.Desktop.Cli.AutoplayCommand.Play(store, new ListLog(), spins: 3, seed: 1))
            .WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(3, result.Played);
        Assert.Equal(result.BonusCredits - 9 * 3 + result.WinAll, result.Credit);
    }

    [Fact]
    public void Autoplay_for_some_hours_of_game_time_stops_at_the_first_spin_after_them()
    {
        var store = new FakePreferenceStore();
        var result = Zandova.Desktop.Cli.AutoplayCommand.Play(store, new ListLog(), spins: int.MaxValue, seed: 2, hours: 0.05);
        Assert.InRange(result.GameSeconds, 180, 180 + 30);
        Assert.Equal(result.Played, result.SpinCount);
        Assert.Equal(Game.CREDITS - 9 * result.Played + result.WinAll + result.BonusCredits, result.Credit);
    }

    [Fact]
    public void Out_of_credit_autoplay_watches_a_ready_video_and_collects_its_coins()
    {
        using var t = new TestHost();
        t.Ads.WatchRewardedAtOnce = true;
        var game = t.StartGame();
        game._credit = 5;
        var clock = new Zandova.Desktop.Cli.AutoplayFreeCredits.GameTimeClock(t.Clock.UtcNow) { Host = t.Host };
        var freeCredits = new Zandova.Desktop.Cli.AutoplayFreeCredits(t.Host, game, clock);

        freeCredits.TopUp(9);

        Assert.Equal((1, 0), (freeCredits.VideosWatched, freeCredits.BonusesCollected));
        Assert.Equal(5 + Amounts.VIDEO, game._credit);
        Assert.Equal(5 + Amounts.VIDEO, game.creditNumber_main!.Current);
        Assert.Null(game.freeView!.Find("Blackscreen"));
        // Only a few seconds of game time: nothing was waited for.
        Assert.True(clock.Elapsed < 10);
    }
}

using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.GameServices;
using Zandova.Scripts;
using Zandova.Tests.Bonuses;

namespace Zandova.Tests.Desktop;

/// <summary>
/// The free credits, the options and the game-services screens in the real window under a private X server,
/// clicked with the mouse.
/// </summary>
public sealed class BonusEndToEndTests(ITestOutputHelper output) : IDisposable
{
    // Popups sit on the safe area's middle raised by half the bottom banner: 160 design units on this device.
    private const float POPUP_Y = 80;
    private static readonly Vector2 SPIN = new(240, -400);
    private static readonly Vector2 RANK = new(-135, -400);
    private static readonly Vector2 OPTIONS = new(270, 518);
    private static readonly Vector2 HOURLY = new(0, 50 + POPUP_Y);
    private static readonly Vector2 SOUND = new(0, 240 + POPUP_Y);
    private static readonly Vector2 ACHIEVEMENTS = new(0, 140 + POPUP_Y);
    private static readonly Vector2 FREE = new(-250, -400);
    // With the house ads on, the bottom banner (108 pixels) raises popups by 48 once it has loaded; clicks
    // half-way between hit the buttons wherever the popup sits.
    private const float ADS_POPUP_Y = 64;

    private readonly XSession _x = new(output);

    public void Dispose() => _x.Dispose();

    [XdotoolFact]
    public void Out_of_credit_a_spin_opens_free_credits_the_hourly_bonus_pays_and_the_sound_switches_off()
    {
        _x.StartDisplay();
        var now = DateTime.UtcNow;
        var data = _x.GameWith("bonus", () =>
        {
            SecurityPlayerPrefs.SetLong("Credit", 5);
            SecurityPlayerPrefs.SetString("hourly", Utilities.DateTimeToText(now.AddMinutes(5)));
            SecurityPlayerPrefs.SetString("daily", Utilities.DateTimeToText(now.AddHours(1)));
        });
        // Seven minutes on: the hourly bonus is due, the daily one is not.
        var clock = new Dictionary<string, string> { [EnvironmentSettings.CLOCK_OFFSET.Name] = "420" };
        var shot = Path.Combine(_x.Root, "after.png");

        using (var game = _x.Launch(data, seed: 1, clock, $"--screenshot \"{shot}\""))
        {
            game.DeclineReminders();
            game.Click(SPIN);
            game.Click(HOURLY);
            game.WaitForSaved("Credit", (5 + Amounts.HOURLY).ToString());
            game.Key("Escape");

            game.Click(OPTIONS);
            game.Click(SOUND);
            game.WaitForSaved("isSound", "False");
            game.Key("Escape");

            // Both popups are closed: the spin button is reachable again and the bonus pays for a spin.
            game.Click(SPIN);
            game.WaitForSaved("SpinCount", "1");
            game.Quit();
        }
        using var saved = XSession.Saved(data);
        long winAll = SecurityPlayerPrefs.GetLong("WinAll", 0);
        Assert.Equal(5 + Amounts.HOURLY - 9 + winAll, SecurityPlayerPrefs.GetLong("Credit", 0));
        var hourly = Utilities.ParseDateTime(SecurityPlayerPrefs.GetString("hourly", ""), default);
        Assert.InRange(hourly, now.AddSeconds(420).AddMinutes(59), now.AddSeconds(420).AddMinutes(61));
        Assert.True(File.Exists(shot));
    }

    [XdotoolFact]
    public void After_a_winning_spin_the_leaderboard_and_the_achievements_show_what_was_reported()
    {
        _x.StartDisplay();
        var data = Path.Combine(_x.Root, "win");
        var shot = Path.Combine(_x.Root, "achievements.png");

        using (var game = _x.Launch(data, seed: 1, more: $"--screenshot \"{shot}\""))
        {
            game.DeclineReminders();
            // Spin until a spin wins, whatever the draws before it.
            for (int spin = 1; XSession.ReadSaved(data, "WinAll") is null or "0"; spin++)
            {
                Assert.True(spin <= 20, "twenty spins without a win");
                game.Click(SPIN);
                game.WaitForSaved("SpinCount", spin.ToString());
            }
            game.Click(OPTIONS);
            game.Click(ACHIEVEMENTS);
            game.Quit();
        }
        long winAll;
        using (XSession.Saved(data)) winAll = SecurityPlayerPrefs.GetLong("WinAll", 0);
        Assert.True(winAll > 0);

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, GameReports.FILE_NAME)));
        var board = doc.RootElement.GetProperty("leaderboards").GetProperty(GPGames.leaderboard_total_winnings);
        Assert.Equal(winAll, board.GetProperty("best").GetInt64());
        // The start-up sign-in sent 0, the win its new total.
        Assert.Equal([0L, winAll], board.GetProperty("history").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
        Assert.True(File.Exists(shot));
        output.WriteLine(doc.RootElement.GetProperty("achievements").ToString());

        // Signed in again at the next start, the main screen's button opens the leaderboard at once.
        var leaderboard = Path.Combine(_x.Root, "leaderboard.png");
        using (var game = _x.Launch(data, seed: 1, more: $"--screenshot \"{leaderboard}\""))
        {
            game.Click(RANK);
            game.Quit();
        }
        Assert.True(File.Exists(leaderboard));
    }

    [XdotoolFact]
    public void A_rewarded_video_watched_to_its_end_pays_25_credits_shown_after_COLLECT()
    {
        _x.StartDisplay();
        var data = Path.Combine(_x.Root, "video");
        var shot = Path.Combine(_x.Root, "video.png");
        var ads = new Dictionary<string, string>
        {
            ["ZANDOVA_ADS"] = "on", ["ZANDOVA_ADS_LATENCY_MS"] = "200", ["ZANDOVA_ADS_CLOSE_AFTER"] = "1",
        };
        using (var game = _x.Launch(data, seed: 1, ads, $"--screenshot \"{shot}\""))
        {
            game.WaitForLog("ads: YOUR PRIVACY form shown");
            game.Click(new Vector2(130, -280)); // "Consent"
            game.WaitForLog("Adapter: HouseExchange is initialized.");
            game.DeclineReminders();
            game.Click(FREE);
            // The popup's video loads a moment after it opens; until then the button says "Not Ready" (OK closes it).
            for (int attempt = 1; !game.Output.Contains("(Rewarded)"); attempt++)
            {
                Assert.True(attempt <= 10, "the rewarded video never showed");
                Thread.Sleep(500);
                game.Click(new Vector2(0, -195 + ADS_POPUP_Y));
                Thread.Sleep(500);
                if (!game.Output.Contains("(Rewarded)")) game.Key("Escape");
            }
            // The reward is earned, and saved, at the video's end; then its close button shows.
            game.WaitForSaved("Credit", (Game.CREDITS + Amounts.VIDEO).ToString(), seconds: 40);
            game.Click(new Vector2(270, 518)); // the video's close button
            game.WaitForLog("closed after the end");
            // The credit is saved at once, but shown only once the alert's COLLECT is pressed.
            game.Click(new Vector2(0, -105 + ADS_POPUP_Y));
            Thread.Sleep(3500); // the popup's counter counts up, a step every sixth frame
            game.Quit();
        }
        using (XSession.Saved(data)) Assert.Equal(Game.CREDITS + Amounts.VIDEO, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.True(File.Exists(shot));
    }
}

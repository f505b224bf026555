/*
 * Checks how the game talks to the game services: signing in at start, sending the total winnings,
 * and opening the leaderboard and achievement screens. The fake service answers sign-ins with a
 * preset status and records its calls in order, so tests compare whole call lists. Starting the
 * game already makes calls, so tests that look only at later ones clear the list first.
 */
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Bonuses;

public class GameServicesTests
{
    [Theory]
    [InlineData(SignInStatus.Success, true)]
    [InlineData(SignInStatus.Canceled, false)]
    [InlineData(SignInStatus.InternalError, false)]
    public void The_start_up_sign_in_reports_the_score_and_marks_the_player_only_on_success(SignInStatus status, bool reported)
    {
        using var t = new TestHost();
        // Set before the start, because the sign-in runs during it. A new game has won nothing, so
        // the score sent on success is 0.
        t.GameServices.Answer = status;
        t.StartGame();
        Assert.Equal(["sign-in", .. reported ? new[] { "score" } : []], t.GameServices.Calls);
        Assert.Equal(reported ? [(0L, GPGames.leaderboard_total_winnings)] : [], t.GameServices.Scores);
        Assert.Equal(reported ? "True" : "", SecurityPlayerPrefs.GetString("Authenticated", ""));
    }

    /// <summary>
    /// Signed-in rows carry the answer Canceled to show that it is not consulted. A failed manual
    /// sign-in ends the sequence: no score, no screen.
    /// </summary>
    [Theory]
    // button, signed in at start, manual answer, calls after the press
    [InlineData("leaderboard", true, SignInStatus.Canceled, new[] { "leaderboards" })]
    [InlineData("leaderboard", false, SignInStatus.Success, new[] { "manual sign-in", "score", "leaderboards" })]
    [InlineData("achievements", false, SignInStatus.Success, new[] { "manual sign-in", "score", "achievements" })]
    [InlineData("achievements", true, SignInStatus.Canceled, new[] { "achievements" })]
    [InlineData("leaderboard", false, SignInStatus.Canceled, new[] { "manual sign-in" })]
    [InlineData("achievements", false, SignInStatus.InternalError, new[] { "manual sign-in" })]
    public void A_signed_out_press_signs_in_first_and_sends_the_score_before_the_screen(string button, bool signedIn,
        SignInStatus answer, string[] calls)
    {
        using var t = new TestHost();
        var game = t.StartGame();
        t.GameServices.Calls.Clear();
        t.GameServices.IsSignedIn = signedIn;
        t.GameServices.Answer = answer;
        game.isSound = true;
        // Larger than an int can hold, so a score narrowed on the way would not match.
        SecurityPlayerPrefs.SetLong("WinAll", 5_000_000_000);

        if (button == "leaderboard") game.OnLeaderBoard(); else game.OnAchievement();

        Assert.Equal(calls, t.GameServices.Calls);
        if (calls.Contains("score")) Assert.Equal([(5_000_000_000L, GPGames.leaderboard_total_winnings)], t.GameServices.Scores);
        Assert.Equal(1, t.Audio.Count("Sounds/button"));
    }

    [Fact]
    public void The_main_screen_leaderboard_button_opens_the_leaderboards()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        t.GameServices.IsSignedIn = true;
        // Picked by its sprite path among the machine's children.
        t.Click(game.gameView!.Find("Machine")!.Children.First(c =>
            c.GetComponent<Zandova.Engine.Image>()?.Sprite?.Path == "Images/bt_leader"));
        Assert.Equal(1, t.GameServices.LeaderboardsShown);
    }

    [Fact]
    public void Save_leaderboard_sends_nothing_while_signed_out()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        // Drops the sign-in made at start, so an empty list means that saving sent nothing.
        t.GameServices.Calls.Clear();
        game.SaveLeaderboard();
        Assert.Empty(t.GameServices.Calls);
    }
}

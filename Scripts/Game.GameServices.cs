using Zandova.Platform;

namespace Zandova.Scripts;

// Sign-in, the leaderboard of lifetime winnings and the achievements screen.
public partial class Game
{
    /// <summary>The automatic sign-in's answer: on success, lifetime winnings go to the leaderboard.</summary>
    internal void OnSignIn(SignInStatus status)
    {
        if (status != SignInStatus.Success) return;
        ReportLifetimeWinnings();
        SecurityPlayerPrefs.SetString("Authenticated", "True");
    }

    /// <summary>The main screen's and the options' leaderboard button.</summary>
    public void OnLeaderBoard() => OpenGameServicesScreen(ShowLeaderboards);

    /// <summary>The options' achievements button.</summary>
    public void OnAchievement() => OpenGameServicesScreen(ShowAchievements);

    private static void ShowLeaderboards(IGameServices services) => services.ShowLeaderboards();
    private static void ShowAchievements(IGameServices services) => services.ShowAchievements();

    // Signed in, the screen opens at once; otherwise only a successful sign-in opens it, after the score is sent.
    private void OpenGameServicesScreen(Action<IGameServices> show)
    {
        PlaySound(buttonSound, 0);
        var services = Host.Services.GameServices;
        if (services.IsSignedIn)
        {
            show(services);
            return;
        }
        services.SignIn(true, status =>
        {
            if (status != SignInStatus.Success) return;
            SaveLeaderboard();
            show(Host.Services.GameServices);
        });
    }

    public void SaveLeaderboard()
    {
        if (!Host.Services.GameServices.IsSignedIn) return;
        ReportLifetimeWinnings();
    }

    private void ReportLifetimeWinnings()
    {
        long score = SecurityPlayerPrefs.GetCount("WinAll", 0L);
        Host.Services.GameServices.ReportScore(score, GPGames.leaderboard_total_winnings, IgnoreResult);
    }
}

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
    public void OnLeaderBoard()
    {
        PlaySound(buttonSound, 0);
        var services = Host.Services.GameServices;
        if (services.IsSignedIn)
        {
            services.ShowLeaderboards();
            return;
        }
        services.SignIn(true, status =>
        {
            if (status != SignInStatus.Success) return;
            SaveLeaderboard();
            Host.Services.GameServices.ShowLeaderboards();
        });
    }

    /// <summary>The options' achievements button.</summary>
    public void OnAchievement()
    {
        PlaySound(buttonSound, 0);
        var services = Host.Services.GameServices;
        if (services.IsSignedIn)
        {
            services.ShowAchievements();
            return;
        }
        services.SignIn(true, status =>
        {
            if (status != SignInStatus.Success) return;
            SaveLeaderboard();
            Host.Services.GameServices.ShowAchievements();
        });
    }

    public void SaveLeaderboard()
    {
        if (!Host.Services.GameServices.IsSignedIn) return;
        ReportLifetimeWinnings();
    }

    // The larger of the 64-bit and the 32-bit read, so a total saved either way is sent whole.
    private void ReportLifetimeWinnings()
    {
        long score = Math.Max(SecurityPlayerPrefs.GetLong("WinAll", 0), SecurityPlayerPrefs.GetInt("WinAll", 0));
        Host.Services.GameServices.ReportScore(score, GPGames.leaderboard_total_winnings, IgnoreResult);
    }
}

namespace Zandova.Platform;

/// <summary>Sign-in, leaderboards and achievements.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }
    void SignIn(bool interactive, Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ReportProgress(string achievementId, double progress, Action<bool> done);
    void ShowLeaderboards();
    void ShowAchievements();
}

namespace Zandova.Platform;

/// <summary>How a sign-in ended.</summary>
public enum SignInStatus { Success, InternalError, Canceled }

/// <summary>Sign-in, leaderboards and achievements. Every callback arrives on the main thread.</summary>
public interface IGameServices
{
    /// <summary>Whether the local player is signed in; asked each time, never copied.</summary>
    bool IsSignedIn { get; }
    /// <summary>The automatic sign-in (<paramref name="interactive"/> false) or the provider's own sign-in flow.</summary>
    void SignIn(bool interactive, Action<SignInStatus> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    /// <summary>Progress on an achievement; a standard achievement unlocks at any progress above 0.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> done);
    void ShowLeaderboards();
    void ShowAchievements();
}

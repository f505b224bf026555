using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.GameServices;

/// <summary>
/// Game services kept on this computer: the player is the desktop user, reports go to <see cref="GameReports"/>,
/// and the sign-in dialog and the two screens are drawn in the window. Answers come on the main thread at
/// the next frame, as a real service's would, never inside the call that asked.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>How the automatic sign-in at start-up ends: "success" (default), "cancelled" or "error".</summary>

    private readonly GameReports _reports;
    private readonly IClock _clock;
    private readonly SignInStatus _automatic;
    private bool _signedIn;
    private GameScreens? _screens;

    public LocalGameServices(GameCatalogue catalogue, GameReports reports, IClock clock, string player, SignInStatus automatic,
        Texts? texts = null)
    {
        Texts = texts ?? Texts.English;
        Catalogue = catalogue;
        _reports = reports;
        _clock = clock;
        Player = player;
        _automatic = automatic;
    }

    /// <summary>The provider for this desktop user, with the automatic sign-in's answer from the environment.</summary>
    public static LocalGameServices ForDesktopUser(GameCatalogue catalogue, string dataDirectory, IClock clock, ILog log,
        BackgroundWrites writes, Texts? texts = null) =>
        new(catalogue, new GameReports(dataDirectory, log, writes), clock, Environment.UserName,
            SignInSetting(SettingsReader.FromProcess(log)), texts);

    internal static SignInStatus ParseSignIn(string? setting, ILog log) => SignInSetting(new SettingsReader(_ => setting, log));

    /// <summary>How the start-up sign-in ends: <c>ZANDOVA_GAMES_SIGN_IN</c>, success when unset or unreadable.</summary>
    internal static SignInStatus SignInSetting(SettingsReader reader) =>
        reader.Read(EnvironmentSettings.GAMES_SIGN_IN, SignInStatus.Success, (string text, out SignInStatus status) =>
        {
            status = text.ToLowerInvariant() switch
            {
                "success" => SignInStatus.Success,
                "cancelled" or "canceled" => SignInStatus.Canceled,
                "error" => SignInStatus.InternalError,
                _ => (SignInStatus)(-1),
            };
            return status != (SignInStatus)(-1);
        });

    public string Player { get; }
    public GameCatalogue Catalogue { get; }
    /// <summary>The texts of its screens, in the player's language.</summary>
    public Texts Texts { get; }
    public GameReports Reports => _reports;
    public bool IsSignedIn => _signedIn;

    private static Host MainHost => EngineContext.Host;
    private GameScreens Screens => _screens ??= new GameScreens(this);

    public void SignIn(bool interactive, Action<SignInStatus> done)
    {
        if (!interactive)
        {
            var status = _automatic;
            MainHost.Post(() => Finish(status, done));
            return;
        }
        if (_signedIn)
        {
            MainHost.Post(() => done(SignInStatus.Success));
            return;
        }
        Screens.ShowSignIn(status => Finish(status, done));
    }

    private void Finish(SignInStatus status, Action<SignInStatus> done)
    {
        if (status == SignInStatus.Success) _signedIn = true;
        done(status);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        bool ok = _signedIn && Catalogue.IsLeaderboard(leaderboardId);
        if (ok) _reports.AddScore(leaderboardId, score, _clock.UtcNow);
        MainHost.Post(() => done(ok));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        bool ok = _signedIn && Catalogue.Achievement(achievementId) is not null;
        if (ok) _reports.AddProgress(achievementId, progress, _clock.UtcNow);
        MainHost.Post(() => done(ok));
    }

    public void ShowLeaderboards()
    {
        if (_signedIn) Screens.ShowLeaderboard();
    }

    public void ShowAchievements()
    {
        if (_signedIn) Screens.ShowAchievements();
    }
}

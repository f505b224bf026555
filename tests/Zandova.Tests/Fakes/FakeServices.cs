using Zandova.Platform;

namespace Zandova.Tests.Fakes;

public sealed class FakeNotifications : INotifications
{
    public List<NotificationChannel> Channels { get; } = new();
    public Dictionary<int, LocalNotification> Scheduled { get; } = new();
    public bool Grant { get; set; }
    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);
    public void Schedule(int id, LocalNotification n) => Scheduled[id] = n;
    public NotificationStatus GetStatus(int id) => Scheduled.ContainsKey(id) ? NotificationStatus.Scheduled : NotificationStatus.Unknown;
    public void Cancel(int id) => Scheduled.Remove(id);
    public void Update(int id, LocalNotification n) => Scheduled[id] = n;
    public void RequestPermission(Action<bool> callback) => callback(Grant);
}

public sealed class FakeIntents : IIntents
{
    public List<(string Action, IReadOnlyDictionary<string, string> Extras)> Started { get; } = new();
    public bool StartActivity(string action, IReadOnlyDictionary<string, string> extras) { Started.Add((action, extras)); return true; }
}

public sealed class FakeHttp : IHttp
{
    public Dictionary<string, string?> Texts { get; } = new();
    public Dictionary<string, byte[]> Files { get; } = new();
    public List<string> Requests { get; } = new();
    public void GetText(string url, Action<string?> done) { Requests.Add(url); done(Texts.GetValueOrDefault(url)); }
    public void GetPicture(string url, Action<Picture?> done) { Requests.Add(url); done(null); }
    public Picture? Decode(byte[] data) => null;
    public byte[] EncodePng(Picture picture) => [];
    public byte[] EncodeJpeg(Picture picture, int quality) => [];
    public string CacheFolder => "/cache";
    public bool FileExists(string path) => Files.ContainsKey(path);
    public byte[]? ReadFile(string path) => Files.GetValueOrDefault(path);
    public void WriteFile(string path, byte[] data) => Files[path] = data;
}

public sealed class FakeAds : IAds
{
    public List<string> Calls { get; } = new();
    public void Initialize(Action done) { Calls.Add("init"); done(); }
    public void LoadBanner(string id, Action<float> loaded, Action<string> failed) => Calls.Add("banner");
    public void ShowBanner(bool show) => Calls.Add($"show-banner {show}");
    public void LoadInterstitial(string id, Action loaded, Action<string> failed) => Calls.Add("interstitial");
    public bool IsInterstitialReady { get; set; }
    public void ShowInterstitial(Action closed) { Calls.Add("show-interstitial"); closed(); }
    public void LoadRewarded(string id, Action loaded, Action<string> failed) => Calls.Add("rewarded");
    public bool IsRewardedReady { get; set; }
    public void ShowRewarded(Action<bool> closed) { Calls.Add("show-rewarded"); closed(true); }
    public void SetMediationConsent(bool consent) => Calls.Add($"consent {consent}");
}

public sealed class FakeConsent : IConsent
{
    public void RequestInfoUpdate(Action<string?> done) => done(null);
    public bool CanRequestAds { get; set; } = true;
    public bool IsPrivacyOptionsRequired { get; set; }
    public void LoadAndShowFormIfRequired(Action<string?> done) => done(null);
    public void ShowPrivacyOptionsForm(Action<string?> done) => done(null);
}

public sealed class FakeVideoAds : IVideoAds
{
    public List<string> Calls { get; } = new();
    public void Initialize(string gameId, bool testMode, Action<bool> done) { Calls.Add($"init {gameId}"); done(true); }
    public void Load(string placementId, Action<string> loaded, Action<string, string> failed) => Calls.Add($"load {placementId}");
    public void Show(string placementId, Action<string, bool> completed) { Calls.Add($"show {placementId}"); completed(placementId, true); }
}

public sealed class FakeGameServices : IGameServices
{
    public bool IsSignedIn { get; set; }
    /// <summary>How every sign-in ends; success signs the player in.</summary>
    public SignInStatus Answer { get; set; } = SignInStatus.Canceled;
    public bool SignInSucceeds { set => Answer = value ? SignInStatus.Success : SignInStatus.Canceled; }
    public List<(long Score, string Board)> Scores { get; } = new();
    public List<(string Id, double Progress)> Progress { get; } = new();
    /// <summary>Every call in order: "sign-in", "manual sign-in", "score", "progress", "leaderboards", "achievements".</summary>
    public List<string> Calls { get; } = new();
    public int LeaderboardsShown { get; private set; }
    public int AchievementsShown { get; private set; }

    public void SignIn(bool interactive, Action<SignInStatus> done)
    {
        Calls.Add(interactive ? "manual sign-in" : "sign-in");
        Finish(done);
    }

    private void Finish(Action<SignInStatus> done)
    {
        IsSignedIn |= Answer == SignInStatus.Success;
        done(Answer);
    }

    public void ReportScore(long score, string board, Action<bool> done) { Calls.Add("score"); Scores.Add((score, board)); done(true); }
    public void ReportProgress(string id, double progress, Action<bool> done) { Calls.Add("progress"); Progress.Add((id, progress)); done(true); }
    public void ShowLeaderboards() { Calls.Add("leaderboards"); LeaderboardsShown++; }
    public void ShowAchievements() { Calls.Add("achievements"); AchievementsShown++; }
}

public sealed class ListLog : ILog
{
    public List<string> Lines { get; } = new();
    public void Info(string message) => Lines.Add("info: " + message);
    public void Error(string message) => Lines.Add("error: " + message);
}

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

public sealed class FakeGameServices : IGameServices
{
    public bool IsSignedIn { get; set; }
    public bool SignInSucceeds { get; set; }
    public List<(long Score, string Board)> Scores { get; } = new();
    public List<(string Id, double Progress)> Progress { get; } = new();
    public int LeaderboardsShown { get; private set; }
    public int AchievementsShown { get; private set; }
    public void SignIn(bool interactive, Action<bool> done) { IsSignedIn |= SignInSucceeds; done(SignInSucceeds); }
    public void ReportScore(long score, string board, Action<bool> done) { Scores.Add((score, board)); done(true); }
    public void ReportProgress(string id, double progress, Action<bool> done) { Progress.Add((id, progress)); done(true); }
    public void ShowLeaderboards() => LeaderboardsShown++;
    public void ShowAchievements() => AchievementsShown++;
}

public sealed class ListLog : ILog
{
    public List<string> Lines { get; } = new();
    public void Info(string message) => Lines.Add("info: " + message);
    public void Error(string message) => Lines.Add("error: " + message);
}

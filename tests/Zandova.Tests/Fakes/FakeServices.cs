using Zandova.Platform;

namespace Zandova.Tests.Fakes;

public sealed class FakeNotifications : INotifications
{
    public List<NotificationChannel> Channels { get; } = new();
    /// <summary>What the service holds, by id: pending or shown.</summary>
    public Dictionary<int, (LocalNotification Notification, NotificationStatus Status)> Entries { get; } = new();
    /// <summary>Every call that changed the schedule, in order: "send 203", "update 203", "cancel 203".</summary>
    public List<string> Calls { get; } = new();
    public NotificationPermission Permission { get; set; } = NotificationPermission.NotAsked;
    /// <summary>The answer a request gets at once; Pending leaves it unanswered until the test sets <see cref="Permission"/>.</summary>
    public NotificationPermission Answer { get; set; } = NotificationPermission.Granted;
    public int PermissionRequests { get; private set; }

    /// <summary>
    /// Built anew on each read, so a result kept by a test does not follow later changes; delivered
    /// notifications are left out.
    /// </summary>
    public IReadOnlyDictionary<int, LocalNotification> Scheduled =>
        Entries.Where(e => e.Value.Status == NotificationStatus.Scheduled).ToDictionary(e => e.Key, e => e.Value.Notification);

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);
    public NotificationStatus GetStatus(int id) => Entries.TryGetValue(id, out var e) ? e.Status : NotificationStatus.Unknown;
    /// <summary>
    /// The call is recorded even when no entry has this id.
    /// </summary>
    public void Cancel(int id) { Calls.Add($"cancel {id}"); Entries.Remove(id); }
    /// <summary>
    /// Like Send, this stores the entry whether or not the id was known, and puts a delivered one
    /// back to scheduled.
    /// </summary>
    public void Update(int id, LocalNotification n) { Calls.Add($"update {id}"); Entries[id] = (n, NotificationStatus.Scheduled); }
    public void Send(int id, LocalNotification n) { Calls.Add($"send {id}"); Entries[id] = (n, NotificationStatus.Scheduled); }
    public void RequestPermission() { PermissionRequests++; Permission = Answer; }

    /// <summary>Shows every pending notification due at <paramref name="localNow"/>, as the service would.</summary>
    public void DeliverDue(DateTime localNow)
    {
        // The copy lets the loop write to Entries while walking it. A notification whose FireTime
        // equals localNow is already due.
        foreach (var (id, e) in Entries.ToList())
            if (e.Status == NotificationStatus.Scheduled && e.Notification.FireTime <= localNow)
                Entries[id] = (e.Notification, NotificationStatus.Delivered);
    }
}

public sealed class FakeIntents : IIntents
{
    public List<(string Action, int Flags, IReadOnlyDictionary<string, string> Extras)> Started { get; } = new();
    public string PackageName { get; set; } = "com.quillfen.zandova";
    public Exception? Failure { get; set; }
    public bool StartActivity(string action, int flags, IReadOnlyDictionary<string, string> extras)
    {
        // Thrown before the record is made, so Started holds only the starts that went through.
        if (Failure is not null) throw Failure;
        Started.Add((action, flags, extras));
        return true;
    }
}

/// <summary>
/// Answers text and pictures from tables. Pictures "encode" as a small text form the fake decodes again,
/// so the cache can be checked without a codec. With <see cref="Hold"/> set, answers wait for <see cref="Release"/>.
/// </summary>
public sealed class FakeHttp : IHttp
{
    public string? CrossUrl { get; set; } = "https://cross.test/cross/?title=quillfen.zandova";
    public Dictionary<string, string?> Texts { get; } = new();
    public Dictionary<string, Picture?> Pictures { get; } = new();
    public Dictionary<string, byte[]> Files { get; } = new();
    public List<string> Requests { get; } = new();
    public List<string> Encoded { get; } = new();
    public bool Hold { get; set; }
    public bool WriteFails { get; set; }
    private readonly List<Action> _held = new();

    public void GetText(string url, Action<string?> done)
    {
        // The URL is recorded and its answer looked up now, not at Release, so changing Texts
        // while the request is held has no effect on it. A URL missing from the table answers
        // null.
        Requests.Add(url);
        var answer = Texts.GetValueOrDefault(url);
        Answer(() => done(answer));
    }

    public void GetPicture(string url, Action<Picture?> done)
    {
        Requests.Add(url);
        var answer = Pictures.GetValueOrDefault(url);
        Answer(() => done(answer));
    }

    private void Answer(Action a) { if (Hold) _held.Add(a); else a(); }

    /// <summary>Answers every held request, from another thread like a real client.</summary>
    public void Release()
    {
        // The queue is copied and emptied before any callback runs, so a request made from a
        // callback while Hold is still set waits for the next Release. Wait returns once all have
        // run, and a callback that throws surfaces here as an AggregateException.
        var held = _held.ToArray();
        _held.Clear();
        Task.Run(() => { foreach (var a in held) a(); }).Wait();
    }

    /// <summary>
    /// Four bytes per pixel, all zero: a 2x3 picture has 24 bytes.
    /// </summary>
    public static Picture NewPicture(int w, int h) => new(w, h, new byte[w * h * 4]);
    public static byte[] Bytes(string kind, Picture p) => System.Text.Encoding.ASCII.GetBytes($"{kind}:{p.Width}x{p.Height}");

    public Picture? Decode(byte[] data)
    {
        var text = System.Text.Encoding.ASCII.GetString(data);
        var colon = text.IndexOf(':');
        // For "png:2x3" the part after the colon splits into "2" and "3". Data without a colon
        // gives an empty array and so null. Only the size survives a round trip, not the pixels.
        var size = colon < 0 ? [] : text[(colon + 1)..].Split('x');
        return size.Length == 2 && int.TryParse(size[0], out var w) && int.TryParse(size[1], out var h) ? NewPicture(w, h) : null;
    }

    public byte[] EncodePng(Picture picture) { Encoded.Add("png"); return Bytes("png", picture); }
    public byte[] EncodeJpeg(Picture picture, int quality) { Encoded.Add($"jpeg {quality}"); return Bytes("jpeg", picture); }
    public string CacheFolder => "/cache";
    public bool FileExists(string path) => Files.ContainsKey(path);
    public byte[]? ReadFile(string path) => Files.GetValueOrDefault(path);
    public bool WriteFile(string path, byte[] data) { if (WriteFails) return false; Files[path] = data; return true; }
    public void DeleteFile(string path) => Files.Remove(path);

    /// <summary>
    /// The file is read and decoded at the time of the call; Hold delays only the callback. A
    /// missing file and one that does not decode both answer null.
    /// </summary>
    public void ReadPicture(string path, Action<Picture?> done)
    {
        var bytes = ReadFile(path);
        var picture = bytes is null ? null : Decode(bytes);
        Answer(() => done(picture));
    }

    public void WritePicture(string path, Picture picture, bool png, int quality, Action<bool> done)
    {
        // The file is in place before the callback runs, even while Hold is set. Encoding comes
        // first, so Encoded gains an entry even when WriteFails makes the write fail.
        var ok = WriteFile(path, png ? EncodePng(picture) : EncodeJpeg(picture, quality));
        Answer(() => done(ok));
    }
}

public sealed class FakeGameServices : IGameServices
{
    public bool IsSignedIn { get; set; }
    /// <summary>How every sign-in ends; success signs the player in.</summary>
    public SignInStatus Answer { get; set; } = SignInStatus.Canceled;
    /// <summary>
    /// Shorthand for the two common values of Answer; it signs nobody in until SignIn is called.
    /// </summary>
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
        // The or keeps an earlier sign-in: a later canceled attempt does not sign the player out.
        IsSignedIn |= Answer == SignInStatus.Success;
        done(Answer);
    }

    /// <summary>
    /// Accepted whether or not the player is signed in, so a test that cares must check IsSignedIn
    /// itself.
    /// </summary>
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

/*
 * Answers the game's platform interfaces with fixed results, or with state held only in the object
 * itself. Requests that take a callback call it before they return, on the caller's thread, with
 * the value for failure, so a caller waiting on the answer moves on. The rest return false, null,
 * an empty array or do nothing. Logging does real output, and the fixed device and the in-memory
 * preferences give back what they were given. The types share no state and need no order of calls.
 */
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

// Desktop answers for services the desktop has no counterpart for yet: nothing is available,
// and nothing blocks.

public sealed class NoNotifications : INotifications
{
    public void RegisterChannel(NotificationChannel channel) { }
    /// <summary>
    /// Unknown for every id, even one just passed to Send, since nothing sent is recorded.
    /// </summary>
    public NotificationStatus GetStatus(int id) => NotificationStatus.Unknown;
    public void Cancel(int id) { }
    public void Update(int id, LocalNotification notification) { }
    public void Send(int id, LocalNotification notification) { }
    /// <summary>
    /// The refusal is in Permission as soon as this returns; it moves from NotAsked to Denied and
    /// never back.
    /// </summary>
    public void RequestPermission() => Permission = NotificationPermission.Denied;
    public NotificationPermission Permission { get; private set; } = NotificationPermission.NotAsked;
}

public sealed class NoIntents(string packageName) : IIntents
{
    public string PackageName => packageName;
    public bool StartActivity(string action, int flags, IReadOnlyDictionary<string, string> extras) => false;
}

public sealed class NoHttp : IHttp
{
    public NoHttp(string cacheFolder) => CacheFolder = cacheFolder;
    public string? CrossUrl => null;
    /// <summary>
    /// The callback runs inside this call, so whatever it uses must be set up beforehand.
    /// </summary>
    public void GetText(string url, Action<string?> done) => done(null);
    public void GetPicture(string url, Action<Picture?> done) => done(null);
    public Picture? Decode(byte[] data) => null;
    /// <summary>
    /// Empty rather than null, so a caller has to check the length to notice that nothing was
    /// encoded.
    /// </summary>
    public byte[] EncodePng(Picture picture) => [];
    public byte[] EncodeJpeg(Picture picture, int quality) => [];
    /// <summary>
    /// Kept as given: the folder is neither created nor checked, and files in it still read as
    /// absent.
    /// </summary>
    public string CacheFolder { get; }
    public bool FileExists(string path) => false;
    public byte[]? ReadFile(string path) => null;
    public bool WriteFile(string path, byte[] data) => false;
    public void DeleteFile(string path) { }
    public void ReadPicture(string path, Action<Picture?> done) => done(null);
    public void WritePicture(string path, Picture picture, bool png, int quality, Action<bool> done) => done(false);
}

public sealed class NoGameServices : IGameServices
{
    public bool IsSignedIn => false;
    public void SignIn(bool interactive, Action<SignInStatus> done) => done(SignInStatus.Canceled);
    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);
    public void ReportProgress(string achievementId, double progress, Action<bool> done) => done(false);
    public void ShowLeaderboards() { }
    public void ShowAchievements() { }
}

/// <summary>Log lines on standard error, so JSON on standard output stays clean.</summary>
public sealed class ConsoleLog : ILog
{
    /// <summary>
    /// Silences errors as well as information.
    /// </summary>
    public bool Quiet { get; init; }
    public void Info(string message) { if (!Quiet) Console.Error.WriteLine($"[info] {message}"); }
    public void Error(string message) { if (!Quiet) Console.Error.WriteLine($"[error] {message}"); }
}

/// <summary>Plays nothing; used without an audio device and by the headless commands.</summary>
public sealed class SilentAudio : IAudio
{
    /// <summary>
    /// Makes a clip for any path without looking for the file here, so a non-null result does not
    /// show that the sound exists.
    /// </summary>
    public AudioClip? LoadClip(string path) => new(path, null, 0);
    public IAudioSource CreateSource() => new SilentSource();
    public void Update(float deltaSeconds) { }

    private sealed class SilentSource : IAudioSource
    {
        public AudioClip? Clip { get; set; }
        public float Volume { get; set; } = 1;
        public bool Loop { get; set; }
        public bool PlayOnAwake { get; set; }
        /// <summary>
        /// False even straight after Play or with Loop set: code waiting for a sound to end goes on
        /// at once, but a wait for one to start would not finish.
        /// </summary>
        public bool IsPlaying => false;
        public void Play() { }
        public void PlayDelayed(float delaySeconds) { }
        public void PlayOneShot(AudioClip clip, float volume = 1) { }
        public void Stop() { }
    }
}

/// <summary>A phone-like screen of fixed pixels with optional safe-area insets.</summary>
public sealed class FixedDevice : IDevice
{
    public FixedDevice(int width = 720, int height = 1280, float dpi = 320, int insetTop = 0, int insetBottom = 0, int insetLeft = 0, int insetRight = 0)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Dpi = dpi;
        // The origin is the left and bottom insets, so y counts up from the bottom edge. With 720
        // x 1280, a top inset of 80 and a bottom one of 40, this is 0, 40, 720, 1200. Nothing is
        // clamped, so opposite insets must together stay within the screen.
        SafeArea = new PixelRect(insetLeft, insetBottom, width - insetLeft - insetRight, height - insetTop - insetBottom);
    }
    public PixelRect SafeArea { get; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public float Dpi { get; }
    /// <summary>
    /// Resolve runs for each device built, even when an initializer then replaces the value.
    /// </summary>
    public string SystemLanguage { get; init; } = DesktopLanguage.Resolve();
    public bool IsIOS => false;
    public Func<string, bool>? LinkOpener { get; set; }
    /// <summary>
    /// False without an opener; it is looked up on each call, so it can be set or changed later.
    /// </summary>
    public bool OpenUrl(string url) => LinkOpener?.Invoke(url) ?? false;
    /// <summary>Answers the runtime-permission checks; none are granted without it.</summary>
    public Func<string, bool>? PermissionCheck { get; set; }
    public bool HasPermission(string permission) => PermissionCheck?.Invoke(permission) ?? false;
}

/// <summary>Keeps entries in memory only.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _map = new();
    /// <summary>
    /// A missing key reads as an empty string, just like a key stored with one.
    /// </summary>
    public string GetString(string name) => _map.TryGetValue(name, out var v) ? v : "";
    public void SetString(string name, string value) => _map[name] = value;
    public void DeleteKey(string name) => _map.Remove(name);
    public void DeleteAll() => _map.Clear();
    public void Save() { }
}

using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>
/// The platform preference map in one file, <c>prefs.json</c>: a JSON object of entry names and stored texts.
/// Every write goes to a temporary file in the same folder, is flushed to disk and then renamed over the
/// old file, so a kill or power cut leaves either the old or the new file whole. Changes reach the file on
/// <see cref="Save"/> (on a background thread with <see cref="WriteInBackground"/>), on <see cref="Dispose"/>
/// or process exit, and otherwise within a second once changes stop.
/// A member that is not a text is one damaged entry (it reads as absent); a file that is not a JSON object,
/// not a regular file or far too large is moved aside, and when it cannot be, the store refuses to start
/// rather than write over it.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore, IDisposable
{
    public const string FILE_NAME = "prefs.json";
    private const int FLUSH_DELAY_MS = 500;
    // A real save is under 2 KB; anything near this is not ours.
    public const int MAX_FILE_BYTES = 4 * 1024 * 1024;

    private static readonly JsonWriterOptions WRITER_OPTIONS = new()
    {
        Indented = true,
        // The file is never embedded in HTML; keep Base64 '+' and non-ASCII names readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ILog _log;
    private readonly string _path;
    // The game calls from its main thread; the flush timer runs on the thread pool.
    private readonly object _mapLock = new();
    private readonly object _fileLock = new();
    private readonly Dictionary<string, string> _map = new(StringComparer.Ordinal);
    private readonly Timer _timer;
    private bool _dirty;
    private bool _timerArmed;
    private long _changedAt;
    private bool _writeFailing;
    private volatile string? _saveProblem;
    private bool _disposed;
    // Snapshots are numbered as they are taken; a write never replaces a later one's file.
    private long _taken;
    private long _written;
    private readonly BackgroundWrites _writes;
    private readonly WriteFile _writeFile;

    /// <summary>How a snapshot reaches the disk; tests put a failing platform step in its place.</summary>
    internal delegate void WriteFile(string path, byte[] bytes);

    /// <summary>Throws DataFolderException (one line for the player) when the folder or file cannot be used safely.</summary>
    public JsonPreferenceStore(string directory, ILog log) : this(directory, log, (path, bytes) => AtomicFile.WriteAllBytes(path, bytes)) { }

    internal JsonPreferenceStore(string directory, ILog log, WriteFile writeFile)
    {
        _log = log;
        _writeFile = writeFile;
        _writes = new BackgroundWrites(log);
        DataDirectory.Create(directory);
        _path = Path.Combine(directory, FILE_NAME);
        AtomicFile.RemoveStaleTemporaries(directory);
        Load();
        _timer = new Timer(_ => OnTimer(), null, Timeout.Infinite, Timeout.Infinite);
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string FilePath => _path;

    /// <summary>Why the last write failed, in a few words; null once a write succeeds again.</summary>
    public string? SaveProblem => _saveProblem;

    public string GetString(string name)
    {
        lock (_mapLock) return _map.TryGetValue(name, out var v) ? v : "";
    }

    public void SetString(string name, string value)
    {
        lock (_mapLock)
        {
            if (_map.TryGetValue(name, out var old) && old == value) return;
            _map[name] = value;
            MarkDirty();
        }
    }

    public void DeleteKey(string name)
    {
        lock (_mapLock)
        {
            if (_map.Remove(name)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_mapLock)
        {
            if (_map.Count == 0) return;
            _map.Clear();
            MarkDirty();
        }
    }

    /// <summary>
    /// Save takes the snapshot at once but writes it on a background thread, so a settlement's write never
    /// holds up a frame (the window); Dispose and process exit still wait for it. Off, Save writes before it
    /// returns (autoplay reads the outcome right after).
    /// </summary>
    public bool WriteInBackground { get; init; }

    /// <summary>The queue background saves go through; the window shares one with the other files it writes.</summary>
    public BackgroundWrites Writes { get => _writes; init => _writes = value; }

    public void Save()
    {
        if (!WriteInBackground)
        {
            Flush();
            return;
        }
        byte[] json;
        long number;
        lock (_mapLock)
        {
            if (!_dirty) return;
            json = Serialize();
            number = ++_taken;
            _dirty = false;
        }
        _writes.Queue(() => Write(json, number));
    }

    public void Dispose()
    {
        lock (_mapLock)
        {
            if (_disposed) return;
            _disposed = true;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        using (var done = new ManualResetEvent(false))
        {
            if (_timer.Dispose(done)) done.WaitOne();
        }
        _writes.Wait();
        Flush();
    }

    // Caller holds _mapLock.
    private void MarkDirty()
    {
        _dirty = true;
        _changedAt = Environment.TickCount64;
        ArmTimer();
    }

    // Caller holds _mapLock.
    private void ArmTimer()
    {
        if (_timerArmed || _disposed) return;
        _timerArmed = true;
        _timer.Change(FLUSH_DELAY_MS, Timeout.Infinite);
    }

    private void OnTimer()
    {
        lock (_mapLock) _timerArmed = false;
        if (!Flush(onlyWhenQuiet: true))
        {
            // Try again later: the disk may come back (full disk, removed folder, ...).
            lock (_mapLock) if (_dirty) ArmTimer();
        }
    }

    private void OnProcessExit(object? sender, EventArgs e)
    {
        _writes.Wait();
        Flush();
    }

    /// <summary>
    /// Writes the map if it changed; false when the write failed (the map stays dirty). The timer writes only
    /// once the map has been still for a moment, so it never catches a set of related changes half made
    /// (a settlement writes several keys, then saves).
    /// </summary>
    private bool Flush(bool onlyWhenQuiet = false)
    {
        // One writer at a time, and the snapshot is taken inside the file lock, so a later snapshot can
        // never be overwritten by an earlier one.
        lock (_fileLock)
        {
            byte[] json;
            long number;
            lock (_mapLock)
            {
                if (!_dirty) return true;
                if (onlyWhenQuiet && Environment.TickCount64 - _changedAt < FLUSH_DELAY_MS)
                {
                    ArmTimer();
                    return true;
                }
                json = Serialize();
                number = ++_taken;
                _dirty = false;
            }
            return Write(json, number);
        }
    }

    /// <summary>Writes snapshot <paramref name="number"/> unless a later one is on disk; false when the write failed (the map stays dirty).</summary>
    private bool Write(byte[] json, long number)
    {
        lock (_fileLock)
        {
            if (number <= _written) return true;
            try
            {
                _writeFile(_path, json);
                _written = number;
                if (_writeFailing) _log.Info($"Preferences are written to {_path} again.");
                _writeFailing = false;
                _saveProblem = null;
                return true;
            }
            // Anything at all: this runs on the timer's and the writer's threads, where an exception would
            // end the process, and a platform step that cannot run is one more reason a save failed.
            catch (Exception e)
            {
                lock (_mapLock)
                {
                    _dirty = true;
                    // Retried by the timer: the disk may come back.
                    ArmTimer();
                }
                if (!_writeFailing) _log.Error($"Could not write preferences to {_path}: {e.Message}");
                _writeFailing = true;
                _saveProblem = Reason(e);
                return false;
            }
        }
    }

    // Caller holds _mapLock.
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WRITER_OPTIONS))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in _map) writer.WriteString(name, value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The cause of a failed write as a player would say it.</summary>
    internal static string Reason(Exception e)
    {
        const int ENOSPC = 28, EROFS = 30, EDQUOT = 122;
        // Windows reports its errors as HRESULTs of the Win32 codes.
        const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027), ERROR_DISK_FULL = unchecked((int)0x80070070);
        const int ERROR_WRITE_PROTECT = unchecked((int)0x80070013);
        if (e is UnauthorizedAccessException) return "the data folder is not writable";
        return e.HResult switch
        {
            ENOSPC or EDQUOT or ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL => "the disk is full",
            ERROR_WRITE_PROTECT => "the disk is read-only",
            EROFS => "the disk is read-only",
            _ when e is DirectoryNotFoundException => "the data folder is gone",
            _ => e.Message,
        };
    }

    private void Load()
    {
        string? problem;
        try
        {
            // A save that is there but cannot be read stops the game: it is not damage.
            var bytes = AtomicFile.ReadKept(_path, MAX_FILE_BYTES);
            if (bytes is null) return;
            problem = Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
        }
        if (problem == null) return;

        _map.Clear();
        var aside = AtomicFile.MoveAside(_path);
        if (aside is null)
            throw new DataFolderException(
                $"The saved game {_path} is damaged ({problem}) and cannot be moved aside; nothing was written.");
        _log.Error($"Preferences file {_path} is damaged ({problem}); moved it to {aside} and starting from defaults.");
    }

    /// <summary>
    /// Fills the map from the file's bytes; the reason when they are not a JSON object. A member whose value
    /// is not a text is one damaged entry: it is left out, so its key reads as its default.
    /// </summary>
    private string? Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            int damaged = 0;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    damaged++;
                    _map.Remove(member.Name);
                    continue;
                }
                _map[member.Name] = member.Value.GetString()!;
            }
            if (damaged > 0)
                _log.Error(damaged == 1
                    ? $"Preferences file {_path}: one entry is not a text; it reads as its default."
                    : string.Create(CultureInfo.InvariantCulture,
                        $"Preferences file {_path}: {damaged} entries are not texts; they read as their defaults."));
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text that is not valid UTF-8.
            _map.Clear();
            return e.Message;
        }
    }
}

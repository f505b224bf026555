using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>
/// The platform preference map in one file, <c>prefs.json</c>: a JSON object of entry names and stored texts.
/// Every write goes to a temporary file in the same folder, is flushed to disk and then renamed over the
/// old file, so a kill or power cut leaves either the old or the new file whole. Changes reach the file on
/// <see cref="Save"/>, on <see cref="Dispose"/> or process exit, and otherwise within a second.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore, IDisposable
{
    public const string FILE_NAME = "prefs.json";
    private const int FLUSH_DELAY_MS = 500;

    private static readonly JsonWriterOptions _writerOptions = new()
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
    private bool _writeFailing;
    private bool _disposed;

    public JsonPreferenceStore(string directory, ILog log)
    {
        _log = log;
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, FILE_NAME);
        Load();
        _timer = new Timer(_ => OnTimer(), null, Timeout.Infinite, Timeout.Infinite);
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string FilePath => _path;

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

    public void Save() => Flush();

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
        Flush();
    }

    // Caller holds _mapLock.
    private void MarkDirty()
    {
        _dirty = true;
        if (_timerArmed || _disposed) return;
        _timerArmed = true;
        _timer.Change(FLUSH_DELAY_MS, Timeout.Infinite);
    }

    private void OnTimer()
    {
        lock (_mapLock) _timerArmed = false;
        if (!Flush())
        {
            // Try again later: the disk may come back (full disk, removed folder, ...).
            lock (_mapLock) if (_dirty) MarkDirty();
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();

    /// <summary>Writes the map if it changed; false when the write failed (the map stays dirty).</summary>
    private bool Flush()
    {
        // One writer at a time, and the snapshot is taken inside the file lock, so a later snapshot can
        // never be overwritten by an earlier one.
        lock (_fileLock)
        {
            byte[] json;
            lock (_mapLock)
            {
                if (!_dirty) return true;
                json = Serialize();
                _dirty = false;
            }
            try
            {
                AtomicFile.WriteAllBytes(_path, json);
                if (_writeFailing) _log.Info($"Preferences are written to {_path} again.");
                _writeFailing = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_mapLock) _dirty = true;
                if (!_writeFailing) _log.Error($"Could not write preferences to {_path}: {e.Message}");
                _writeFailing = true;
                return false;
            }
        }
    }

    // Caller holds _mapLock.
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _writerOptions))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in _map) writer.WriteString(name, value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        string? problem;
        try
        {
            problem = Parse(File.ReadAllBytes(_path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null) return;

        _map.Clear();
        var aside = AtomicFile.MoveAside(_path);
        _log.Error(aside != null
            ? $"Preferences file {_path} is damaged ({problem}); moved it to {aside} and starting from defaults."
            : $"Preferences file {_path} is damaged ({problem}) and could not be moved aside; starting from defaults.");
    }

    /// <summary>Fills the map from the file's bytes; the reason when they are not an object of texts.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String) return $"entry \"{member.Name}\" is not a text";
                _map[member.Name] = member.Value.GetString()!;
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text that is not valid UTF-8.
            return e.Message;
        }
    }
}

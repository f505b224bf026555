using System.Globalization;
using System.Text.Json;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.GameServices;

public readonly record struct ScoreEntry(long Score, DateTime At);

/// <summary>
/// What was reported to the local game services, in <c>games.json</c> in the data directory: per leaderboard
/// the best score with the moment it was first reached and the latest reported scores, per achievement its
/// progress and the moment it was unlocked. Every change is written whole to a temporary file and renamed
/// over the old one, so a kill leaves the last complete file; a file that cannot be read is moved aside
/// and the reports start empty.
/// </summary>
public sealed class GameReports
{
    public const string FILE_NAME = "games.json";
    /// <summary>Each winning spin sends the lifetime total again; the screen shows the latest of them.</summary>
    public const int HISTORY_LENGTH = 50;

    private readonly string _path;
    private readonly ILog _log;
    private readonly object _lock = new();
    private readonly Dictionary<string, Board> _boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Unlock> _achievements = new(StringComparer.Ordinal);
    private bool _writeFailing;

    private sealed class Board
    {
        public ScoreEntry? Best;
        public readonly List<ScoreEntry> History = new();
    }

    private sealed record Unlock(double Progress, DateTime? UnlockedAt);

    /// <param name="writes">Where writes are queued to run beside the frames; null writes before returning.</param>
    public GameReports(string directory, ILog log, BackgroundWrites? writes = null)
    {
        _log = log;
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, FILE_NAME);
        Load();
        if (writes is null) return;
        _writes = writes;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _writes.Wait();
    }

    // In the window a winning spin's report is written beside the frames; null writes before returning.
    private readonly BackgroundWrites? _writes;
    private readonly object _fileLock = new();

    public string FilePath => _path;

    /// <summary>Blocks until the queued writes are on disk (at once when writing in place).</summary>
    public void WaitForWrites() => _writes?.Wait();

    /// <summary>Records a score; written before it returns, or queued when writing in the background.</summary>
    public void AddScore(string leaderboardId, long score, DateTime utc)
    {
        lock (_lock)
        {
            if (!_boards.TryGetValue(leaderboardId, out var board)) _boards[leaderboardId] = board = new Board();
            if (board.Best is not { } best || score > best.Score) board.Best = new ScoreEntry(score, utc);
            board.History.Add(new ScoreEntry(score, utc));
            if (board.History.Count > HISTORY_LENGTH) board.History.RemoveRange(0, board.History.Count - HISTORY_LENGTH);
            Write();
        }
    }

    /// <summary>Records progress; the first progress above 0 unlocks, and the unlock keeps its first date.</summary>
    public void AddProgress(string achievementId, double progress, DateTime utc)
    {
        lock (_lock)
        {
            _achievements.TryGetValue(achievementId, out var old);
            double kept = Math.Max(old?.Progress ?? 0, progress);
            var unlockedAt = old?.UnlockedAt ?? (kept > 0 ? utc : null);
            if (old is not null && old.Progress == kept && old.UnlockedAt == unlockedAt) return;
            _achievements[achievementId] = new Unlock(kept, unlockedAt);
            Write();
        }
    }

    public ScoreEntry? Best(string leaderboardId)
    {
        lock (_lock) return _boards.TryGetValue(leaderboardId, out var b) ? b.Best : null;
    }

    /// <summary>The reported scores, newest first.</summary>
    public ScoreEntry[] History(string leaderboardId)
    {
        lock (_lock)
        {
            if (!_boards.TryGetValue(leaderboardId, out var b)) return [];
            var list = b.History.ToArray();
            Array.Reverse(list);
            return list;
        }
    }

    public DateTime? UnlockedAt(string achievementId)
    {
        lock (_lock) return _achievements.TryGetValue(achievementId, out var u) ? u.UnlockedAt : null;
    }

    // Caller holds _lock, so snapshots are taken, and queued, in order. A failed write keeps the reports in
    // memory; the next report writes them all again.
    private void Write()
    {
        var bytes = Serialize();
        if (_writes is null) WriteFile(bytes);
        else _writes.Queue(() => WriteFile(bytes));
    }

    private void WriteFile(byte[] bytes)
    {
        lock (_fileLock)
        {
            try
            {
                AtomicFile.WriteAllBytes(_path, bytes);
                if (_writeFailing) _log.Info($"Game-services reports are written to {_path} again.");
                _writeFailing = false;
            }
            // Anything at all: in the window this runs on the writer's thread.
            catch (Exception e)
            {
                // Once per failing stretch: every winning spin reports again.
                if (!_writeFailing) _log.Error($"Could not write game-services reports to {_path}: {e.Message}");
                _writeFailing = true;
            }
        }
    }

    private static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("leaderboards");
            foreach (var (id, board) in _boards)
            {
                w.WriteStartObject(id);
                if (board.Best is { } best)
                {
                    w.WriteNumber("best", best.Score);
                    w.WriteString("best_at", Stamp(best.At));
                }
                w.WriteStartArray("history");
                foreach (var entry in board.History)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", entry.Score);
                    w.WriteString("at", Stamp(entry.At));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("achievements");
            foreach (var (id, unlock) in _achievements)
            {
                w.WriteStartObject(id);
                w.WriteNumber("progress", unlock.Progress);
                if (unlock.UnlockedAt is { } at) w.WriteString("unlocked_at", Stamp(at));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        string? problem;
        try
        {
            var bytes = AtomicFile.ReadKept(_path);
            if (bytes is null) return;
            problem = Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
        }
        if (problem is null) return;

        _boards.Clear();
        _achievements.Clear();
        var aside = AtomicFile.MoveAside(_path);
        _log.Error(aside != null
            ? $"Game-services reports {_path} are damaged ({problem}); moved them to {aside} and starting empty."
            : $"Game-services reports {_path} are damaged ({problem}) and could not be moved aside; starting empty.");
    }

    /// <summary>Fills the reports from the file; the reason when it is not what <see cref="Serialize"/> writes.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            foreach (var board in root.GetProperty("leaderboards").EnumerateObject())
            {
                var b = new Board();
                if (board.Value.TryGetProperty("best", out var best))
                    b.Best = new ScoreEntry(best.GetInt64(), ReadStamp(board.Value.GetProperty("best_at")));
                foreach (var entry in board.Value.GetProperty("history").EnumerateArray())
                    b.History.Add(new ScoreEntry(entry.GetProperty("score").GetInt64(), ReadStamp(entry.GetProperty("at"))));
                _boards[board.Name] = b;
            }
            foreach (var a in root.GetProperty("achievements").EnumerateObject())
            {
                DateTime? at = a.Value.TryGetProperty("unlocked_at", out var u) ? ReadStamp(u) : null;
                _achievements[a.Name] = new Unlock(a.Value.GetProperty("progress").GetDouble(), at);
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return e.Message;
        }
    }

    private static DateTime ReadStamp(JsonElement e) =>
        DateTime.ParseExact(e.GetString() ?? throw new FormatException("a date is missing"), "O", CultureInfo.InvariantCulture,
            DateTimeStyles.RoundtripKind).ToUniversalTime();
}

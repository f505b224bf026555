using System.Text;
using System.Text.Json;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>
/// The player's answer to the consent form, kept across launches in a small file of its own in the data
/// folder (written atomically), and with consent when each campaign was last shown, so the next launch
/// goes on with the next campaign. A damaged file is moved aside and read as no answer, so the form asks again.
/// </summary>
public sealed class ConsentStore
{
    public const string FILE_NAME = "ads-consent.json";
    private const int MAX_BYTES = 64 * 1024;
    // Campaigns come and go; the file keeps the latest this many.
    private const int MAX_SHOWN = 100;

    private readonly string? _file;
    private readonly ILog _log;
    private readonly Dictionary<string, DateTime> _shown = new(StringComparer.Ordinal);
    private bool _shownChanged;

    private ConsentStore(string? file, ILog log)
    {
        _file = file;
        _log = log;
        Answer = Read();
    }

    /// <summary>The answer kept in <paramref name="dataDir"/>.</summary>
    public static ConsentStore InFolder(string dataDir, ILog log) => new(Path.Combine(dataDir, FILE_NAME), log);

    /// <summary>An answer kept for this run only.</summary>
    public static ConsentStore InMemory(ILog log) => new(null, log);

    public ConsentAnswer Answer { get; private set; }

    /// <summary>When each campaign was last shown (UTC); empty without consent.</summary>
    public IReadOnlyDictionary<string, DateTime> LastShown => _shown;

    /// <summary>Notes a show, with consent only; it reaches the file with <see cref="Flush"/> (at quit).</summary>
    public void RememberShown(string id, DateTime utc)
    {
        if (Answer != ConsentAnswer.Consented) return;
        _shown[id] = utc;
        _shownChanged = true;
    }

    /// <summary>Writes the shows noted since the last write.</summary>
    public void Flush()
    {
        if (_shownChanged) Save(Answer);
    }

    public void Save(ConsentAnswer answer)
    {
        Answer = answer;
        // Without consent nothing about what was seen is kept.
        if (answer != ConsentAnswer.Consented) _shown.Clear();
        _shownChanged = false;
        if (_file is null) return;
        try
        {
            AtomicFile.WriteAllBytes(_file, Encode(answer, _shown));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"ads: could not keep the consent answer in {_file}: {e.Message}; it holds for this run only");
        }
    }

    public static byte[] Encode(ConsentAnswer answer, IReadOnlyDictionary<string, DateTime>? shown = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("answer", answer.ToString().ToLowerInvariant());
            if (shown is { Count: > 0 })
            {
                w.WriteStartObject("shown");
                foreach (var (id, at) in shown.OrderByDescending(p => p.Value).Take(MAX_SHOWN))
                    w.WriteString(id, at.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // A show time that is not a time is left out: the campaign then reads as not shown yet.
    private void ReadShown(JsonElement root)
    {
        if (!root.TryGetProperty("shown", out var shown) || shown.ValueKind != JsonValueKind.Object) return;
        foreach (var p in shown.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.String && DateTime.TryParse(p.Value.GetString(), System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.RoundtripKind, out var at))
                _shown[p.Name] = at.ToUniversalTime();
    }

    private ConsentAnswer Read()
    {
        if (_file is null) return ConsentAnswer.Unknown;
        try
        {
            if (AtomicFile.ReadKept(_file, MAX_BYTES) is not { } bytes) return ConsentAnswer.Unknown;
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("answer", out var a) && a.ValueKind == JsonValueKind.String)
            {
                switch (a.GetString())
                {
                    case "consented":
                        ReadShown(doc.RootElement);
                        return ConsentAnswer.Consented;
                    case "refused": return ConsentAnswer.Refused;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException) { }
        var aside = AtomicFile.MoveAside(_file);
        _log.Error($"ads: the consent answer in {_file} was damaged{(aside is null ? "" : $", moved to {aside}")}; the form will ask again");
        return ConsentAnswer.Unknown;
    }
}

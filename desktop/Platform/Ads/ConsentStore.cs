using System.Text;
using System.Text.Json;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>
/// The player's answer to the consent form, kept across launches in a small file of its own in the data
/// folder (written atomically). A damaged file is moved aside and read as no answer, so the form asks again.
/// </summary>
public sealed class ConsentStore
{
    public const string FILE_NAME = "ads-consent.json";
    private const int MAX_BYTES = 4096;

    private readonly string? _file;
    private readonly ILog _log;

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

    public void Save(ConsentAnswer answer)
    {
        Answer = answer;
        if (_file is null) return;
        try
        {
            AtomicFile.WriteAllBytes(_file, Encode(answer));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"ads: could not keep the consent answer in {_file}: {e.Message}; it holds for this run only");
        }
    }

    public static byte[] Encode(ConsentAnswer answer) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { ["answer"] = answer.ToString().ToLowerInvariant() }));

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
                    case "consented": return ConsentAnswer.Consented;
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

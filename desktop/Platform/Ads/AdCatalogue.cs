/*
 * Turns a JSON file of ad campaigns into a catalogue grouped by kind. Load reads the file under a
 * size limit and hands the bytes to Parse, which checks the outer shape and passes each entry to
 * Read. Failures have two levels: a bad entry is logged and skipped, while an unreadable file or
 * malformed JSON makes Load return EMPTY. Parse itself throws JsonException, so a caller that
 * doesn't go through Load must handle it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>
/// The numeric values index AdCatalogue's groups, so a new kind also needs the group count in the
/// constructor raised.
/// </summary>
public enum CreativeKind { Banner, Interstitial, Rewarded }

/// <summary>One campaign of the house network: its pictures (frames, for a video), its link and, for a video, its length.</summary>
public sealed record Creative(string Id, CreativeKind Kind, IReadOnlyList<string> Images, string Link, float Seconds);

/// <summary>
/// The publisher's campaigns, read from a JSON file. A creative with a bad field is left out; a missing or
/// broken file gives an empty catalogue (no fill), reported once.
/// </summary>
public sealed partial class AdCatalogue
{
    public const string RESOURCE = "Ads/catalogue.json";
    public const int MAX_BYTES = 256 * 1024;
    /// <summary>
    /// AdScreen has countdown texts for 0 to 60 only, so a higher limit needs longer tables there.
    /// </summary>
    public const float MAX_VIDEO_SECONDS = 60;

    private readonly Creative[][] _byKind;

    public AdCatalogue(IReadOnlyList<Creative> creatives)
    {
        Creatives = creatives;
        _byKind = new Creative[3][];
        // Grouped once, in file order; a kind without creatives gets an empty array, so Of doesn't
        // return null.
        for (int k = 0; k < 3; k++) _byKind[k] = creatives.Where(c => (int)c.Kind == k).ToArray();
    }

    public static readonly AdCatalogue EMPTY = new([]);

    public IReadOnlyList<Creative> Creatives { get; }

    public IReadOnlyList<Creative> Of(CreativeKind kind) => _byKind[(int)kind];

    // Resource paths only: under Ads/, plain names, nothing that climbs out of the resources folder.
    [GeneratedRegex("^Ads/[A-Za-z0-9_-]+$")]
    private static partial Regex ImagePath();

    /// <summary>Reads <paramref name="file"/>; <paramref name="imageExists"/> says whether a resource path has a picture.</summary>
    public static AdCatalogue Load(string file, Func<string, bool> imageExists, ILog log)
    {
        byte[] bytes;
        try
        {
            // A null result is taken as a missing file; one that is too large arrives as
            // InvalidDataException below.
            if (AtomicFile.ReadAllBytes(file, MAX_BYTES) is not { } read) { log.Error($"ads: no catalogue at {file}; no house ads will fill"); return EMPTY; }
            bytes = read;
        }
        catch (InvalidDataException)
        {
            log.Error($"ads: catalogue {file} is not a file of at most {MAX_BYTES} bytes; no house ads will fill");
            return EMPTY;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"ads: could not read catalogue {file}: {e.Message}; no house ads will fill");
            return EMPTY;
        }
        try
        {
            return Parse(bytes, imageExists, log);
        }
        catch (JsonException e)
        {
            log.Error($"ads: catalogue {file} is not valid JSON ({e.Message}); no house ads will fill");
            return EMPTY;
        }
    }

    public static AdCatalogue Parse(ReadOnlySpan<byte> json, Func<string, bool> imageExists, ILog log)
    {
        // JsonDocument needs memory it can hold on to, so the span is copied. Nesting deeper than
        // 8 levels throws a JsonException, which Load turns into an empty catalogue.
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (doc.RootElement.ValueKind != JsonValueKind.Object ||
            !doc.RootElement.TryGetProperty("creatives", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new JsonException("expected an object with a \"creatives\" array");
        var creatives = new List<Creative>();
        var ids = new HashSet<string>();
        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var creative = Read(item, imageExists, out var problem);
            // An id is taken only by an entry that passed Read: of two valid entries with the same
            // id the first stays, and a rejected one leaves its id free. Ids differ by case.
            if (creative is not null && !ids.Add(creative.Id)) { creative = null; problem = "its id is taken"; }
            if (creative is null) log.Error($"ads: creative {index} left out: {problem}");
            else creatives.Add(creative);
            // Counts rejected entries too, so the number in the log is the position in the file,
            // from 0.
            index++;
        }
        return new AdCatalogue(creatives);
    }

    private static Creative? Read(JsonElement item, Func<string, bool> imageExists, out string problem)
    {
        problem = "";
        if (item.ValueKind != JsonValueKind.Object) { problem = "not an object"; return null; }
        string? id = Text(item, "id");
        if (string.IsNullOrWhiteSpace(id)) { problem = "no id"; return null; }
        // TryParse also accepts digits, so "7" parses as a kind; IsDefined turns it away.
        if (!Enum.TryParse<CreativeKind>(Text(item, "kind"), ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
        { problem = "kind is not banner, interstitial or rewarded"; return null; }
        var link = Text(item, "link");
        if (link is null || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        { problem = "link is not an http or https address"; return null; }
        // At least one image is required: AdScreen reads the first frame for its shape and takes
        // the frame number modulo the count.
        if (!item.TryGetProperty("images", out var imagesJson) || imagesJson.ValueKind != JsonValueKind.Array || imagesJson.GetArrayLength() == 0)
        { problem = "no images"; return null; }
        var images = new List<string>();
        foreach (var image in imagesJson.EnumerateArray())
        {
            var path = image.ValueKind == JsonValueKind.String ? image.GetString() : null;
            // One bad or missing picture drops the whole creative, not just that frame.
            if (path is null || !ImagePath().IsMatch(path)) { problem = "an image is not a path under Ads/"; return null; }
            if (!imageExists(path)) { problem = $"image {path} is missing"; return null; }
            images.Add(path);
        }
        // Stays 0 for a banner or an interstitial, even if the entry gives seconds.
        float seconds = 0;
        if (kind == CreativeKind.Rewarded)
        {
            // Zero is refused because AdScreen divides the elapsed time by this length.
            if (!item.TryGetProperty("seconds", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out var d) ||
                d <= 0 || d > MAX_VIDEO_SECONDS)
            { problem = string.Create(CultureInfo.InvariantCulture, $"a video needs seconds from above 0 to {MAX_VIDEO_SECONDS}"); return null; }
            seconds = (float)d;
        }
        // Keeps the link as Uri normalises it, which may differ from the text in the file.
        return new Creative(id, kind, images, uri.AbsoluteUri, seconds);
    }

    /// <summary>
    /// A value of another type counts as missing, so an id of 5 without quotes is reported as "no
    /// id". The item must be an object, which Read checks first.
    /// </summary>
    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

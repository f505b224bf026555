using System.Collections.Frozen;
using System.Globalization;
using System.Resources;
using ICU4N.Text;

namespace Zandova.Platform;

/// <summary>
/// Every text the player reads, in one language: <c>resources/Texts/CODE.resx</c>, built into this
/// assembly. A key the language lacks shows in English, with one log line the first time.
/// </summary>
public sealed class Texts
{
    public const string ENGLISH = "en";

    /// <summary>The languages the game ships, English first.</summary>
    public static readonly IReadOnlyList<string> LANGUAGES = ["en", "de", "fr", "es", "it", "pt-BR", "ru", "ja", "zh-Hans", "ko"];

    /// <summary>The key of a language's plural rules, in CLDR's syntax ("one: i = 1 and v = 0").</summary>
    public const string PLURAL_RULES = "Plural.Rules";
    /// <summary>The language's decimal separator and digit-group separator, as its file states them.</summary>
    public const string DECIMAL_SEPARATOR = "Number.Decimal", GROUP_SEPARATOR = "Number.Group";

    /// <summary>The categories a counted text may have, as the plural rules name them.</summary>
    public static readonly IReadOnlyList<string> PLURAL_CATEGORIES = ["zero", "one", "two", "few", "many", "other"];

    private static readonly Dictionary<string, FrozenDictionary<string, string>> TABLES = [];
    private static readonly Lazy<Texts> ENGLISH_TEXTS = new(() => new Texts(ENGLISH, null));

    private readonly FrozenDictionary<string, string> _own;
    private readonly FrozenDictionary<string, string> _fallback;
    private readonly ILog? _log;
    private readonly HashSet<string> _reported = [];
    private readonly Lazy<PluralRules> _plurals;

    private Texts(string language, ILog? log)
    {
        Language = language;
        _own = Table(language);
        _fallback = language == ENGLISH ? _own : Table(ENGLISH);
        Culture = WithOwnNumbers(CultureInfo.GetCultureInfo(language));
        _log = log;
        // The language's CLDR rules as its file states them (the tests hold them to ICU's own), read by ICU's
        // parser: loading ICU's whole locale data instead costs a quarter of a second and much memory.
        _plurals = new(() => PluralRules.CreateRules(Find(PLURAL_RULES) ?? ""));
    }

    // Numbers are written with the separators the language's file states (the tests hold them to ICU's own):
    // ICU's number formats for a culture, loaded at its first number, cost 1 to 2 MB for two characters.
    private CultureInfo WithOwnNumbers(CultureInfo culture)
    {
        var numbers = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        var point = Find(DECIMAL_SEPARATOR) ?? numbers.NumberDecimalSeparator;
        var group = Find(GROUP_SEPARATOR) ?? numbers.NumberGroupSeparator;
        numbers.NumberDecimalSeparator = numbers.PercentDecimalSeparator = numbers.CurrencyDecimalSeparator = point;
        numbers.NumberGroupSeparator = numbers.PercentGroupSeparator = numbers.CurrencyGroupSeparator = group;
        var own = (CultureInfo)culture.Clone();
        own.NumberFormat = numbers;
        return CultureInfo.ReadOnly(own);
    }

    /// <summary>The English texts, logging nothing.</summary>
    public static Texts English => ENGLISH_TEXTS.Value;

    /// <summary>The texts of <paramref name="language"/>, one of <see cref="LANGUAGES"/>; missing keys are logged to <paramref name="log"/>.</summary>
    public static Texts For(string language, ILog? log = null)
    {
        if (!LANGUAGES.Contains(language)) throw new ArgumentException($"'{language}' is not a language of the game", nameof(language));
        return new Texts(language, log);
    }

    /// <summary>The language's code, such as "de" or "pt-BR".</summary>
    public string Language { get; }

    /// <summary>The culture numbers and dates are written in.</summary>
    public CultureInfo Culture { get; }

    /// <summary>The keys this language's own file holds.</summary>
    public IEnumerable<string> OwnKeys => _own.Keys;

    /// <summary>Every key of the English file, which holds them all.</summary>
    public static IEnumerable<string> Keys => English._own.Keys;

    /// <summary>Whether this language's own file holds <paramref name="key"/>.</summary>
    public bool Has(string key) => _own.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/>; English when this language lacks it, the key itself when English does too.</summary>
    public string this[string key]
    {
        get
        {
            if (_own.TryGetValue(key, out var text)) return text;
            if (_fallback.TryGetValue(key, out text))
            {
                Report(key, $"texts: '{key}' is not translated to {Language}; showing English");
                return text;
            }
            Report(key, $"texts: no text '{key}'");
            return key;
        }
    }

    /// <summary>The text of <paramref name="key"/> in this language, else in English, else null; never logged.</summary>
    public string? Find(string key) => _own.TryGetValue(key, out var text) || _fallback.TryGetValue(key, out text) ? text : null;

    /// <summary>The text of <paramref name="key"/> with its <c>{0}</c>, <c>{1}</c>... filled in, numbers written the language's way.</summary>
    public string Format(string key, params object?[] args) => string.Format(Culture, this[key], args);

    /// <summary>A whole number with the language's digit grouping.</summary>
    public string Number(long value) => value.ToString("N0", Culture);

    /// <summary>
    /// The counted text <c>KEY.CATEGORY</c> that the language's plural rules pick for <paramref name="count"/>,
    /// with <c>{0}</c> the count written the language's way; <c>KEY.other</c> when that category is missing.
    /// </summary>
    public string Count(string key, long count, params object?[] more)
    {
        var category = PluralCategory(count);
        var full = key + "." + category;
        if (!_own.ContainsKey(full) && _own.ContainsKey(key + ".other")) full = key + ".other";
        object?[] args = [Number(count), .. more];
        return string.Format(Culture, this[full], args);
    }

    /// <summary>The plural category ("one", "few", "other"...) of <paramref name="count"/> in this language.</summary>
    public string PluralCategory(long count)
    {
        try
        {
            return _plurals.Value.Select(count);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "other"; // rules that could not be read were logged once by WarmUp; "other" always exists
        }
    }

    /// <summary>The categories this language's plural rules give whole numbers (the game counts nothing else).</summary>
    public IReadOnlyCollection<string> PluralCategoriesInUse()
    {
        long[] large = [1_000, 10_000, 100_000, 1_000_000, 1_000_001, 10_000_000];
        return Enumerable.Range(0, 201).Select(n => (long)n).Concat(large).Select(PluralCategory).ToHashSet();
    }

    /// <summary>
    /// Reads the plural rules on another thread, so the frame that first counts something does not wait for
    /// ICU's parser to start.
    /// </summary>
    public void WarmUp() => Task.Run(() =>
    {
        try
        {
            _ = _plurals.Value;
        }
        catch (Exception e)
        {
            _log?.Error($"texts: the plural rules of {Language} could not be read ({e.Message})");
        }
    });

    private void Report(string key, string line)
    {
        if (_log is null) return;
        lock (_reported)
            if (!_reported.Add(key)) return;
        _log.Info(line);
    }

    /// <summary>
    /// The shipped language a code names: "de", "de-AT", "de_DE.UTF-8", "pt" and "pt_BR" to "pt-BR", "zh", "zh-CN"
    /// and "zh-Hans" to "zh-Hans". Null for a language the game does not ship, traditional Chinese included.
    /// </summary>
    public static string? Match(string code)
    {
        var tag = code.Trim();
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        tag = tag.Replace('_', '-').ToLowerInvariant();
        if (tag.Length == 0) return null;
        var parts = tag.Split('-');
        switch (parts[0])
        {
            case "pt": return "pt-BR";
            case "zh":
                bool traditional = parts.Skip(1).Any(p => p is "hant" or "tw" or "hk" or "mo");
                return traditional ? null : "zh-Hans";
        }
        return LANGUAGES.FirstOrDefault(l => l == parts[0]);
    }

    /// <summary>
    /// The desktop's language: the first of <c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c> that is set
    /// ("C" and "POSIX" mean English), else <paramref name="culture"/>; English for one the game does not ship.
    /// </summary>
    public static string FromDesktop(Func<string, string?> environment, CultureInfo culture)
    {
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return Match(value) ?? ENGLISH;
        }
        return Match(culture.Name) ?? ENGLISH;
    }

    private static FrozenDictionary<string, string> Table(string language)
    {
        lock (TABLES)
        {
            if (TABLES.TryGetValue(language, out var table)) return table;
            var name = "Zandova.Texts." + language + ".resources";
            using var stream = typeof(Texts).Assembly.GetManifestResourceStream(name)
                ?? throw new InvalidOperationException($"the texts of {language} are not built in ({name})");
            using var reader = new ResourceReader(stream);
            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            var entries = reader.GetEnumerator();
            while (entries.MoveNext())
                if (entries.Key is string key && entries.Value is string value) read[key] = value;
            table = read.ToFrozenDictionary(StringComparer.Ordinal);
            TABLES[language] = table;
            return table;
        }
    }
}

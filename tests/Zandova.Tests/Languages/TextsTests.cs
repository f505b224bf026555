/*
 * Checks the text catalogue of each shipped language against English, against ICU and against the
 * fonts, and then how the game picks its language. Most theories take their cases from Languages,
 * load one catalogue through Catalogue.For and walk its keys, so a newly listed language is tested
 * without new code. Counted texts are stored as a stem plus a plural category, such as .one or
 * .other, and the helpers at the end split and compare such keys. The last tests cover locale
 * matching, the order of language sources, the error messages and the translated help, whose
 * options are shared static objects.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zandova.Desktop.Cli;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Platform;
using Catalogue = Zandova.Platform.Texts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Languages;

public partial class TextsTests
{
    /// <summary>
    /// Keys every language may leave to English: the developer tools' help, `history` among them (its lines
    /// are English too).
    /// </summary>
    internal static bool EnglishOnly(string key) =>
        key.StartsWith("Language.", StringComparison.Ordinal) || key.StartsWith("Help.zandova.simulate", StringComparison.Ordinal) || key.StartsWith("Help.zandova.autoplay", StringComparison.Ordinal) ||
        key.StartsWith("Help.zandova.bench", StringComparison.Ordinal) || key.StartsWith("Help.zandova.shots", StringComparison.Ordinal) ||
        key.StartsWith("Help.zandova.history", StringComparison.Ordinal);

    public static TheoryData<string> Languages() => new(Catalogue.LANGUAGES);

    private static Catalogue English => Catalogue.English;

    [Fact]
    public void English_texts_are_the_ones_the_game_showed_before_translation()
    {
        // The expected texts are read from a JSON file next to the test binaries, so that file
        // must be copied to the output folder.
        var before = JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Languages", "english-before.json")))!;
        // Has is asked first because reading a key that a catalogue lacks still returns a text.
        foreach (var (key, text) in before)
            Assert.True(English.Has(key) && English[key] == text, $"{key}: '{English.Find(key)}' is not '{text}'");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_is_translated_or_left_to_English_on_purpose_and_nothing_else_is_there(string language)
    {
        var texts = Catalogue.For(language);
        // Three reasons excuse a missing key: the language has it, it may stay in English, or it
        // is a plural form the language never uses, such as .one in Japanese.
        var missing = Catalogue.Keys.Where(k => !texts.Has(k) && !EnglishOnly(k) && !IsUnusedPluralForm(k, texts)).ToList();
        Assert.True(missing.Count == 0, $"{language} lacks {string.Join(", ", missing)}");
        // A form that English lacks is no stray if English counts that stem: Russian may have a
        // .few where English has only .one and .other.
        var stray = texts.OwnKeys.Where(k => !English.Has(k) && !IsPluralFormOf(k, English)).ToList();
        Assert.True(stray.Count == 0, $"{language} has keys English does not: {string.Join(", ", stray)}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Counted_texts_have_exactly_the_plural_forms_the_language_uses(string language)
    {
        var texts = Catalogue.For(language);
        var used = texts.PluralCategoriesInUse();
        // Stems come from both catalogues, so a text counted only in the translation is checked
        // too.
        foreach (var stem in CountedStems(English).Concat(CountedStems(texts)).Distinct())
        {
            // Left to English for now: nothing of its own to check.
            if (EnglishOnly(stem) && !texts.Has(stem + ".other")) continue;
            // Cuts the stem and its dot, leaving "few" from a key ending in ".few". Any other key
            // below a counted stem would be taken for a form too and fail the check that follows.
            var forms = texts.OwnKeys.Where(k => k.StartsWith(stem + ".", StringComparison.Ordinal)).Select(k => k[(stem.Length + 1)..]).ToList();
            Assert.True(forms.Contains("other"), $"{language} {stem} has no .other");
            Assert.All(forms, f => Assert.True(f == "other" || used.Contains(f), $"{language} {stem}.{f}: the language has no '{f}'"));
            // A text that reads the same for every count may be written once; one that does not needs every form.
            bool oneForAll = forms.Count == 1 && !English.Has(stem + ".one");
            // Once English has a .one form, a lone .other passes only if the language uses no
            // further category.
            if (!oneForAll)
                foreach (var category in used)
                    Assert.True(forms.Contains(category), $"{language} {stem} lacks .{category}");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_plural_rules_a_file_states_are_ICUs_own_for_its_language(string language)
    {
        var texts = Catalogue.For(language);
        var icu = ICU4N.Text.PluralRules.GetInstance(texts.Culture);
        // The unbroken range takes in cases where the last two digits decide, such as 1, 11, 21
        // and 111 in Russian; the large numbers test the rules far beyond it.
        foreach (long n in Enumerable.Range(0, 1200).Select(i => (long)i).Concat([10_000, 100_001, 1_000_000, 1_000_021]))
            Assert.True(icu.Select(n) == texts.PluralCategory(n), $"{language} {n}: ICU says {icu.Select(n)}, the file {texts.PluralCategory(n)}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Numbers_are_written_as_ICU_writes_them_for_the_language(string language)
    {
        var texts = Catalogue.For(language);
        var icu = CultureInfo.GetCultureInfo(language);
        // Every format a text asks for, and the ones the code writes numbers with.
        var formats = Catalogue.Keys.SelectMany(k => Regex.Matches(English[k], @"\{\d+:([^}]+)\}").Select(m => m.Groups[1].Value))
            .Concat(["N0", "G"]).Distinct().ToList();
        // Guards the pattern above: if it stopped finding formats in the texts, only N0 and G
        // would be left and the loop would still pass.
        Assert.Contains("F2", formats);
        foreach (var format in formats)
            foreach (double n in new[] { 0, 0.5, 7.25, 999, 1000, 1234.5678, -1234.5, 1_234_567, 1e12 })
            {
                // Whole numbers go in as long for N0 and G, so 1000 is tested as an integer while
                // 7.25 stays a double.
                var number = format is "N0" or "G" && n == Math.Floor(n) ? (IFormattable)(long)n : n;
                Assert.Equal(number.ToString(format, icu), number.ToString(format, texts.Culture));
            }
        Assert.Equal(icu.Name, texts.Culture.Name);
    }

    /// <summary>Spoken texts a language says as English does, on purpose.</summary>
    private static readonly HashSet<(string Language, string Key)> SPOKEN_AS_IN_ENGLISH =
    [
        ("de", "Speech.Jackpot"), ("de", "Speech.Value"), ("fr", "Speech.Jackpot"), ("fr", "Speech.ButtonOptions"),
        ("it", "Speech.Jackpot"), ("es", "Speech.Value"), ("it", "Speech.Value"), ("pt-BR", "Speech.Value"),
        ("ru", "Speech.Value"), ("ko", "Speech.Value"),
    ];

    [Theory]
    [MemberData(nameof(Languages))]
    public void What_the_voice_says_is_in_the_language_not_an_english_copy(string language)
    {
        // English would match itself on every key.
        if (language == Catalogue.ENGLISH) return;
        var texts = Catalogue.For(language);
        // Only an exact match with the English text counts as a copy. A word that is truly the
        // same in both languages needs its pair in SPOKEN_AS_IN_ENGLISH.
        var copies = Catalogue.Keys.Where(k => k.StartsWith("Speech.", StringComparison.Ordinal))
            .Where(k => texts.Find(k) == English[k] && !SPOKEN_AS_IN_ENGLISH.Contains((language, k))).ToList();
        Assert.True(copies.Count == 0, $"{language} speaks English: {string.Join(", ", copies)}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_takes_the_same_values_as_English_and_keeps_its_markup(string language)
    {
        var texts = Catalogue.For(language);
        foreach (var key in texts.OwnKeys)
        {
            // A form English does not have, such as a Russian .few, is compared with the English
            // .other of the same stem.
            var english = English.Find(key) ?? English.Find(Stem(key) + ".other")!;
            var own = texts[key];
            // Placeholders are compared as sets, so a translation may reorder or repeat them. The
            // one exception is a .one form that leaves out just {0}.
            Assert.True(Placeholders(own).SetEquals(Placeholders(english)) || IsCountedOne(key, own, english),
                $"{language} {key}: '{own}' does not take the values of '{english}'");
            // Tags must match in text and order, attributes included, so a changed colour or size
            // value fails as well.
            Assert.Equal(Tags(english), Tags(own));
            _ = string.Format(texts.Culture, own, 1, 2, 3, 4, 5); // a bad brace throws here, not in front of a player
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_a_window_shows_is_in_one_of_the_fonts(string language)
    {
        var resources = new FileResources(FileResources.Locate(), new ListLog());
        var fonts = TtfTextMeasurer.For(resources, language).Fallbacks;
        // Pins the length of the fallback chain, so a change in the set of fonts fails here rather
        // than as a list of missing characters.
        Assert.Equal(4, fonts.Count);
        var texts = Catalogue.For(language);
        // Reminders go to the desktop's notifications, the help to the terminal and speech to the voice: their fonts are not ours.
        foreach (var key in texts.OwnKeys.Where(k => !k.StartsWith("Remind.", StringComparison.Ordinal) && !k.StartsWith("Help.", StringComparison.Ordinal)
            && !k.StartsWith("Speech.", StringComparison.Ordinal)))
        {
            var text = texts[key];
            for (int i = 0; i < text.Length; i++)
            {
                // The index goes in by reference so that a character made of two UTF-16 units is
                // read as one code point.
                int cp = TtfTextMeasurer.NextCodepoint(text, ref i);
                // Control characters below the space, such as a line break, need no glyph.
                Assert.True(cp < ' ' || fonts.Any(f => f.Has(cp)), $"{language} {key}: no font has U+{cp:X4}");
            }
        }
    }

    /// <summary>
    /// Each case is the character before a possible break and the one after it. Besides marks that
    /// may not start a line, the cases cover an opening bracket, which may not end one, and Latin
    /// and Hangul pairs, which do not break between letters.
    /// </summary>
    [Theory]
    [InlineData('語', 'は', true)]
    [InlineData('A', 'は', true)]
    [InlineData('は', '、', false)]
    [InlineData('ー', 'ッ', false)]
    [InlineData('「', '日', false)]
    [InlineData('A', 'B', false)]
    [InlineData('한', '국', false)]
    public void Chinese_and_Japanese_lines_break_between_characters_but_not_before_closing_marks(char before, char after, bool breaks) =>
        Assert.Equal(breaks, Text.CanBreakBetween(before, after));

    /// <summary>
    /// Reading the same missing key twice must log one line. A key that English lacks too comes
    /// back as the key itself and adds a second line.
    /// </summary>
    [Fact]
    public void A_key_the_language_lacks_shows_in_English_and_is_logged_once()
    {
        var log = new ListLog();
        var german = Catalogue.For("de", log);
        const string key = "Help.zandova.simulate";
        // The rest needs a key German leaves to English; if this one is ever translated, pick
        // another.
        Assert.False(german.Has(key));
        Assert.Equal(English[key], german[key]);
        Assert.Equal(English[key], german[key]);
        Assert.Equal("info: texts: 'Help.zandova.simulate' is not translated to de; showing English", Assert.Single(log.Lines));
        Assert.Equal("No.Such.Key", german["No.Such.Key"]);
        Assert.Equal(2, log.Lines.Count);
    }

    /// <summary>
    /// Each case checks the digit grouping and the plural form together. In Russian 21 reads like 1
    /// but 11 does not, French uses the singular for 0, and its thousands separator is the narrow
    /// no-break space U+202F.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "1 SPIN")]
    [InlineData("en", 1000, "1,000 SPINS")]
    [InlineData("de", 1234, "1.234 DREHS")]
    [InlineData("ru", 1, "1 ВРАЩЕНИЕ")]
    [InlineData("ru", 3, "3 ВРАЩЕНИЯ")]
    [InlineData("ru", 11, "11 ВРАЩЕНИЙ")]
    [InlineData("ru", 21, "21 ВРАЩЕНИЕ")]
    [InlineData("fr", 0, "0 TOUR")]
    [InlineData("fr", 1500, "1\u202F500 TOURS")]
    [InlineData("ja", 1, "1 回")]
    public void Counts_read_right_in_each_language(string language, long count, string expected) =>
        Assert.Equal(expected, Catalogue.For(language).Count("Record.StreakSpins", count));

    /// <summary>
    /// The encoding suffix does not matter, and a region may fall back to the shipped variant, as
    /// pt_PT does to pt-BR. Chinese is stricter: zh_CN matches zh-Hans, but zh_TW matches nothing.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("de-AT", "de")]
    [InlineData("pt_BR.UTF-8", "pt-BR")]
    [InlineData("pt_PT", "pt-BR")]
    [InlineData("zh_CN.UTF-8", "zh-Hans")]
    [InlineData("zh-Hans", "zh-Hans")]
    [InlineData("zh_TW.UTF-8", null)]
    [InlineData("ja_JP.eucJP", "ja")]
    [InlineData("ko", "ko")]
    [InlineData("nl_NL", null)]
    [InlineData("C", null)]
    [InlineData("", null)]
    public void A_locale_names_one_of_the_shipped_languages_or_none(string locale, string? expected) =>
        Assert.Equal(expected, Catalogue.Match(locale));

    /// <summary>
    /// The columns are the command line, the game's own variable, LC_ALL, LANG, the system culture
    /// and the expected result. The first source that is set decides alone: LC_ALL "C" gives
    /// English although LANG is German, and a Dutch LANG gives English, not the French culture.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, "fr-FR", "fr")]
    [InlineData(null, null, null, "ru_RU.UTF-8", "fr-FR", "ru")]
    [InlineData(null, null, "ja_JP.UTF-8", "ru_RU.UTF-8", "fr-FR", "ja")]
    [InlineData(null, "ko_KR.UTF-8", "ja_JP.UTF-8", "ru_RU.UTF-8", "fr-FR", "ko")]
    [InlineData(null, null, "C", "de_DE.UTF-8", "fr-FR", "en")]
    [InlineData(null, null, null, "nl_NL.UTF-8", "fr-FR", "en")]
    [InlineData("it", null, null, "ru_RU.UTF-8", "fr-FR", "it")]
    [InlineData("es", "pt_BR", null, "ru_RU.UTF-8", "fr-FR", "es")]
    [InlineData(null, "pt_BR", null, "ru_RU.UTF-8", "fr-FR", "pt-BR")]
    public void The_game_speaks_the_command_line_then_its_variable_then_the_desktop_language(string? commandLine, string? variable,
        string? lcAll, string? lang, string culture, string expected)
    {
        var env = new Dictionary<string, string?> { [EnvironmentSettings.LANG.Name] = variable, ["LC_ALL"] = lcAll, ["LANG"] = lang };
        Assert.Equal(expected, GameLanguage.Resolve(commandLine, n => env.GetValueOrDefault(n), CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_settings_choice_beats_the_desktop_but_not_the_variable_or_the_command_line()
    {
        var env = new Dictionary<string, string?> { ["LANG"] = "ru_RU.UTF-8" };
        var culture = CultureInfo.GetCultureInfo("fr-FR");
        // The settings choice beats LANG here; the next two asserts put the command line and then
        // the game's variable above it.
        Assert.Equal("ja", GameLanguage.Resolve(null, n => env.GetValueOrDefault(n), culture, fromSettings: "ja"));
        Assert.Equal("ko", GameLanguage.Resolve("ko", n => env.GetValueOrDefault(n), culture, fromSettings: "ja"));
        env[EnvironmentSettings.LANG.Name] = "de";
        Assert.Equal("de", GameLanguage.Resolve(null, n => env.GetValueOrDefault(n), culture, fromSettings: "ja"));
        using var dir = new Zandova.Tests.Storage.TempFolder();
        var file = Path.Combine(dir.Path, LanguageSetting.FILE_NAME);
        // No file and a file with an unknown name both load as null, so neither counts as a
        // choice.
        Assert.Null(LanguageSetting.Load(file));
        File.WriteAllText(file, "zh-Hans");
        Assert.Equal("zh-Hans", LanguageSetting.Load(file));
        File.WriteAllText(file, "klingon");
        Assert.Null(LanguageSetting.Load(file));
    }

    [Fact]
    public void An_unknown_language_is_one_line_and_a_usage_error()
    {
        // The lookup answers the same for every name. A full locale such as de_DE is accepted, and
        // an unset variable is no problem.
        Assert.Null(GameLanguage.EnvironmentProblem(_ => "de_DE"));
        Assert.Null(GameLanguage.EnvironmentProblem(_ => null));
        var line = GameLanguage.EnvironmentProblem(_ => "xx");
        // The message is pinned whole, so adding or reordering a language changes this text and
        // the parse error below.
        Assert.Equal("ZANDOVA_LANG: 'xx' is not a language of the game; use one of en, de, fr, es, it, pt-BR, ru, ja, zh-Hans, ko", line);

        var parse = PlayCommand.Create().Parse(["--lang", "klingon"]);
        Assert.Equal("--lang takes one of en, de, fr, es, it, pt-BR, ru, ja, zh-Hans, ko; 'klingon' is not one", Assert.Single(parse.Errors).Message);
        // Scan reads the raw arguments and takes both spellings, "--lang=ja" and "--lang ko". A
        // --lang after the bare "--" does not replace the one before it.
        Assert.Equal("ja", GameLanguage.Scan(["--seed", "3", "--lang=ja"]));
        Assert.Equal("ko", GameLanguage.Scan(["--lang", "ko", "--", "--lang", "de"]));
    }

    [Fact]
    public void The_help_is_in_the_chosen_language_and_unchanged_in_English()
    {
        var english = PlayCommand.Create();
        // ToList copies the descriptions now; a deferred query would read them after the
        // translation and compare them with themselves.
        var before = english.Options.Select(o => o.Description).ToList();
        GameLanguage.TranslateHelp(english, English);
        Assert.Equal(before, english.Options.Select(o => o.Description));

        var german = PlayCommand.Create();
        GameLanguage.TranslateHelp(german, Catalogue.For("de"));
        Assert.Equal(Catalogue.For("de")["Help.zandova"], german.Description);
        Assert.NotEqual(English["Help.mute"], german.Options.Single(o => o.Name == "--mute").Description);
        // The shared options are static: put them back for the other tests.
        GameLanguage.TranslateHelp(german, English);
    }

    // ---- helpers --------------------------------------------------------------------------------

    private static string Stem(string key) => key[..key.LastIndexOf('.')];

    /// <summary>
    /// The key needs a dot after at least one character, a plural category behind it, and an .other
    /// form of the same stem in the given catalogue.
    /// </summary>
    private static bool IsPluralFormOf(string key, Catalogue texts) =>
        key.LastIndexOf('.') is int dot and > 0 && Catalogue.PLURAL_CATEGORIES.Contains(key[(dot + 1)..]) && texts.Has(key[..dot] + ".other");

    /// <summary>
    /// The form other is never excused, since every counted text must have it.
    /// </summary>
    private static bool IsUnusedPluralForm(string key, Catalogue texts) =>
        IsPluralFormOf(key, English) && key[(key.LastIndexOf('.') + 1)..] is var form && form != "other" && !texts.PluralCategoriesInUse().Contains(form);

    private static IEnumerable<string> CountedStems(Catalogue texts) =>
        texts.OwnKeys.Where(k => k.EndsWith(".other", StringComparison.Ordinal)).Select(Stem);

    // "1 coin" may drop the number ("a coin") where a language says so.
    private static bool IsCountedOne(string key, string own, string english) =>
        key.EndsWith(".one", StringComparison.Ordinal) && Placeholders(english).Except(Placeholders(own)).SequenceEqual(["0"]);

    /// <summary>
    /// Keeps only the index, so "{0:N0}" and "{0}" both give "0" and a translation may use a
    /// different number format.
    /// </summary>
    private static HashSet<string> Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Groups[1].Value)];

    private static string Tags(string text) => string.Join(" ", Tag().Matches(text).Select(m => m.Value));

    [GeneratedRegex(@"\{(\d+)(?::[^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Matches opening and closing size and color tags with their attributes; other markup is not
    /// compared.
    /// </summary>
    [GeneratedRegex(@"</?(size|color)[^>]*>")]
    private static partial Regex Tag();
}

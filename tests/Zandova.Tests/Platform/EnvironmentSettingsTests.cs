/*
 * Checks the settings list from two sides. Two tests read the repository's own files: the README
 * table must equal the generated one, and a variable name found in the source folders or the
 * README must be on the list. The others feed made-up values to a SettingsReader through a lookup
 * function, so the real environment is not touched, and compare the results and the logged lines.
 * The file tests need the source tree to be present where it was compiled.
 */
using System.Text.RegularExpressions;
using Zandova.Desktop.Platform;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Platform;

/// <summary>One list of every environment variable, one way of reading them, and the README kept to the list.</summary>
public partial class EnvironmentSettingsTests
{
    private const string START = "<!-- settings:";
    private const string END = "<!-- /settings -->";

    /// <summary>
    /// The compiler fills in the path of this source file. Its folder is
    /// tests/Zandova.Tests/Platform, so three steps up give the repository root; moving the file to
    /// another depth breaks this.
    /// </summary>
    private static string Root([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>
    /// The last character must be a letter or digit, so a prefix written as ZANDOVA_ADS_* is read
    /// as ZANDOVA_ADS, without the trailing underscore.
    /// </summary>
    [GeneratedRegex(@"ZANDOVA_[A-Z0-9_]*[A-Z0-9]")]
    private static partial Regex VariableName();

    [Fact]
    public void The_readme_table_is_the_list()
    {
        var readme = File.ReadAllText(Path.Combine(Root(), "README.md"));
        int start = readme.IndexOf(START, StringComparison.Ordinal);
        int end = readme.IndexOf(END, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "the README has no settings table");
        // The table starts on the line after the opening marker and runs up to the closing one.
        // The comparison is exact, so line endings and the final line break count too.
        var table = readme[(readme.IndexOf('\n', start) + 1)..end];
        Assert.True(table == EnvironmentSettings.MarkdownTable(),
            "the README's settings table is out of date; between its markers it should read:\n" + EnvironmentSettings.MarkdownTable());
    }

    [Fact]
    public void Every_variable_the_code_or_the_readme_names_is_on_the_list()
    {
        var listed = EnvironmentSettings.All.Select(s => s.Name).ToHashSet();
        // A name listed twice would shrink the set and make the counts differ.
        Assert.Equal(listed.Count, EnvironmentSettings.All.Count);
        var named = new SortedSet<string>();
        foreach (var folder in new[] { "desktop", "Scripts", "engine", "platform" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root(), folder), "*.cs", SearchOption.AllDirectories))
            {
                // Build output under obj can hold generated C# files, which are not the project's
                // own source.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                foreach (Match m in VariableName().Matches(File.ReadAllText(file))) named.Add(m.Value);
            }
        foreach (Match m in VariableName().Matches(File.ReadAllText(Path.Combine(Root(), "README.md")))) named.Add(m.Value);
        // The check runs one way: a listed variable that no file names does not fail here.
        Assert.DoesNotContain(named, n => !listed.Contains(n));
    }

    [Fact]
    public void A_bad_value_is_told_once_in_the_same_words_and_the_default_is_kept()
    {
        var log = new ListLog();
        var env = new Dictionary<string, string?>
        {
            [EnvironmentSettings.ADS_LATENCY_MS.Name] = "soon",
            [EnvironmentSettings.HTTP_TIMEOUT.Name] = "-1",
            [EnvironmentSettings.ADS_FILL_BANNER.Name] = " 0.5 ",
            [EnvironmentSettings.ADS.Name] = "",
        };
        var reader = new SettingsReader(n => env.GetValueOrDefault(n), log);

        // The same bad value is read twice, yet the log below holds one line for it; both reads
        // give the default.
        Assert.Equal(700, reader.Whole(EnvironmentSettings.ADS_LATENCY_MS, 700, 0, 60000));
        Assert.Equal(700, reader.Whole(EnvironmentSettings.ADS_LATENCY_MS, 700, 0, 60000));
        Assert.Equal(15, reader.Number(EnvironmentSettings.HTTP_TIMEOUT, 15, 0.001, 86400));
        // Spaces around a number are ignored, so this reads as 0.5 and logs nothing.
        Assert.Equal(0.5, reader.Number(EnvironmentSettings.ADS_FILL_BANNER, 1, 0, 1));
        Assert.True(reader.Flag(EnvironmentSettings.ADS, true));

        // The lines stand in the order of the reads, and the wording is compared exactly, so a
        // change to a message must be made here too.
        Assert.Equal(
        [
            "error: ZANDOVA_ADS_LATENCY_MS=soon is not 0 to 60000 milliseconds; using the default (700).",
            "error: ZANDOVA_HTTP_TIMEOUT=-1 is not more than 0 and less than 86400 seconds; using the default (15).",
        ], log.Lines);
    }

    [Theory]
    [InlineData("ZANDOVA_PRESENT_WHOLE", "1", true, null)]
    [InlineData("ZANDOVA_PRESENT_WHOLE", " 0 ", false, null)]
    [InlineData("ZANDOVA_PRESENT_WHOLE", "yes", false, "error: ZANDOVA_PRESENT_WHOLE=yes is not 0 or 1; using the default (off).")]
    [InlineData("ZANDOVA_STARTUP_TRACE", "2", false, "error: ZANDOVA_STARTUP_TRACE=2 is not 0 or 1; using the default (off).")]
    [InlineData("ZANDOVA_SPEECH", "on", false, "error: ZANDOVA_SPEECH=on is not 0 or 1; using the default (off).")]
    public void A_switch_is_1_or_0_and_anything_else_is_told_once_and_off(string name, string value, bool on, string? told)
    {
        var log = new ListLog();
        // Single throws if the name is missing from the list or is there twice.
        var setting = EnvironmentSettings.All.Single(s => s.Name == name);
        var reader = new SettingsReader(n => n == name ? value : null, log);

        Assert.Equal(on, reader.Switch(setting));
        // The second read must give the same answer without adding a second line to the log.
        Assert.Equal(on, reader.Switch(setting));
        Assert.Equal(told is null ? [] : [told], log.Lines);
    }
}

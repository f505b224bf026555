/*
 * Holds the hand-written date parser to the framework's exact parse. Each row is read by both, and
 * the two must agree with each other and with the expected text, so a wrong row and a wrong parser
 * both show. The rows cover leap days, month lengths, the ends of the DateTime range, fields one
 * past their limit, missing digits, stray spaces and full-width digits.
 */
using System.Globalization;
using Zandova.Platform;

namespace Zandova.Tests.Platform;

public class FixedDateTimeTests
{
    private const string STORED = "yyyy-MM-dd HH:mm:ss";

    // Each row: what the framework's exact parse of the same form gives (null: it refuses the text).
    [Theory]
    [InlineData("2024-02-29 23:59:59", STORED, "2024-02-29 23:59:59")]
    [InlineData("0001-01-01 00:00:00", STORED, "0001-01-01 00:00:00")]
    [InlineData("9999-12-31 23:59:59", STORED, "9999-12-31 23:59:59")]
    [InlineData("2025-02-29 00:00:00", STORED, null)]
    [InlineData("2025-04-31 00:00:00", STORED, null)]
    [InlineData("2025-13-01 00:00:00", STORED, null)]
    [InlineData("2025-00-10 00:00:00", STORED, null)]
    [InlineData("2025-01-01 24:00:00", STORED, null)]
    [InlineData("2025-01-01 00:60:00", STORED, null)]
    [InlineData("2025-01-01 00:00:60", STORED, null)]
    [InlineData("0000-01-01 00:00:00", STORED, null)]
    [InlineData("2025-1-01 00:00:00", STORED, null)]
    [InlineData("2025-01-01 00:00:00 ", STORED, null)]
    [InlineData("2025/01/01 00:00:00", STORED, null)]
    [InlineData("２０２５-01-01 00:00:00", STORED, null)]
    [InlineData("", STORED, null)]
    [InlineData("2026-12-25", "yyyy-MM-dd", "2026-12-25 00:00:00")]
    [InlineData("2026-12-25T08:30:05", "yyyy-MM-ddTHH:mm:ss", "2026-12-25 08:30:05")]
    [InlineData("2026-12-25 08:30:05", "yyyy-MM-ddTHH:mm:ss", null)]
    public void Reads_exactly_what_the_framework_reads_in_the_same_form(string text, string form, string? expected)
    {
        bool read = FixedDateTime.TryParse(text, form, out var value);
        // Quoting the T makes it a plain letter for the framework, as in yyyy-MM-dd'T'HH:mm:ss;
        // forms without a T pass unchanged.
        var framework = form.Replace("T", "'T'", StringComparison.Ordinal);
        bool frameworkRead = DateTime.TryParseExact(text, framework, CultureInfo.InvariantCulture, DateTimeStyles.None, out var frameworkValue);

        Assert.Equal(expected is not null, read);
        Assert.Equal(frameworkRead, read);
        // A refused text has no value to compare.
        if (!read) return;
        Assert.Equal(expected, value.ToString(STORED, CultureInfo.InvariantCulture));
        Assert.Equal(frameworkValue, value);
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Unspecified, value.Kind);
    }
}

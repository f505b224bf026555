using System.Globalization;

namespace Zandova.Desktop.Platform;

/// <summary>The desktop's language as an English name ("German", "Chinese (Traditional)"), from the locale settings.</summary>
public static class DesktopLanguage
{
    /// <summary>
    /// The first of <c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c> that names a language (not "C" or "POSIX"),
    /// else the .NET culture. Chinese of Taiwan, Hong Kong and Macau, or written Hant, is traditional.
    /// </summary>
    public static string Resolve(Func<string, string?> environment, CultureInfo fallback)
    {
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANG=C means "no language" for the locale, but LC_ALL=C overrides a German LANG all the same.
            if (FromLocale(value) is { } language) return language;
            return "English";
        }
        return NameOf(fallback.Name);
    }

    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    /// <summary>"de_DE.UTF-8@euro" to "German"; null for "C" and "POSIX".</summary>
    internal static string? FromLocale(string locale)
    {
        var tag = locale.Trim();
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        if (tag.Length == 0 || tag is "C" or "POSIX") return null;
        return NameOf(tag.Replace('_', '-'));
    }

    private static string NameOf(string tag)
    {
        var lower = tag.ToLowerInvariant();
        if (lower == "zh" || lower.StartsWith("zh-", StringComparison.Ordinal))
        {
            bool traditional = lower.Contains("hant") || lower.EndsWith("-tw", StringComparison.Ordinal) ||
                               lower.EndsWith("-hk", StringComparison.Ordinal) || lower.EndsWith("-mo", StringComparison.Ordinal);
            return traditional ? "Chinese (Traditional)" : "Chinese (Simplified)";
        }
        try
        {
            var culture = CultureInfo.GetCultureInfo(tag);
            while (!culture.Parent.Equals(CultureInfo.InvariantCulture) && culture.Parent.Name.Length > 0) culture = culture.Parent;
            return culture.Name.Length == 0 ? "English" : culture.EnglishName;
        }
        catch (CultureNotFoundException)
        {
            return "English";
        }
    }
}

using System.CommandLine;
using System.Globalization;
using Zandova.Desktop.Platform;
using Zandova.Platform;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Which language the game speaks: <c>--lang CODE</c>, else <c>ZANDOVA_LANG</c>, else the one chosen on the
/// settings page, else the desktop's (<c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c>, then the system culture),
/// English when it is none of ours.
/// </summary>
public static class GameLanguage
{
    /// <summary>The culture the process started in, before the help is switched to the chosen language.</summary>
    private static readonly CultureInfo START_CULTURE = CultureInfo.CurrentUICulture;

    private static readonly string CODES = string.Join(", ", Texts.LANGUAGES);

    public static readonly Option<string?> LANG = CliOptions.Parsed(new Option<string?>("--lang")
    {
        Description = "Language of the game: " + CODES + " (default: $ZANDOVA_LANG, else the desktop's)",
        Recursive = true,
    }, (string s, out string? v) => (v = Texts.Match(s)) is not null, "one of " + CODES);

    /// <summary>The one line that tells <c>ZANDOVA_LANG</c> names no language of the game; null when it is unset or does.</summary>
    public static string? EnvironmentProblem(Func<string, string?> environment)
    {
        // The one variable whose bad value stops the run: a game in the wrong language is no default.
        var value = Variable(environment);
        if (value is null || Texts.Match(value) is not null) return null;
        return $"{EnvironmentSettings.LANG.Name}: '{environment(EnvironmentSettings.LANG.Name)}' is not a language of the game; use one of {CODES}";
    }

    /// <summary>The language for a command line's <c>--lang</c> value (null when not given).</summary>
    public static string Resolve(string? fromCommandLine, Func<string, string?> environment, CultureInfo desktopCulture,
        string? fromSettings = null)
    {
        if (fromCommandLine is not null && Texts.Match(fromCommandLine) is { } chosen) return chosen;
        if (Variable(environment) is { } set && Texts.Match(set) is { } fromVariable) return fromVariable;
        if (fromSettings is not null) return fromSettings;
        return Texts.FromDesktop(environment, desktopCulture);
    }

    private static string? Variable(Func<string, string?> environment) =>
        new SettingsReader(environment, new ConsoleLog()).Text(EnvironmentSettings.LANG);

    public static string Resolve(string? fromCommandLine) =>
        Resolve(fromCommandLine, Environment.GetEnvironmentVariable, START_CULTURE, LanguageSetting.LoadSaved());

    /// <summary>The <c>--lang</c> value on a raw command line, before it is parsed (the help is built in that language).</summary>
    public static string? Scan(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--") break;
            if (a == LANG.Name && i + 1 < args.Count) found = args[++i];
            else if (a.StartsWith(LANG.Name + "=", StringComparison.Ordinal) || a.StartsWith(LANG.Name + ":", StringComparison.Ordinal))
                found = a[(LANG.Name.Length + 1)..];
        }
        return found;
    }

    /// <summary>
    /// Puts every command's and option's description in <paramref name="texts"/>' language: the key
    /// <c>Help.COMMAND.OPTION</c> (the root is <c>zandova</c>), else <c>Help.OPTION</c> for an option
    /// shared by several commands; a description without a key stays as it is.
    /// </summary>
    public static void TranslateHelp(Command root, Texts texts) => Translate(root, "zandova", texts);

    private static void Translate(Command command, string path, Texts texts)
    {
        if (texts.Find("Help." + path) is { } about) command.Description = about;
        foreach (var option in command.Options)
        {
            var name = option.Name.TrimStart('-');
            if ((texts.Find("Help." + path + "." + name) ?? texts.Find("Help." + name)) is { } text) option.Description = text;
        }
        foreach (var argument in command.Arguments)
            if (texts.Find("Help." + path + "." + argument.Name) is { } text) argument.Description = text;
        foreach (var sub in command.Subcommands) Translate(sub, path + "." + sub.Name, texts);
    }
}

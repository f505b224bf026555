using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Typed options whose text is converted and checked while parsing, so a bad value is a parse error (one
/// line and the usage hint, exit 2) rather than an exception. Validators that read values through
/// GetValue throw out of Parse on text that does not convert; converting here never does.
/// </summary>
public static class CliOptions
{
    public delegate bool TryParse<T>(string text, out T value);

    /// <summary>Exit code of a command line that does not parse.</summary>
    public const int USAGE_ERROR = 2;

    /// <summary>
    /// Converts the option's last token with <paramref name="parse"/>; text it refuses is the error
    /// "<c>--name</c> takes <paramref name="takes"/>; 'text' is not one".
    /// </summary>
    public static Option<T> Parsed<T>(Option<T> option, TryParse<T> parse, string takes)
    {
        option.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (parse(text, out var value)) return value;
            r.AddError(text.Length == 0
                ? $"{option.Name} takes {takes}; an empty value is not one"
                : $"{option.Name} takes {takes}; '{text}' is not one");
            return default!;
        };
        return option;
    }

    public static Option<int> Int(Option<int> option, int min, int max) =>
        Parsed(option, (string s, out int v) => TryInt(s, min, max, out v), Range(min, max));

    public static Option<int?> NullableInt(Option<int?> option, int min, int max) =>
        Parsed(option, (string s, out int? v) =>
        {
            v = null;
            if (!TryInt(s, min, max, out int i)) return false;
            v = i;
            return true;
        }, Range(min, max));

    public static Option<long> Long(Option<long> option, long min, long max) =>
        Parsed(option, (string s, out long v) =>
            long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min && v <= max,
            Range(min, max));

    public static Option<float> Float(Option<float> option, float minExclusive, float max) =>
        Parsed(option, (string s, out float v) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v)
                && v > minExclusive && v <= max,
            string.Create(CultureInfo.InvariantCulture, $"a number above {minExclusive} and at most {max}"));

    /// <summary>A text that must not be empty: a file or folder name.</summary>
    public static Option<string?> NonEmpty(Option<string?> option, string takes) =>
        Parsed(option, (string s, out string? v) =>
        {
            v = s;
            return s.Trim().Length > 0 && s.IndexOf('\0') < 0;
        }, takes);

    internal static bool TryInt(string s, int min, int max, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    private static string Range(long min, long max) =>
        string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");

    /// <summary>
    /// Parses and runs: a parse error is its first message and the usage hint on standard error, exit 2;
    /// help prints as usual; anything else runs the command's action with its exceptions left to the caller.
    /// </summary>
    public static int Invoke(RootCommand root, string[] args, Func<ParseResult, int?>? beforeRun = null)
    {
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            Console.Error.WriteLine(parse.Errors[0].Message);
            Console.Error.WriteLine($"Run '{CommandPath(parse)} --help' for the options.");
            return USAGE_ERROR;
        }
        if (parse.Action is not HelpAction && beforeRun?.Invoke(parse) is int refused) return refused;
        return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    private static string CommandPath(ParseResult parse)
    {
        var names = new List<string>();
        for (var r = parse.CommandResult; r is not null; r = r.Parent as CommandResult)
            if (r.Command is not RootCommand) names.Insert(0, r.Command.Name);
        names.Insert(0, "zandova");
        return string.Join(' ', names);
    }
}

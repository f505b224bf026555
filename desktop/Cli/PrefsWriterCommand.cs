using System.CommandLine;
using Zandova.Desktop.Platform;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Hidden: saves the preference file in a tight loop until killed, so a test can kill a writer mid-write
/// and check the file is always whole.
/// </summary>
public static class PrefsWriterCommand
{
    public static Command Create()
    {
        var dataDir = CliOptions.NonEmpty(new Option<string?>("--data-dir") { Required = true }, "a folder name");
        var command = new Command("prefs-writer") { Hidden = true };
        command.Options.Add(dataDir);
        command.SetAction(parse => Run(parse.GetValue(dataDir)));
        return command;
    }

    private static int Run(string? dataDir)
    {
        using var store = new JsonPreferenceStore(DataDirectory.Resolve(dataDir), new ConsoleLog());
        for (var seq = 0; ; seq++)
        {
            store.SetString("seq", seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.SetString("body", Body(seq));
            store.Save();
            if (seq == 0) Console.Out.WriteLine("ready");
        }
    }

    /// <summary>The "body" entry written with sequence number <paramref name="seq"/>: large, so writes take a while.</summary>
    internal static string Body(int seq) => string.Create(64 * 1024 + seq % 1024, seq, (span, s) =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = (char)('a' + (s + i) % 26);
    });
}

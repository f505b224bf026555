using System.CommandLine;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Scripts;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Hidden: prints saved entries as the game reads them, one per line, so a check outside the game (a build
/// run on another desktop, say) can tell what a run saved.
/// </summary>
public static class PrefsReadCommand
{
    public static Command Create()
    {
        var dataDir = CliOptions.NonEmpty(new Option<string?>("--data-dir") { Required = true }, "a folder name");
        var names = new Argument<string[]>("name") { Arity = ArgumentArity.OneOrMore };
        var command = new Command("prefs-read") { Hidden = true };
        command.Options.Add(dataDir);
        command.Arguments.Add(names);
        command.SetAction(parse => Run(parse.GetValue(dataDir), parse.GetValue(names) ?? []));
        return command;
    }

    private static int Run(string? dataDir, string[] names)
    {
        var log = new ConsoleLog();
        using var store = new JsonPreferenceStore(DataDirectory.Resolve(dataDir), log);
        using var host = new HeadlessHost(DesktopServices.Create(GameApp.IDENTITY, store, log, seed: 0));
        foreach (var name in names) Console.Out.WriteLine(SecurityPlayerPrefs.GetString(name, ""));
        return 0;
    }
}

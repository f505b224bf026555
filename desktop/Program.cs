/*
 * Runs the desktop executable: process-wide set-up first, then one command tree is built,
 * translated and invoked, and its result becomes the exit code. Main settles the language before
 * the tree exists, because help and parser messages depend on it. BeforeRun is handed to the
 * invoker as a callback that can stop a command.
 */
using System.Globalization;
using Zandova.Desktop.Cli;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Raylib;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Comes first because the heap limits must be set before other threads start allocating.
        CHeap.Configure();
        StartupProfile.Start(args);
        StartupTrace.Mark("main");
        if (GameLanguage.EnvironmentProblem(Environment.GetEnvironmentVariable) is { } badLanguage)
        {
            Console.Error.WriteLine(badLanguage);
            return CliOptions.USAGE_ERROR;
        }
        // Scanned from the raw arguments, as no parser exists yet.
        var language = GameLanguage.Resolve(GameLanguage.Scan(args));
        // The parser's own words (usage, options) follow the game's language too.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(language);
        var root = PlayCommand.Create();
        root.Subcommands.Add(SimulateCommand.Create());
        root.Subcommands.Add(AutoplayCommand.Create());
        root.Subcommands.Add(HistoryCommand.Create());
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(ShotsCommand.Create());
        root.Subcommands.Add(PopupsCommand.Create());
        root.Subcommands.Add(FlashesCommand.Create());
        root.Subcommands.Add(PrefsWriterCommand.Create());
        root.Subcommands.Add(PrefsReadCommand.Create());
        root.Subcommands.Add(InstallCommand.Create(install: true));
        root.Subcommands.Add(InstallCommand.Create(install: false));
        root.Subcommands.Add(NotificationsCommand.Create());
        // Needs the finished tree, so add new subcommands above this call.
        GameLanguage.TranslateHelp(root, Texts.For(language));
        try
        {
            return CliOptions.Invoke(root, args, BeforeRun);
        }
        catch (Exception e) when (e is DataFolderException or Raylib.WindowException)
        {
            // A home folder that cannot be found, for one, ends here as one line and exit code 1.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Settings that would file the save wrongly stop every command before anything is read or written.</summary>
    private static int? BeforeRun(System.CommandLine.ParseResult parse)
    {
        // Null lets the command go ahead.
        if (SecurityPlayerPrefs.SettingsProblem() is not { } problem) return null;
        Console.Error.WriteLine(problem);
        return 1;
    }
}

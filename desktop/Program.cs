using Zandova.Desktop.Cli;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Raylib;
using Zandova.Scripts;

namespace Zandova.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CHeap.LimitArenas();
        StartupProfile.Start(args);
        StartupTrace.Mark("main");
        var root = PlayCommand.Create();
        root.Subcommands.Add(SimulateCommand.Create());
        root.Subcommands.Add(AutoplayCommand.Create());
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(ShotsCommand.Create());
        root.Subcommands.Add(PrefsWriterCommand.Create());
        root.Subcommands.Add(PrefsReadCommand.Create());
        root.Subcommands.Add(InstallCommand.Create(install: true));
        root.Subcommands.Add(InstallCommand.Create(install: false));
        root.Subcommands.Add(NotificationsCommand.Create());
        try
        {
            return CliOptions.Invoke(root, args, BeforeRun);
        }
        catch (Exception e) when (e is DataFolderException or Raylib.WindowException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Settings that would file the save wrongly stop every command before anything is read or written.</summary>
    private static int? BeforeRun(System.CommandLine.ParseResult parse)
    {
        if (SecurityPlayerPrefs.SettingsProblem() is not { } problem) return null;
        Console.Error.WriteLine(problem);
        return 1;
    }
}

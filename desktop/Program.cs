using System.CommandLine;
using Zandova.Desktop.Cli;

namespace Zandova.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = PlayCommand.Create();
        root.Subcommands.Add(SimulateCommand.Create());
        root.Subcommands.Add(AutoplayCommand.Create());
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(PrefsWriterCommand.Create());
        root.Subcommands.Add(NotificationsCommand.Create());
        return root.Parse(args).Invoke();
    }
}

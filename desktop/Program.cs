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
        root.Subcommands.Add(InstallCommand.Create(install: true));
        root.Subcommands.Add(InstallCommand.Create(install: false));
        return root.Parse(args).Invoke();
    }
}

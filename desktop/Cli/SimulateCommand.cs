using System.CommandLine;

namespace Zandova.Desktop.Cli;

// Placeholder until the command lands.
public static class SimulateCommand
{
    public static Command Create() => new Command("simulate");
}

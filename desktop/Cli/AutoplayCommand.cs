using System.CommandLine;

namespace Zandova.Desktop.Cli;

// Placeholder until the command lands.
public static class AutoplayCommand
{
    public static Command Create() => new Command("autoplay");
}

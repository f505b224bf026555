using System.CommandLine;

namespace Zandova.Desktop.Cli;

// Placeholder until the command lands.
public static class PlayCommand
{
    public static RootCommand Create() => new RootCommand("ZANDOVA, a slot machine");
}

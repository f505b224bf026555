using Zandova.Desktop.Platform;

namespace Zandova.Desktop.Cli;

/// <summary>
/// With ZANDOVA_STARTUP_TRACE=1, one line on standard error per step of start-up: milliseconds since the
/// process started and the resident memory, to see where start-up time and memory go.
/// </summary>
public static class StartupTrace
{
    // Read before any log exists, so a bad value is told on standard error.
    private static readonly bool ON = SettingsReader.FromProcess(new ConsoleLog()).Switch(EnvironmentSettings.STARTUP_TRACE);

    public static void Mark(string step)
    {
        if (!ON) return;
        Console.Error.WriteLine($"startup: {ProcessFigures.MillisecondsSinceStart(),5:0} ms {ProcessFigures.RssMb(),6:0.0} MB  {step}");
    }
}

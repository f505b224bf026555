using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Plays the real game without a window: presses spin whenever the machine is idle and steps game time
/// as fast as the machine allows, then saves and prints the result.
/// </summary>
public static class AutoplayCommand
{
    // A settled spin takes a few seconds of game time, a big win's count-up some more; this is far beyond either.
    private const double MAX_SECONDS_PER_SPIN = 120;

    public static Command Create()
    {
        var spins = CliOptions.Int(new Option<int>("--spins") { Description = "Settled spins to play", DefaultValueFactory = _ => 10 },
            0, int.MaxValue);
        var seed = CliOptions.Int(new Option<int>("--seed") { Description = "Seed of the random draws", DefaultValueFactory = _ => 1 },
            int.MinValue, int.MaxValue);
        var dataDir = CliOptions.NonEmpty(new Option<string?>("--data-dir")
        {
            Description = "Folder of the saved game (default: $ZANDOVA_DATA_DIR, else $XDG_DATA_HOME/zandova, else ~/.local/share/zandova)",
        }, "a folder name");
        var json = new Option<bool>("--json") { Description = "Print one JSON object" };
        var command = new Command("autoplay", "Play spins on the headless host and print the result");
        command.Options.Add(spins);
        command.Options.Add(seed);
        command.Options.Add(dataDir);
        command.Options.Add(json);
        command.SetAction(parse => Run(parse.GetValue(spins), parse.GetValue(seed), parse.GetValue(dataDir), parse.GetValue(json)));
        return command;
    }

    public readonly record struct Result(long Credit, int SpinCount, long WinAll, double GameSeconds, int Played, bool OutOfCredit);

    private static int Run(int spins, int seed, string? dataDir, bool json)
    {
        if (spins < 0)
        {
            Console.Error.WriteLine("--spins must be 0 or more");
            return 2;
        }
        var log = new ConsoleLog();
        var store = new JsonPreferenceStore(DataDirectory.Resolve(dataDir), log);
        Result result;
        try
        {
            result = Play(store, log, spins, seed);
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            store.Dispose();
        }

        if (json)
        {
            using var writer = new Utf8JsonWriter(Console.OpenStandardOutput());
            writer.WriteStartObject();
            writer.WriteNumber("credit", result.Credit);
            writer.WriteNumber("spin_count", result.SpinCount);
            writer.WriteNumber("win_all", result.WinAll);
            writer.WriteNumber("game_seconds", Math.Round(result.GameSeconds, 3));
            writer.WriteEndObject();
            writer.Flush();
            Console.Out.WriteLine();
        }
        else
        {
            var c = CultureInfo.InvariantCulture;
            Console.Out.WriteLine(string.Create(c, $"credit: {result.Credit}"));
            Console.Out.WriteLine(string.Create(c, $"spin count: {result.SpinCount}"));
            Console.Out.WriteLine(string.Create(c, $"lifetime winnings: {result.WinAll}"));
        }
        if (result.OutOfCredit)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stopped after {result.Played} of {spins} spins: not enough credit for the stake"));
        return 0;
    }

    /// <summary>Plays <paramref name="spins"/> settled spins against <paramref name="store"/> and saves it.</summary>
    public static Result Play(IPreferenceStore store, ILog log, int spins, int seed)
    {
        var services = DesktopServices.Create(store, log, seed);
        using var host = new HeadlessHost(services);
        var game = GameScene.Build(host);
        host.Step(HeadlessHost.DefaultFrame);

        int played = 0;
        bool outOfCredit = false;
        while (played < spins)
        {
            if (game._credit < (long)game._bet * game._payline) { outOfCredit = true; break; }
            game._spinButton?.GetComponent<Button>()?.Click();
            if (!game.isSpinning) throw new TimeoutException("the spin button did not start a spin");
            host.RunUntil(() => !game.isSpinning, (int)(MAX_SECONDS_PER_SPIN * 60), "a settled spin");
            played++;
        }
        SecurityPlayerPrefs.Save();
        long winAll = SecurityPlayerPrefs.GetLong("WinAll", SecurityPlayerPrefs.GetInt("WinAll", 0));
        return new Result(game._credit, game._spinCount, winAll, host.Time.Time, played, outOfCredit);
    }
}

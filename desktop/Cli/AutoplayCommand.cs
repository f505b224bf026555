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
        var spins = CliOptions.NullableInt(new Option<int?>("--spins")
        {
            Description = "Settled spins to play (default 10, or no limit with --hours)",
        }, 0, int.MaxValue);
        var hours = CliOptions.Parsed(new Option<double?>("--hours") { Description = "Play until H hours of game time have passed" },
            (string text, out double? v) =>
            {
                v = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && double.IsFinite(h) && h > 0 ? h : null;
                return v is not null;
            }, "a number of hours above 0");
        var seed = CliOptions.Int(new Option<int>("--seed") { Description = "Seed of the random draws", DefaultValueFactory = _ => 1 },
            int.MinValue, int.MaxValue);
        var dataDir = CliOptions.NonEmpty(new Option<string?>("--data-dir")
        {
            Description = "Folder of the saved game (default: $ZANDOVA_DATA_DIR, else $XDG_DATA_HOME/zandova, else ~/.local/share/zandova)",
        }, "a folder name");
        var json = new Option<bool>("--json") { Description = "Print one JSON object" };
        var command = new Command("autoplay", "Play spins on the headless host and print the result");
        command.Options.Add(spins);
        command.Options.Add(hours);
        command.Options.Add(seed);
        command.Options.Add(dataDir);
        command.Options.Add(json);
        command.SetAction(parse => Run(parse.GetValue(spins) ?? (parse.GetValue(hours) is null ? 10 : int.MaxValue), parse.GetValue(seed),
            parse.GetValue(dataDir), parse.GetValue(json), parse.GetValue(hours)));
        return command;
    }

    // Presses of Esc that may close what covers the spin button before autoplay gives up.
    private const int MAX_CLOSE_PRESSES = 8;

    /// <summary>What a run ended with; <paramref name="SaveProblem"/> is why the final save failed, or null.</summary>
    public readonly record struct Result(long Credit, int SpinCount, long WinAll, double GameSeconds, int Played, bool OutOfCredit,
        string? SaveProblem = null)
    {
        public int BonusesCollected { get; init; }
        /// <summary>Credits the hourly and daily bonuses paid.</summary>
        public long BonusCredits { get; init; }
        public int VideosWatched { get; init; }
    }

    private static int Run(int spins, int seed, string? dataDir, bool json, double? hours = null)
    {
        if (spins < 0)
        {
            Console.Error.WriteLine("--spins must be 0 or more");
            return 2;
        }
        var log = new ConsoleLog();
        var folder = DataDirectory.Resolve(dataDir);
        using var folderLock = DataFolderLock.Take(folder);
        var store = new JsonPreferenceStore(folder, log);
        Result result;
        try
        {
            result = Play(store, log, spins, seed, hours);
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
        // What was never saved must not be reported as done.
        if ((result.SaveProblem ?? store.SaveProblem) is { } problem)
        {
            Console.Error.WriteLine($"autoplay: the final save to {store.FilePath} failed ({problem}); this run's progress is lost.");
            return 1;
        }

        if (json)
        {
            using var writer = new Utf8JsonWriter(Console.OpenStandardOutput());
            writer.WriteStartObject();
            writer.WriteNumber("credit", result.Credit);
            writer.WriteNumber("spin_count", result.SpinCount);
            writer.WriteNumber("win_all", result.WinAll);
            writer.WriteNumber("game_seconds", Math.Round(result.GameSeconds, 3));
            writer.WriteNumber("bonuses_collected", result.BonusesCollected);
            writer.WriteNumber("videos_watched", result.VideosWatched);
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
            Console.Out.WriteLine(string.Create(c, $"bonuses collected: {result.BonusesCollected}"));
            Console.Out.WriteLine(string.Create(c, $"videos watched: {result.VideosWatched}"));
        }
        if (result.OutOfCredit)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stopped after {result.Played} of {spins} spins: not enough credit for the stake"));
        return 0;
    }

    /// <summary>
    /// Plays <paramref name="spins"/> settled spins, or until <paramref name="hours"/> of game time have passed,
    /// against <paramref name="store"/> and saves it. Out of credit, it tops up through the free credits.
    /// </summary>
    public static Result Play(IPreferenceStore store, ILog log, int spins, int seed, double? hours = null)
    {
        // The bonuses come due on the clock, so the clock runs with game time.
        var clock = new AutoplayFreeCredits.GameTimeClock(DateTime.UtcNow);
        var services = DesktopServices.Create(GameApp.IDENTITY, new FixedDevice(), new SeededRandom(seed), store, new SilentAudio(), log,
            Path.GetTempPath(), clock: clock);
        using var host = new HeadlessHost(services);
        clock.Host = host;
        var game = GameScene.Build(host);
        host.Step(HeadlessHost.DefaultFrame);
        var freeCredits = new AutoplayFreeCredits(host, game, clock);
        double seconds = (hours ?? double.PositiveInfinity) * 3600;

        int played = 0;
        bool outOfCredit = false;
        while (played < spins && clock.Elapsed < seconds)
        {
            int stake = game._bet * game._payline;
            if (game._credit < stake) { freeCredits.TopUp(stake); continue; }
            PressSpin(host, game);
            host.RunUntil(() => !game.isSpinning, (int)(MAX_SECONDS_PER_SPIN * 60), "a settled spin");
            played++;
        }
        SecurityPlayerPrefs.Save();
        long winAll = SecurityPlayerPrefs.GetCount("WinAll", 0L);
        return new Result(game._credit, game._spinCount, winAll, clock.Elapsed, played, outOfCredit, store.SaveProblem)
        {
            BonusesCollected = freeCredits.BonusesCollected,
            BonusCredits = freeCredits.BonusCredits,
            VideosWatched = freeCredits.VideosWatched,
        };
    }

    /// <summary>
    /// Presses SPIN as a player would: with the key, which reaches the button only when nothing covers it.
    /// Whatever covers it (the review prompt, say) is answered with Esc, its "LATER" or close button.
    /// </summary>
    internal static void PressSpin(HeadlessHost host, Game game)
    {
        for (int i = 0; i <= MAX_CLOSE_PRESSES; i++)
        {
            if (game._spinButton is { } spin && host.IsReachable(spin))
            {
                host.PressKey(Key.Space);
                host.Step(HeadlessHost.DefaultFrame);
                if (game.isSpinning) return;
                throw new TimeoutException("the spin button did not start a spin");
            }
            host.PressKey(Key.Escape);
            host.Step(HeadlessHost.DefaultFrame);
        }
        throw new TimeoutException("something covers the spin button and Esc does not close it");
    }

    /// <summary>Elements in the tree under <paramref name="root"/>, itself included.</summary>
    public static int CountElements(Element root)
    {
        int n = 1;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) n += CountElements(children[i]);
        return n;
    }
}

using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Plays spins through the game's own rules, with no window or host, and reports the machine's
/// return and hit rate, split into base spins and lucky-streak spins.
/// </summary>
public static class SimulateCommand
{
    public static Command Create()
    {
        var spins = CliOptions.Long(new Option<long>("--spins") { Description = "number of spins to play", Required = true },
            0, long.MaxValue);
        var lines = CliOptions.Int(new Option<int>("--lines") { Description = "played lines, 1 to 9", Required = true },
            1, Game.PAYLINES);
        var seed = CliOptions.Int(new Option<int>("--seed") { Description = "seed of the random draws", Required = true },
            int.MinValue, int.MaxValue);
        var credit = CliOptions.Long(new Option<long>("--credit") { Description = "starting credit", DefaultValueFactory = _ => Game.CREDITS },
            0, long.MaxValue);
        var exact = new Option<bool>("--exact") { Description = "add the exact expectation at lucky chance 35 and 65" };
        var json = new Option<bool>("--json") { Description = "print one JSON object" };

        var command = new Command("simulate", "Play spins through the machine's rules and report the return")
        {
            spins, lines, seed, credit, exact, json,
        };
        command.SetAction(parse =>
        {
            var result = Run(parse.GetValue(spins), parse.GetValue(lines), parse.GetValue(seed), parse.GetValue(credit),
                parse.GetValue(exact));
            Console.Out.Write(parse.GetValue(json) ? ToJson(result) : ToText(result));
            return 0;
        });
        return command;
    }

    public sealed class Result
    {
        public long Spins;
        public long Staked;
        public long Won;
        public long Hits;
        public long[] LineWinsByType = new long[8];
        public long StreakSpins;
        public long BaseStaked, BaseWon, BaseHits;
        public long StreakStaked, StreakWon, StreakHits;
        public bool StoppedEarly;
        public long Requested;
        public long FinalCredit;
        public int Stake;
        public double SpinsPerSecond;
        public (double ExpectedWin, double Rtp, double HitRate)? Exact35, Exact65;

        public long BaseSpins => Spins - StreakSpins;
        public long Jackpots => LineWinsByType[1];
    }

    /// <summary>The machine as the game builds it at start, but with its own seeded draws and no host.</summary>
    internal static Game NewMachine(int seed, int lines, long credit)
    {
        var game = new Game { _random = new SeededRandom(seed) };
        game.BuildTables();
        game.InitSpinRecords();
        game._credit = credit;
        game._bet = 1;
        game._payline = lines;
        game._spinCount = 0;
        game._luckyTimer = 0;
        return game;
    }

    public static Result Run(long spins, int lines, int seed, long credit, bool exact)
    {
        var game = NewMachine(seed, lines, credit);
        var r = new Result { Requested = spins, Stake = game.Stake };
        int streakChance = game.LUCKY_BASE + game.LUCKY_BONUS;

        var watch = Stopwatch.StartNew();
        Play(game, spins, streakChance, r);
        watch.Stop();
        r.Staked = r.Spins * r.Stake;
        r.FinalCredit = game._credit;
        r.SpinsPerSecond = r.Spins == 0 ? 0 : r.Spins / Math.Max(watch.Elapsed.TotalSeconds, 1e-9);

        if (exact)
        {
            r.Exact35 = ExactAt(game, game.LUCKY_BASE);
            r.Exact65 = ExactAt(game, streakChance);
        }
        return r;
    }

    private struct Tally
    {
        public long Played, Won, Hits, StreakSpins, StreakWon, StreakHits;
        public bool StoppedEarly;
    }

    // Played in chunks so the loop body is a method the runtime sees called often and fully optimises,
    // rather than one long loop compiled on the fly.
    private const int CHUNK = 4096;

    private static void Play(Game game, long spins, int streakChance, Result r)
    {
        var tally = new Tally();
        var byType = r.LineWinsByType;
        for (long done = 0; done < spins && !tally.StoppedEarly; done += CHUNK)
            PlayChunk(game, (int)Math.Min(CHUNK, spins - done), streakChance, ref tally, byType);
        r.StoppedEarly = tally.StoppedEarly;
        long played = tally.Played, won = tally.Won, hits = tally.Hits;
        long streakSpins = tally.StreakSpins, streakWon = tally.StreakWon, streakHits = tally.StreakHits;
        int stake = game.Stake;
        r.Spins = played;
        r.Won = won;
        r.Hits = hits;
        r.StreakSpins = streakSpins;
        r.StreakStaked = streakSpins * stake;
        r.StreakWon = streakWon;
        r.StreakHits = streakHits;
        r.BaseStaked = (played - streakSpins) * stake;
        r.BaseWon = won - streakWon;
        r.BaseHits = hits - streakHits;
    }

    /// <summary>The hot loop: no allocation, the game's arrays are refilled in place, counters stay in locals.</summary>
    private static void PlayChunk(Game game, int spins, int streakChance, ref Tally tally, long[] byType)
    {
        int lines = game._payline;
        var types = game._winType;
        long played = 0, won = 0, hits = 0, streakSpins = 0, streakWon = 0, streakHits = 0;
        for (int i = 0; i < spins; i++)
        {
            if (!game.TryPlaySpin(out int chance))
            {
                tally.StoppedEarly = true;
                break;
            }
            int win = game._win;
            played++;
            won += win;
            int hit = win > 0 ? 1 : 0;
            hits += hit;
            if (chance == streakChance)
            {
                streakSpins++;
                streakWon += win;
                streakHits += hit;
            }
            for (int k = 0; k < lines; k++) byType[types[k]]++;
        }
        tally.Played += played;
        tally.Won += won;
        tally.Hits += hits;
        tally.StreakSpins += streakSpins;
        tally.StreakWon += streakWon;
        tally.StreakHits += streakHits;
    }

    private static (double, double, double) ExactAt(Game game, int chance)
    {
        var (expected, hitRate) = game.ExactOutcome(chance);
        return (expected, expected / game.Stake, hitRate);
    }

    private static double Ratio(long a, long b) => b == 0 ? 0 : (double)a / b;

    private static readonly string[] TypeNames =
        ["", "three diamonds", "sevens", "triple bars", "double bars", "single bars", "any bars", "two diamonds"];

    public static string ToText(Result r)
    {
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine($"spins played      {r.Spins}");
        w.WriteLine($"total staked      {r.Staked}");
        w.WriteLine($"total won         {r.Won}");
        w.WriteLine($"RTP               {Ratio(r.Won, r.Staked) * 100:F3} %");
        w.WriteLine($"hit rate          {Ratio(r.Hits, r.Spins) * 100:F3} %");
        w.WriteLine("line wins by type");
        for (int t = 1; t <= 7; t++) w.WriteLine($"  {t} {TypeNames[t],-15} {r.LineWinsByType[t]}");
        w.WriteLine($"jackpots          {r.Jackpots}");
        w.WriteLine($"streak spins      {r.StreakSpins}");
        w.WriteLine($"base spins (35)   RTP {Ratio(r.BaseWon, r.BaseStaked) * 100:F3} %, hit rate {Ratio(r.BaseHits, r.BaseSpins) * 100:F3} %");
        w.WriteLine($"streak spins (65) RTP {Ratio(r.StreakWon, r.StreakStaked) * 100:F3} %, hit rate {Ratio(r.StreakHits, r.StreakSpins) * 100:F3} %");
        if (r.Exact35 is { } e35 && r.Exact65 is { } e65)
        {
            w.WriteLine("exact, by enumeration of the stops");
            w.WriteLine($"  chance 35       expected win {e35.ExpectedWin:F6}, RTP {e35.Rtp * 100:F4} %, hit rate {e35.HitRate * 100:F4} %");
            w.WriteLine($"  chance 65       expected win {e65.ExpectedWin:F6}, RTP {e65.Rtp * 100:F4} %, hit rate {e65.HitRate * 100:F4} %");
        }
        w.WriteLine($"spins per second  {r.SpinsPerSecond:F0}");
        if (r.StoppedEarly)
            w.WriteLine($"stopped early after {r.Spins} of {r.Requested} spins: the credit {r.FinalCredit} cannot pay the stake {r.Stake}");
        return w.ToString();
    }

    public static string ToJson(Result r)
    {
        using var stream = new MemoryStream();
        using (var j = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            j.WriteStartObject();
            j.WriteNumber("spins", r.Spins);
            j.WriteNumber("staked", r.Staked);
            j.WriteNumber("won", r.Won);
            j.WriteNumber("rtp", Ratio(r.Won, r.Staked));
            j.WriteNumber("hit_rate", Ratio(r.Hits, r.Spins));
            j.WriteStartObject("line_wins_by_type");
            for (int t = 1; t <= 7; t++) j.WriteNumber(t.ToString(CultureInfo.InvariantCulture), r.LineWinsByType[t]);
            j.WriteEndObject();
            j.WriteNumber("jackpots", r.Jackpots);
            j.WriteNumber("streak_spins", r.StreakSpins);
            j.WriteNumber("base_spins", r.BaseSpins);
            j.WriteNumber("base_rtp", Ratio(r.BaseWon, r.BaseStaked));
            j.WriteNumber("base_hit_rate", Ratio(r.BaseHits, r.BaseSpins));
            j.WriteNumber("streak_rtp", Ratio(r.StreakWon, r.StreakStaked));
            j.WriteNumber("streak_hit_rate", Ratio(r.StreakHits, r.StreakSpins));
            j.WriteBoolean("stopped_early", r.StoppedEarly);
            j.WriteNumber("spins_per_second", r.SpinsPerSecond);
            if (r.Exact35 is { } e35 && r.Exact65 is { } e65)
            {
                j.WriteStartObject("exact");
                WriteExact(j, "35", e35);
                WriteExact(j, "65", e65);
                j.WriteEndObject();
            }
            j.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + Environment.NewLine;
    }

    private static void WriteExact(Utf8JsonWriter j, string name, (double ExpectedWin, double Rtp, double HitRate) e)
    {
        j.WriteStartObject(name);
        j.WriteNumber("expected_win", e.ExpectedWin);
        j.WriteNumber("rtp", e.Rtp);
        j.WriteNumber("hit_rate", e.HitRate);
        j.WriteEndObject();
    }
}

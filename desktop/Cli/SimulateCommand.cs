/*
 * Plays many slot machine spins and prints the totals as text or JSON. The action set in Create
 * passes the parsed options to Run, which splits the spins into streams, lets PlayStreams play
 * them on one shared FastSpins, and merges the tallies into a Result for ToText or ToJson. Each
 * stream has its own random draws and credit and writes only its own tally slot, and merging
 * starts after every worker has been joined. The exact figures are not measured from those spins:
 * they come from a separate Game that NewMachine prepares.
 */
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
        // The default follows the core count, and the count decides how the draws are split. To
        // repeat a run's totals on another machine, pass --threads as well as --seed.
        var threads = CliOptions.Int(new Option<int>("--threads")
        {
            Description = "streams played side by side, each its own seeded player (default: every core)",
            DefaultValueFactory = _ => Environment.ProcessorCount,
        }, 1, 1024);

        var command = new Command("simulate", "Play spins through the machine's rules and report the return")
        {
            spins, lines, seed, credit, exact, json, threads,
        };
        command.SetAction(parse =>
        {
            var result = Run(parse.GetValue(spins), parse.GetValue(lines), parse.GetValue(seed), parse.GetValue(credit),
                parse.GetValue(exact), parse.GetValue(threads));
            // Write rather than WriteLine, since both formats already end with a line break.
            Console.Out.Write(parse.GetValue(json) ? ToJson(result) : ToText(result));
            // A run that stopped early also exits with 0; only the printed result tells.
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
        /// <summary>
        /// Indexed by win type, 1 to 7 as in TYPE_NAMES; slot 0 is not reported.
        /// </summary>
        public long[] LineWinsByType = new long[8];
        public long StreakSpins;
        public long BaseStaked, BaseWon, BaseHits;
        public long StreakStaked, StreakWon, StreakHits;
        public bool StoppedEarly;
        public long Requested;
        /// <summary>The credit left, summed over the streams.</summary>
        public long FinalCredit;
        /// <summary>The credit of the first stream that could not pay the stake.</summary>
        public long StoppedCredit;
        public int Threads = 1;
        public int Stake;
        public double SpinsPerSecond;
        /// <summary>
        /// Null unless the exact figures were asked for. Run sets both together, and the printers
        /// show them only when both are there.
        /// </summary>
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
        // Set after the two build calls, so these values stand whatever the builders leave in the
        // fields.
        game._credit = credit;
        game._bet = 1;
        game._payline = lines;
        game._spinCount = 0;
        game._luckyTimer = 0;
        return game;
    }

    public static Result Run(long spins, int lines, int seed, long credit, bool exact, int threads = 1)
    {
        var machine = new FastSpins(lines);
        var r = new Result { Requested = spins, Stake = machine.Stake };
        // No more streams than spins, yet at least one: 3 spins on 8 threads make 3 streams, and 0
        // spins still make one, so there is a tally to read the credit from.
        threads = (int)Math.Clamp(Math.Min(threads, Math.Max(spins, 1)), 1, 1024);

        // Times the play alone; building FastSpins before it and the exact figures after it don't
        // lower the reported speed.
        var watch = Stopwatch.StartNew();
        var tallies = PlayStreams(machine, spins, seed, credit, threads);
        watch.Stop();

        foreach (var t in tallies)
        {
            r.Spins += t.Played;
            r.Won += t.Won;
            r.Hits += t.Hits;
            r.StreakSpins += t.StreakSpins;
            r.StreakWon += t.StreakWon;
            r.StreakHits += t.StreakHits;
            // Each stream starts with the full credit, so 8 streams from 1000 begin with 8000
            // between them, and a large starting credit could overflow a plain sum.
            r.FinalCredit = Utilities.AddSaturated(r.FinalCredit, t.Credit);
            for (int k = 0; k < r.LineWinsByType.Length; k++) r.LineWinsByType[k] += t.LineWinsByType[k];
            // First in stream order, not in time, so the reported credit doesn't depend on which
            // thread ended first.
            if (t.StoppedEarly && !r.StoppedEarly)
            {
                r.StoppedEarly = true;
                r.StoppedCredit = t.Credit;
            }
        }
        int stake = r.Stake;
        // Counts one full stake for each spin played, streak spins included.
        r.Staked = r.Spins * stake;
        r.StreakStaked = r.StreakSpins * stake;
        // The base figures are what remains after the streak ones, so the two parts add up to the
        // totals.
        r.BaseStaked = (r.Spins - r.StreakSpins) * stake;
        r.BaseWon = r.Won - r.StreakWon;
        r.BaseHits = r.Hits - r.StreakHits;
        r.Threads = threads;
        // The floor on the seconds avoids dividing by zero on a very short run; Utf8JsonWriter
        // throws on an infinite number.
        r.SpinsPerSecond = r.Spins == 0 ? 0 : r.Spins / Math.Max(watch.Elapsed.TotalSeconds, 1e-9);

        if (exact)
        {
            var game = NewMachine(seed, lines, credit);
            // The result names and printed labels carry 35 and 65 as literals, so they must change
            // along with these constants.
            r.Exact35 = ExactAt(game, game.LUCKY_BASE);
            r.Exact65 = ExactAt(game, game.LUCKY_BASE + game.LUCKY_BONUS);
        }
        return r;
    }

    /// <summary>
    /// Stream i of n plays its share of the spins as a player of its own, from the starting credit, with
    /// draws seeded from the seed and i. Stream 0 is the seed's own stream, so one thread plays exactly
    /// what the game would; a seed and a thread count always give the same totals.
    /// </summary>
    private static FastSpins.Tally[] PlayStreams(FastSpins machine, long spins, int seed, long credit, int threads)
    {
        var tallies = new FastSpins.Tally[threads];
        void PlayStream(int i)
        {
            // Seed in the low 32 bits, stream number in the high 32: seed 5 in stream 2 gives 2 *
            // 2^32 + 5 = 8589934597. The casts through uint stop a negative seed from spreading
            // its sign bits over the stream number, which would give different streams the same
            // draws.
            var random = new SeedStream((ulong)(uint)seed | (ulong)(uint)i << 32);
            // The first streams take one spin more until the remainder is used up: 10 spins on 4
            // threads are shared as 3, 3, 2, 2.
            long share = spins / threads + (i < spins % threads ? 1 : 0);
            tallies[i] = machine.Play(ref random, share, credit);
        }
        if (threads == 1) PlayStream(0);
        else
        {
            var workers = new Thread[threads];
            for (int i = 0; i < threads; i++)
            {
                // A copy for each turn of the loop: the lambda would otherwise capture the shared
                // i, and a thread starting late would play another stream's number.
                int index = i;
                workers[i] = new Thread(() => PlayStream(index)) { IsBackground = true, Name = "simulate " + i };
                workers[i].Start();
            }
            // The tallies may be read only after this: Join waits for each worker and makes its
            // writes visible here.
            foreach (var w in workers) w.Join();
        }
        return tallies;
    }

    private static (double, double, double) ExactAt(Game game, int chance)
    {
        var (expected, hitRate) = game.ExactOutcome(chance);
        // The order must match Result's tuple: expected win, return per unit staked, hit rate.
        return (expected, expected / game.Stake, hitRate);
    }

    /// <summary>
    /// Gives 0 for an empty group, such as a run without streak spins, where 0 / 0 would be NaN,
    /// which Utf8JsonWriter refuses. The cast comes before the division, which would otherwise drop
    /// the fraction.
    /// </summary>
    private static double Ratio(long a, long b) => b == 0 ? 0 : (double)a / b;

    /// <summary>
    /// Lined up with LineWinsByType; the empty first entry lets the type number serve as the index.
    /// </summary>
    private static readonly string[] TYPE_NAMES =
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
        for (int t = 1; t <= 7; t++) w.WriteLine($"  {t} {TYPE_NAMES[t],-15} {r.LineWinsByType[t]}");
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
        w.WriteLine($"spins per second  {r.SpinsPerSecond:F0} ({r.Threads} {(r.Threads == 1 ? "thread" : "threads")})");
        // The spin counts cover the streams together, but the credit is that of the one stream Run
        // picked.
        if (r.StoppedEarly)
            w.WriteLine($"stopped early after {r.Spins} of {r.Requested} spins: the credit {r.StoppedCredit} cannot pay the stake {r.Stake}");
        return w.ToString();
    }

    public static string ToJson(Result r)
    {
        using var stream = new MemoryStream();
        // Closed before the stream is read: disposing the writer flushes its buffer, and without
        // that ToArray would miss the end of the object.
        using (var j = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            j.WriteStartObject();
            j.WriteNumber("spins", r.Spins);
            j.WriteNumber("staked", r.Staked);
            j.WriteNumber("won", r.Won);
            // Rates are fractions here and percentages in ToText: 0.95 against 95.000 %.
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
            // Depends on the clock, so two runs with equal options differ here even when their
            // totals agree.
            j.WriteNumber("spins_per_second", r.SpinsPerSecond);
            // Without --exact the property is left out, not written as null.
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

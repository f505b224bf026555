/*
 * Measures how much the game's picture flashes by playing it unattended and counting every drawn
 * frame. Create declares the options, rejects a bad size and hands the parsed values to Run. Run
 * opens a session on a temporary data folder, then drives it through the local Frame function,
 * which steps the game, captures the picture and feeds it to one FlashCounter. The counter keeps
 * the running peaks, so Run only has to play the spins and print those peaks at the end. For a
 * heatmap, the counter's WorstCounts and the copy of the worst frame must be set up before the
 * first Frame call.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Desktop.Raylib;
using Zandova.Engine;

namespace Zandova.Desktop.Cli;

/// <summary>
/// How much the screen flashes: a fresh game stepped at a steady 1/60 s, bet-max spins, every frame drawn
/// small by the real renderer and fed to the flash counter. --big-win lands the first spin on the largest
/// win short of the jackpot and the second on the largest jackpot, each celebrated to its end.
/// </summary>
public static class FlashesCommand
{
    /// <summary>
    /// Sets both the length of a game step and the counter's window, so the counter's second is 60
    /// steps of game time however long they take to draw.
    /// </summary>
    public const int FPS = 60;
    // The largest win there is, and the largest without the diamonds' jackpot, at nine lines.
    public static readonly int[] BIGGEST_WIN = [7, 0, 25];
    public static readonly int[] BIGGEST_JACKPOT = [25, 0, 25];
    /// <summary>
    /// Upper bound on one celebration: 20 * 60 = 1200 frames, after which the run goes on even if
    /// the effect has not ended.
    /// </summary>
    private const int MAX_CELEBRATION_FRAMES = 20 * FPS;

    public static Command Create()
    {
        // These spins come on top of the rigged ones: --big-win with the default 20 plays 22. Zero
        // is allowed and leaves the rigged spins, or only the quiet seconds before and after.
        var spins = CliOptions.Int(new Option<int>("--spins") { Description = "Spins to play (default 20)", DefaultValueFactory = _ => 20 }, 0, 1000);
        var bigWin = new Option<bool>("--big-win") { Description = "Start with the largest win and the largest jackpot" };
        var reduced = new Option<bool>("--reduced-flashing") { Description = "With the reduced-flashing setting on" };
        var size = new Option<string>("--size") { Description = "Size the frames are drawn at (default 180x320)", DefaultValueFactory = _ => "180x320" };
        var json = new Option<bool>("--json") { Description = "Print one JSON object" };
        var heatmap = CliOptions.NonEmpty(new Option<string?>("--heatmap")
        {
            Description = "Write a picture of the worst second: the frame it ended on, red where a pixel flashed over three times",
        }, "a file name");
        var command = new Command("flashes", "Measure the screen's flashes over a run of spins, as a camera at 60 frames a second would");
        foreach (var o in new Option[] { spins, bigWin, reduced, size, json, heatmap, PlayCommand.SEED }) command.Options.Add(o);
        command.SetAction(parse =>
        {
            // A bad size ends with exit code 2 before any folder or session is created.
            if (!PlayCommand.TryParseSize(parse.GetValue(size), out var frame) || frame.Width < 16 || frame.Height < 16 || frame.Width > 1440 || frame.Height > 2560)
            {
                Console.Error.WriteLine("flashes: --size is WIDTHxHEIGHT, 16 to 1440 by 16 to 2560");
                return 2;
            }
            // Without --seed the seed is 1 rather than unset, so runs with the same options start
            // from the same seed.
            var options = PlayCommand.OptionsFrom(parse) with { Seed = parse.GetValue(PlayCommand.SEED) ?? 1 };
            return Run(options, parse.GetValue(spins), parse.GetValue(bigWin), parse.GetValue(reduced), frame, parse.GetValue(json),
                parse.GetValue(heatmap));
        });
        return command;
    }

    private static int Run(DesktopOptions options, int spins, bool bigWin, bool reduced, (int Width, int Height) frame, bool json,
        string? heatmap)
    {
        // A new folder keeps the player's own saved game out of the measurement and untouched by
        // it.
        var data = Directory.CreateTempSubdirectory("zandova-flashes-").FullName;
        try
        {
            options = options with { DataDir = data, VSync = false, Mute = true, QuietRaylib = true, Fullscreen = false, Ads = HouseAdSettings.OFF };
            var answered = new NotificationSchedule { Permission = DesktopNotifications.DENIED };
            // The answer must be on disk before the session opens on this folder.
            AtomicFile.WriteAllBytes(Path.Combine(data, NotificationSchedule.FILE_NAME), answered.ToBytes());
            // Declared inside the try, so the session is disposed before the finally block deletes
            // its data folder.
            using var session = DesktopSession.Open(options);
            var host = session.Host;
            var game = session.Game;
            var counter = new FlashCounter(frame.Width * frame.Height, FPS);
            var rgb = new byte[frame.Width * frame.Height * 3];
            var worstFrame = heatmap is null ? null : new byte[rgb.Length];
            if (heatmap is not null) counter.WorstCounts = new byte[frame.Width * frame.Height];
            long biggest = 0;
            void Frame()
            {
                host.Step(1f / FPS);
                if (!host.CaptureFrame(frame.Width, frame.Height, rgb)) throw new InvalidOperationException("no render texture to capture into");
                // Taken before Add so that a rise shows this frame set a new record. The counter
                // copies its counts on the same strict comparison, so picture and counts come from
                // the same frame; rgb is overwritten by each capture, hence the copy.
                double worst = counter.WorstShareOverLimit;
                counter.Add(rgb);
                if (worstFrame is not null && counter.WorstShareOverLimit > worst) rgb.CopyTo(worstFrame, 0);
                biggest = Math.Max(biggest, game._win);
            }
            host.Step(0);
            // One second without a spin, which also fills the counter's window before play starts.
            for (int i = 0; i < FPS; i++) Frame();
            if (reduced) game.SetComfort("ReducedFlashing", true);
            var rigged = bigWin ? new[] { BIGGEST_WIN, BIGGEST_JACKPOT } : [];
            for (int spin = 0; spin < rigged.Length + spins; spin++)
            {
                bool celebrate = spin < rigged.Length;
                // The game gets its own copy, so nothing it does to the stops can change the
                // shared array.
                if (celebrate) game._riggedStops = (int[])rigged[spin].Clone();
                host.PressKey(Key.M);
                // One frame runs before isSpinning is first read, giving the game a step in which
                // to act on the key.
                Frame();
                // At most 3600 frames, a minute of game time, so a spin that never stops cannot
                // hang the command.
                for (int i = 0; i < 3600 && game.isSpinning; i++) Frame();
                // A rigged win plays its celebration out; other spins follow as a player's would.
                for (int i = 0; i < MAX_CELEBRATION_FRAMES && celebrate && game.isRunningEffect; i++) Frame();
                for (int i = 0; i < 12; i++) Frame();
            }
            // A last second keeps counting whatever is still moving after the final spin.
            for (int i = 0; i < FPS; i++) Frame();

            var c = CultureInfo.InvariantCulture;
            if (heatmap is not null && worstFrame is not null && counter.WorstCounts is { } counts)
            {
                // Counts are changes, two to a flash: 7 gives 3.5 and turns the pixel red, 6 gives
                // exactly 3 and does not. If no pixel ever went over, both arrays are still zero
                // and the picture is black.
                for (int p = 0; p < counts.Length; p++)
                    if (counts[p] / 2.0 > FlashCounter.LIMIT) (worstFrame[3 * p], worstFrame[3 * p + 1], worstFrame[3 * p + 2]) = ((byte)255, (byte)0, (byte)0);
                using var file = File.Create(heatmap);
                new StbImageWriteSharp.ImageWriter().WritePng(worstFrame, frame.Width, frame.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, file);
            }
            if (json)
            {
                // The share is a fraction here but a percentage in the text output: 0.0125 against
                // 1.25 %. The second is the frame number over 60, so frame 90 gives 1.5, and 0
                // means the limit was never passed.
                Console.Out.WriteLine(JsonSerializer.Serialize(new
                {
                    frames = counter.Frames,
                    reduced_flashing = reduced,
                    biggest_win = biggest,
                    worst_share_over_3 = Math.Round(counter.WorstShareOverLimit, 4),
                    worst_share_second = Math.Round(counter.WorstShareFrame / (double)FPS, 2),
                    worst_rate_quarter = counter.WorstRateOverQuarter,
                    worst_rate_hundredth = counter.WorstRateOverHundredth,
                }));
            }
            else
            {
                Console.Out.WriteLine(string.Create(c, $"{counter.Frames} frames ({counter.Frames / (double)FPS:0.#} s), biggest win {biggest}, reduced flashing {(reduced ? "on" : "off")}"));
                Console.Out.WriteLine(string.Create(c, $"over 3 flashes a second: at most {counter.WorstShareOverLimit * 100:0.##} % of the screen (the second ending at {counter.WorstShareFrame / (double)FPS:0.##} s)"));
                Console.Out.WriteLine(string.Create(c, $"a quarter of the screen reached {counter.WorstRateOverQuarter:0.#} flashes a second, a hundredth {counter.WorstRateOverHundredth:0.#}"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

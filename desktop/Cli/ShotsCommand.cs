/*
 * Drives a windowless game through one fixed script and saves PNGs at set moments. Create checks
 * the command line and hands over to Run, which makes the output folder and a temporary data
 * folder, calls Take, then prints the file paths and any comparison. Take opens the session and
 * steps it frame by frame; its local functions share the counters and the first damage fault. A
 * null list from Take means failure and becomes exit code 1. Difference holds the pixel arithmetic
 * and the text printed for each pair.
 */
using System.CommandLine;
using System.Globalization;
using StbImageSharp;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Desktop.Raylib;
using Zandova.Engine;

namespace Zandova.Desktop.Cli;

/// <summary>
/// Pictures of the main screen at rest, mid-spin, in the first win and with a card over it, each at the device size and at twice
/// it, from a fresh game stepped at a steady 1/60 s: the same seed gives the same pictures, so two builds
/// can be compared pixel by pixel. With --compare, prints how far each is from its namesake in another folder.
/// </summary>
public static class ShotsCommand
{
    public const int REST_FRAMES = 120;
    /// <summary>
    /// Compared with a loop index that starts at 0, after the frame is stepped, so the picture
    /// shows the 31st frame after the first key press.
    /// </summary>
    public const int SPIN_FRAMES = 30;
    public const int WIN_FRAMES = 40;
    // The damage check's card over the win, and how often its frames are drawn whole, as after an expose.
    private const int CARD_FRAMES = 90;
    /// <summary>
    /// With 90 card frames, the whole redraws fall on frames 15, 30, 45, 60, 75 and 90, the last
    /// one just before the card picture.
    /// </summary>
    private const int CARD_WHOLE_EVERY = 15;
    private const int MAX_SPINS = 60;

    public static Command Create()
    {
        var folder = new Argument<string>("folder") { Description = "Folder to write the pictures into" };
        folder.Validators.Add(r =>
        {
            if (string.IsNullOrEmpty(r.GetValueOrDefault<string>())) r.AddError("shots needs a folder to write into");
        });
        var compare = CliOptions.NonEmpty(new Option<string?>("--compare")
        {
            Description = "Folder of pictures taken the same way (another build) to compare with",
        }, "a folder");
        // Checked with the rest of the command line, not after a minute of rendering.
        compare.Validators.Add(r =>
        {
            string? path;
            // Reading the value throws when the option itself did not parse; the validator then
            // leaves the reporting to the parser instead of failing here.
            try { path = r.GetValueOrDefault<string?>(); }
            catch (InvalidOperationException) { return; }
            if (!string.IsNullOrEmpty(path) && !Directory.Exists(path)) r.AddError($"--compare {path}: there is no such folder");
        });
        var damageCheck = new Option<bool>("--damage-check")
        {
            Description = "Also compare every frame's kept picture, redrawn only where it changed, with the frame drawn whole",
        };
        var command = new Command("shots", "Write pictures of the main screen at rest, mid-spin, in a win and under a card, for comparing builds");
        command.Arguments.Add(folder);
        command.Options.Add(compare);
        command.Options.Add(damageCheck);
        // These are PlayCommand's own option objects, not copies, because OptionsFrom looks values
        // up in the parse result by those same objects.
        foreach (var o in new Option[] { PlayCommand.DEVICE, PlayCommand.WINDOW, PlayCommand.SEED })
            command.Options.Add(o);
        command.SetAction(parse =>
        {
            // A seed left out becomes 1, so two runs without --seed can still be compared.
            var options = PlayCommand.OptionsFrom(parse) with { Seed = parse.GetValue(PlayCommand.SEED) ?? 1 };
            return Run(options, parse.GetValue(folder)!, parse.GetValue(compare), parse.GetValue(damageCheck));
        });
        return command;
    }

    private static int Run(DesktopOptions options, string folder, string? compare, bool damageCheck)
    {
        string target;
        try
        {
            // Succeeds when the folder already exists, and gives the full path, so the printed
            // file names do not depend on the current directory.
            target = Directory.CreateDirectory(folder).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"shots: could not make {folder}: {e.Message}");
            return 1;
        }
        // A new empty folder per run keeps saved progress from an earlier run out of the pictures.
        // The session is closed when Take returns, before the finally block deletes it.
        var data = Directory.CreateTempSubdirectory("zandova-shots-").FullName;
        try
        {
            // No banner: the creative on show is not the game's to keep the same.
            options = options with
            {
                DataDir = data, VSync = false, Mute = true, QuietRaylib = true, Fullscreen = false, Ads = HouseAdSettings.OFF,
            };
            // The reminders question answered, so the machine shows whole.
            var answered = new NotificationSchedule { Permission = DesktopNotifications.DENIED };
            // Must be written before Take opens the session on this data folder.
            AtomicFile.WriteAllBytes(Path.Combine(data, NotificationSchedule.FILE_NAME), answered.ToBytes());
            var files = Take(options, target, damageCheck);
            if (files is null) return 1;
            foreach (var f in files) Console.Out.WriteLine(f);
            if (compare is null) return 0;
            // Turns false only for a picture with no namesake. Pictures that differ are printed
            // but leave the exit code at 0, so a caller must read the output to judge them.
            bool all = true;
            foreach (var f in files)
            {
                var other = Path.Combine(compare, Path.GetFileName(f));
                if (!File.Exists(other))
                {
                    Console.Out.WriteLine($"{Path.GetFileName(f)}: not in {compare}");
                    all = false;
                    continue;
                }
                // The file name carries the pixel size, so namesakes taken this way match in size;
                // Of throws if they do not.
                Console.Out.WriteLine($"{Path.GetFileName(f)}: {Difference.Of(Load(other), Load(f))}");
            }
            return all ? 0 : 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static List<string>? Take(DesktopOptions options, string folder, bool damageCheck)
    {
        using var session = DesktopSession.Open(options);
        var host = session.Host;
        var game = session.Game;
        var (w, h) = options.Device;
        var files = new List<string>();
        bool Shoot(string moment)
        {
            // A 400x800 device gives rest-400x800.png and rest-800x1600.png, both from the same
            // game state, as no step runs between them.
            foreach (int k in new[] { 1, 2 })
            {
                var file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{moment}-{w * k}x{h * k}.png"));
                if (!host.SaveScreenshot(file, w * k, h * k)) return false;
                files.Add(file);
            }
            return true;
        }
        const float frame = HeadlessHost.DefaultFrame;
        int frames = 0, presented = 0, copied = 0, cards = 0;
        long redrawn = 0;
        string? damageFault = null;
        void Frame()
        {
            host.Step(frame);
            Draw();
        }
        void Draw()
        {
            // The host's counters run on from frame to frame, so each is read before the draw and
            // the change is what this frame added.
            long before = host.PixelsRedrawn, copies = host.Renderer.BackdropCopies, cardCopies = host.Renderer.CardCopies;
            if (host.Draw()) presented++;
            if (host.Renderer.BackdropCopies > copies) copied++;
            if (host.Renderer.CardCopies > cardCopies) cards++;
            redrawn += host.PixelsRedrawn - before;
            frames++;
            // Only the first fault is kept; later frames are still drawn and counted but no longer
            // compared.
            if (!damageCheck || damageFault is not null) return;
            var (pixels, x, y) = host.KeptPictureDifference();
            if (pixels > 0)
                damageFault = string.Create(CultureInfo.InvariantCulture,
                    $"damage check: frame {frames} differs from the whole redraw in {pixels} pixels, the first at ({x},{y})");
        }

        // A step of zero time precedes the first draw. That draw counts as frame 1, so the rest
        // picture is taken at frame 121.
        host.Step(0);
        Draw();
        for (int i = 0; i < REST_FRAMES; i++) Frame();
        if (!Shoot("rest")) return null;
        for (int spin = 1; spin <= MAX_SPINS; spin++)
        {
            host.PressKey(Key.M);
            // Caps one spin at 3600 frames, a minute of game time, so a spin that never settles
            // cannot hang the command.
            for (int i = 0; i < 3600; i++)
            {
                Frame();
                if (spin == 1 && i == SPIN_FRAMES && !Shoot("spin")) return null;
                // Each path out of this block returns, so the win and card pictures come from the
                // first win only.
                if (game.isRunningEffect)
                {
                    for (int j = 0; j < WIN_FRAMES; j++) Frame();
                    if (!Shoot("win")) return null;
                    // A card over the win, which goes on counting up under it: kept as a picture once it holds.
                    session.NotificationWindow.ShowPrompt();
                    for (int j = 1; j <= CARD_FRAMES; j++)
                    {
                        // Marked before the frame is drawn, so the whole redraw happens within it
                        // and is compared like the others.
                        if (damageCheck && j % CARD_WHOLE_EVERY == 0) host.Damage.Invalidate();
                        Frame();
                    }
                    if (!Shoot("card")) return null;
                    if (!damageCheck) return files;
                    // The share is averaged over frames: 3,200,000 pixels redrawn in 100 frames of
                    // a 400x800 window is 32,000 a frame, or 0.1.
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"damage check: {frames} frames, {presented} presented, {redrawn / (double)frames / (w * (double)h):0.###} of the window redrawn a frame, the backdrop copied in {copied}, the card in {cards}"));
                    // A fault is reported only here, after the pictures are written, so they
                    // remain in the folder for inspection even though the command fails.
                    if (damageFault is null) return files;
                    Console.Error.WriteLine(damageFault);
                    return null;
                }
                // The first frame after the key press is exempt, so a spin not yet under way is
                // not taken for a finished one.
                if (i > 0 && !game.isSpinning) break;
            }
        }
        Console.Error.WriteLine($"shots: no win within {MAX_SPINS} spins");
        return null;
    }

    private static ImageResult Load(string file)
    {
        using var stream = File.OpenRead(file);
        // Forces three channels whatever the file holds, so alpha plays no part and both pictures
        // have the same layout.
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }
}

/// <summary>How two pictures of one size differ: the largest step of any channel, and how many pixels differ at all and by more than 8.</summary>
public readonly record struct Difference(int Largest, long Pixels, long Over8, long Total, int X, int Y)
{
    /// <summary>
    /// A pixel counts once, by its worst channel: steps of 3, 0 and 12 make 12, adding one to both
    /// counts. The strict comparison keeps the first pixel, in row order, that reaches the largest
    /// step.
    /// </summary>
    public static Difference Of(ImageResult a, ImageResult b)
    {
        if (a.Width != b.Width || a.Height != b.Height || a.Comp != b.Comp)
            throw new ArgumentException($"pictures of different sizes: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
        int channels = (int)a.Comp;
        int largest = 0, at = 0;
        long pixels = 0, over8 = 0;
        for (int p = 0; p < a.Width * a.Height; p++)
        {
            int worst = 0;
            for (int c = 0; c < channels; c++)
                worst = Math.Max(worst, Math.Abs(a.Data[p * channels + c] - b.Data[p * channels + c]));
            if (worst == 0) continue;
            pixels++;
            if (worst > 8) over8++;
            if (worst > largest) (largest, at) = (worst, p);
        }
        // The index turns back into a position: 805 in a picture 400 wide is (5,2). Identical
        // pictures give (0,0), which ToString does not print.
        return new Difference(largest, pixels, over8, (long)a.Width * a.Height, at % a.Width, at / a.Width);
    }

    public override string ToString() => Pixels == 0
        ? "identical"
        : string.Create(CultureInfo.InvariantCulture,
            $"largest difference {Largest}/255 at ({X},{Y}); {Pixels} pixels differ ({100.0 * Pixels / Total:0.###} %), {Over8} by more than 8");
}

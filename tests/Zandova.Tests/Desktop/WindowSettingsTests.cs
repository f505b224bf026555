/*
 * Checks how the game window's place, size and display mode are written to a file, read back and
 * judged before use. The save and load tests work on real files in a temporary folder, new for
 * each test case because xUnit builds the class anew; the others pass plain values to Parse,
 * Serialize, Choose and IsOnAMonitor. Damaged content must come back as null, while a window that
 * is merely too small is corrected.
 */
using System.Text;
using Zandova.Desktop.Platform;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Desktop;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zandova-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("/cfg", "/cfg/zandova/window.json")]
    // Empty or relative: the XDG rules fall back to ~/.config.
    [InlineData("", "/home/p/.config/zandova/window.json")]
    [InlineData("rel/cfg", "/home/p/.config/zandova/window.json")]
    public void The_file_lives_in_the_config_folder(string xdg, string expected)
    {
        Assert.Equal(expected, WindowSettings.FilePath(FakeFolders.Linux("/home/p", ("XDG_CONFIG_HOME", xdg))));
    }

    [Fact]
    public void A_saved_window_reads_back_and_a_write_replaces_it_whole()
    {
        // The folder "sub" does not exist yet, so Save has to create it.
        var file = Path.Combine(_dir, "sub", WindowSettings.FILE_NAME);
        WindowSettings.Save(file, new WindowState(500, 900, -1200, 40, true));
        // All five values differ from the first save, so anything left of the old state would
        // break the comparison.
        WindowSettings.Save(file, new WindowState(450, 800, 10, 20, false));
        Assert.Equal(new WindowState(450, 800, 10, 20, false), WindowSettings.Load(file, null));
        // A single file also shows that Save leaves no temporary or backup copy beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
    }

    /// <summary>
    /// The cases go from broken structure (no JSON, an array, a missing field) through wrong types
    /// (text, a fraction) to values out of range, and end with an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[450, 800]")]
    [InlineData("""{"width":450,"height":800,"x":0,"y":0}""")]
    [InlineData("""{"width":"450","height":800,"x":0,"y":0,"fullscreen":false}""")]
    [InlineData("""{"width":450.5,"height":800,"x":0,"y":0,"fullscreen":false}""")]
    [InlineData("""{"width":450,"height":800,"x":0,"y":0,"fullscreen":"yes"}""")]
    [InlineData("""{"width":10,"height":800,"x":0,"y":0,"fullscreen":false}""")]
    [InlineData("""{"width":450,"height":99999,"x":0,"y":0,"fullscreen":false}""")]
    [InlineData("""{"width":450,"height":800,"x":2147483647,"y":0,"fullscreen":false}""")]
    [InlineData("")]
    public void A_bad_file_is_ignored_with_one_line(string content)
    {
        var file = Path.Combine(_dir, WindowSettings.FILE_NAME);
        File.WriteAllText(file, content);
        var log = new ListLog();
        Assert.Null(WindowSettings.Load(file, log));
        Assert.Single(log.Lines);
        // Absent is no news.
        Assert.Null(WindowSettings.Load(Path.Combine(_dir, "none.json"), log));
        // Both loads share this log, so a count still at one means the missing file added no line.
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData(203, 320, 360, 640)]
    [InlineData(400, 500, 400, 640)]
    [InlineData(360, 640, 360, 640)]
    public void A_remembered_window_smaller_than_readable_is_raised_to_it(int w, int h, int readW, int readH)
    {
        // Each side is raised on its own: 400x500 keeps its width and becomes 400x640. A width of
        // 203 is raised to 360, yet the width of 10 in the test above makes the file invalid, so
        // the two limits must stay apart.
        var state = WindowSettings.Parse(WindowSettings.Serialize(new WindowState(w, h, 5, 6, false)));
        Assert.Equal((readW, readH), (state!.Width, state.Height));
    }

    [Fact]
    public void The_written_form_is_what_is_read()
    {
        var state = new WindowState(600, 1000, 5, 6, true);
        Assert.Equal(state, WindowSettings.Parse(WindowSettings.Serialize(state)));
        // The state names no mode or frame cap, so the borderless and 60 written here are the
        // defaults. Trim lets the file have white space at its ends.
        Assert.Equal("""{"width":600,"height":1000,"x":5,"y":6,"fullscreen":true,"mode":"borderless","frame_cap":60}""",
            Encoding.UTF8.GetString(WindowSettings.Serialize(state)).Trim());
        // Both values differ from the defaults; otherwise the round trip would pass even if Parse
        // ignored them. A cap of 0 is accepted, unlike the 75 below.
        var chosen = state with { Mode = FullscreenMode.Exclusive, FrameCap = 0 };
        Assert.Equal(chosen, WindowSettings.Parse(WindowSettings.Serialize(chosen)));
        // A file from before the display settings reads with their defaults; a cap that is not offered is damage.
        Assert.Equal(state, WindowSettings.Parse("""{"width":600,"height":1000,"x":5,"y":6,"fullscreen":true}"""u8));
        Assert.Null(WindowSettings.Parse("""{"width":600,"height":1000,"x":5,"y":6,"fullscreen":true,"frame_cap":75}"""u8));
        Assert.Null(WindowSettings.Parse("""{"width":600,"height":1000,"x":5,"y":6,"fullscreen":true,"mode":"tiled"}"""u8));
    }

    private static readonly WindowState SAVED = new(450, 800, 10, 20, false);

    [Theory]
    // Nothing remembered: the defaults, or what the command line says.
    [InlineData(false, false, false, false, false)]
    [InlineData(false, true, false, false, true)]
    // Remembered, with nothing on the command line: it comes back, fullscreen if it was.
    [InlineData(false, false, true, true, false)]
    // A size on the command line wins and nothing is restored; fullscreen there wins over a windowed one.
    [InlineData(true, false, true, false, false)]
    [InlineData(false, true, true, true, true)]
    public void The_command_line_wins_over_the_remembered_window(bool size, bool fullscreen, bool saved, bool restored, bool full)
    {
        var (restore, isFull) = WindowSettings.Choose(size ? (300, 700) : null, fullscreen, saved ? SAVED : null);
        Assert.Equal(restored ? SAVED : null, restore);
        Assert.Equal(full, isFull);
        // This does not depend on the case's parameters: a window left in fullscreen returns to it
        // without the command line asking.
        Assert.True(WindowSettings.Choose(null, false, SAVED with { Fullscreen = true }).Fullscreen);
    }

    [Theory]
    [InlineData(100, 100, true)]
    // On the second monitor, to the left.
    [InlineData(-1500, 200, true)]
    // Its monitor is gone, or only a sliver or none of its top would show.
    [InlineData(-4000, 200, false)]
    [InlineData(1900, 100, false)]
    [InlineData(100, 1070, false)]
    [InlineData(100, -300, false)]
    public void A_place_off_every_monitor_is_not_restored(int x, int y, bool shown)
    {
        (int, int, int, int)[] monitors = [(0, 0, 1920, 1080), (-1920, 0, 1920, 1080)];
        // Monitors are x, y, width, height. At x 1900 only 20 of the 450 columns show, and at y
        // 1070 only 10 rows. At y -300 rows 0 to 499 of the screen are still covered, but the
        // window's top is out of reach, so the place is refused.
        Assert.Equal(shown, WindowSettings.IsOnAMonitor(x, y, 450, 800, monitors));
    }
}

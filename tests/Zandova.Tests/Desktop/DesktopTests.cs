/*
 * Checks separate pieces of the desktop program against worked values: fitting the canvas to a
 * window, measuring text, parsing options, placing the start-up record, comparing pictures and
 * building mip levels. Each class stands alone and calls the code under test directly. The
 * command-line tests go through one Parse helper, which assembles the root command with its
 * subcommands and gives back the parse result. One start-up test is different in kind, as it
 * launches the program on a private X display and inspects the files left behind.
 */
using System.CommandLine;
using System.Numerics;
using Zandova.Desktop;
using Zandova.Desktop.Platform.Http;
using Zandova.Desktop.Cli;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using Zandova.Tests.Support;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Desktop;

public class ViewportTests
{
    /// <summary>
    /// At 640 units across 720 pixels the scale is 1.125, and 1280 / 1.125 gives the height of
    /// 1137.7778.
    /// </summary>
    private static readonly Vector2 CANVAS = new(640, 1137.7778f); // 720 x 1280 device

    [Theory]
    // Exactly the device's shape, taller (bars above and below) and wider (bars left and right).
    [InlineData(720, 1280)]
    [InlineData(518, 921)]
    [InlineData(500, 1200)]
    [InlineData(1600, 900)]
    public void The_canvas_fits_centred_and_input_maps_back_to_the_same_design_point(int width, int height)
    {
        var v = new Viewport(CANVAS, width, height);
        var (x, y, w, h) = v.ToPixelRect(v.Canvas);
        // Fits, centred, and touches two opposite window edges.
        Assert.True(w <= width && h <= height);
        // The bars may differ by one pixel when the space left over is odd. A 500 x 1200 window
        // gives a canvas about 889 high, and the remaining 311 can only split into 155 and 156.
        Assert.InRange(x - (width - w - x), -1, 1);
        Assert.InRange(y - (height - h - y), -1, 1);
        Assert.True(w >= width - 1 || h >= height - 1);
        // Width and height are whole pixels, so the ratio matches 0.5625 only to two decimals.
        Assert.Equal(CANVAS.X / CANVAS.Y, w / (float)h, 2);

        foreach (var p in new[] { Vector2.Zero, new Vector2(-320, 568), new Vector2(123.5f, -400) })
        {
            var back = v.ToDesign(v.ToPixels(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
            // Compared without tolerance: a picture placed through the matrix and a point mapped
            // through ToPixels must land on the same spot, or clicks would miss what is drawn.
            Assert.Equal(v.ToPixels(p), Vector2.Transform(p, v.DesignToPixels));
        }
        // y goes up in design space and down in pixels.
        Assert.True(v.ToPixels(new Vector2(0, 100)).Y < v.ToPixels(Vector2.Zero).Y);
    }

    [Fact]
    public void At_device_resolution_one_design_unit_is_the_hosts_pixels_per_unit()
    {
        using var t = new TestHost();
        var v = new Viewport(t.Host.CanvasSize, 720, 1280);
        Assert.Equal(t.Host.PixelsPerUnit, v.Scale, 4);
        Assert.Equal((0, 0, 720, 1280), v.ToPixelRect(v.Canvas));
    }

    /// <summary>
    /// Sizes round down. On 1280 x 1024 the height limit is 921.6, so 921, and 921 * 9 / 16 =
    /// 518.06 gives 518. On 400 x 1000 the width limit of 360 needs a height of only 640, well
    /// under 900.
    /// </summary>
    [Theory]
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(1920, 1080, 546, 972)]
    [InlineData(3840, 2160, 1093, 1944)]
    // A narrow monitor: the width limits instead.
    [InlineData(400, 1000, 360, 640)]
    public void The_default_window_is_the_largest_9_by_16_within_90_percent_of_the_monitor(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), RaylibWindow.DefaultSize(mw, mh));
}

public class FontMetricsTests
{
    private static string FontFile(string name) => Path.Combine(FileResources.Locate(), "Fonts", name + ".ttf");

    [Fact]
    public void Symbols_a_face_lacks_are_measured_from_the_fallback_face()
    {
        var exo = TrueTypeMetrics.Load(FontFile("Exo2-Bold"));
        var fallback = TrueTypeMetrics.Load(FontFile("Fallback"));
        Assert.True(exo.Has('A'));
        Assert.False(exo.Has('★'));
        Assert.True(fallback.Has('★'));

        // The measurer holds the fallback face and each font brings its own metrics, so the choice
        // between them is made per character.
        var measurer = new TtfTextMeasurer(fallback);
        var font = new Font("Fonts/Exo2-Bold", metrics: exo);
        Assert.Equal(exo.AdvanceEm('A')!.Value * 20, measurer.Measure(font, "A", 20), 4);
        Assert.Equal(fallback.AdvanceEm('★')!.Value * 20, measurer.Measure(font, "★", 20), 4);
        // A string that mixes faces is the plain sum of its characters' advances, with no
        // adjustment where the face changes.
        Assert.Equal(measurer.Measure(font, "A", 20) + measurer.Measure(font, "★", 20), measurer.Measure(font, "A★", 20), 4);
        Assert.True(measurer.LineHeight(font, 20) > 20);
        // A label without a font is measured with the fallback face.
        Assert.Equal(fallback.AdvanceEm('A')!.Value * 10, measurer.Measure(null, "A", 10), 4);
    }

    [Fact]
    public void The_segment_face_has_one_cell_width_for_every_digit_and_the_comma()
    {
        var digits = TrueTypeMetrics.Load(FontFile("Digital-7MonoA"));
        var cell = digits.AdvanceEm('8');
        // Without this check a face lacking all these characters would pass, since null equals
        // null in the loop below.
        Assert.NotNull(cell);
        foreach (var c in "0123456789,") Assert.Equal(cell, digits.AdvanceEm(c));
    }
}

public class CommandLineTests
{
    [Theory]
    [InlineData("--device 1080x1920")]
    [InlineData("--safe-insets 88,34,0,0 --dpi 480 --window 450x800 --fullscreen")]
    [InlineData("--frames 3 --screenshot out.png --seed 7 --mute --data-dir /tmp/z")]
    [InlineData("bench --frames 100 --json")]
    [InlineData("autoplay --hours 0.5 --json")]
    [InlineData("autoplay --spins 5000 --hours 12 --seed 3")]
    public void Valid_options_parse(string args) => Assert.Empty(Parse(args).Errors);

    /// <summary>
    /// The last two cases have values that are valid one by one but not together: insets of 640 +
    /// 640 use up the whole 1280 height, and 50 + 50 the whole 100 width. Nothing would be left to
    /// draw in, and the error names the insets.
    /// </summary>
    [Theory]
    [InlineData("--device 1080", "--device")]
    [InlineData("--device 0x100", "--device")]
    [InlineData("--window axb", "--window")]
    [InlineData("--safe-insets 1,2,3", "--safe-insets")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--dpi -1", "--dpi")]
    [InlineData("bench --frames 0", "--frames")]
    [InlineData("autoplay --hours 0", "--hours")]
    [InlineData("autoplay --hours soon", "--hours")]
    [InlineData("--device 720x1280 --safe-insets 640,640,0,0", "--safe-insets")]
    [InlineData("bench --device 100x100 --safe-insets 0,0,50,50", "--safe-insets")]
    public void Bad_values_are_reported_by_option(string args, string option) =>
        Assert.Contains(Parse(args).Errors, e => e.Message.Contains(option));

    [Fact]
    public void Parsed_values_reach_the_window_options()
    {
        var o = PlayCommand.OptionsFrom(Parse("--device 1080x2340 --safe-insets 88,34,0,0 --dpi 480 --seed 5 --mute"));
        Assert.Equal((1080, 2340), o.Device);
        Assert.Equal((88, 34, 0, 0), o.Insets);
        Assert.Equal(480, o.Dpi);
        Assert.Equal(5, o.Seed);
        Assert.True(o.Mute);
        // An option left out stays null here, so the caller can tell it from a size that was asked
        // for.
        Assert.Null(o.Window);
        var defaults = PlayCommand.OptionsFrom(Parse(""));
        Assert.Equal((720, 1280), defaults.Device);
        // 320 at a width of 720 sets the ratio for other devices: 360 wide gives 160 and 1080 wide
        // gives 480, unless --dpi says otherwise.
        Assert.Equal(320, defaults.Dpi);
    }

    // A small device at the large one's density would be a thumbnail-sized phone: its banner took a quarter
    // of the machine's height and covered the button row.
    [Theory]
    [InlineData("", 320)]
    [InlineData("--device 360x640", 160)]
    [InlineData("--device 1080x1920", 480)]
    [InlineData("--device 360x640 --dpi 320", 320)]
    [InlineData("bench --device 360x640", 160)]
    public void Density_follows_the_device_width_unless_given(string args, float dpi) =>
        Assert.Equal(dpi, PlayCommand.OptionsFrom(Parse(args)).Dpi);

    [Fact]
    public void Help_lists_every_option()
    {
        var output = new StringWriter();
        var parse = Parse("--help");
        // Help is written when the result is invoked, so the output has to be redirected before
        // that.
        parse.InvocationConfiguration.Output = output;
        parse.Invoke();
        foreach (var name in new[] { "--device", "--safe-insets", "--dpi", "--window", "--fullscreen", "--frames", "--screenshot", "--seed", "--mute", "--data-dir", "bench" })
            Assert.Contains(name, output.ToString());
    }

    /// <summary>
    /// Bench and autoplay are added here because the play command is only the root; without them
    /// their names would be parsed as stray arguments.
    /// </summary>
    private static ParseResult Parse(string args)
    {
        var root = PlayCommand.Create();
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(AutoplayCommand.Create());
        return root.Parse(args);
    }
}

public class StartupProfileTests
{
    /// <summary>
    /// The first three cases cover the spellings of an option's value: after a space, an equals
    /// sign or a colon. A null means that nothing is recorded, which also holds for help, for the
    /// version and for --data-dir with no value after it.
    /// </summary>
    [Theory]
    [InlineData("--data-dir /d", "/d/cache/startup/play.jit")]
    [InlineData("--window 540x960 --data-dir=/d", "/d/cache/startup/play.jit")]
    [InlineData("bench --json --data-dir:/d", "/d/cache/startup/bench.jit")]
    // No window, or a run whose record would replace the useful one.
    [InlineData("simulate --spins 5 --data-dir /d", null)]
    [InlineData("autoplay --data-dir /d", null)]
    [InlineData("--help", null)]
    [InlineData("bench -h", null)]
    [InlineData("--version", null)]
    [InlineData("--data-dir", null)]
    public void A_window_run_records_into_the_cache_of_its_data_folder(string line, string? expected)
    {
        Assert.Equal(expected, StartupProfile.FileFor(line.Split(' ')));
    }

    [DisplayFact]
    public void A_pipe_where_the_start_up_record_belongs_is_moved_aside_and_the_window_opens()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new Storage.TempFolder();
        var startup = Directory.CreateDirectory(Path.Combine(dir.Path, "cache", StartupProfile.FOLDER)).FullName;
        var fifo = Path.Combine(startup, "play.jit");
        // Opening a named pipe normally blocks until the other end is opened too, so a start-up
        // that simply opened its record here could hang.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();

        // Declared after the folder and so disposed before it: the display session ends before its
        // data is deleted.
        using var x = new XSession(NullOutput.INSTANCE);
        x.StartDisplay();
        var (code, stdout, stderr) = x.RunZandova($"--frames 2 --mute --data-dir {dir.Path}");

        Assert.True(code == 0, stdout + stderr);
        // A pipe reports a length of zero, so a positive length shows that an ordinary file has
        // taken its place.
        Assert.True(new FileInfo(fifo) is { Exists: true, Length: > 0 }, "a fresh record replaces the pipe");
        Assert.Single(Directory.GetFileSystemEntries(startup, "play.jit.bad-*"));
    }
}

public class PictureDifferenceTests
{
    private static StbImageSharp.ImageResult Picture(int w, int h, params (int X, int Y, byte Value)[] set)
    {
        var data = new byte[w * h * 3];
        // Three bytes per pixel, and + 1 selects green; the other channels stay zero.
        foreach (var (x, y, v) in set) data[(y * w + x) * 3 + 1] = v;
        return new StbImageSharp.ImageResult { Width = w, Height = h, Comp = StbImageSharp.ColorComponents.RedGreenBlue, Data = data };
    }

    [Fact]
    public void Finds_the_largest_step_and_where_it_is()
    {
        Assert.Equal("identical", Difference.Of(Picture(4, 3), Picture(4, 3)).ToString());
        var d = Difference.Of(Picture(4, 3), Picture(4, 3, (1, 0, 3), (2, 2, 200)));
        // Two pixels differ, by 3 and by 200. Both are counted, only the second exceeds 8, and the
        // position given is that of the largest step.
        Assert.Equal((200, 2L, 1L, 2, 2), (d.Largest, d.Pixels, d.Over8, d.X, d.Y));
        // Both pictures hold 12 pixels, so comparing data lengths would not notice the mismatch;
        // width and height have to be checked.
        Assert.Throws<ArgumentException>(() => Difference.Of(Picture(4, 3), Picture(3, 4)));
    }
}

public class MipChainTests
{
    /// <summary>
    /// The byte counts leave out the full-size level. 5 x 3 halves to 2 x 1 and then 1 x 1, three
    /// pixels of four bytes. 1024 needs ten halvings, hence 11 levels, with the shorter side
    /// staying at 1 once it gets there. A below of -1 skips the exact count.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0)]
    [InlineData(4, 4, 3, (4 + 1) * 4)]
    [InlineData(5, 3, 3, (2 + 1) * 4)]
    [InlineData(1024, 600, 11, -1)]
    public void Levels_halve_down_to_one_pixel(int w, int h, int levels, long below)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        var chain = MipChain.Below(new byte[w * h * 4], w, h);
        Assert.Equal(MipChain.BytesBelow(w, h), chain.Length);
        if (below >= 0) Assert.Equal(below, chain.Length);
    }

    [Fact]
    public void Each_pixel_is_the_mean_of_the_2x2_block_above_it()
    {
        // 3x2, one channel shown (the others zero): 0 8 100 / 4 12 200; the odd last column falls away as on a GPU.
        byte[] v = [0, 8, 100, 4, 12, 200];
        var rgba = new byte[3 * 2 * 4];
        for (int i = 0; i < v.Length; i++) rgba[i * 4] = v[i];
        var chain = MipChain.Below(rgba, 3, 2);
        // (0 + 8 + 4 + 12) / 4 = 6. The 100 and 200 stand in the dropped column; had they been
        // averaged in, the result would be far higher.
        Assert.Equal(new byte[] { 6, 0, 0, 0 }, chain);
    }
}

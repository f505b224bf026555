/*
 * Checks three pieces of the bench command without running a benchmark: the arguments
 * ForwardedArguments keeps, the reasons ReferenceBench.Missing gives for refusing a folder, and
 * the JSON round trip of a report. The tests share no state, and only the folder test touches the
 * disk.
 */
using Zandova.Desktop.Cli;

namespace Zandova.Tests.Desktop;

/// <summary>bench --published: what the released build is given, and its report read back whole.</summary>
public class BenchPublishedTests
{
    [Theory]
    [InlineData("bench --published dist/linux-x64 --frames 60", "bench --frames 60")]
    [InlineData("bench --reference ref --published=dist --window 540x960 --json", "bench --window 540x960")]
    [InlineData("bench --published:dist --reference:ref --no-banner --seed 3", "bench --no-banner --seed 3")]
    public void The_released_build_gets_the_line_less_what_this_process_does(string line, string expected)
    {
        // The expected lines lose --published, --reference and --json, along with a value given
        // after a space, "=" or ":". The other options keep their order.
        Assert.Equal(expected, string.Join(' ', BenchCommand.ForwardedArguments(line.Split(' '))));
    }

    [Theory]
    [InlineData(new string[0], false, "no reference folder")]
    [InlineData(new[] { "Program.cs" }, true, "holds no reference program")]
    [InlineData(new[] { "Baseline.csproj" }, true, "holds no reference program")]
    [InlineData(new[] { "Program.cs", "A.csproj", "B.csproj" }, true, "holds no reference program")]
    [InlineData(new[] { "Program.cs", "Baseline.csproj" }, true, null)]
    public void A_reference_folder_is_refused_before_the_run_unless_it_holds_a_program(string[] files, bool exists, string? refused)
    {
        // The fresh GUID makes the name unique, so the case with exists false sees a folder that
        // really is absent.
        var folder = Path.Combine(Path.GetTempPath(), "zandova-ref-test-" + Guid.NewGuid().ToString("N"));
        if (exists) Directory.CreateDirectory(folder);
        try
        {
            // Empty files are enough for the accepted case, so the verdict there does not depend
            // on their contents.
            foreach (var f in files) File.WriteAllText(Path.Combine(folder, f), "");
            var why = ReferenceBench.Missing(folder);
            if (refused is null) Assert.Null(why);
            else Assert.Contains(refused, why);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_report_printed_as_json_reads_back_to_the_same_figures()
    {
        // The two counts add up to 921,600, which is also 720 x 1280, the size given to the
        // report.
        var shaded = new SortedDictionary<string, long>(StringComparer.Ordinal) { ["machine"] = 500_000, ["pattern"] = 421_600 };
        var frames = new BenchCommand.Result(4.1234, 5.5, 3.25, 4.0, 0, 31, 12, 38, shaded, 921_600);
        var report = new BenchCommand.Report(frames, 212.3, 128.4, new BenchCommand.Rest(0.123, 60.0, 59.5, 9831),
            double.NaN, 0, 7.125, null, 720, 1280);

        var back = BenchCommand.FromJson(BenchCommand.ToJson(report));

        // Equal texts would not reveal a figure that ToJson leaves out, so some are also compared
        // directly, NaN among them.
        Assert.Equal(BenchCommand.ToJson(report), BenchCommand.ToJson(back));
        Assert.Equal(shaded, back.Frames.PixelsShaded);
        Assert.True(double.IsNaN(back.FirstWinWorstMs));
        Assert.Equal((720, 1280), (back.Width, back.Height));
    }
}

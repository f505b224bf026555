/*
 * Puts a named pipe or a link to /dev/zero at the path of a small settings file and checks that
 * its loader still comes back with its empty answer. Cases pairs each reader with each kind, and
 * the test builds every pair in a temporary folder of its own. The load runs on another thread
 * under a ten-second limit.
 */
using System.Diagnostics;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Platform;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Storage;

/// <summary>
/// Every small file the game reads besides the save: a pipe or a link to an endless device where the
/// file should be reads as no file (or a damaged one), and never hangs or fills memory.
/// </summary>
public class SmallFileReadersTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "schedule", "consent", "window", "catalogue" })
            foreach (var kind in new[] { "fifo", "zero" })
                data.Add(reader, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_pipe_or_an_endless_device_is_never_read(string reader, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("zandova-small-").FullName;
        try
        {
            var path = Path.Combine(dir, reader switch
            {
                "schedule" => NotificationSchedule.FILE_NAME,
                "consent" => ConsentStore.FILE_NAME,
                "window" => WindowSettings.FILE_NAME,
                _ => "catalogue.json",
            });
            if (kind == "fifo") Run("mkfifo", path);
            else File.CreateSymbolicLink(path, "/dev/zero");
            var log = new ListLog();

            // Opening a pipe that has no writer can block for good, so the load runs on the thread
            // pool; a hang then surfaces as a timeout from WaitAsync and not as a stuck test run.
            var read = Task.Run(() => reader switch
            {
                "schedule" => NotificationSchedule.Load(dir, log).Notifications.Count == 0,
                "consent" => ConsentStore.InFolder(dir, log).Answer == ConsentAnswer.Unknown,
                "window" => WindowSettings.Load(path, log) is null,
                _ => AdCatalogue.Load(path, _ => true, log) == AdCatalogue.EMPTY,
            });
            Assert.True(await read.WaitAsync(TimeSpan.FromSeconds(10)), "the reader took something for its file");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Run(string file, string argument)
    {
        using var p = Process.Start(file, [argument]);
        p.WaitForExit();
        // A missing file would also give the empty answer, so a failed mkfifo has to stop the test
        // here, or it would pass without a pipe.
        Assert.Equal(0, p.ExitCode);
    }
}

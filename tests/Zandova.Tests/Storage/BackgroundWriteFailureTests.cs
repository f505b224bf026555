using System.Text.Json;
using Zandova.Desktop.Platform;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Storage;

/// <summary>
/// A write whose platform step throws (a library the build lacks, an entry point the OS does not have):
/// reported once, play goes on, and the next write is tried and lands.
/// </summary>
public class BackgroundWriteFailureTests
{
    public static TheoryData<Exception> PlatformFailures => new()
    {
        new FileNotFoundException("Could not load file or assembly 'Tmds.LibC, Version=0.5.0.0'."),
        new DllNotFoundException("Unable to load shared library 'libc'"),
        new EntryPointNotFoundException("Unable to find an entry point named 'fcntl'"),
        new PlatformNotSupportedException(),
    };

    [Theory]
    [MemberData(nameof(PlatformFailures))]
    public void A_store_write_that_throws_is_reported_once_and_the_next_save_lands(Exception failure)
    {
        using var dir = new TempFolder();
        var log = new ListLog();
        int calls = 0;
        void Write(string path, byte[] bytes)
        {
            // The first two writes fail, whichever thread (the writer's or the retry timer's) makes them.
            if (Interlocked.Increment(ref calls) <= 2) throw failure;
            AtomicFile.WriteAllBytes(path, bytes);
        }

        var store = new JsonPreferenceStore(dir.Path, log, Write) { WriteInBackground = true };
        store.SetString("a", "1");
        store.Save();
        SpinWait.SpinUntil(() => store.SaveProblem is not null || Volatile.Read(ref calls) > 2, TimeSpan.FromSeconds(10));
        store.SetString("a", "2");
        store.Save();
        store.Dispose();

        Assert.True(calls >= 3);
        Assert.Contains(failure.Message, Assert.Single(Errors(log)));
        Assert.Null(store.SaveProblem);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File(JsonPreferenceStore.FILE_NAME)));
        Assert.Equal("2", doc.RootElement.GetProperty("a").GetString());
    }

    private static List<string> Errors(ListLog log) => log.Lines.Where(l => l.StartsWith("error: ")).ToList();

    [Fact]
    public void A_queued_write_that_throws_leaves_the_queue_running()
    {
        var log = new ListLog();
        var writes = new BackgroundWrites(log);
        var done = new List<int>();
        writes.Queue(() => throw new EntryPointNotFoundException("no fcntl here"));
        writes.Queue(() => throw new EntryPointNotFoundException("no fcntl here"));
        writes.Queue(() => done.Add(1));
        writes.Queue(() => throw new DllNotFoundException("no libc here"));
        writes.Queue(() => done.Add(2));

        writes.Wait();

        Assert.Equal([1, 2], done);
        // One line per failing stretch: two stretches here.
        Assert.Equal(2, Errors(log).Count);
    }
}

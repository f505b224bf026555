/*
 * Plants damaged, odd or hostile things where the preference file, its temporaries or the data
 * folder belong, and checks how JsonPreferenceStore, AtomicFile and DataDirectory react. The tests
 * that touch the disk work in a TempFolder of their own: they set up the problem, open a store or
 * call the helper, then look at what is left on disk. Disposing a store writes its pending
 * changes, so file contents are often checked only after the using block ends. ReadMember reads
 * one value back without the store, and Run starts an outside tool.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Zandova.Desktop.Platform;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Storage;

/// <summary>A test that needs file permissions to bite: root ignores them.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        // Either sign of root is enough. A non-null Skip makes xunit report the test as skipped,
        // where running it would fail because root can still rename files in a read-only folder.
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            Skip = "Runs as root, which ignores the read-only folder this test relies on.";
    }
}

/// <summary>What a broken machine or a hostile user can leave where the save lives.</summary>
public class DamagedSaveTests
{
    /// <summary>
    /// Two sound members without braces, so a case can put the damaged member before or after them.
    /// </summary>
    private const string GOOD = "\"7536d4f6edb51da7a0b3256b267b9799\": \"credit\", \"ab\": \"spins\"";

    [Theory]
    // A member that is not a text is one damaged entry; the others stay.
    [InlineData("{" + GOOD + ", \"bad\": 1}")]
    [InlineData("{" + GOOD + ", \"bad\": null}")]
    [InlineData("{\"bad\": {\"x\": \"y\"}, " + GOOD + "}")]
    [InlineData("{" + GOOD + ", \"bad\": [\"x\"]}")]
    [InlineData("{" + GOOD + ", \"bad\": true}")]
    [InlineData("\uFEFF{" + GOOD + "}")]
    public void One_damaged_entry_reads_as_its_default_and_the_others_stay(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File(JsonPreferenceStore.FILE_NAME);
        File.WriteAllText(path, content, new UTF8Encoding(false));

        using (var store = new JsonPreferenceStore(dir.Path, new ListLog()))
        {
            Assert.Equal("credit", store.GetString("7536d4f6edb51da7a0b3256b267b9799"));
            Assert.Equal("spins", store.GetString("ab"));
            // An unknown key also reads as empty text, so the number 1 must not come back as "1".
            Assert.Equal("", store.GetString("bad"));
        }
        // One bad member does not condemn the file, so no copy is moved aside.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
    }

    /// <summary>
    /// These names pick the branch in the switch of the test below; a name without a branch there
    /// would plant nothing.
    /// </summary>
    public static TheoryData<string> SpecialFiles => new() { "fifo", "link to /dev/zero", "too large", "folder", "dangling link" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task What_is_not_a_small_regular_file_is_moved_aside_without_hanging(string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File(JsonPreferenceStore.FILE_NAME);
        switch (kind)
        {
            // Opening a fifo for reading blocks until a writer comes, and /dev/zero never reaches
            // an end, so a store that simply read the path would hang. The large file is exactly
            // one byte over the limit.
            case "fifo": Run("mkfifo", path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "too large": File.WriteAllBytes(path, new byte[JsonPreferenceStore.MAX_FILE_BYTES + 1]); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "dangling link": File.CreateSymbolicLink(path, dir.File("nowhere")); break;
        }
        var log = new ListLog();

        // On a worker, so a regression fails here instead of hanging the run.
        var open = Task.Run(() =>
        {
            using var store = new JsonPreferenceStore(dir.Path, log);
            store.SetString("fresh", "1");
        });
        // Throws TimeoutException after 20 seconds, but does not stop the worker. An exception
        // from the store also surfaces here.
        await open.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Contains(log.Lines, l => l.Contains("moved it to"));
        // Looks at file system entries, not just files, because in the "folder" case the thing
        // moved aside is a directory.
        Assert.Single(Directory.GetFileSystemEntries(dir.Path, "prefs.json.bad-*"));
        // The exact text shows that "fresh", set without a Save, was written by Dispose and that
        // nothing of the planted entry was carried over.
        Assert.Equal("{\n  \"fresh\": \"1\"\n}", File.ReadAllText(path).ReplaceLineEndings("\n"));
        // Moving aside has to rename the link itself and leave its target in place.
        if (kind == "link to /dev/zero") Assert.True(File.Exists("/dev/zero"));
    }

    [NotRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_damaged_file_that_cannot_be_moved_aside_stops_the_store_without_writing()
    {
        using var dir = new TempFolder();
        var path = dir.File(JsonPreferenceStore.FILE_NAME);
        File.WriteAllText(path, "damaged");
        // Renaming or creating an entry needs write permission on the folder. The file stays
        // readable, so the store can see the damage but can neither move the file nor replace it.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var e = Assert.Throws<DataFolderException>(() => new JsonPreferenceStore(dir.Path, new ListLog()));
            Assert.Contains(path, e.Message);
            Assert.Equal("damaged", File.ReadAllText(path));
        }
        finally
        {
            // Write permission has to come back before TempFolder is disposed, or its contents
            // could not be deleted.
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void The_save_is_never_written_through_a_planted_link_and_stale_temporaries_go_at_start()
    {
        using var dir = new TempFolder();
        var path = dir.File(JsonPreferenceStore.FILE_NAME);
        var victim = dir.File("victim");
        File.WriteAllText(victim, "untouched");
        // A writer using this fixed temporary name would follow the link and overwrite the victim.
        File.CreateSymbolicLink(path + ".tmp", victim);
        // What a writer killed between its temporary file and the rename leaves behind.
        var stale = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(stale, "{}");
        // Ends in .tmp but does not follow the save's temporary naming, so the clean-up must not
        // touch it.
        var foreign = dir.File("notes.tmp");
        File.WriteAllText(foreign, "not ours");

        using (var store = new JsonPreferenceStore(dir.Path, new ListLog()))
        {
            store.SetString("a", "1");
            store.Save();
        }

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(foreign));
        Assert.Equal("1", ReadMember(path, "a"));
    }

    [Fact]
    public void A_temporary_file_a_writer_still_holds_is_left_alone()
    {
        using var dir = new TempFolder();
        var busy = dir.File($"prefs.json.{Guid.NewGuid():N}.tmp");
        // FileShare.None stands for a writer still at work. The stream stays open just for the
        // assertion, which expects a count of 0 removed.
        using (new FileStream(busy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            Assert.Equal(0, AtomicFile.RemoveStaleTemporaries(dir.Path));
        Assert.True(File.Exists(busy));
        // With the handle closed, the very same file now counts as stale and is removed.
        Assert.Equal(1, AtomicFile.RemoveStaleTemporaries(dir.Path));
    }

    [Fact]
    public void A_failing_save_says_why_until_a_save_succeeds_again()
    {
        using var dir = new TempFolder();
        var data = Path.Combine(dir.Path, "data");
        using var store = new JsonPreferenceStore(data, new ListLog());
        store.SetString("a", "1");
        store.Save();
        Assert.Null(store.SaveProblem);

        // Takes the folder away under the open store, so the next save has nowhere to go.
        Directory.Delete(data, recursive: true);
        store.SetString("a", "2");
        store.Save();
        Assert.Equal("the data folder is gone", store.SaveProblem);

        Directory.CreateDirectory(data);
        // Nothing is set again before this save: the value "2" from the failed one must still be
        // pending and reach the file now.
        store.Save();
        Assert.Null(store.SaveProblem);
        Assert.Equal("2", ReadMember(Path.Combine(data, JsonPreferenceStore.FILE_NAME), "a"));
    }

    [Theory]
    // where the data folder would be -> what the one line says
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("file/below", "is a file, not a folder")]
    public void An_unusable_data_folder_is_one_line_naming_it(string folder, string reason)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("file"), "");
        var target = Path.Combine(dir.Path, folder);

        var e = Assert.Throws<DataFolderException>(() => DataDirectory.Resolve(target, FakeFolders.Linux(dir.Path)));
        Assert.Contains(target, e.Message);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Theory]
    [InlineData(28, "the disk is full")]
    [InlineData(30, "the disk is read-only")]
    public void Write_failures_are_told_in_the_players_words(int errno, string reason) =>
        Assert.Equal(reason, JsonPreferenceStore.Reason(new IOException("x", errno)));

    private static string? ReadMember(string path, string name)
    {
        // GetString builds a string of its own, so the result outlives the document. A missing
        // member gives null; one that is neither text nor null throws.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.TryGetProperty(name, out var v) ? v.GetString() : null;
    }

    private static void Run(string file, string argument)
    {
        // The argument goes in as a list item, so a path with spaces needs no quoting.
        using var p = Process.Start(file, [argument]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

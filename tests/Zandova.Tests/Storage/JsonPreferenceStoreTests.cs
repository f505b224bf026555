/*
 * Checks that JsonPreferenceStore keeps its entries as one flat JSON object that survives
 * restarts, background writes, damage and a killed process, and that DataDirectory picks the right
 * folder. TempFolder gives each test its own directory and serves other storage tests too.
 * ReadFile parses the file without the store, so a mistake shared by the store's reading and
 * writing still shows. The kill test starts the program's prefs-writer command as a separate
 * process and uses PrefsWriterCommand.Body to tell whether the file left behind belongs to a
 * single save.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Zandova.Desktop.Cli;
using Zandova.Desktop.Platform;
using Zandova.Tests.Fakes;
using Zandova.Tests.Support;

namespace Zandova.Tests.Storage;

/// <summary>A fresh folder per test, deleted at the end.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The system adds a random part to the prefix, so tests running side by side do not share a
    /// folder.
    /// </summary>
    public TempFolder() => Path = Directory.CreateTempSubdirectory("zandova-test-").FullName;
    public string Path { get; }
    /// <summary>
    /// Only joins the path and creates nothing. Inside this class File and Path mean these members,
    /// so the framework's Path has to be written out in full.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A clean-up that fails with an IOException is dropped so it cannot hide the test's own
        // result; other exceptions, such as UnauthorizedAccessException, still come through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class JsonPreferenceStoreTests
{
    /// <summary>
    /// Strict on purpose of the checks: Add throws on a repeated member name, and GetString throws
    /// on a value that is neither text nor null.
    /// </summary>
    private static Dictionary<string, string> ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var map = new Dictionary<string, string>();
        foreach (var m in doc.RootElement.EnumerateObject()) map.Add(m.Name, m.Value.GetString()!);
        return map;
    }

    [Fact]
    public void Background_saves_land_in_order_and_dispose_waits_for_them()
    {
        using var dir = new TempFolder();
        var file = dir.File(JsonPreferenceStore.FILE_NAME);
        using (var store = new JsonPreferenceStore(dir.Path, new ListLog()) { WriteInBackground = true })
        {
            for (int i = 0; i < 200; i++)
            {
                // Both keys get the same number before each Save, so differing values in the file
                // would betray a snapshot taken halfway. The last round leaves 199 in both.
                store.SetString("Credit", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                store.SetString("Spins", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                store.Save();
            }
        }
        // Every snapshot was whole, and the last one is what stays.
        Assert.Equal(new Dictionary<string, string> { ["Credit"] = "199", ["Spins"] = "199" }, ReadFile(file));
    }

    [Fact]
    public void Entries_survive_into_a_new_instance_and_the_file_holds_exactly_them()
    {
        using var dir = new TempFolder();
        var log = new ListLog();
        var expected = new Dictionary<string, string>
        {
            ["7536d4f6edb51da7a0b3256b267b9799"] = "vD781UFGN2IpLm51dQ3OWrqnuMZ52+QKcsIBwWFQXGGa/+y=",
            ["quotes \" and \\ back"] = "line\nbreak",
            ["Grüße 日本"] = "🎰",
        };
        using (var store = new JsonPreferenceStore(dir.Path, log))
        {
            foreach (var (k, v) in expected) store.SetString(k, v);
            store.SetString("deleted", "x");
            store.DeleteKey("deleted");
            store.Save();
            // Read while the store is still open, so Save itself must have written the file, and
            // without the deleted key.
            Assert.Equal(expected, ReadFile(dir.File(JsonPreferenceStore.FILE_NAME)));
        }
        using (var store = new JsonPreferenceStore(dir.Path, log))
        {
            foreach (var (k, v) in expected) Assert.Equal(v, store.GetString(k));
            Assert.Equal("", store.GetString("deleted"));
            store.DeleteAll();
        }
        // Dispose writes what Save did not.
        Assert.Empty(ReadFile(dir.File(JsonPreferenceStore.FILE_NAME)));
        Assert.Empty(log.Lines);
        // No temporary file and no moved-aside copy may remain next to the save.
        Assert.Equal([JsonPreferenceStore.FILE_NAME], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// JSON cut off midway, two sound JSON texts whose root is not an object, an empty file, and
    /// invalid UTF-8. Each spoils the file as a whole, unlike a single bad member.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Encoding.UTF8.GetBytes("{\"a\": \"b\", \"c\": "),
        Encoding.UTF8.GetBytes("[\"a\", \"b\"]"),
        Encoding.UTF8.GetBytes("\"just a text\""),
        Array.Empty<byte>(),
        new byte[] { 0x7b, 0x22, 0xff, 0xfe, 0x22, 0x3a, 0x22, 0x22, 0x7d }, // {"<bad UTF-8>":""}
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(byte[] content)
    {
        using var dir = new TempFolder();
        var path = dir.File(JsonPreferenceStore.FILE_NAME);
        File.WriteAllBytes(path, content);
        var log = new ListLog();

        using (var store = new JsonPreferenceStore(dir.Path, log))
        {
            // In the cut-off case "a" was complete before the break, yet it still reads as empty:
            // nothing is salvaged from a damaged file.
            Assert.Equal("", store.GetString("a"));
            store.SetString("fresh", "1");
        }

        Assert.Single(log.Lines);
        Assert.StartsWith("error: ", log.Lines[0]);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bad-*"));
        // The suffix is a date and time stamp of eight digits, T, six digits and Z, with nothing
        // after it when the name is free.
        Assert.Matches(@"prefs\.json\.bad-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal(new Dictionary<string, string> { ["fresh"] = "1" }, ReadFile(path));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_keeps_the_first()
    {
        using var dir = new TempFolder();
        var path = dir.File(JsonPreferenceStore.FILE_NAME);
        // Both rounds normally fall within one second and would get the same stamp, so the second
        // copy needs another name. If the second happens to turn between them, the test still
        // passes.
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllText(path, "damaged " + i);
            new JsonPreferenceStore(dir.Path, new ListLog()).Dispose();
        }
        var asides = Directory.GetFiles(dir.Path, "prefs.json.bad-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["damaged 0", "damaged 1"], asides);
    }

    [Fact]
    public void Changes_reach_the_file_without_save()
    {
        using var dir = new TempFolder();
        var path = dir.File(JsonPreferenceStore.FILE_NAME);
        // Neither Save nor Dispose runs before the poll ends, so only the store's own timed write
        // can create the file.
        using var store = new JsonPreferenceStore(dir.Path, new ListLog());
        store.SetString("Credit", "abc");

        // The store writes within half a second by design; the cap only keeps a broken build from hanging.
        Poll.Until(() => File.Exists(path) && ReadFile(path).GetValueOrDefault("Credit") == "abc", "the change reaching the file",
            TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_a_whole_file()
    {
        using var dir = new TempFolder();
        var path = dir.File(JsonPreferenceStore.FILE_NAME);
        // The dotnet tool sets this variable to its own executable; without it, dotnet is looked
        // up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var exe = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
        // The fixed seed repeats the same delays each run, but where a kill lands still depends on
        // the machine.
        var random = new Random(2024);
        var killedMidWrite = 0;
        var lastSeq = -1;

        for (var round = 0; round < 20; round++)
        {
            var info = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { exe, "prefs-writer", "--data-dir", dir.Path }) info.ArgumentList.Add(a);
            Isolated.Environment(info, dir.Path);
            using var writer = Process.Start(info)!;
            // Error output is drained while the writer runs, because a full pipe would block it.
            var errors = writer.StandardError.ReadToEndAsync();
            // Waiting for this line keeps start-up time out of the delay, so the kill comes 0 to
            // 39 ms into the writer's work.
            Assert.Equal("ready", await writer.StandardOutput.ReadLineAsync());
            await Task.Delay(random.Next(0, 40));
            writer.Kill(entireProcessTree: true);
            await writer.WaitForExitAsync();

            // The writer found the previous round's file whole, or it would have logged it as damaged.
            Assert.DoesNotContain("damaged", await errors);
            // A leftover temporary file means the kill fell between creating it and renaming it
            // over the save.
            if (Directory.GetFiles(dir.Path, "prefs.json.*.tmp").Length > 0) killedMidWrite++;
            // ReadFile throws on a missing or cut-off file, so each kill must leave a complete one
            // behind.
            var map = ReadFile(path);
            Assert.Equal(["body", "seq"], map.Keys.Order());
            var seq = int.Parse(map["seq"]);
            // The body is computed again from the number, so parts of two different saves mixed
            // together would not match.
            Assert.Equal(PrefsWriterCommand.Body(seq), map["body"]);
            lastSeq = seq;
        }
        Assert.True(lastSeq >= 0);
        // Without this the test would not have exercised the dangerous moment at all.
        Assert.True(killedMidWrite > 0, "no kill landed in the middle of a write");
    }

    [Theory]
    // option, ZANDOVA_DATA_DIR, XDG_DATA_HOME -> folder under the temp root
    [InlineData("opt", "env", "/xdg", "opt")]
    [InlineData(null, "env", "/xdg", "env")]
    [InlineData("", "env", null, "env")]
    [InlineData(null, null, "XDG", "XDG/zandova")]
    [InlineData(null, "", null, "home/.local/share/zandova")]
    [InlineData(null, null, "relative/xdg", "home/.local/share/zandova")]
    public void Data_directory_follows_option_then_environment_then_xdg(string? option, string? dataDir,
        string? xdg, string expected)
    {
        using var dir = new TempFolder();
        // Puts plain names under the temp folder and passes null, empty, absolute and "relative"
        // values through. "env" becomes a folder in the temp root, while "relative/xdg" stays
        // relative, to show that such an XDG_DATA_HOME is ignored in favour of home.
        string? Under(string? p) => p == null || p.Length == 0 || p.StartsWith('/') || p.StartsWith("relative")
            ? p : Path.Combine(dir.Path, p);
        var env = new Dictionary<string, string?> { ["ZANDOVA_DATA_DIR"] = Under(dataDir), ["XDG_DATA_HOME"] = Under(xdg) };

        var resolved = DataDirectory.Resolve(Under(option), FakeFolders.On(DesktopOs.Linux, Path.Combine(dir.Path, "home"), env));

        Assert.Equal(Path.Combine(dir.Path, expected), resolved);
        // Resolve also creates the folder it picks.
        Assert.True(Directory.Exists(resolved));
    }
}

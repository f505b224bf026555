using System.Diagnostics;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Zandova.Tests.Desktop;

/// <summary>The win-x64 release, built once by packaging/dist.sh into a folder of its own.</summary>
public sealed class WindowsBuild : IDisposable
{
    public WindowsBuild()
    {
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Zandova.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var info = new ProcessStartInfo("bash", [Path.Combine(repo, "packaging", "dist.sh"), "win-x64"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.Environment["DIST_DIR"] = Dist;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(10)), "dist.sh win-x64 did not finish");
        Assert.True(p.ExitCode == 0, $"dist.sh win-x64 failed: {output.Result}{errors.Result}");
    }

    public string Dist { get; } = Directory.CreateTempSubdirectory("zandova-win-").FullName;
    public string Folder => Path.Combine(Dist, "win-x64", "Zandova");
    public string Zip => Path.Combine(Dist, "win-x64", "zandova-win-x64.zip");

    public void Dispose() => Directory.Delete(Dist, recursive: true);
}

// One release build at a time: publishes share the project's restore files.
[Collection("Release builds")]
public class WindowsBuildTests(WindowsBuild build) : IClassFixture<WindowsBuild>
{
    private const int RT_ICON = 3, RT_GROUP_ICON = 14, RT_VERSION = 16;

    [Fact]
    public void The_executable_opens_no_console_and_carries_the_icon_and_its_version_details()
    {
        var exe = File.ReadAllBytes(Path.Combine(build.Folder, "zandova.exe"));
        using var pe = new PEReader(new MemoryStream(exe));
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);

        var resources = pe.PEHeaders.PEHeader.ResourceTableDirectory;
        Assert.True(pe.PEHeaders.TryGetDirectoryOffset(resources, out int root), "no resources");
        // The root of the resource tree lists one entry per type (named entries first, then by id).
        int named = BitConverter.ToUInt16(exe, root + 12), ids = BitConverter.ToUInt16(exe, root + 14);
        var types = Enumerable.Range(named, ids).Select(i => (int)BitConverter.ToUInt32(exe, root + 16 + 8 * i)).ToList();
        Assert.Contains(RT_ICON, types);
        Assert.Contains(RT_GROUP_ICON, types);
        Assert.Contains(RT_VERSION, types);
        // The version block keeps each key and its value as UTF-16, padded apart by NULs.
        var text = Encoding.Unicode.GetString(exe);
        Assert.Matches("ProductName\0+ZANDOVA\0", text);
        Assert.Matches("CompanyName\0+Quillfen Interactive\0", text);
        Assert.Matches(@"ProductVersion\0+\d+\.\d+\.\d+", text);
    }

    [Fact]
    public void The_zip_holds_the_folder_with_raylib_the_runtime_and_the_resources()
    {
        using var zip = ZipFile.OpenRead(build.Zip);
        foreach (var name in new[] { "zandova.exe", "raylib.dll", "coreclr.dll", "resources/Images/app_icon.png" })
            Assert.NotNull(zip.GetEntry("Zandova/" + name));
        // The Linux menu entry's files stay out of the Windows build.
        Assert.DoesNotContain(zip.Entries, e => e.FullName.StartsWith("Zandova/resources/desktop/"));
        Assert.DoesNotContain(zip.Entries, e => e.FullName.Contains("Tmds.LibC"));
    }
}

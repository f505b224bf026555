/*
 * Builds the macOS release with the real packaging script and inspects the result without running
 * it, so a Mac is not needed to read the files. MacBundleBuild is a class fixture: xUnit creates
 * it once, before the tests, and they only read from its folder. The tests check the property
 * list, the binaries, the zip and the icon, with MachO.Read decoding the few binary header fields
 * they compare.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Zandova.Engine;

namespace Zandova.Tests.Desktop;

/// <summary>The osx-arm64 release, built once by packaging/dist.sh into a folder of its own.</summary>
public sealed class MacBundleBuild : IDisposable
{
    public MacBundleBuild()
    {
        // Climbs from the test's output folder to the one holding the solution file, which is the
        // root that the script and project paths start from.
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Zandova.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var info = new ProcessStartInfo("bash", [Path.Combine(repo, "packaging", "dist.sh"), "osx-arm64"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Sends the output to this fixture's own folder; Dist is already set, since property
        // initializers run before the constructor body.
        info.Environment["DIST_DIR"] = Dist;
        using var p = Process.Start(info)!;
        // Both streams are read while the script runs. If one were left unread, its pipe could
        // fill and the script would block until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(10)), "dist.sh osx-arm64 did not finish");
        Assert.True(p.ExitCode == 0, $"dist.sh osx-arm64 failed: {output.Result}{errors.Result}");
        // Takes the text between the tags, so "<Version>1.2.3</Version>" gives "1.2.3". Single
        // makes the build fail here if the project has no such line or more than one.
        Version = File.ReadAllLines(Path.Combine(repo, "desktop", "Zandova.Desktop.csproj"))
            .Select(l => l.Trim()).Single(l => l.StartsWith("<Version>"))["<Version>".Length..^"</Version>".Length];
    }

    public string Dist { get; } = Directory.CreateTempSubdirectory("zandova-mac-").FullName;
    public string App => Path.Combine(Dist, "osx-arm64", "Zandova.app");
    public string Zip => Path.Combine(Dist, "osx-arm64", "zandova-osx-arm64.zip");
    public string Version { get; }

    public void Dispose() => Directory.Delete(Dist, recursive: true);
}

// One release build at a time: publishes share the project's restore files.
[Collection("Release builds")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class MacBundleTests(MacBundleBuild build) : IClassFixture<MacBundleBuild>
{
    private const uint MH_MAGIC_64 = 0xfeedfacf, CPU_TYPE_ARM64 = 0x0100000c;
    /// <summary>
    /// The LC values are compared with little-endian load commands, the CS values with big-endian
    /// signature data.
    /// </summary>
    private const uint LC_CODE_SIGNATURE = 0x1d, LC_BUILD_VERSION = 0x32, CSMAGIC_CODEDIRECTORY = 0xfade0c02, CS_ADHOC = 0x2;

    private string Contents => Path.Combine(build.App, "Contents");

    [Fact]
    public void The_info_plist_names_the_game_its_executable_and_a_system_its_code_runs_on()
    {
        var plist = Plist.Read(Path.Combine(Contents, "Info.plist"));

        Assert.Equal("com.quillfen.zandova", plist["CFBundleIdentifier"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal(build.Version, plist["CFBundleShortVersionString"]);
        Assert.Equal(true, plist["NSHighResolutionCapable"]);
        var executable = Path.Combine(Contents, "MacOS", (string)plist["CFBundleExecutable"]);
        Assert.True(File.Exists(executable), $"{executable} is missing");
        Assert.True(File.Exists(Path.Combine(Contents, "Resources", (string)plist["CFBundleIconFile"])));
        // No lower than what any of the bundle's libraries was built for, or the game fails to start there.
        var minimum = System.Version.Parse((string)plist["LSMinimumSystemVersion"]);
        // The executable is appended because it has no .dylib ending and its minimum system counts
        // as well.
        foreach (var library in Directory.EnumerateFiles(Path.Combine(Contents, "MacOS"), "*.dylib").Append(executable))
            Assert.True(MachO.Read(library).MinimumOs <= minimum, $"{Path.GetFileName(library)} needs macOS {MachO.Read(library).MinimumOs}");
    }

    [Fact]
    public void The_executable_and_raylib_are_signed_arm64_code_and_the_game_finds_its_resources()
    {
        var executable = MachO.Read(Path.Combine(Contents, "MacOS", "zandova"));
        var raylib = MachO.Read(Path.Combine(Contents, "MacOS", "libraylib.dylib"));

        Assert.Equal(CPU_TYPE_ARM64, executable.CpuType);
        Assert.Equal(CPU_TYPE_ARM64, raylib.CpuType);
        // Apple silicon runs only signed code: ad hoc for the executable, the linker's for raylib.
        Assert.True((executable.SignatureFlags & CS_ADHOC) != 0, "the executable is not signed ad hoc");
        // Unlike the executable, raylib only has to have a code directory; which flags it carries
        // does not matter.
        Assert.True(raylib.SignatureFlags is not null, "raylib carries no signature");
        Assert.True(File.GetUnixFileMode(Path.Combine(Contents, "MacOS", "zandova")).HasFlag(UnixFileMode.UserExecute));

        // The trailing slash gives the folder the form of AppContext.BaseDirectory; from there the
        // resources must be found in the sibling folder.
        Assert.Equal(Path.Combine(Contents, "Resources"), FileResources.Locate(Path.Combine(Contents, "MacOS") + "/"));
        Assert.True(File.Exists(Path.Combine(Contents, "Resources", "Images", "app_icon.png")));
    }

    [Fact]
    public void The_zip_keeps_the_executable_bits_and_the_icon_holds_every_size()
    {
        using (var zip = ZipFile.OpenRead(build.Zip))
        {
            var entry = zip.GetEntry("Zandova.app/Contents/MacOS/zandova")!;
            Assert.NotNull(entry);
            // A zip made on Unix keeps the file mode in the upper 16 bits, and the mask leaves the
            // nine permission bits: 0x81ED becomes 0x1ED, which is 755 in octal.
            var mode = (UnixFileMode)((entry.ExternalAttributes >> 16) & 0x1ff);
            Assert.True(mode.HasFlag(UnixFileMode.UserExecute) && mode.HasFlag(UnixFileMode.OtherExecute), $"mode {mode}");
            Assert.NotNull(zip.GetEntry("Zandova.app/Contents/Info.plist"));
        }

        var icns = File.ReadAllBytes(Path.Combine(Contents, "Resources", "zandova.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length in the header covers the whole file, its own eight bytes included.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Each entry starts with a four-byte type and a big-endian length that includes this
        // eight-byte head, so adding the length leads to the next entry and the image data starts
        // at +8.
        for (int at = 8; at < icns.Length; at += (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4)))
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            Assert.Equal(0x89, icns[at + 8]); // each image a PNG
        }
        // Compared as a list, so a missing, extra or reordered size fails.
        Assert.Equal(["icp4", "icp5", "ic11", "icp6", "ic12", "ic07", "ic08", "ic13", "ic09", "ic14"], types);
    }

    /// <summary>What these tests need from a 64-bit Mach-O file's header and load commands.</summary>
    private sealed record MachO(uint CpuType, Version MinimumOs, uint? SignatureFlags)
    {
        /// <summary>
        /// Reads the CPU type at byte 4 and the number of load commands at 16, then walks the
        /// commands, which start after the 32-byte header. An assertion fails at once on a file of
        /// another format.
        /// </summary>
        public static MachO Read(string file)
        {
            var bytes = File.ReadAllBytes(file);
            var span = bytes.AsSpan();
            Assert.Equal(MH_MAGIC_64, BinaryPrimitives.ReadUInt32LittleEndian(span));
            uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
            uint commands = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
            var minimum = new Version(0, 0);
            // Stays null when no code directory is found, which is how a test tells unsigned code
            // from code signed with no flags set.
            uint? flags = null;
            for (int i = 0, at = 32; i < commands; i++)
            {
                uint command = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
                int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
                if (command == LC_BUILD_VERSION)
                {
                    // The version packs major, minor and patch into one word: 0x000C0300 gives
                    // 12.3, and the patch byte is dropped.
                    uint os = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 12)..]);
                    minimum = new Version((int)(os >> 16), (int)((os >> 8) & 0xff));
                }
                else if (command == LC_CODE_SIGNATURE)
                {
                    // A super blob (big-endian) whose index leads to the code directory.
                    int blob = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 8)..]);
                    uint count = BinaryPrimitives.ReadUInt32BigEndian(span[(blob + 8)..]);
                    for (int j = 0; j < count; j++)
                    {
                        // Index entries are eight bytes each, a type and then an offset, and begin
                        // 12 bytes into the blob; hence 16 for the first offset. Offsets count
                        // from the start of the blob, not of the file.
                        int offset = blob + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(blob + 16 + 8 * j)..]);
                        if (BinaryPrimitives.ReadUInt32BigEndian(span[offset..]) == CSMAGIC_CODEDIRECTORY)
                            flags = BinaryPrimitives.ReadUInt32BigEndian(span[(offset + 12)..]);
                    }
                }
                // The size includes the command's own head, so this lands on the next command
                // whether or not its kind was handled above.
                at += size;
            }
            return new MachO(cpu, minimum, flags);
        }
    }
}

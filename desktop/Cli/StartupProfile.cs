using System.Runtime;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Http;

namespace Zandova.Desktop.Cli;

/// <summary>
/// The runtime's record of the methods a window command compiled while it ran, kept in the cache folder:
/// the next start compiles them on other cores ahead of use, so neither the first frame nor the first win
/// waits for the compiler. One record per command, since play and bench run different code.
/// </summary>
public static class StartupProfile
{
    public const string FOLDER = "startup";

    private static string? _file;

    /// <summary>
    /// Starts recording, and compiling from the last record, before anything else runs. Writes nothing:
    /// the record is written at exit into the folder <see cref="PrepareFolder"/> made.
    /// </summary>
    public static void Start(string[] args)
    {
        if (FileFor(args) is not { } file || !Usable(file)) return;
        _file = file;
        ProfileOptimization.SetProfileRoot(Path.GetDirectoryName(file)!);
        ProfileOptimization.StartProfile(Path.GetFileName(file));
    }

    /// <summary>
    /// The runtime reads the last record and writes the next one itself, with no limits: only a plain file of a
    /// sane size (or none) is left to it. Anything else there (a pipe would hang the start, a link to a device
    /// would never end) is moved aside, and this run records nothing rather than write through it.
    /// </summary>
    private static bool Usable(string file)
    {
        try
        {
            AtomicFile.ReadAllBytes(file, MAX_RECORD_BYTES);
            return true;
        }
        catch (InvalidDataException)
        {
            return AtomicFile.MoveAside(file) is not null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    // A record is some tens of kilobytes.
    private const int MAX_RECORD_BYTES = 4 * 1024 * 1024;

    /// <summary>Makes the record's folder, once the run is known to touch its data folder at all.</summary>
    public static void PrepareFolder()
    {
        if (_file is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a writable cache the game only starts a little slower.
        }
    }

    /// <summary>
    /// The record for this command line, or null for commands without a window and for help and version
    /// runs (whose record would replace the useful one). It sits in the cache folder of the data folder given.
    /// </summary>
    public static string? FileFor(string[] args)
    {
        string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "play";
        if (command is not ("play" or "bench")) return null;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "-h" or "-?" or "--help" or "--version") return null;
            if (a == "--data-dir") dataDir = i + 1 < args.Length ? args[i + 1] : "";
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal) || a.StartsWith("--data-dir:", StringComparison.Ordinal))
                dataDir = a["--data-dir=".Length..];
        }
        // An empty folder is refused by the command line itself; nothing is recorded for it.
        if (dataDir is "") return null;
        try
        {
            return Path.Combine(CacheFolder.Resolve(dataDir), FOLDER, command + ".jit");
        }
        catch (DataFolderException)
        {
            return null; // no home to keep it in: the command itself says so
        }
    }
}

using System.Globalization;

namespace Zandova.Desktop.Platform;

/// <summary>
/// Small files the game keeps in its folders (preferences, schedules, answers, reports): written whole
/// or not at all, and moved aside when they can no longer be read.
/// </summary>
public static class AtomicFile
{
    /// <summary>Our temporary files are named <c>&lt;file&gt;.&lt;unique&gt;.tmp</c> beside their target.</summary>
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to a fresh temporary file beside <paramref name="path"/>, flushes it
    /// to disk and renames it over the target, so a kill leaves the old file or the new one, never half.
    /// The temporary file is created exclusively under a unique name, so nothing already there (a link
    /// planted at a guessable name, say) is written through. Throws IOException or
    /// UnauthorizedAccessException when the write fails; the target is then untouched.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = $"{path}.{Guid.NewGuid():N}{TEMP_SUFFIX}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves a damaged file to <c>&lt;file&gt;.bad-&lt;UTC yyyyMMddTHHmmssZ&gt;</c> (with a counter when taken);
    /// the new path, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{path}.bad-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

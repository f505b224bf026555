namespace Zandova.Engine;

/// <summary>Which names may be kept as files of a cache folder.</summary>
public static class CacheNames
{
    public const int MAX_BYTES = 255;

    /// <summary>A name the file system takes as one file of the folder: no separators, no NUL or control characters, not "." or "..".</summary>
    public static bool IsSafe(string name)
    {
        if (name.Length == 0 || name == "." || name == "..") return false;
        foreach (var c in name)
            if (c == '/' || c == '\\' || c < ' ' || c == '\u007f') return false;
        return System.Text.Encoding.UTF8.GetByteCount(name) <= MAX_BYTES;
    }
}

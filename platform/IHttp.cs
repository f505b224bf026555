namespace Zandova.Platform;

/// <summary>A decoded picture: RGBA8 pixels, rows from the top.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba)
{
    /// <summary>
    /// Smaller copies for drawing it scaled down, each half the last down to 1x1, one after another, made
    /// beside the decode (off the main thread) by a backend whose textures want them; null when none.
    /// </summary>
    public byte[]? Smaller { get; init; }
}

/// <summary>
/// HTTP client, image codec and the app's cache folder. Requests run in the background and never block
/// the caller; their callbacks may run on any thread, so the game hands results back to its main thread.
/// </summary>
public interface IHttp
{
    /// <summary>The cross-promotion service's address up to and including its "?title=..." query; null when none is set.</summary>
    string? CrossUrl { get; }
    /// <summary>GET as text; the callback gets null on any failure (error status, timeout, too large).</summary>
    void GetText(string url, Action<string?> done);
    /// <summary>GET decoded as a picture; null on any failure, a body that does not decode or a picture too large.</summary>
    void GetPicture(string url, Action<Picture?> done);
    /// <summary>PNG or JPEG bytes decoded, or null.</summary>
    Picture? Decode(byte[] data);
    byte[] EncodePng(Picture picture);
    byte[] EncodeJpeg(Picture picture, int quality);
    /// <summary>The app's temporary cache folder, without a trailing separator.</summary>
    string CacheFolder { get; }
    bool FileExists(string path);
    /// <summary>The file's bytes, or null when it cannot be read.</summary>
    byte[]? ReadFile(string path);
    /// <summary>Writes the whole file, replacing it; false when it cannot be written (or lies outside the cache folder).</summary>
    bool WriteFile(string path, byte[] data);
    void DeleteFile(string path);
    /// <summary>Reads and decodes a cached picture in the background; null when it is missing or does not decode.</summary>
    void ReadPicture(string path, Action<Picture?> done);
    /// <summary>Encodes the picture (PNG, else JPEG at <paramref name="quality"/>) and writes it, in the background; whether it was written.</summary>
    void WritePicture(string path, Picture picture, bool png, int quality, Action<bool> done);
}

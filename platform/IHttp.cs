namespace Zandova.Platform;

/// <summary>A decoded picture: RGBA8 pixels, rows from the top.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba);

/// <summary>HTTP client, image codec and the app's cache folder.</summary>
public interface IHttp
{
    /// <summary>GET as text; the callback gets null on any failure. Never blocks the caller.</summary>
    void GetText(string url, Action<string?> done);
    /// <summary>GET decoded as a picture; null on any failure.</summary>
    void GetPicture(string url, Action<Picture?> done);
    Picture? Decode(byte[] data);
    byte[] EncodePng(Picture picture);
    byte[] EncodeJpeg(Picture picture, int quality);
    string CacheFolder { get; }
    bool FileExists(string path);
    byte[]? ReadFile(string path);
    void WriteFile(string path, byte[] data);
}

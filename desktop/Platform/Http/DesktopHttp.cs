using System.Buffers;
using System.Net;
using System.Text;
using Zandova.Platform;
using Zandova.Engine;

namespace Zandova.Desktop.Platform.Http;

/// <summary>
/// Web requests over one HttpClient, on the thread pool, under a connect timeout, a total deadline that
/// covers the body, and size limits; pictures are decoded off the main thread too. Every failure answers
/// null. Disposing cancels what is in flight (its callbacks are then dropped). Cache files are read and
/// written only directly inside <see cref="CacheFolder"/>.
/// </summary>
public sealed class DesktopHttp : IHttp, IDisposable
{
    // Made on the first request: most runs never make one, and the HTTP stack costs memory and start-up.
    private readonly Lazy<HttpClient> _client;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly ImageCodec _codec;
    private readonly string _cachePrefix;
    private int _inFlight;

    public DesktopHttp(HttpSettings settings, string cacheFolder, string userAgent)
    {
        Settings = settings;
        CacheFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(cacheFolder));
        _cachePrefix = CacheFolder + Path.DirectorySeparatorChar;
        _codec = new ImageCodec(settings.MaxPixels);
        _client = new Lazy<HttpClient>(() => CreateClient(settings, userAgent), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static HttpClient CreateClient(HttpSettings settings, string userAgent)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = settings.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 5,
        };
        // Deadlines are ours (one token over headers and body); the client's own would stop at the headers.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
        return client;
    }

    public HttpSettings Settings { get; }
    public string? CrossUrl => Settings.CrossUrl;
    public string CacheFolder { get; }
    /// <summary>Requests started and not yet answered.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public void GetText(string url, Action<string?> done) =>
        Start(url, Settings.MaxTextBytes, static (_, bytes) => DecodeText(bytes), done);

    public void GetPicture(string url, Action<Picture?> done) =>
        Start(url, Settings.MaxImageBytes, static (self, bytes) => self._codec.Decode(bytes), done);

    private void Start<T>(string url, long limit, Func<DesktopHttp, byte[], T?> convert, Action<T?> done) where T : class
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            T? result = null;
            try
            {
                var body = await FetchAsync(url, limit).ConfigureAwait(false);
                if (body is not null) result = convert(this, body);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException
                                           or InvalidOperationException or UriFormatException or NotSupportedException)
            {
                // A failed request ends its sequence silently.
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
            if (!_shutdown.IsCancellationRequested) done(result);
        });
    }

    /// <summary>The body of a successful GET, or null; throws on network errors and when the deadline passes.</summary>
    private async Task<byte[]?> FetchAsync(string url, long limit)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        deadline.CancelAfter(Settings.Timeout);
        var token = deadline.Token;
        using var response = await _client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        if (response.Content.Headers.ContentLength is long declared && declared > limit) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadLimitedAsync(stream, limit, token).ConfigureAwait(false);
    }

    /// <summary>The whole stream, or null as soon as it passes <paramref name="limit"/> bytes.</summary>
    internal static async Task<byte[]?> ReadLimitedAsync(Stream stream, long limit, CancellationToken token)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var body = new MemoryStream();
            while (true)
            {
                int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0) return body.ToArray();
                if (body.Length + n > limit) return null;
                body.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static string? DecodeText(byte[] bytes)
    {
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).Trim(); }
        catch (DecoderFallbackException) { return null; }
    }

    public Picture? Decode(byte[] data) => _codec.Decode(data);
    public byte[] EncodePng(Picture picture) => ImageCodec.EncodePng(picture);
    public byte[] EncodeJpeg(Picture picture, int quality) => ImageCodec.EncodeJpeg(picture, quality);

    /// <summary>The full path when <paramref name="path"/> names a file directly in the cache folder, else null.</summary>
    internal string? InCache(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (!full.StartsWith(_cachePrefix, StringComparison.Ordinal)) return null;
        var name = full[_cachePrefix.Length..];
        return name.Length == 0 || name.Contains(Path.DirectorySeparatorChar) || !CacheNames.IsSafe(name) ? null : full;
    }

    public bool FileExists(string path) => InCache(path) is { } full && File.Exists(full);

    public byte[]? ReadFile(string path)
    {
        if (InCache(path) is not { } full) return null;
        try
        {
            // Only plain files of sane size: a link, a pipe or a device is never opened.
            var bytes = AtomicFile.ReadAllBytes(full, (int)Math.Min(Settings.MaxImageBytes, int.MaxValue));
            return bytes is { Length: > 0 } ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    public bool WriteFile(string path, byte[] data)
    {
        if (InCache(path) is not { } full) return false;
        try
        {
            Directory.CreateDirectory(CacheFolder);
            AtomicFile.WriteAllBytes(full, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void DeleteFile(string path)
    {
        if (InCache(path) is not { } full) return;
        try { File.Delete(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void ReadPicture(string path, Action<Picture?> done) =>
        Background(() => ReadFile(path) is { } bytes ? Decode(bytes) : null, done);

    public void WritePicture(string path, Picture picture, bool png, int quality, Action<bool> done) =>
        Background(() => WriteFile(path, png ? EncodePng(picture) : EncodeJpeg(picture, quality)), done);

    private void Background<T>(Func<T> work, Action<T> done)
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() =>
        {
            T result = default!;
            // A picture the codec chokes on ends like a failed request: the caller is always answered.
            try { result = work(); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or IOException) { }
            finally { Interlocked.Decrement(ref _inFlight); }
            if (!_shutdown.IsCancellationRequested) done(result);
        });
    }

    public void Dispose()
    {
        if (_shutdown.IsCancellationRequested) return;
        _shutdown.Cancel();
        if (_client.IsValueCreated) _client.Value.Dispose();
    }
}

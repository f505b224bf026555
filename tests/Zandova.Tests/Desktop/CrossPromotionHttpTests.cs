/*
 * Runs the game's WWWBannerInfo sequence in a headless host against a loopback server, with the
 * real desktop HTTP client in between. A test sets routes for the text answer and the image it
 * names, then calls Fetch, which steps frames until the requests and their sequences are over. It
 * then looks at the banner flag, the scene, the cache folder and the server's request counts.
 * Routes must be in place before the fetch starts, and the temporary root holds the cache so that
 * stray files can be found.
 */
using System.Text;
using Zandova.Desktop;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Http;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Zandova.Tests.Support;

namespace Zandova.Tests.Desktop;

/// <summary>The cross-promotion popup against a real HTTP server on the loopback address, through the desktop client.</summary>
public sealed class CrossPromotionHttpTests : IDisposable
{
    private const string LINK = "https://example.test/game";
    /// <summary>
    /// Routes and request counts are keyed by path and query together. The configured address holds
    /// just the title, so platform and lang must be appended by the code under test for this route
    /// to match.
    /// </summary>
    private const string INFO_PATH = "/cross/?title=quillfen.zandova&platform=android&lang=en";

    private readonly string _root = Directory.CreateTempSubdirectory("zandova-http-").FullName;
    private readonly LoopbackServer _server = new();
    private readonly DesktopHttp _http;
    private readonly HeadlessHost _host;
    private readonly Game _game;

    public CrossPromotionHttpTests()
    {
        // The limits are small so that the failure cases can pass them cheaply: 2,000 characters
        // against 1,024 bytes, 100,000 bytes against 65,536, and 400 x 101 = 40,400 pixels against
        // 40,000.
        var settings = new HttpSettings
        {
            CrossUrl = _server.Url("/cross/?title=quillfen.zandova"),
            Timeout = TimeSpan.FromSeconds(1),
            MaxTextBytes = 1024,
            MaxImageBytes = 64 * 1024,
            MaxPixels = 200 * 200,
        };
        _http = new DesktopHttp(settings, Path.Combine(_root, "cache"), GameApp.IDENTITY.UserAgent);
        var services = DesktopServices.Create(GameApp.IDENTITY, new FakeDevice(), new SeededRandom(1), new FakePreferenceStore(), new FakeAudio(),
            new ListLog(), _http.CacheFolder, new FakeNotifications(), new FakeIntents(), _http, new FakeClock());
        _host = new HeadlessHost(services);
        _game = GameScene.Build(_host);
        // One frame runs here, so a test starts its sequence in a scene that has already been
        // stepped.
        _host.Step(HeadlessHost.DefaultFrame);
    }

    /// <summary>
    /// The host goes first because it uses the client, and the folder goes last because the
    /// client's cache lies inside it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _http.Dispose();
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(Picture(w, h));
    private static Picture Picture(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Four bytes make a pixel, with alpha fully opaque. Green follows the byte offset and
        // wraps at 251 (pixel 62 gets 248, pixel 63 gets 1), so the picture is not one flat
        // colour.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 200; rgba[i + 1] = (byte)(i % 251); rgba[i + 2] = 40; rgba[i + 3] = 255; }
        return new Picture(w, h, rgba);
    }

    /// <summary>
    /// Routes the text answer as "image address|link". A null image leaves the image path without a
    /// route.
    /// </summary>
    private void Promote(string imagePath, LoopbackServer.Reply? image)
    {
        _server.Routes[INFO_PATH] = LoopbackServer.Reply.Text($"{_server.Url(imagePath)}|{LINK}");
        if (image is not null) _server.Routes[imagePath] = image;
    }

    private void Frame()
    {
        _host.Step(HeadlessHost.DefaultFrame);
        // The short sleep gives the client and server threads time to work between frames.
        Thread.Sleep(2);
    }

    /// <summary>Starts a fetch and steps frames until its requests have answered and the sequences ended.</summary>
    private void Fetch()
    {
        // The count is taken before the start, so sequences already running do not hold up the
        // wait. The comparison is "at most" because one of those may end meanwhile.
        int before = _host.Sequences.Count;
        _game.StartSequence(_game.WWWBannerInfo());
        Poll.Until(() => _http.InFlight == 0 && !_host.HasPostedWork && _host.Sequences.Count <= before, "the fetch ending",
            between: Frame);
        _host.Step(HeadlessHost.DefaultFrame);
    }

    private Element? Popup => _host.Find("BlackScreen");

    private void CloseBanner()
    {
        _host.Find("Close")!.GetComponent<Button>()!.Click();
        _host.Step(HeadlessHost.DefaultFrame);
    }

    /// <summary>
    /// A missing cache folder counts as empty, since a fetch that stores nothing need not have
    /// created it.
    /// </summary>
    private string[] CacheFiles() =>
        Directory.Exists(_http.CacheFolder) ? Directory.GetFiles(_http.CacheFolder).Select(f => Path.GetFileName(f)).ToArray() : [];

    [Fact]
    public void A_png_promotion_is_cached_shown_and_the_second_answer_naming_it_uses_the_cache()
    {
        Promote("/img/promo.png", new LoopbackServer.Reply(200, Png(120, 80)));
        Fetch();

        Assert.True(_game.isBanner);
        Assert.Equal(new System.Numerics.Vector2(120, 80), _host.Find("Banner")!.Size);
        var cached = File.ReadAllBytes(Path.Combine(_http.CacheFolder, "promo.png"));
        Assert.Equal((120, 80), (_http.Decode(cached)!.Width, _http.Decode(cached)!.Height));
        // 0x89 is the first byte of the PNG signature, so the file is stored in its own format.
        Assert.Equal(0x89, cached[0]);

        CloseBanner();
        Fetch();
        Assert.True(_game.isBanner);
        // Two text requests but one image request: the second fetch took the picture from the
        // cache.
        Assert.Equal(1, _server.Count("/img/promo.png"));
        Assert.Equal(2, _server.Count(INFO_PATH));
    }

    [Fact]
    public void A_jpeg_named_jpeg_is_cached_as_jpeg_and_a_damaged_cache_file_is_fetched_again()
    {
        Promote("/img/photo.jpeg", new LoopbackServer.Reply(200, ImageCodec.EncodeJpeg(Picture(64, 48), 90)));
        // Four bytes that are no picture are planted under the name the promotion will use. The
        // single image request and the JPEG opening bytes below show that the file was not trusted
        // and was replaced.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(_http.CacheFolder).FullName, "photo.jpeg"), [1, 2, 3, 4]);
        Fetch();

        Assert.True(_game.isBanner);
        var cached = File.ReadAllBytes(Path.Combine(_http.CacheFolder, "photo.jpeg"));
        Assert.Equal([0xFF, 0xD8, 0xFF], cached[..3]);
        Assert.Equal(1, _server.Count("/img/photo.jpeg"));
    }

    /// <summary>
    /// A null third column still serves a valid 10 x 10 PNG, so in those rows the failure can come
    /// from the text answer alone.
    /// </summary>
    public static TheoryData<string, string, string?> Failures => new()
    {
        // case, text answer ({0}: an image address on the server), what the image path answers
        { "empty first piece", "|" + LINK, null },
        { "one piece", "{0}", "png" },
        { "404", "", null },
        { "500", "", null },
        { "text over the limit", new string('x', 2000) + "|" + LINK, null },
        { "image over the limit", "{0}|" + LINK, "huge" },
        { "image without length over the limit", "{0}|" + LINK, "huge-unsized" },
        { "image too many pixels", "{0}|" + LINK, "wide" },
        { "image that does not decode", "{0}|" + LINK, "garbage" },
        { "image cut short", "{0}|" + LINK, "truncated" },
        // The decoder would fill the rest with noise: a picture that does not reach its end is refused.
        { "jpeg cut after 200 bytes", "{0}|" + LINK, "jpeg-cut" },
        { "png without its end", "{0}|" + LINK, "png-cut" },
        { "image that is a BMP", "{0}|" + LINK, "bmp" },
        { "image 404", "{0}|" + LINK, "404" },
        { "image 500", "{0}|" + LINK, "500" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_answer_ends_silently_and_shows_nothing(string name, string text, string? image)
    {
        var imagePath = "/img/p.png";
        // The 500 answer carries a well-formed body, so its status alone must stop the fetch. The
        // 404 case sets no route at all.
        if (name == "500") _server.Routes[INFO_PATH] = new LoopbackServer.Reply(500, Encoding.ASCII.GetBytes($"{_server.Url(imagePath)}|{LINK}"));
        else if (name != "404") _server.Routes[INFO_PATH] = LoopbackServer.Reply.Text(string.Format(text, _server.Url(imagePath)));
        // The cuts need encodings longer than 60 and 200 bytes, or the ranges throw. Dropping the
        // last 12 bytes of a PNG removes exactly its IEND chunk: length, type and checksum, with
        // no data.
        _server.Routes[imagePath] = image switch
        {
            "png" => new LoopbackServer.Reply(200, Png(10, 10)),
            "huge" => new LoopbackServer.Reply(200, new byte[100_000]),
            "huge-unsized" => new LoopbackServer.Reply(200, new byte[100_000], OmitLength: true),
            "wide" => new LoopbackServer.Reply(200, Png(400, 101)),
            "garbage" => new LoopbackServer.Reply(200, Encoding.ASCII.GetBytes("not a picture at all")),
            "truncated" => new LoopbackServer.Reply(200, Png(40, 40)[..60]),
            "jpeg-cut" => new LoopbackServer.Reply(200, ImageCodec.EncodeJpeg(Picture(64, 48), 90)[..200]),
            "png-cut" => new LoopbackServer.Reply(200, Png(40, 40)[..^12]),
            "bmp" => new LoopbackServer.Reply(200, [(byte)'B', (byte)'M', .. new byte[60]]),
            "404" => new LoopbackServer.Reply(404, []),
            "500" => new LoopbackServer.Reply(500, Png(10, 10)),
            _ => new LoopbackServer.Reply(200, Png(10, 10)),
        };

        Fetch();

        Assert.False(_game.isBanner, name);
        Assert.Null(Popup);
        // A refused picture must not be left in the cache either, where a later fetch could find
        // it.
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void Frames_run_on_while_the_server_hangs_and_the_deadline_ends_the_fetch()
    {
        _server.Routes[INFO_PATH] = new LoopbackServer.Reply(200, [], Hang: true);
        int before = _host.Sequences.Count;
        _game.StartSequence(_game.WWWBannerInfo());
        // Waits until the server has the request, so the frames that follow really run while it is
        // pending.
        Poll.Until(() => _server.Count(INFO_PATH) == 1, "the request reaching the server", between: Frame);
        // Frames go on while the server keeps the answer (well inside the one-second deadline).
        for (int i = 0; i < 20; i++) Frame();
        // Each of those frames returned while the request was out.
        Assert.Equal(1, _http.InFlight);
        Assert.Equal(before + 1, _host.Sequences.Count);

        // This starts a second fetch on the same hanging route. Fetch waits for nothing in flight,
        // so both requests must run into the deadline, and the count below returns to its value
        // before the first.
        Fetch();
        Assert.Equal(before, _host.Sequences.Count);
        Assert.Null(Popup);
    }

    /// <summary>
    /// A null second value means the name is refused: nothing is cached and no banner appears. The
    /// name is what follows the last slash, so "a/../../x" is judged as "x". "abc" passes while "a"
    /// and "ab" do not, and "%2e%2e" is kept as literal text, not decoded to dots.
    /// </summary>
    [Theory]
    [InlineData("a", null)]
    [InlineData("ab", null)]
    [InlineData("..", null)]
    [InlineData("a/../../x", null)]
    [InlineData("x\\y", null)]
    [InlineData("%2e%2e", "%2e%2e")]
    [InlineData("abc", "abc")]
    public void Names_from_the_network_never_write_outside_the_cache_folder(string name, string? cached)
    {
        // The address is written as the service sends it, without normalising its dots.
        var imageUrl = $"http://127.0.0.1:{_server.Port}/img/{name}";
        _server.Routes[INFO_PATH] = LoopbackServer.Reply.Text($"{imageUrl}|{LINK}");
        _server.Routes["/img/" + name] = new LoopbackServer.Reply(200, Png(16, 16));
        // Where the client's own dot handling sends the request ("%2e%2e" is ".." to it): the picture arrives,
        // and its file name still comes from the address as sent.
        foreach (var path in (string[])["/x", "/", "/img/"]) _server.Routes[path] = new LoopbackServer.Reply(200, Png(16, 16));

        Fetch();

        Assert.Equal(cached is null ? [] : [cached], CacheFiles());
        Assert.Equal(cached is not null, _game.isBanner);
        // Searches the whole temporary root, so a file that climbed out of the cache folder but
        // stayed below the root is caught.
        var outside = Directory.GetFiles(_root, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetDirectoryName(f) != _http.CacheFolder).ToArray();
        Assert.Empty(outside);
        // The client's own path checks are called directly here with paths that climb out,
        // whatever the name filtering above did.
        Assert.Null(_http.InCache(Path.Combine(_http.CacheFolder, "..", "x")));
        Assert.False(_http.WriteFile(_http.CacheFolder + "/../escape.png", [1]));
        Assert.False(File.Exists(Path.Combine(_root, "escape.png")));
    }
}

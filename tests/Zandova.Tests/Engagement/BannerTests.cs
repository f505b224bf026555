/*
 * Checks when the game fetches a cross-promotion, how it caches the picture and how the popup
 * looks and closes, with network, files, clock and device faked. A Rig starts a game; Serve sets
 * the text answer, a picture address and a link split by a bar, and Fetch runs the download
 * sequence for a few frames, after which Popup and Banner look up the result in the scene. Tests
 * that only concern layout or buttons call ShowBanner directly and skip network and cache.
 * BannerTextureTests builds a host of its own around counting resources, to follow a picture's
 * texture from creation to release.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Engagement;

public class BannerTests
{
    private const string LINK = "https://example.test/game";

    /// <summary>
    /// Owns the test host, which goes when the rig is disposed. The constructor already launches
    /// the game, so anything a launch reads has to be prepared without a rig, apart from the
    /// device, which is passed in.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestHost T;
        public readonly Game Game;
        public Rig(FakeDevice? device = null)
        {
            T = new TestHost(device: device);
            Game = T.StartGame();
            // The layout checks build on this figure: half of 100 is the 50 units by which the
            // banner is expected above SAFE_POSITION.
            Game.BANNER_HEIGHT = 100;
        }
        /// <summary>
        /// Put together again on each use, from the current CrossUrl. The language is fixed to en,
        /// so on a device with another language Serve would file its answer under an address the
        /// game does not request.
        /// </summary>
        public string InfoUrl => T.Http.CrossUrl + "&platform=android&lang=en";
        public void Serve(string? body) => T.Http.Texts[InfoUrl] = body;
        public void Fetch()
        {
            // Three frames are enough for answers that come at once to pass through text, picture
            // and cache; held answers need Release and further frames.
            Game.StartSequence(Game.WWWBannerInfo());
            T.Frames(3);
        }
        public Element? Popup => T.Host.Find("BlackScreen");
        public Element? Banner => T.Host.Find("Banner");
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_promotion_is_downloaded_once_cached_by_name_and_shown_over_a_dim_layer()
    {
        using var r = new Rig();
        var url = "https://img.test/promo/summer.PNG";
        // The third piece shows that extra fields after the link do not spoil an answer.
        r.Serve($"{url}|{LINK}|ignored");
        r.T.Http.Pictures[url] = FakeHttp.NewPicture(400, 300);
        // Set after the launch, so a stamp with this time must come from the fetch below. It is
        // kept in UTC: 15:00 is read back, although the fake's local time is an hour ahead.
        r.T.Clock.UtcNow = new DateTime(2026, 12, 23, 15, 0, 0, DateTimeKind.Utc);

        r.Fetch();

        Assert.Equal([r.InfoUrl, url], r.T.Http.Requests);
        // A name ending in capital PNG is cached as PNG, under its own name directly in the cache folder.
        Assert.Equal(["png"], r.T.Http.Encoded);
        Assert.Equal("png:400x300", System.Text.Encoding.ASCII.GetString(r.T.Http.Files["/cache/summer.PNG"]));
        Assert.True(r.Game.isBanner);
        var dim = r.Popup!;
        Assert.Same(r.Game.bannerView, dim.Parent);
        Assert.Equal(new Color(0, 0, 0, 0.3f), dim.GetComponent<Image>()!.Color);
        var banner = r.Banner!;
        Assert.Equal(new Vector2(400, 300), banner.Size);
        Assert.Equal(r.Game.SAFE_POSITION + new Vector2(0, 50), banner.LocalPosition);
        Assert.Equal(Vector2.One, banner.LocalScale);
        // Measured from the picture's centre: 400 / 2 - 10 = 190 and 300 / 2 - 10 = 140, ten units
        // in from the right and upper edges.
        Assert.Equal(new Vector2(190, 140), r.T.Host.Find("Close")!.LocalPosition);
        var download = r.T.Host.Find("Download")!;
        // The lower edge of a 300-high picture is at -150, so -70 lies 80 units above it; the
        // width of 360 is the picture's 400 less 40.
        Assert.Equal(new Vector2(0, -70), download.LocalPosition);
        Assert.Equal(new Vector2(360, 80), download.Size);
        var label = r.T.Host.Find("Download Label")!;
        Assert.Equal("DOWNLOAD", label.GetComponent<Text>()!.Content);
        Assert.Equal(new Color(0, 0, 0, 0.7f), label.GetComponent<Outline>()!.EffectColor);
        Assert.Equal("2026-12-23 15:00:00", SecurityPlayerPrefs.GetString("banner", ""));

        // The same file name again shows the cached picture: only the small text answer crosses the network.
        r.T.Click(r.T.Host.Find("Close")!);
        Assert.False(r.Game.isBanner);
        // Emptied so that the next check sees the second fetch alone. The cached file is left in
        // place, and it is what makes a second picture request unnecessary.
        r.T.Http.Requests.Clear();
        r.Fetch();
        Assert.Equal([r.InfoUrl], r.T.Http.Requests);
        Assert.True(r.Game.isBanner);
    }

    [Theory]
    // Downloaded, and from the cache on a later fetch.
    [InlineData(false)]
    [InlineData(true)]
    public void A_promotion_that_arrives_while_a_popup_is_open_waits_for_it_to_close(bool cached)
    {
        using var r = new Rig();
        var url = "https://img.test/promo/summer.png";
        r.Serve($"{url}|{LINK}");
        r.T.Http.Pictures[url] = FakeHttp.NewPicture(400, 300);
        // With the file already under the name cut from the address, the sequence takes the cache
        // branch, so the wait is checked on both ways to the popup.
        if (cached) r.T.Http.Files["/cache/summer.png"] = System.Text.Encoding.ASCII.GetBytes("png:400x300");
        r.Game.ShowFreeCredits();
        r.T.Frames(2);

        r.Fetch();
        // By now the picture has long been available, so it is the open popup that holds the
        // banner back.
        r.T.Frames(10);
        Assert.False(r.Game.isBanner);
        Assert.Null(r.Popup);

        // The banner does not exist yet, so this Close belongs to the free-credits popup.
        r.T.Click(r.T.Host.Find("Close")!);
        r.T.Frames(3);
        Assert.True(r.Game.isBanner);
        Assert.NotNull(r.Popup);
    }

    /// <summary>
    /// An ending of png, in small letters here and in capitals above, gives PNG. photo.jpeg ends in
    /// "peg" and %2e%2e in "%2e", so both are written as JPEG.
    /// </summary>
    [Theory]
    [InlineData("https://img.test/a/photo.jpeg", "/cache/photo.jpeg", "jpeg 75")]
    [InlineData("banner.png", "/cache/banner.png", "png")]            // no slash: the whole address is the name
    [InlineData("https://img.test/%2e%2e", "/cache/%2e%2e", "jpeg 75")] // not decoded: a plain name
    public void The_cached_copy_is_re_encoded_by_the_names_last_three_characters(string imageUrl, string path, string encoding)
    {
        using var r = new Rig();
        r.Serve($"{imageUrl}|{LINK}");
        r.T.Http.Pictures[imageUrl] = FakeHttp.NewPicture(10, 10);
        r.Fetch();
        Assert.Equal([encoding], r.T.Http.Encoded);
        Assert.Equal([path], r.T.Http.Files.Keys);
        Assert.True(r.Game.isBanner);
    }

    /// <summary>
    /// An answer is refused when it is missing, lacks the address or the link, or yields an
    /// unusable file name. The name is what follows the last slash; with one or two characters it
    /// has no three-character ending to choose the encoder by.
    /// </summary>
    [Theory]
    [InlineData(null)]                // the request failed
    [InlineData("")]
    [InlineData("https://img.test/x.png")] // one piece
    [InlineData("|https://example.test")]  // empty first piece
    [InlineData("https://img.test/a|" + LINK)]       // a one-character name
    [InlineData("https://img.test/ab|" + LINK)]      // two characters
    [InlineData("https://img.test/..|" + LINK)]
    [InlineData("https://img.test/a/../../x|" + LINK)]
    [InlineData("https://img.test/x\\y.png|" + LINK)]
    [InlineData("https://img.test/|" + LINK)]        // empty name
    [InlineData("https://img.test/x\0y.png|" + LINK)]
    public void An_answer_without_a_usable_promotion_shows_and_caches_nothing(string? body)
    {
        using var r = new Rig();
        r.Serve(body);
        // Each piece is also offered as a picture, so that a wrongly accepted address would really
        // download and be noticed. Without this the test could pass merely because the picture was
        // not found. A null body counts as one empty piece.
        foreach (var piece in (body ?? "").Split('|')) r.T.Http.Pictures[piece] = FakeHttp.NewPicture(10, 10);
        r.Fetch();
        Assert.Empty(r.T.Http.Files);
        Assert.False(r.Game.isBanner);
        Assert.Null(r.Popup);
        // A useless answer must not write the stamp from which later resumes count their four
        // hours.
        Assert.Equal("", SecurityPlayerPrefs.GetString("banner", ""));
    }

    /// <summary>
    /// The limit is 255 bytes, not characters: 251 + 4 = 255 passes and 252 + 4 = 256 does not. The
    /// last name has only 130 characters, but each é takes two bytes, so 126 x 2 + 4 is again one
    /// too many.
    /// </summary>
    [Fact]
    public void A_name_too_long_for_the_file_system_is_refused()
    {
        Assert.True(Game.IsSafeCacheName(new string('a', 251) + ".png"));
        Assert.False(Game.IsSafeCacheName(new string('a', 252) + ".png"));
        Assert.False(Game.IsSafeCacheName(new string('é', 126) + ".png")); // 256 bytes in UTF-8
    }

    [Fact]
    public void A_cached_file_that_no_longer_decodes_is_downloaded_again_and_a_failed_write_shows_nothing()
    {
        using var r = new Rig();
        var url = "https://img.test/p.png";
        r.Serve($"{url}|{LINK}");
        r.T.Http.Pictures[url] = FakeHttp.NewPicture(20, 20);
        r.T.Http.Files["/cache/p.png"] = [1, 2, 3];

        r.T.Http.WriteFails = true;
        r.Fetch();
        Assert.Contains(url, r.T.Http.Requests);
        // The unreadable copy is gone and the failed write has put nothing in its place, so the
        // next fetch has to download again. The picture did arrive, but it is shown only once its
        // cached copy has been written.
        Assert.False(r.T.Http.FileExists("/cache/p.png"));
        Assert.False(r.Game.isBanner);

        r.T.Http.WriteFails = false;
        r.Fetch();
        Assert.Equal("png:20x20", System.Text.Encoding.ASCII.GetString(r.T.Http.Files["/cache/p.png"]));
        Assert.True(r.Game.isBanner);
    }

    /// <summary>
    /// The width is counted with a tenth added and held to 640, the height is held to 930, and a
    /// picture that fits is not enlarged. 700 x 1.1 = 770 gives 640 / 770, about 0.831; 500 x 1.1 =
    /// 550 fits, so for 500 x 1000 the height alone decides, 0.93.
    /// </summary>
    [Theory]
    [InlineData(700, 300, 640f / 770f)]
    [InlineData(500, 930, 1f)]
    [InlineData(500, 1000, 930f / 1000f)]
    [InlineData(582, 100, 0.9996876f)] // 582 x 1.1 = 640.2: just too wide
    public void Large_pictures_are_fitted_beside_the_margins_and_above_the_bottom_banner(int w, int h, float scale)
    {
        // A screen of exactly 640 x 1136 design units, as the fit's own figures assume.
        using var r = new Rig(new FakeDevice { ScreenWidth = 640, ScreenHeight = 1136, SafeArea = new PixelRect(0, 0, 640, 1136) });
        Assert.Equal(new Vector2(640, 1136), r.Game.WIN_SIZE);
        float expected = scale;
        r.Game.ShowBanner(FakeHttp.NewPicture(w, h), LINK);
        Assert.Equal(expected, r.Banner!.LocalScale.X, 5);
        Assert.Equal(expected, r.Banner!.LocalScale.Y, 5);
        // Close is placed by the picture's own size, not the scaled one: 700 x 300 gives (340,
        // 140) even at a scale of 0.831. The integer divisions lose nothing, as the sizes above
        // are all even.
        Assert.Equal(new Vector2(w / 2 - 10, h / 2 - 10), r.T.Host.Find("Close")!.LocalPosition);
    }

    [Theory]
    [InlineData("Banner", true, false)]
    [InlineData("Download", true, true)]
    [InlineData("Close", false, false)]
    public void Each_handler_closes_the_popup_and_only_download_makes_a_sound(string button, bool opens, bool sound)
    {
        using var r = new Rig();
        r.Game.ShowBanner(FakeHttp.NewPicture(300, 200), LINK);
        // Taken first so that button sounds from before the click do not enter the difference.
        var before = r.T.Audio.Count("Sounds/button");
        var target = r.T.Host.Find(button)!;
        // The picture's own centre is covered by the download button: click it above that.
        if (button == "Banner") target.GetComponent<Button>()!.Click(); else r.T.Click(target);
        r.T.Frames(1);
        Assert.Equal(opens ? [LINK] : [], r.T.Device.OpenedUrls);
        Assert.Equal(sound ? 1 : 0, r.T.Audio.Count("Sounds/button") - before);
        Assert.False(r.Game.isBanner);
        Assert.Null(r.Popup);
    }

    [Fact]
    public void A_promotion_arriving_while_one_is_shown_is_cached_but_not_shown()
    {
        using var r = new Rig();
        r.Game.ShowBanner(FakeHttp.NewPicture(300, 200), LINK);
        // A name the cache does not hold, so the fetch goes through download and write before it
        // meets the banner already on screen.
        var url = "https://img.test/second.png";
        r.Serve($"{url}|{LINK}");
        r.T.Http.Pictures[url] = FakeHttp.NewPicture(50, 50);
        r.Fetch();
        Assert.True(r.T.Http.FileExists("/cache/second.png"));
        // The one child is the dim layer of the first banner; a second child would mean that the
        // promotions were stacked.
        Assert.Single(r.Game.bannerView!.Children);
    }

    [Fact]
    public void Frames_go_on_while_a_request_is_out_and_its_answer_lands_on_the_main_thread()
    {
        using var r = new Rig();
        var url = "https://img.test/late.png";
        r.Serve($"{url}|{LINK}");
        r.T.Http.Pictures[url] = FakeHttp.NewPicture(64, 64);
        // Has to be set before the fetch, or the text answer would already be in when the frames
        // run.
        r.T.Http.Hold = true;
        r.Fetch();
        r.T.Frames(30);
        Assert.Null(r.Popup);

        // The text answer, the picture, the cached copy: each from another thread, each landing a frame later.
        for (int answer = 0; answer < 3; answer++)
        {
            // Checked ahead of each release, so the popup may appear only after the third answer;
            // a step that did not wait for its own answer would show it too early.
            Assert.Null(r.Popup);
            r.T.Http.Release();
            r.T.Frames(2);
        }
        Assert.NotNull(r.Popup);
    }

    [Fact]
    public void Without_a_service_address_nothing_is_requested_and_one_line_says_so()
    {
        using var r = new Rig();
        // Removed after the launch, which works because the fetch looks the address up when it
        // runs. Fetching twice shows that the log line is not repeated.
        r.T.Http.CrossUrl = null;
        r.Fetch();
        r.Fetch();
        Assert.Empty(r.T.Http.Requests);
        Assert.Single(r.T.Log.Lines, l => l.Contains("cross-promotion"));
    }

    [Fact]
    public void The_first_resume_only_stamps_and_a_resume_more_than_four_hours_after_a_banner_fetches()
    {
        using var r = new Rig();
        var start = r.T.Clock.UtcNow;
        // With no stamp stored there is nothing to measure from, so this resume writes the current
        // UTC time and requests nothing.
        r.T.Host.SetPaused(true);
        r.T.Host.SetPaused(false);
        r.T.Frames(2);
        Assert.Empty(r.T.Http.Requests);
        Assert.Equal(Utilities.DateTimeToText(start), SecurityPlayerPrefs.GetString("banner", ""));

        // The clock moves only by hand, which makes the limit exact: the stamp plus 4:00:00 does
        // not fetch, one second more does.
        r.T.Clock.Advance(TimeSpan.FromHours(4));
        r.T.Host.SetPaused(true);
        r.T.Host.SetPaused(false);
        Assert.Empty(r.T.Http.Requests); // exactly 4 hours is not more than 4 hours

        r.T.Clock.Advance(TimeSpan.FromSeconds(1));
        r.T.Host.SetPaused(true);
        r.T.Host.SetPaused(false);
        // The request is recorded during the resume itself, before a frame runs. No answer was
        // served for it, so it fails in the frames that follow.
        Assert.Equal([r.InfoUrl], r.T.Http.Requests);
        // A failed fetch leaves the stamp alone, so the next resume fetches again.
        r.T.Frames(2);
        r.T.Host.SetPaused(true);
        r.T.Host.SetPaused(false);
        Assert.Equal(2, r.T.Http.Requests.Count);
    }

    [Fact]
    public void The_fifth_launch_fetches_at_start()
    {
        using var t = new TestHost();
        // Written between creating the host and starting the game, which is why no rig is used
        // here: the stored 4 makes the coming launch the fifth.
        SecurityPlayerPrefs.SetInt("OpenCount", 4);
        t.StartGame();
        Assert.Single(t.Http.Requests);
    }

    /// <summary>
    /// A language outside the table, or an empty name, falls back to en. Traditional Chinese has a
    /// code of its own, while the other two Chinese names share zh.
    /// </summary>
    [Theory]
    [InlineData("English", "en")]
    [InlineData("German", "de")]
    [InlineData("Chinese", "zh")]
    [InlineData("Chinese (Simplified)", "zh")]
    [InlineData("Chinese (Traditional)", "tw")]
    [InlineData("Portuguese (Brazil)", "pt")]
    [InlineData("Vietnamese", "vi")]
    [InlineData("Dutch", "en")]
    [InlineData("", "en")]
    public void The_language_code_follows_the_table(string language, string code)
    {
        using var t = new TestHost(device: new FakeDevice { SystemLanguage = language });
        var game = t.StartGame();
        Assert.Equal(code, game.Language());
        if (code == "tw")
        {
            game.StartSequence(game.WWWBannerInfo());
            Assert.EndsWith("&platform=android&lang=tw", Assert.Single(t.Http.Requests));
        }
    }
}

public class BannerTextureTests
{
    /// <summary>The game's resources, counting the textures made from pictures and freed again.</summary>
    private sealed class CountingResources(IResources inner) : IResources
    {
        /// <summary>
        /// Sprites made from pictures and not yet released, in order of creation; it must be empty
        /// once the popup is gone.
        /// </summary>
        public readonly List<Sprite> Live = new();
        public Sprite? LoadSprite(string path) => inner.LoadSprite(path);
        public Font? LoadFont(string path) => inner.LoadFont(path);
        public Sprite CreateSprite(string name, Picture picture)
        {
            var s = new Sprite(name, picture.Width, picture.Height, default, new object(), pixelsPerUnit: 1f);
            Live.Add(s);
            return s;
        }
        /// <summary>
        /// Remove returns false for a sprite that is not listed, so a second release, or the
        /// release of one that came from LoadSprite, trips the assertion inside the game's own
        /// call.
        /// </summary>
        public void ReleaseSprite(Sprite sprite) { Assert.True(Live.Remove(sprite), "released twice or never made"); sprite.Handle = null; }
    }

    [Fact]
    public void The_pictures_texture_is_freed_once_when_the_popup_closes()
    {
        // The fakes of a test host, under a host of our own that is disposed first.
        using var t = new TestHost();
        var resources = new CountingResources(new FileResources(FileResources.Locate()));
        using var host = new HeadlessHost(t.Services, resources);
        var game = GameScene.Build(host);
        host.Step(HeadlessHost.DefaultFrame);

        game.ShowBanner(FakeHttp.NewPicture(120, 90), "https://example.test");
        game.ShowBanner(FakeHttp.NewPicture(50, 50), "https://example.test"); // dropped while one shows
        var banner = host.Find("Banner")!;
        // Single also proves that the dropped second banner made no texture that would be left
        // without an owner.
        Assert.Same(resources.Live.Single(), banner.GetComponent<Image>()!.Sprite);
        Assert.Equal(new Vector2(120, 90), banner.Size);

        // The handlers are called directly with no frame in between, so the second press may still
        // find the button of a popup that is closing; the ?. covers the case where it has already
        // gone.
        host.Find("Close")!.GetComponent<Button>()!.Click();
        host.Find("Close")?.GetComponent<Button>()!.Click(); // a second press in the same frame frees nothing more
        host.Step(HeadlessHost.DefaultFrame);
        Assert.Empty(resources.Live);
        Assert.Null(host.Find("BlackScreen"));
    }
}

/*
 * Runs the whole game on a headless host against the house-ad network and checks the catalogue,
 * consent, banner, full-window ads, videos and settings. HouseAdsRun builds network, services,
 * host and game in that order over one data folder. A test stores a consent answer or clicks the
 * form, steps frames so that pending answers arrive, then reads the network, the game, the log and
 * the opened links. Runs that follow each other over the same folder stand for restarts, since the
 * consent file lives there while preferences stay in memory.
 */
using System.Text;
using Zandova.Desktop;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Advertising;

/// <summary>The game with the desktop's house-ad network on the headless host, answers after no latency.</summary>
public sealed class HouseAdsRun : IDisposable
{
    /// <summary>
    /// The order is fixed by what each step takes: the network needs the settings, the services
    /// need the network, the host needs the services and the scene needs the host. Log and Opened
    /// have initialisers, which run before this body, so both can be used from the first line.
    /// </summary>
    public HouseAdsRun(string dataDir, HouseAdSettings? settings = null, AdCatalogue? catalogue = null)
    {
        // Overrides whatever latency the caller passed. Zero still does not mean at once: an
        // answer comes on a later frame, so tests must step the host before looking.
        Settings = (settings ?? new HouseAdSettings()) with { LatencyMs = 0 };
        // The link callback only records the address and reports success, so no browser starts
        // during a test. The fixed seed keeps the network's draws the same from run to run.
        Network = new HouseAdNetwork(GameApp.IDENTITY, Settings, catalogue ?? Shipped(Log), ConsentStore.InFolder(dataDir, Log),
            url => { Opened.Add(url); return true; }, Log, seed: 1);
        // The preference store is new for each run, so nothing but the files in dataDir carries
        // over from one run to the next.
        var services = DesktopServices.Create(GameApp.IDENTITY, new FixedDevice(), new SeededRandom(1), new MemoryPreferenceStore(),
            new SilentAudio(), Log, dataDir, ads: Network);
        Host = new HeadlessHost(services);
        Game = GameScene.Build(Host);
    }

    /// <summary>
    /// Static, so a test can read the real catalogue without starting a game. Creatives name their
    /// pictures without an extension, which is why the existence check adds ".png" while the
    /// catalogue's own name gets none.
    /// </summary>
    public static AdCatalogue Shipped(ILog log)
    {
        var resources = new FileResources(FileResources.Locate());
        return AdCatalogue.Load(resources.FilePath(AdCatalogue.RESOURCE, ""),
            p => File.Exists(resources.FilePath(p, ".png")), log);
    }

    public HouseAdSettings Settings { get; }
    public HouseAdNetwork Network { get; }
    public HeadlessHost Host { get; }
    public Game Game { get; }
    public ListLog Log { get; } = new();
    public List<string> Opened { get; } = new();

    public void Frames(int n = 10) => Host.Run(n);

    /// <summary>
    /// Fails early when something covers the element, so a test cannot pass by pressing what a
    /// player could not. Press and release fall in separate frames, and the position is read again
    /// for the release in case the element moved.
    /// </summary>
    public void Click(Element e)
    {
        Assert.True(Host.IsReachable(e), $"{e.Name} cannot be clicked");
        Host.PointerDown(e.WorldPosition);
        Host.Step(HeadlessHost.DefaultFrame);
        Host.PointerUp(e.WorldPosition);
        Host.Step(HeadlessHost.DefaultFrame);
    }

    /// <summary>Answers the first-launch consent form.</summary>
    public void Answer(bool consent)
    {
        // The form opens only after the network has answered, so frames must pass first. Without
        // them Form would still be null and the next line would throw.
        Frames();
        var form = Network.Consent.Form ?? throw new InvalidOperationException("no consent form showing");
        Click(form.Find(consent ? "Consent" : "DoNotConsent")!);
        // Lets the loads that follow the answer come in, so callers can look at the banner or the
        // interstitial straight away.
        Frames();
    }

    /// <summary>
    /// Null both when no banner object exists and when the banner has no strip on screen, so a null
    /// here does not tell the two apart.
    /// </summary>
    public Element? Banner => Network.Ads.Banner?.Strip;

    public void Dispose() => Host.Dispose();
}

public sealed class HouseAdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, each theory row
    /// included, starts with an empty folder and no stored answer.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zandova-ads-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its `using` runs are already disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_catalogue_has_two_campaigns_of_each_kind_with_web_links()
    {
        var log = new ListLog();
        var catalogue = HouseAdsRun.Shipped(log);
        Assert.Empty(log.Lines);
        // Goes through the enum itself, so a newly added kind fails here until the catalogue ships
        // two campaigns for it.
        foreach (var kind in Enum.GetValues<CreativeKind>()) Assert.True(catalogue.Of(kind).Count >= 2, $"{kind}");
        Assert.All(catalogue.Creatives, c => Assert.StartsWith("https://", c.Link));
        Assert.All(catalogue.Of(CreativeKind.Rewarded), c => Assert.True(c.Images.Count > 1 && c.Seconds > 0));
        // Every picture shipped for the campaigns is one of theirs.
        var named = catalogue.Creatives.SelectMany(c => c.Images).ToHashSet();
        var shipped = Directory.GetFiles(Path.Combine(FileResources.Locate(), "Ads"), "*.png").Select(f => "Ads/" + Path.GetFileNameWithoutExtension(f));
        // Subset takes the larger set first: every shipped picture must be named by a creative.
        // The opposite case, a named picture that is not shipped, would have left a line in the
        // log checked above.
        Assert.Subset(named, shipped.ToHashSet());
    }

    /// <summary>
    /// In turn: no file at all, JSON cut off in the middle, valid JSON whose root is not an object,
    /// and a "creatives" that is an object instead of a list.
    /// </summary>
    public static TheoryData<string?> BrokenCatalogues => new()
    {
        null, // no file
        "{ \"creatives\": [ { \"id\": ",
        "[1, 2, 3]",
        "{ \"creatives\": { } }",
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_missing_or_broken_catalogue_means_no_fill_reported_once(string? content)
    {
        var file = Path.Combine(_dir, "catalogue.json");
        if (content is not null) File.WriteAllText(file, content);
        var log = new ListLog();
        // The picture check accepts everything, so the one log line can only come from the
        // catalogue file itself.
        var catalogue = AdCatalogue.Load(file, _ => true, log);
        Assert.Empty(catalogue.Creatives);
        Assert.Single(log.Lines);

        // The game runs on: consent given, no banner, screens close at once.
        using var run = new HouseAdsRun(_dir, catalogue: catalogue);
        run.Answer(consent: true);
        Assert.Null(run.Banner);
        int closed = 0;
        // No frame is stepped before the assert: with nothing to show, the callback must run
        // inside the call, or the game's screen would wait for an ad that never comes.
        run.Game.ShowInterstitial(() => closed++);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Each row holds the field that spoils an otherwise valid creative and a word the log line
    /// must contain, so the report has to point at the right problem.
    /// </summary>
    [Theory]
    [InlineData("\"link\": \"javascript:alert(1)\"", "link")]
    [InlineData("\"link\": \"file:///etc/passwd\"", "link")]
    [InlineData("\"images\": [\"../../etc/passwd\"]", "image")]
    [InlineData("\"images\": [\"Ads/missing\"]", "missing")]
    [InlineData("\"kind\": \"popup\"", "kind")]
    [InlineData("\"seconds\": 0", "seconds")]
    public void A_creative_with_a_bad_field_is_left_out_and_the_rest_kept(string field, string problem)
    {
        // The extra field goes last so that it can override an earlier one. The good creative gets
        // a harmless "x" there, as the text needs something after the comma.
        string Creative(string id, string extra) =>
            "{ \"id\": \"" + id + "\", \"kind\": \"rewarded\", \"images\": [\"Ads/a\"], \"link\": \"https://quillfen.example/a\", \"seconds\": 5, " + extra + " }";
        // The later duplicate key wins in the lookups, so the bad field replaces the good one.
        var json = "{ \"creatives\": [" + Creative("good", "\"x\": 0") + "," + Creative("bad", field) + "] }";
        var log = new ListLog();
        // Only "Ads/a" exists here, so the "Ads/missing" row fails for want of its picture while
        // the good creative passes.
        var catalogue = AdCatalogue.Parse(Encoding.UTF8.GetBytes(json), p => p == "Ads/a", log);
        Assert.Equal(["good"], catalogue.Creatives.Select(c => c.Id));
        Assert.Contains(problem, Assert.Single(log.Lines));
    }

    [Fact]
    public void Consent_given_puts_the_banner_at_the_bottom_at_its_pixel_height_and_tells_the_partners()
    {
        using var run = new HouseAdsRun(_dir);
        // One frame only, so the height is read while the game still works with its estimate and
        // no banner is up. The later NotEqual proves that the real height replaced it.
        run.Frames(1);
        float estimate = run.Game.BANNER_HEIGHT;
        Assert.Null(run.Banner);
        run.Answer(consent: true);

        var banner = run.Banner!;
        var host = run.Host;
        // 720 px wide at 320 dpi is 360 dp; the adaptive height is 54 dp, 108 px.
        Assert.Equal(108f / host.PixelsPerUnit, banner.Size.Y, 3);
        Assert.Equal(host.CanvasSize.X, banner.Size.X, 3);
        // The canvas has its origin in the centre, so its bottom edge lies at minus half its
        // height, and the banner's centre half a banner above that.
        Assert.Equal(-host.CanvasSize.Y / 2 + banner.Size.Y / 2, banner.LocalPosition.Y, 3);
        // The game keeps the height in its own units: the same 108 px out of 1280, about 8.4 % of
        // WIN_SIZE.Y.
        Assert.Equal(run.Game.WIN_SIZE.Y * 108 / 1280, run.Game.BANNER_HEIGHT, 3);
        Assert.NotEqual(estimate, run.Game.BANNER_HEIGHT);
        Assert.True(run.Network.Ads.FirstPartnerEuConsent);
        Assert.True(run.Network.Ads.SecondPartnerConsent["privacy.consent"]);

        run.Click(banner.Find("BannerCreative")!);
        Assert.Equal([run.Network.Ads.Banner!.Creative!.Link], run.Opened);
    }

    [Fact]
    public void The_answer_is_kept_across_a_restart_and_the_privacy_options_change_it()
    {
        // The block disposes the first run before the second is built over the same folder, as a
        // real restart would.
        using (var first = new HouseAdsRun(_dir))
        {
            // Read before any frame has run, so the requirement is not known yet; after the answer
            // the privacy options count as required.
            Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, first.Network.Consent.PrivacyOptionsRequirementStatus);
            first.Answer(consent: false);
            Assert.Null(first.Banner);
            Assert.True(first.Game._adMob!.IsPrivacyOptionRequired());
        }
        Assert.True(File.Exists(Path.Combine(_dir, ConsentStore.FILE_NAME)));

        using (var second = new HouseAdsRun(_dir))
        {
            second.Frames();
            Assert.Null(second.Network.Consent.Form);
            Assert.Null(second.Banner);
            Assert.Equal(ConsentAnswer.Refused, second.Network.Consent.Answer);

            // The privacy options show the form again, over everything, and a new answer holds from the next launch.
            second.Game._adMob!.ShowPrivacyOptionsForm();
            second.Frames(1);
            var form = second.Network.Consent.Form!;
            Assert.Same(second.Host.Overlay, form.Parent);
            second.Click(form.Find("Consent")!);
            // The banner stays away although the player has just consented; only the third run,
            // which reads the stored answer, shows one.
            Assert.Null(second.Banner);
        }

        using var third = new HouseAdsRun(_dir);
        third.Frames();
        Assert.Null(third.Network.Consent.Form);
        Assert.NotNull(third.Banner);
    }

    [Fact]
    public void With_consent_the_full_window_ads_go_round_the_catalogue_across_launches()
    {
        var file = Path.Combine(_dir, ConsentStore.FILE_NAME);
        // Stores the answer directly, so no launch has to go through the form.
        File.WriteAllBytes(file, ConsentStore.Encode(ConsentAnswer.Consented));
        var shown = new List<string>();
        for (int launch = 0; launch < 3; launch++)
        {
            using var run = new HouseAdsRun(_dir);
            // Two shows a launch: the first launch used to start over from the first campaign every time.
            for (int show = 0; show < (launch == 0 ? 1 : 2); show++)
            {
                var creative = run.Network.Fill(AdFormat.Interstitial, CreativeKind.Interstitial)!;
                // Seen marks the creative as shown, which moves the next Fill on to the following
                // campaign.
                run.Network.Seen(creative);
                shown.Add(creative.Id);
            }
            // Must come before the run ends, as the next launch carries on from what this one
            // kept.
            run.Network.Flush();
        }
        var ids = HouseAdsRun.Shipped(new ListLog()).Of(CreativeKind.Interstitial).Select(c => c.Id).ToArray();
        // Launch 0 shows ids[0], launch 1 ids[1] and ids[0], launch 2 the same pair. Starting over
        // each time would give 0, 0, 1, 0, 1 instead. The expected list relies on exactly two
        // interstitial campaigns; shipping a third means changing it.
        Assert.Equal([ids[0], ids[1], ids[0], ids[1], ids[0]], shown);

        // Refused, nothing about what was shown is kept.
        var store = ConsentStore.InFolder(_dir, new ListLog());
        store.Save(ConsentAnswer.Refused);
        Assert.DoesNotContain("shown", File.ReadAllText(file));
    }

    [Fact]
    public void A_damaged_answer_is_moved_aside_and_the_form_asks_again()
    {
        File.WriteAllText(Path.Combine(_dir, ConsentStore.FILE_NAME), "{ not json");
        using var run = new HouseAdsRun(_dir);
        Assert.Equal(ConsentAnswer.Unknown, run.Network.Consent.Answer);
        // The unreadable file is kept under a new name instead of being overwritten, and exactly
        // one such copy may appear.
        Assert.Single(Directory.GetFiles(_dir, ConsentStore.FILE_NAME + ".bad-*"));
        run.Answer(consent: true);
        Assert.NotNull(run.Banner);
    }

    [Fact]
    public void An_interstitial_shows_over_everything_and_closes_after_its_countdown()
    {
        using var run = new HouseAdsRun(_dir, new HouseAdSettings { CloseAfterSeconds = 2 });
        run.Answer(consent: true);
        Assert.True(run.Game._adMob!.IsInterstitialLoaded);

        int closed = 0;
        run.Game.ShowInterstitial(() => closed++);
        run.Frames(1);
        var screen = run.Network.Showing!;
        Assert.Same(run.Host.Overlay, screen.Element.Parent);
        // The last child of the overlay lies above its siblings, which is what puts the ad over
        // everything else.
        Assert.Equal(screen.Element.Parent!.Children[^1], screen.Element);
        Assert.Equal(Texts.English[AdScreen.ADVERTISEMENT], screen.Element.Find("AdTagLabel")!.GetComponent<Text>()!.Content);
        Assert.False(screen.Close.ActiveSelf);
        // Nothing beneath can be pressed while the ad shows.
        Assert.False(run.Host.IsReachable(run.Host.Find("Spin")!));

        run.Click(screen.Element.Find("Creative")!);
        Assert.Single(run.Opened);
        run.Host.RunSeconds(2);
        // The click on the creative opened its link without closing the ad, and the end of the
        // countdown does not close it either; the player has to.
        Assert.Equal(0, closed);
        // Esc reaches the ad's close button first, as a click would.
        run.Host.PressKey(Key.Escape);
        run.Frames(1);
        Assert.Equal(1, closed);
        run.Frames(2);
        Assert.True(screen.IsDestroyed);
        Assert.True(run.Host.IsReachable(run.Host.Find("Spin")!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_video_pays_only_when_watched_to_the_end_and_asks_before_giving_up(bool watch)
    {
        using var run = new HouseAdsRun(_dir);
        run.Answer(consent: true);
        var button = new Element(run.Host, "VideoButton");
        var rewarded = button.AddComponent<RewardedAdsScript>();
        // The button is made by the test and not by the scene, so its first load is asked for by
        // hand.
        rewarded.LoadAd();
        run.Frames();
        Assert.True(rewarded.IsLoaded);

        var answers = new List<bool>();
        rewarded.ShowAd(answers.Add);
        run.Frames(1);
        var screen = run.Network.Showing!;
        // Unlike the interstitial, the close button is there from the start; leaving early is
        // allowed but costs the reward.
        Assert.True(screen.Close.ActiveSelf);
        if (watch)
        {
            // Long enough to outlast the video. The reward arrives at its end, before the ad is
            // closed.
            run.Host.RunSeconds(16);
            Assert.Equal([true], answers);
            run.Click(screen.Close);
        }
        else
        {
            // Closing early only pauses the video and puts a question on top of the overlay.
            // Cancel resumes it, so the second click on close has to ask again.
            run.Click(screen.Close);
            Assert.True(screen.IsPaused);
            var ask = run.Host.Overlay.Children[^1];
            run.Click(ask.Find("Cancel")!);
            Assert.False(screen.IsPaused);
            run.Click(screen.Close);
            float at = screen.Elapsed;
            run.Host.RunSeconds(1);
            // A second passes with the question open and the elapsed time stands still, so the
            // reward cannot be earned by waiting behind it.
            Assert.Equal(at, screen.Elapsed, 2);
            run.Click(run.Host.Overlay.Children[^1].Find("GiveUp")!);
            // Giving up leaves the callback uncalled; it is not called with false.
            Assert.Empty(answers);
        }
        run.Frames(2);
        Assert.True(screen.IsDestroyed);
    }

    public static TheoryData<string, AdFailures> Failures => new()
    {
        { "consent", AdFailures.Consent },
        { "init", AdFailures.Init },
        { "load", AdFailures.Load },
        { "show", AdFailures.Show },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_setting_reaches_its_branch_and_screens_still_close_at_once(string name, AdFailures failure)
    {
        File.WriteAllBytes(Path.Combine(_dir, ConsentStore.FILE_NAME), ConsentStore.Encode(ConsentAnswer.Consented));
        using var run = new HouseAdsRun(_dir, new HouseAdSettings { Failures = failure });
        // Consent, initialisation and loading each answer on a later frame and start one after
        // another, so the chain needs more frames than a single answer.
        run.Frames(20);
        var game = run.Game;

        switch (failure)
        {
            // Looks at the network's banner and not at its strip: without consent information no
            // banner is even requested.
            case AdFailures.Consent:
                Assert.Contains(run.Log.Lines, l => l.StartsWith("error: The consent information could not be updated"));
                Assert.Null(run.Network.Ads.Banner);
                break;
            case AdFailures.Init:
                Assert.Contains("info: Adapter: HouseExchange not ready.", run.Log.Lines);
                Assert.False(game._videoAds!.IsLoaded);
                break;
            case AdFailures.Load:
                Assert.Null(run.Banner);
                Assert.False(game._adMob!.IsInterstitialLoaded);
                Assert.False(game._videoAds!.IsLoaded);
                break;
            // Loading succeeds under this setting; the failure comes only with the show below.
            case AdFailures.Show:
                Assert.True(game._adMob!.IsInterstitialLoaded);
                break;
        }
        int closed = 0;
        game.ShowInterstitial(() => closed++);
        run.Frames(2);
        // Without the main network the second network's video still serves; skipping it closes the screen too.
        var showing = run.Network.Showing is { IsDestroyed: false } s ? s : null;
        // An ad is up only in the consent case. With init or load failing neither network has
        // anything loaded, and with show failing what was loaded cannot open; in those cases the
        // callback must have run without an ad.
        Assert.Equal(failure == AdFailures.Consent, showing is not null);
        showing?.Finish();
        Assert.True(closed == 1, name);
    }

    [Fact]
    public void No_fill_answers_every_load_with_an_error_and_answers_arrive_on_a_later_frame()
    {
        File.WriteAllBytes(Path.Combine(_dir, ConsentStore.FILE_NAME), ConsentStore.Encode(ConsentAnswer.Consented));
        using var run = new HouseAdsRun(_dir, new HouseAdSettings { BannerFill = 0, InterstitialFill = 0, RewardedFill = 0, VideoFill = 0 });
        run.Frames(20);
        Assert.Null(run.Banner);
        Assert.False(run.Game._adMob!.IsInterstitialLoaded);
        Assert.False(run.Game._videoAds!.IsLoaded);

        AdError? error = null;
        bool answered = false;
        run.Network.Ads.LoadRewarded("unit", new AdRequest(), (ad, e) => { answered = true; error = e; });
        // Nothing has been answered when the load call returns, even with zero latency, so callers
        // must not expect a result at that point.
        Assert.False(answered);
        run.Frames(1);
        Assert.Equal("No fill.", error!.Message);
    }

    /// <summary>
    /// One object listens to loads and shows alike, so Heard holds both in the order they arrived
    /// and a test can compare the whole sequence. Messages are dropped; only the placement and the
    /// error or state count.
    /// </summary>
    private sealed class VideoListener : IVideoLoadListener, IVideoShowListener
    {
        public List<string> Heard { get; } = new();
        public void OnAdLoaded(string adUnitId) => Heard.Add($"loaded {adUnitId}");
        public void OnAdFailedToLoad(string adUnitId, VideoLoadError error, string message) => Heard.Add($"load failed {adUnitId} {error}");
        public void OnShowFailure(string adUnitId, VideoShowError error, string message) => Heard.Add($"show failed {adUnitId} {error}");
        public void OnShowStart(string adUnitId) => Heard.Add($"start {adUnitId}");
        public void OnShowClick(string adUnitId) => Heard.Add($"click {adUnitId}");
        public void OnShowComplete(string adUnitId, ShowCompletionState state) => Heard.Add($"complete {adUnitId} {state}");
    }

    [Fact]
    public void Every_video_show_ends_in_complete_skipped_or_a_failure()
    {
        using var run = new HouseAdsRun(_dir);
        // The consent form is left unanswered: the video network loads and shows without it.
        run.Frames(5);
        var video = run.Network.VideoAds;
        var heard = new VideoListener();

        video.Load("Unknown_Placement", heard);
        video.Show("Android_Rewarded", heard);
        run.Frames(1);
        // A placement the network does not know is an invalid argument, while a known one that was
        // never loaded is merely not ready.
        Assert.Equal(["load failed Unknown_Placement InvalidArgument", "show failed Android_Rewarded NotReady"], heard.Heard);

        heard.Heard.Clear();
        video.Load("Android_Interstitial", heard);
        video.Load("Android_Rewarded", heard);
        run.Frames(1);
        video.Show("Android_Interstitial", heard);
        video.Show("Android_Rewarded", heard);
        run.Frames(1);
        // The rewarded video was loaded, so its failure comes only from the other video being on
        // screen.
        Assert.Equal(["loaded Android_Interstitial", "loaded Android_Rewarded", "start Android_Interstitial",
            "show failed Android_Rewarded AlreadyShowing"], heard.Heard);

        // Closed before its end, the full-screen video counts as skipped; the spent load must be loaded again.
        run.Network.Showing!.Finish();
        video.Show("Android_Interstitial", heard);
        run.Frames(1);
        // The list was not cleared after the previous step, so only its last two entries belong to
        // this one.
        Assert.Equal(["complete Android_Interstitial Skipped", "show failed Android_Interstitial NotReady"], heard.Heard[^2..]);
    }

    [Fact]
    public void A_spent_or_destroyed_full_screen_ad_fails_to_show()
    {
        using var run = new HouseAdsRun(_dir);
        run.Frames(5);
        var ads = new List<IInterstitialAd?>();
        run.Network.Ads.LoadInterstitial("unit", new AdRequest(), (ad, _) => ads.Add(ad));
        run.Network.Ads.LoadInterstitial("unit", new AdRequest(), (ad, _) => ads.Add(ad));
        run.Frames(1);
        var failures = new List<string>();
        // Attached before the first show, so a failure of that show would be caught as well and
        // break the expected list of two.
        foreach (var ad in ads) ad!.OnAdFullScreenContentFailed += e => failures.Add(e.Message);

        ads[0]!.Show();
        // The ad is on screen as soon as Show returns, so it can be finished without stepping a
        // frame.
        run.Network.Showing!.Finish();
        ads[0]!.Show();
        ads[1]!.Destroy();
        ads[1]!.Show();
        run.Frames(1);
        Assert.Equal(["The ad has already been shown.", "The ad has been destroyed."], failures);
    }

    public static TheoryData<string, string, string> SettingTexts => new()
    {
        // setting, value, what is read back ("error" when the default is kept and the value reported)
        { EnvironmentSettings.ADS.Name, "off", "Enabled = False" },
        { EnvironmentSettings.ADS.Name, "maybe", "error" },
        { EnvironmentSettings.ADS_FILL_BANNER.Name, "0.25", "BannerFill = 0.25" },
        { EnvironmentSettings.ADS_FILL_VIDEO.Name, "1.5", "error" },
        { EnvironmentSettings.ADS_LATENCY_MS.Name, "0", "LatencyMs = 0" },
        { EnvironmentSettings.ADS_LATENCY_MS.Name, "-5", "error" },
        { EnvironmentSettings.ADS_FAIL.Name, "load, show", "Failures = Load, Show" },
        { EnvironmentSettings.ADS_FAIL.Name, "load,everything", "error" },
        { EnvironmentSettings.ADS_CLOSE_AFTER.Name, "2.5", "CloseAfterSeconds = 2.5" },
    };

    [Theory]
    [MemberData(nameof(SettingTexts))]
    public void Settings_come_from_the_environment_and_a_bad_value_is_reported(string name, string value, string expected)
    {
        var log = new ListLog();
        // Only the variable under test has a value. The others read as null, which must count as
        // unset and leave no log line.
        var settings = HouseAdSettings.From(n => n == name ? value : null, log);
        if (expected == "error") Assert.Single(log.Lines);
        else
        {
            Assert.Empty(log.Lines);
            // Compares with the record's printed form, "Name = value", so renaming a settings
            // property means changing the table above.
            Assert.Contains(expected, settings.ToString());
        }
    }
}

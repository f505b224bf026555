/*
 * Checks what a Game holds once it has started on the fake platform: loaded or default values,
 * reward timers, screen metrics, audio sources and the notification channel. The tests that start
 * a game first make a TestHost, then prepare its clock, device, sign-in result or the stored
 * preferences, and only then call StartGame, because startup reads these inputs once and turns
 * them into the fields being checked. Expected values come either from literals or from the same
 * formula worked out again in the test. Two groups go further and call OnBannerHeight or PlaySound
 * on the started game, and one tests the date text helpers without a game.
 */
using System.Globalization;
using System.Numerics;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

public class StartupTests
{
    private static readonly DateTime NOW = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void First_launch_starts_from_the_defaults()
    {
        using var t = new TestHost();
        // The extra 700 ms must disappear from both timers. 12:00:00.7 plus five minutes has to
        // give 12:05:00, so the fraction is cut off; rounding to the nearest second would give
        // 12:05:01.
        t.Clock.UtcNow = NOW.AddMilliseconds(700);

        var game = t.StartGame();

        Assert.Equal(500, game._credit);
        Assert.Equal(9, game._payline);
        Assert.Equal(1, game._bet);
        Assert.Equal(0, game._spinCount);
        Assert.Equal(new[] { 0, 0, 0 }, game._reelIndex);
        Assert.True(game.isSound);
        Assert.False(game.isReview);
        Assert.False(game.isSpinning);
        // The timers are fixed to the second and written back at once.
        Assert.Equal(NOW.AddMinutes(5), game._hourlyDate);
        Assert.Equal(NOW.AddHours(1), game._dailyDate);
        // DateTime equality compares ticks and ignores Kind, so the checks above would also pass
        // for a local or unspecified time.
        Assert.Equal(DateTimeKind.Utc, game._hourlyDate.Kind);
        Assert.Equal("2026-12-23 12:05:00", SecurityPlayerPrefs.GetString("hourly", ""));
        Assert.Equal("2026-12-23 13:00:00", SecurityPlayerPrefs.GetString("daily", ""));
        Assert.Equal(1, SecurityPlayerPrefs.GetInt("OpenCount", 0));
        // Tables, records and views are in place for the first spin.
        Assert.Equal(3, game.REEL.Length);
        Assert.Equal(9, game.PAYLINE.Length);
        // The last two entries do not follow the win type numbers: the pay rules give 5 for type 6
        // and 10 for type 7, while the table ends in 10, 5. The 5000 paid for three diamonds with
        // nine lines is not in the table either.
        Assert.Equal(new[] { 2000, 100, 40, 20, 10, 10, 5 }, game.PAYOUT);
        // The sum is the chance DrawStops returns during a streak; outside one it returns 35.
        Assert.Equal(65, game.LUCKY_BASE + game.LUCKY_BONUS);
        Assert.Equal(9, game._winPosition.Length);
        Assert.Equal("GameView", game.gameView?.Name);
        Assert.Equal("FreeView", game.freeView?.Name);
        Assert.Equal("BannerView", game.bannerView?.Name);
        // Nothing is saved at start-up: only a settled spin saves.
        Assert.Equal(0, t.Prefs.Saves);
    }

    [Fact]
    public void A_saved_launch_continues_from_the_stored_values()
    {
        using var t = new TestHost();
        t.Clock.UtcNow = NOW;
        var hourly = new DateTime(2026, 12, 23, 11, 30, 15, DateTimeKind.Utc);
        // The two flags are stored in different letter case on purpose: "false" and "TRUE" must
        // both be understood, so reading them cannot depend on case.
        SecurityPlayerPrefs.SetString("isSound", "false");
        SecurityPlayerPrefs.SetString("isReview1.2.2", "TRUE");
        // This timer ran out 29 minutes and 45 seconds before NOW, and it must be kept as it is.
        // The daily one lies 23:30:15 ahead, just inside the 24 hours beyond which a stored date
        // is refused.
        SecurityPlayerPrefs.SetString("hourly", Utilities.DateTimeToText(hourly));
        SecurityPlayerPrefs.SetString("daily", Utilities.DateTimeToText(hourly.AddDays(1)));
        SecurityPlayerPrefs.SetInt("SpinCount", 77);
        // Above 2,147,483,647, so the credit survives only if it is stored and read as 64 bits.
        // The same holds for WinAll below.
        SecurityPlayerPrefs.SetLong("Credit", 5_000_000_000);
        SecurityPlayerPrefs.SetInt("Payline", 3);
        SecurityPlayerPrefs.SetString("Reel", "5|17|24");
        SecurityPlayerPrefs.SetInt("OpenCount", 4);
        SecurityPlayerPrefs.SetLong("WinAll", 3_000_000_000);
        // Has to be set before StartGame, since the sign-in and its score report happen during
        // startup.
        t.GameServices.SignInSucceeds = true;

        var game = t.StartGame();

        Assert.False(game.isSound);
        Assert.True(game.isReview);
        Assert.Equal(hourly, game._hourlyDate);
        Assert.Equal(hourly.AddDays(1), game._dailyDate);
        Assert.Equal(77, game._spinCount);
        Assert.Equal(5_000_000_000, game._credit);
        Assert.Equal(3, game._payline);
        Assert.Equal(new[] { 5, 17, 24 }, game._reelIndex);
        Assert.Equal(5, SecurityPlayerPrefs.GetInt("OpenCount", 0));
        // The sign-in reports lifetime winnings, the 64-bit value winning over the 32-bit read.
        Assert.Equal([(3_000_000_000L, GPGames.leaderboard_total_winnings)], t.GameServices.Scores);
        Assert.Equal("True", SecurityPlayerPrefs.GetString("Authenticated", ""));
    }

    [Fact]
    public void A_credit_stored_as_a_32_bit_value_reads_back()
    {
        using var t = new TestHost();
        SecurityPlayerPrefs.SetInt("Credit", 1234);
        Assert.Equal(1234, t.StartGame()._credit);
    }

    [Fact]
    public void A_failed_sign_in_reports_nothing()
    {
        using var t = new TestHost();
        t.GameServices.SignInSucceeds = false;
        t.StartGame();
        Assert.Empty(t.GameServices.Scores);
        Assert.Equal("", SecurityPlayerPrefs.GetString("Authenticated", ""));
    }

    // Stored values the rules do not model read as their defaults.
    [Theory]
    [InlineData("Payline", "0")]
    [InlineData("Payline", "10")]
    [InlineData("Payline", "-3")]
    [InlineData("Payline", "nine")]
    [InlineData("Reel", "1|2")]
    [InlineData("Reel", "a|b|c")]
    [InlineData("Reel", "1|2|26")]
    [InlineData("Reel", "-1|0|0")]
    [InlineData("Reel", "|||")]
    [InlineData("hourly", "not a date")]
    [InlineData("daily", "2026-13-45 99:00:00")]
    [InlineData("isSound", "yes")]
    // Later than any collect sets them: a bonus years away would never come.
    [InlineData("hourly", "9999-12-31 23:59:59")]
    [InlineData("daily", "2026-12-24 12:00:01")]
    public void Damaged_stored_values_read_as_defaults(string key, string stored)
    {
        using var t = new TestHost();
        // The date rows depend on this fixed clock: 2026-12-24 12:00:01 is 24 hours and one second
        // later, one second too far, so the daily timer falls back to 13:00 today.
        t.Clock.UtcNow = NOW;
        SecurityPlayerPrefs.SetString(key, stored);

        var game = t.StartGame();

        // Each row damages one key and leaves the others unset, so the full set of defaults is
        // expected every time.
        Assert.Equal(9, game._payline);
        // One bad piece discards the whole reel text: "1|2|26" gives 0, 0, 0 and not 1, 2, 0,
        // because stops run from 0 to 25.
        Assert.Equal(new[] { 0, 0, 0 }, game._reelIndex);
        Assert.Equal(NOW.AddMinutes(5), game._hourlyDate);
        Assert.Equal(NOW.AddHours(1), game._dailyDate);
        Assert.True(game.isSound);
    }

    // Out of the game's own range: a negative credit reads as none (so the free credits can top it up), the
    // rest as their defaults.
    [Theory]
    [InlineData("Credit", "-9223372036854775808")]
    [InlineData("Credit", "-1")]
    [InlineData("SpinCount", "-5")]
    [InlineData("WinAll", "-7")]
    [InlineData(Game.VOLUME_KEY, "11")]
    [InlineData(Game.VOLUME_KEY, "-1")]
    public void Stored_values_out_of_range_read_as_their_defaults(string key, string stored)
    {
        using var t = new TestHost();
        // The reported score is how this test sees the lifetime winnings, so the sign-in must
        // succeed.
        t.GameServices.SignInSucceeds = true;
        // Text can hold a value for any key, including the smallest long, which has no positive
        // counterpart and would break code that negates it.
        SecurityPlayerPrefs.SetString(key, stored);

        var game = t.StartGame();

        Assert.Equal(key == "Credit" ? 0 : Game.CREDITS, game._credit);
        Assert.Equal(0, game._spinCount);
        // An out-of-range volume is not moved to the nearest limit: -1 gives full volume, just as
        // 11 does.
        Assert.Equal(Game.VOLUME_STEPS, game._masterVolume);
        Assert.Equal([(0L, GPGames.leaderboard_total_winnings)], t.GameServices.Scores);
    }

    [Fact]
    public void Reel_text_uses_its_first_three_pieces()
    {
        using var t = new TestHost();
        SecurityPlayerPrefs.SetString("Reel", "3|4|5|junk");
        Assert.Equal(new[] { 3, 4, 5 }, t.StartGame()._reelIndex);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    [InlineData("ja-JP")]
    public void Dates_read_back_to_the_second_and_in_the_cultures_general_form(string culture)
    {
        // The culture outlives the test on its thread, so the finally block puts it back even when
        // an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // Day and month are both below 13, so reading them in the wrong order would not fail
            // but give 3 April, which the comparison catches.
            var moment = new DateTime(2027, 3, 4, 5, 6, 7, DateTimeKind.Utc);

            // 4,999,999 ticks is just under half a second, so the text must still say 05:06:07 and
            // the fraction is lost on the way back.
            Assert.True(Utilities.TryParseDateTime(Utilities.DateTimeToText(moment.AddTicks(4_999_999)), out var back));
            Assert.Equal(moment, back);
            Assert.Equal(DateTimeKind.Utc, back.Kind);
            // Saves made in the device's general form still read.
            Assert.True(Utilities.TryParseDateTime(moment.ToString("G", CultureInfo.CurrentCulture), out var general));
            Assert.Equal(moment, general);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    // Scale: 1136 / height when the safe area is wider than the canvas ratio, else 640 / width.
    [Theory]
    [InlineData(0, 0, 1080, 1920, 1080, 1920, 640f / 1080)]
    [InlineData(0, 0, 1080, 1800, 1080, 1800, 1136f / 1800)]
    [InlineData(0, 0, 1080, 2200, 1080, 2300, 640f / 1080)]
    [InlineData(0, 80, 1080, 2120, 1080, 2300, 640f / 1080)]
    [InlineData(100, 0, 1800, 1440, 2000, 1440, 1136f / 1440)]
    public void Screen_metrics(float x, float y, float w, float h, int screenW, int screenH, float scale)
    {
        // The canvas ratio is 640 / 1136, about 0.5634. A 1080 x 1920 area has 0.5625 and so is
        // scaled by width, while 1080 x 1800 has 0.6 and is scaled by height.
        using var t = new TestHost(new FakeDevice
        {
            SafeArea = new PixelRect(x, y, w, h), ScreenWidth = screenW, ScreenHeight = screenH, Dpi = 160,
        });

        var game = t.StartGame(step: false);

        var safe = new Vector2(w, h) * scale;
        var win = new Vector2(screenW, screenH) * scale;
        AssertClose(safe, game.SAFE_SIZE);
        AssertClose(win, game.WIN_SIZE);
        // This is the offset of the safe area's centre from the screen's centre, with y counted
        // upwards from the bottom edge. In the fourth row 80 pixels are cut off below and 100
        // above, so the centre sits 10 pixels low: -10 * 640 / 1080 is about -5.93.
        AssertClose(new Vector2(x, y) * scale - 0.5f * (win - safe), game.SAFE_POSITION);
        Assert.Equal(win.Y * 0.5f, t.Host.CameraHalfHeight, 3);
        // The floor of 100 decides in these rows: the largest scale, 1136 / 1440, gives only 71.
        Assert.Equal(Math.Max(100f, Math.Min(scale * 90f, win.Y * 0.15f)), game.BANNER_HEIGHT, 3);
    }

    [Fact]
    public void Safe_area_equal_to_the_screen_is_centred_and_a_top_inset_moves_it_down()
    {
        using (var t = new TestHost(new FakeDevice { SafeArea = new PixelRect(0, 0, 1080, 1920), ScreenWidth = 1080, ScreenHeight = 1920 }))
            AssertClose(Vector2.Zero, t.StartGame(step: false).SAFE_POSITION);

        // The missing 100 pixels are at the top, so the safe centre is at 910 instead of 960: 50
        // pixels down, or about -31.2 after scaling.
        using (var t = new TestHost(new FakeDevice { SafeArea = new PixelRect(0, 0, 1080, 1820), ScreenWidth = 1080, ScreenHeight = 1920 }))
        {
            float scale = 1136f / 1820; // 1080 / 1820 is above the canvas ratio
            AssertClose(new Vector2(0, -50 * scale), t.StartGame(step: false).SAFE_POSITION);
        }
    }

    [Fact]
    public void Creation_sets_the_frame_timing_audio_sources_and_channel()
    {
        using var t = new TestHost();
        // Starts from a gravity other than zero, so that the zero checked below must have been set
        // by startup.
        t.Host.Gravity = new Vector3(0, -9.81f, 0);

        var game = t.StartGame(step: false);

        Assert.Equal(Vector3.Zero, t.Host.Gravity);
        Assert.Equal(60, t.Host.TargetFrameRate);
        Assert.Equal(50_000, t.Host.FixedStepTicks);
        var reel = Assert.IsType<FakeAudio.FakeSource>(game.reelSource);
        Assert.False(reel.PlayOnAwake);
        Assert.True(reel.Loop);
        Assert.Equal(0.5f, reel.Volume);
        Assert.Equal("Sounds/reel_0", reel.Clip?.Path);
        Assert.False(game.audioSource!.PlayOnAwake);
        // Single also fails if startup registers a channel twice.
        var channel = Assert.Single(t.Notifications.Channels);
        Assert.Equal(new NotificationChannel("default_channel", "Default Channel", "Generic notifications", 3), channel);
    }

    [Fact]
    public void The_banners_real_height_replaces_the_estimate()
    {
        using var t = new TestHost(new FakeDevice { SafeArea = new PixelRect(0, 0, 1080, 1920), ScreenWidth = 1080, ScreenHeight = 1920, Dpi = 480 });
        var game = t.StartGame();
        Assert.True(game.BANNER_HEIGHT >= 100);

        game.OnBannerHeight(168);

        // Screen pixels become canvas units: 168 of 1920 gives about 99.6. That is below 100,
        // which shows that the floor applies to the estimate and not to a reported height.
        Assert.Equal(game.WIN_SIZE.Y * 168 / 1920, game.BANNER_HEIGHT, 3);
    }

    [Theory]
    [InlineData(true, 0f, "oneshot")]
    [InlineData(true, 0.5f, "delayed")]
    [InlineData(false, 0f, null)]
    [InlineData(false, 0.5f, null)]
    public void PlaySound_plays_on_top_or_takes_over_and_is_silent_with_sound_off(bool sound, float delay, string? kind)
    {
        using var t = new TestHost();
        var game = t.StartGame();
        game.isSound = sound;
        // Drops anything played during startup, so that Empty and Single judge this one call.
        t.Audio.Played.Clear();

        game.PlaySound(game.winSound, delay);

        if (kind is null)
        {
            Assert.Empty(t.Audio.Played);
            return;
        }
        int source = t.Audio.Sources.IndexOf((FakeAudio.FakeSource)game.audioSource!);
        Assert.Equal((source, "Sounds/win", kind), Assert.Single(t.Audio.Played));
        // A delayed sound becomes the source's own clip, replacing what was set there, which is
        // why the clip is checked only in this case.
        if (delay > 0)
        {
            Assert.Equal("Sounds/win", game.audioSource!.Clip?.Path);
            Assert.Equal(delay, ((FakeAudio.FakeSource)game.audioSource).LastDelay);
        }
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        // Compares to two decimal places, because scaled floats can differ in their last digits
        // when the steps are done in another order.
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}

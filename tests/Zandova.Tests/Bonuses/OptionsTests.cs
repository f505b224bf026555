/*
 * Checks the settings popup: the sound toggle, the optional notification and privacy buttons, the
 * links, and the review chance on closing. Started hands each test a running game with sound on,
 * and the test owns the host it gets back. Permission and consent are set before the popup is
 * shown, because they decide which buttons it contains.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Bonuses;

public class OptionsTests
{
    /// <summary>
    /// The caller has to dispose the returned host, which the tests do with a using declaration.
    /// </summary>
    private static (TestHost T, Game Game) Started(ScriptedRandom? random = null)
    {
        var t = new TestHost(random: random);
        var game = t.StartGame();
        game.isSound = true;
        return (t, game);
    }

    /// <summary>
    /// Searches the main view on each call, so it only works while the settings popup is open.
    /// </summary>
    private static Element Popup(Game game) => game.gameView!.Find("Popup")!;

    [Fact]
    public void The_sound_toggle_switches_the_button_saves_and_silences_a_running_reel_loop()
    {
        var (t, game) = Started();
        using var _ = t;
        t.Click(game._settingButton!);
        var sound = Popup(game).Find("SoundEffect")!;
        Assert.Equal("Images/bt_green", sound.GetComponent<Image>()!.Sprite!.Path);
        Assert.Equal("SOUND ON", sound.Children[0].GetComponent<Text>()!.Content);
        // Started by hand, so that turning the sound off has a playing loop to stop.
        game.reelSource!.Play();
        int buttonSounds = t.Audio.Count("Sounds/button");

        t.Click(sound);
        Assert.False(game.isSound);
        Assert.Equal("Images/bt_gray", sound.GetComponent<Image>()!.Sprite!.Path);
        var caption = sound.Children[0].GetComponent<Text>()!;
        Assert.Equal("SOUND OFF", caption.Content);
        Assert.Equal(new Color(1, 1, 0.7f, 1), caption.Color);
        Assert.Equal("False", SecurityPlayerPrefs.GetString("isSound", ""));
        // Switching off is silent, while switching on below plays one button sound: the new
        // setting already governs the press that changes it.
        Assert.Equal(buttonSounds, t.Audio.Count("Sounds/button"));
        Assert.False(game.reelSource.IsPlaying);

        t.Click(sound);
        Assert.True(game.isSound);
        Assert.Equal("True", SecurityPlayerPrefs.GetString("isSound", ""));
        Assert.Equal(buttonSounds + 1, t.Audio.Count("Sounds/button"));
        Assert.Equal("SOUND ON", caption.Content);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_notifications_button_shows_only_without_the_permission(bool granted, bool shown)
    {
        var (t, game) = Started();
        using var _ = t;
        // Granted before the popup opens; with the permission present the button is missing
        // altogether, not just disabled.
        if (granted) t.Device.Granted.Add(Game.NOTIFICATION_PERMISSION);
        game.ShowSettings();
        var button = Popup(game).Find("Notifications");
        Assert.Equal(shown, button is not null);
        if (button is null) return;
        Assert.Equal(new Vector2(145, -440), button.LocalPosition);
        t.Click(button);
        Assert.Equal("android.settings.APP_NOTIFICATION_SETTINGS", Assert.Single(t.Intents.Started).Action);
    }

    /// <summary>
    /// Only Required shows the button, and only while the game has its ad component. The last row
    /// removes that component and expects no button even though consent requires one.
    /// </summary>
    [Theory]
    [InlineData(true, PrivacyOptionsRequirementStatus.Required, true)]
    [InlineData(true, PrivacyOptionsRequirementStatus.NotRequired, false)]
    [InlineData(true, PrivacyOptionsRequirementStatus.Unknown, false)]
    [InlineData(false, PrivacyOptionsRequirementStatus.Required, false)]
    public void The_privacy_options_button_shows_only_when_the_consent_side_requires_it(bool adComponent,
        PrivacyOptionsRequirementStatus status, bool shown)
    {
        var (t, game) = Started();
        using var _ = t;
        t.Consent.PrivacyOptionsRequirementStatus = status;
        if (!adComponent) game._adMob = null;
        game.ShowSettings();
        var button = Popup(game).Find("Privacy Options");
        Assert.Equal(shown, button is not null);
        if (button is null) return;
        Assert.Equal(new Vector2(-145, -440), button.LocalPosition);
        t.Click(button);
        Assert.Contains("privacy options", t.Consent.Calls);
    }

    [Fact]
    public void The_popup_buttons_reach_the_store_links_and_the_game_services()
    {
        var (t, game) = Started();
        using var _ = t;
        // Already signed in, so the presses go straight to their screens without a manual sign-in.
        t.GameServices.IsSignedIn = true;
        t.Click(game._settingButton!);
        var popup = Popup(game);
        t.Click(popup.Find("Review")!);
        t.Click(popup.Find("Leaderboard")!);
        t.Click(popup.Find("Achievement")!);
        Assert.Equal([Game.REVIEW_URL], t.Device.OpenedUrls);
        // Sign-in and score calls are left out, because only the screens opened and their order
        // matter here.
        Assert.Equal(["leaderboards", "achievements"], t.GameServices.Calls.Where(c => c != "sign-in" && c != "score"));
        Assert.Equal("Ver 1.2.2", popup.Find("Version")!.GetComponent<Text>()!.Content);
        Assert.Equal(new Vector2(0, 40), popup.Find("Leaderboard")!.LocalPosition);
    }

    /// <summary>
    /// Draw 9 offers the review and 10 does not; 51 spins are enough and 50 are not. As with the
    /// count-up's chance, too few spins still use up a draw, while isReview set prevents it.
    /// </summary>
    [Theory]
    // isReview, spins, draw, review shown, draws made
    [InlineData(false, 51, 9, true, 1)]
    [InlineData(false, 51, 10, false, 1)]
    [InlineData(false, 50, 0, false, 1)]
    [InlineData(true, 51, null, false, 0)]
    public void Closing_offers_the_review_with_a_chance_of_ten_in_a_hundred(bool reviewed, int spins, int? draw, bool review, int draws)
    {
        var random = new ScriptedRandom();
        var (t, game) = Started(random);
        using var _ = t;
        game.isReview = reviewed;
        game._spinCount = spins;
        game.ShowSettings();
        if (draw is int d) random.When(0, 100, d);
        // Counted before the close, so that only draws made by closing enter the difference.
        int before = random.IntDraws.Count(x => x.Max == 100);
        t.Click(Popup(game).Find("Close")!);

        // No frame is stepped after the click, so the dark layer must be gone as part of the close
        // itself.
        Assert.Null(game.gameView!.Find("Blackscreen"));
        // With no Title element the left side is null, which compares as false and matches the
        // rows that expect no prompt.
        Assert.Equal(review, game.gameView.Find("Title")?.GetComponent<Text>()!.Content == "REVIEW");
        Assert.Equal(draws, random.IntDraws.Count(x => x.Max == 100) - before);
    }
}

/*
 * Builds the options popup from scratch on each opening, reading the sound flag, the texts and the
 * permissions as they stand then. Most buttons lead straight to a handler, while the sound button
 * also repaints itself through btn_image and btn_text, which OnSoundToggle shares with
 * ShowSettings. Closing takes two steps: OnCloseSettings removes the panel and hands over to the
 * interstitial, and its callback AfterSettingsInterstitial decides on the review prompt and
 * removes the dim layer.
 */
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// The options popup: sound, the game-services screens, the store links, the version, and the privacy and
// notification buttons when they apply.
public partial class Game
{
    public const string NOTIFICATION_PERMISSION = "android.permission.POST_NOTIFICATIONS";

    private static readonly Vector2 OPTIONS_POPUP_SIZE = new(540, 800);
    private static readonly Vector2 OPTION_BUTTON_SIZE = new(480, 80);
    private static readonly Vector2 OPTION_LABEL_SIZE = new(400, 80);
    private static readonly Vector2 SMALL_BUTTON_SIZE = new(240, 60);
    private static readonly Color SOUND_OFF_COLOR = new(1, 1, 0.7f, 1);

    /// <summary>
    /// The panel is built on the dim layer _optionsBg but goes first; the layer outlives it until
    /// the interstitial's callback.
    /// </summary>
    internal Element? _optionsPopup;
    internal Element? _optionsBg;
#pragma warning disable IDE1006 // the names the game has always given them
    /// <summary>
    /// Null while no popup is open, so OnSoundToggle checks both before repainting.
    /// </summary>
    internal Image? btn_image;
    internal Text? btn_text;
#pragma warning restore IDE1006

    /// <summary>
    /// Needs gameView to exist already.
    /// </summary>
    public void ShowSettings()
    {
        var bg = CreateDimLayer(gameView!, "Blackscreen");
        CreateLoadingLabel(bg);
        var popup = CreatePopupPanel(bg, OPTIONS_POPUP_SIZE);
        _optionsBg = bg;
        _optionsPopup = popup;

        // Half of OPTIONS_POPUP_SIZE each way, which puts the close button on the panel's top
        // right corner.
        CreatePopupClose(popup, new Vector2(270, 400), OnCloseSettings);
        var (title, _) = CreateLabelText("", TITLE_FONT, T["Options.Title"], 65, SCREEN_TITLE_COLOR, new Vector2(400, 140), TextAnchor.MiddleCenter, 1);
        title.AddComponent(new Outline { EffectColor = SCREEN_TITLE_OUTLINE, EffectDistance = new Vector2(2, -2) });
        Attach(title, popup, new Vector2(0, 335));

        // No handler yet: the listener is added once btn_image and btn_text are set, since
        // OnSoundToggle repaints through them.
        var sound = CreatePopupButton(popup, "SoundEffect", isSound ? "Images/bt_green" : "Images/bt_gray", OPTION_BUTTON_SIZE,
            new Vector2(0, 240), null);
        btn_image = sound.GetComponent<Image>();
        btn_text = CreatePopupLabel(sound, "", BOLD_FONT, T[isSound ? "Options.SoundOn" : "Options.SoundOff"], 35, isSound ? Color.White : SOUND_OFF_COLOR,
            OPTION_LABEL_SIZE, Vector2.Zero, LABEL_OUTLINE);
        sound.GetComponent<Button>()!.AddListener(OnSoundToggle);

        OptionButton(popup, "Achievement", "Images/bt_green", T["Options.Achievements"], new Vector2(0, 140), OnAchievement);
        // Works out to 800 * 0.5 - 360 = 40, midway between the buttons at 140 and -60.
        OptionButton(popup, "Leaderboard", "Images/bt_green", T["Options.Leaderboard"], new Vector2(0, OPTIONS_POPUP_SIZE.Y * 0.5f - 360), OnLeaderBoard);
        OptionButton(popup, "", "Images/bt_blue", T["Options.MoreGames"], new Vector2(0, -60), OnCompany);
        CreatePopupLabel(popup, "", COMMON_FONT, T["Options.ReviewText"], 30, Color.White, new Vector2(480, 200), new Vector2(0, -200),
            LABEL_OUTLINE, TextAnchor.MiddleCenter, 0.9f);
        OptionButton(popup, "Review", "Images/bt_blue", T["Options.WriteReview"], new Vector2(0, -300), OnReview);
        CreatePopupLabel(popup, "Version", BOLD_FONT, T.Format("Options.Version", PROJECT_VERSION), 20, Color.White, new Vector2(400, 50), new Vector2(0, -360),
            LABEL_OUTLINE);

        // Both asked once, while the popup is built.
        if (_adMob is not null && _adMob.IsPrivacyOptionRequired())
            SmallOptionButton(popup, "Privacy Options", T["Options.PrivacyOptions"], new Vector2(-145, -440), OnPrivacyOptions);
        // At y -440 and 60 high, the small buttons span -410 to -470, just under the panel's edge
        // at -400. With x at 145 either side and a width of 240, they leave a gap of 50 between
        // them.
        if (!Host.Services.Device.HasPermission(NOTIFICATION_PERMISSION))
            SmallOptionButton(popup, "Notifications", T["Options.Notifications"], new Vector2(145, -440), OnNotificationSettings);
    }

    private void OptionButton(Element popup, string name, string sprite, string caption, Vector2 position, Action onPress)
    {
        var button = CreatePopupButton(popup, name, sprite, OPTION_BUTTON_SIZE, position, onPress);
        CreatePopupLabel(button, "", BOLD_FONT, caption, 35, Color.White, OPTION_LABEL_SIZE, Vector2.Zero, LABEL_OUTLINE);
    }

    /// <summary>
    /// Button and label share a name; FindButton tests a parent before its children, so it still
    /// finds the button.
    /// </summary>
    private static void SmallOptionButton(Element popup, string name, string caption, Vector2 position, Action onPress)
    {
        var button = CreatePopupButton(popup, name, "Images/bt_gray", SMALL_BUTTON_SIZE, position, onPress);
        CreatePopupLabel(button, name, BOLD_FONT, caption, 24, Color.White, SMALL_BUTTON_SIZE, new Vector2(0, 3), LABEL_OUTLINE);
    }

    public void OnSoundToggle()
    {
        // Flipped first, because the picture, the caption, the saved value and UpdateMusic below
        // all depend on the new state.
        isSound = !isSound;
        if (btn_image is not null) btn_image.Sprite = Host.Resources.LoadSprite(isSound ? "Images/bt_green" : "Images/bt_gray");
        if (btn_text is not null)
        {
            btn_text.Content = T[isSound ? "Options.SoundOn" : "Options.SoundOff"];
            btn_text.Color = isSound ? Color.White : SOUND_OFF_COLOR;
        }
        SecurityPlayerPrefs.SetString("isSound", isSound ? "True" : "False");
        PlaySound(buttonSound, 0);
        // UpdateMusic handles only the music source, so a reel sound still running is stopped
        // here.
        if (!isSound) reelSource?.Stop();
        UpdateMusic();
    }

    private void OnPrivacyOptions()
    {
        PlaySound(buttonSound, 0);
        _adMob?.ShowPrivacyOptionsForm();
    }

    private void OnNotificationSettings()
    {
        PlaySound(buttonSound, 0);
        Utilities.OpenNotificationSettings();
    }

    public void OnCloseSettings()
    {
        PlaySound(buttonSound, 0);
        _optionsPopup?.Destroy();
        _optionsPopup = null;
        btn_image = null;
        btn_text = null;
        // Kept in a local so that the callback removes this layer, even if _optionsBg holds
        // another by then.
        var bg = _optionsBg;
        ShowInterstitial(() => AfterSettingsInterstitial(bg));
    }

    internal void AfterSettingsInterstitial(Element? bg)
    {
        // Draws of 0 to 9 pass, roughly one close in ten, and only from the 51st spin on.
        // ShowReview is called either way, with false when any condition fails.
        ShowReview(!isReview && _random.Range(0, 100) <= 9 && _spinCount > 50);
        bg?.Destroy();
        // Cleared only if it still refers to the layer just destroyed; a newer popup's layer
        // stays.
        if (_optionsBg == bg) _optionsBg = null;
    }
}

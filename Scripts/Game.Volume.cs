using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// Master volume on the minus and plus keys and the settings page, in tenths, saved; the effects and music
// volumes beside it on the page. They scale what the game plays and are not the sound switch: at zero the
// switch still reads on, and turning the volume up is heard again.
public partial class Game
{
    public const string VOLUME_KEY = "MasterVolume";
    public const string EFFECTS_VOLUME_KEY = "EffectsVolume";
    public const string MUSIC_VOLUME_KEY = "MusicVolume";
    public const string MUSIC_KEY = "Music";
    public const int MUSIC_VOLUME_DEFAULT = 6;
    // The reel loop plays under the effects at half their volume.
    private const float REEL_SHARE = 0.5f;
    public const int VOLUME_STEPS = 10;
    private const float VOLUME_SHOWN_SECONDS = 1.5f;

    internal int _masterVolume = VOLUME_STEPS;
    internal int _effectsVolume = VOLUME_STEPS;
    internal int _musicVolume = MUSIC_VOLUME_DEFAULT;
    internal bool _music;
    private Element? _volumeBadge;
    private Text? _volumeText;
    private readonly Image[] _volumePips = new Image[VOLUME_STEPS];
    private static readonly Color PIP_ON = new(1, 0.85f, 0.3f, 1);
    private static readonly Color PIP_OFF = new(1, 1, 1, 0.18f);
    private float _volumeShown;

    internal void LoadMasterVolume()
    {
        int stored = SecurityPlayerPrefs.GetInt(VOLUME_KEY, VOLUME_STEPS);
        _masterVolume = stored is >= 0 and <= VOLUME_STEPS ? stored : VOLUME_STEPS;
        Host.Services.Audio.MasterVolume = _masterVolume / (float)VOLUME_STEPS;
        _effectsVolume = Math.Clamp(SecurityPlayerPrefs.GetInt(EFFECTS_VOLUME_KEY, VOLUME_STEPS), 0, VOLUME_STEPS);
        _musicVolume = Math.Clamp(SecurityPlayerPrefs.GetInt(MUSIC_VOLUME_KEY, MUSIC_VOLUME_DEFAULT), 0, VOLUME_STEPS);
        _music = ReadFlag(MUSIC_KEY, false);
        ApplyEffectsVolume();
    }

    private void RegisterSoundSettings()
    {
        AddSetting(SettingRow.Slider(SECTION_SOUND, "MasterVolume", T["Settings.MasterVolume"], VOLUME_STEPS, () => _masterVolume,
            v => ChangeVolume(v - _masterVolume)));
        AddSetting(SettingRow.Slider(SECTION_SOUND, "EffectsVolume", T["Settings.EffectsVolume"], VOLUME_STEPS, () => _effectsVolume, v =>
        {
            _effectsVolume = v;
            SecurityPlayerPrefs.SetInt(EFFECTS_VOLUME_KEY, v);
            SecurityPlayerPrefs.Save();
            ApplyEffectsVolume();
        }));
        AddSetting(SettingRow.Toggle(SECTION_SOUND, "Music", T["Settings.Music"], () => _music, on =>
        {
            _music = on;
            SaveFlag(MUSIC_KEY, on);
            UpdateMusic();
        }));
        AddSetting(SettingRow.Slider(SECTION_SOUND, "MusicVolume", T["Settings.MusicVolume"], VOLUME_STEPS, () => _musicVolume, v =>
        {
            _musicVolume = v;
            SecurityPlayerPrefs.SetInt(MUSIC_VOLUME_KEY, v);
            SecurityPlayerPrefs.Save();
            UpdateMusic();
        }));
    }

    private void ApplyEffectsVolume()
    {
        float effects = _effectsVolume / (float)VOLUME_STEPS;
        if (audioSource is not null) audioSource.Volume = effects;
        if (reelSource is not null) reelSource.Volume = effects * REEL_SHARE;
    }

    /// <summary>One step down (negative) or up; saved at once, and shown for a moment at the top of the screen.</summary>
    public void ChangeVolume(int steps)
    {
        int volume = Math.Clamp(_masterVolume + steps, 0, VOLUME_STEPS);
        if (volume != _masterVolume)
        {
            _masterVolume = volume;
            Host.Services.Audio.MasterVolume = volume / (float)VOLUME_STEPS;
            SecurityPlayerPrefs.SetInt(VOLUME_KEY, volume);
        }
        // The settings page shows the level itself; the badge is for the keys on the main screen.
        if (IsSettingsOpen) RefreshSettings(); else ShowVolume();
    }

    private void ShowVolume()
    {
        if (gameView is null) return;
        if (_volumeBadge is null || _volumeBadge.IsDestroyed)
        {
            _volumeBadge = CreateImage("Volume", "Images/number_bg", new Vector2(320, 84), new Color(0.1f, 0.02f, 0.2f, 0.85f), ImageType.Sliced);
            _volumeBadge.GetComponent<Image>()!.RaycastTarget = false;
            Attach(_volumeBadge, gameView, SAFE_POSITION + new Vector2(0, SAFE_SIZE.Y / 2 - 60));
            var (label, text) = CreateLabelText("VolumeLabel", BOLD_FONT, "", 26, Color.White, new Vector2(300, 40), TextAnchor.MiddleCenter, 1);
            Outlined(Attach(label, _volumeBadge, new Vector2(0, 14)), LABEL_OUTLINE);
            _volumeText = text;
            // One pip per tenth, lit up to the level.
            for (int i = 0; i < VOLUME_STEPS; i++)
            {
                var pip = Attach(CreateImage("Pip", "", new Vector2(22, 12), Color.White, ImageType.Simple), _volumeBadge,
                    new Vector2(-13.5f * (VOLUME_STEPS - 1) + 27 * i, -20));
                pip.GetComponent<Image>()!.RaycastTarget = false;
                _volumePips[i] = pip.GetComponent<Image>()!;
            }
        }
        for (int i = 0; i < VOLUME_STEPS; i++) _volumePips[i].Color = i < _masterVolume ? PIP_ON : PIP_OFF;
        _volumeBadge.SetAsLastSibling();
        _volumeBadge.ActiveSelf = true;
        _volumeText!.Content = VolumeText(_masterVolume, isSound);
        _volumeShown = VOLUME_SHOWN_SECONDS;
    }

    public static string VolumeText(int volume, bool soundOn)
    {
        return T.Format(soundOn ? "Volume.Level" : "Volume.LevelSoundOff", volume * 100 / VOLUME_STEPS);
    }

    /// <summary>Per frame: the volume badge goes away a moment after the last change.</summary>
    private void UpdateVolumeBadge(float dt)
    {
        if (_volumeShown <= 0 || _volumeBadge is null) return;
        _volumeShown -= dt;
        if (_volumeShown <= 0) _volumeBadge.ActiveSelf = false;
    }
}

using Zandova.Platform;

namespace Zandova.Scripts;

// The background track: off until the player turns it on, looping on a source of its own, silent while the
// sound switch is off, and fading down while a win is celebrated so the win is heard over it.
public partial class Game
{
    /// <summary>How far the music drops under a win, and how fast it moves there and back (volume per second).</summary>
    public const float MUSIC_DUCK = 0.25f, MUSIC_FADE_RATE = 1.5f;

    public AudioClip? musicSound;
    public IAudioSource? musicSource;
    private float _musicLevel;

    /// <summary>The volume the music plays at this frame, after the fade (0 when it does not play).</summary>
    public float MusicLevel => musicSource is { IsPlaying: true } ? _musicLevel : 0;

    private float MusicTarget => _musicVolume / (float)VOLUME_STEPS * (isRunningEffect ? MUSIC_DUCK : 1);

    /// <summary>Starts or stops the track as the music switch, the sound switch and the volume say.</summary>
    internal void UpdateMusic()
    {
        bool play = _music && isSound && musicSound is not null;
        if (!play)
        {
            if (musicSource is { IsPlaying: true }) musicSource.Stop();
            return;
        }
        if (musicSource is null)
        {
            musicSource = Host.Services.Audio.CreateSource();
            musicSource.PlayOnAwake = false;
            musicSource.Loop = true;
            musicSource.Clip = musicSound;
        }
        if (!musicSource.IsPlaying)
        {
            _musicLevel = MusicTarget;
            musicSource.Volume = _musicLevel;
            musicSource.Play();
        }
    }

    /// <summary>Per frame: the music eases towards its level, lower while a win plays.</summary>
    private void UpdateMusicFade(float dt)
    {
        if (musicSource is not { IsPlaying: true }) return;
        float target = MusicTarget;
        if (_musicLevel == target) return;
        float step = MUSIC_FADE_RATE * dt;
        _musicLevel = _musicLevel < target ? MathF.Min(target, _musicLevel + step) : MathF.Max(target, _musicLevel - step);
        musicSource.Volume = _musicLevel;
    }
}

namespace Zandova.Platform;

/// <summary>A loaded sound. Backends keep their own data in <see cref="Handle"/>.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, object? handle, float lengthSeconds)
    {
        Path = path;
        Handle = handle;
        Length = lengthSeconds;
    }
    public string Path { get; }
    public object? Handle { get; }
    public float Length { get; }
    public override string ToString() => Path;
}

public interface IAudioSource
{
    AudioClip? Clip { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool PlayOnAwake { get; set; }
    bool IsPlaying { get; }
    void Play();
    /// <summary>Plays <see cref="Clip"/> after <paramref name="delaySeconds"/>, replacing what the source played.</summary>
    void PlayDelayed(float delaySeconds);
    /// <summary>Plays a clip once on top of whatever the source is playing.</summary>
    void PlayOneShot(AudioClip clip, float volume = 1f);
    void Stop();
}

/// <summary>Audio sources and clips.</summary>
public interface IAudio
{
    /// <summary>Loads a clip by resource path such as "Sounds/button"; null when missing.</summary>
    AudioClip? LoadClip(string path);
    IAudioSource CreateSource();
    /// <summary>Called once per frame by the host so delayed plays can start.</summary>
    void Update(float deltaSeconds);
    /// <summary>Scales everything played, 0 to 1. Backends that play nothing may ignore it.</summary>
    float MasterVolume { get => 1f; set { } }
}

/*
 * Finds clips on disk, loads them once into Raylib and plays them through sources that each hold
 * their own voices. LoadClip wraps a loaded sound in a ClipData and hands it out as the clip's
 * handle; a clip without that handle plays as silence, which is how a machine with no audio device
 * keeps working. Play and Stop act on a source's own voice or stream, while one-shots borrow from
 * a pool shared by the clip. Update has to run regularly, since it counts down delays and feeds
 * looping streams.
 */
using Raylib_cs;
using Zandova.Platform;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// Clips from resources/Sounds (.wav, else .ogg) played through Raylib. Without an audio device (CI, a
/// headless machine) everything still works and nothing is heard; that is logged once.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    // One-shots of one clip that may overlap.
    private const int MAX_VOICES_PER_CLIP = 8;

    private readonly string _root;
    private readonly ILog _log;
    private readonly List<ClipData> _clips = new();
    private readonly List<Source> _sources = new();
    private bool _disposed;

    public RaylibAudio(string resourceRoot, ILog log)
    {
        _root = resourceRoot;
        _log = log;
        if (MayHaveAudioDevice())
        {
            InitAudioDevice();
            Ready = IsAudioDeviceReady();
        }
        if (!Ready) log.Info("no audio device: the game runs silently");
    }

    public bool Ready { get; }

    private float _masterVolume = 1;

    /// <summary>The device's own master volume, so every voice and the reel loop follow it at once.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (Ready) SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>
    /// On Linux without sound hardware and without a sound server (CI, containers) ALSA fills the log
    /// with a page of errors before failing; skip the attempt there.
    /// </summary>
    private static bool MayHaveAudioDevice()
    {
        // Passing this check only allows the attempt; Ready still depends on what Raylib reports
        // after opening the device.
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public AudioClip? LoadClip(string path)
    {
        // The path comes without an extension and with forward slashes; where both files exist,
        // the .wav wins.
        string file = Path.Combine(_root, path.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(file + ".wav")) file += ".wav";
        else if (File.Exists(file + ".ogg")) file += ".ogg";
        else
        {
            _log.Error($"missing sound: {path}");
            return null;
        }
        // Checked after the file lookup, so a missing sound is logged and gives null even on a
        // silent machine.
        if (!Ready) return new AudioClip(path, null, 0);
        var sound = LoadSound(file);
        if (!IsSoundValid(sound))
        {
            _log.Error($"could not load sound {file}");
            return new AudioClip(path, null, 0);
        }
        var data = new ClipData(file, sound);
        _clips.Add(data);
        // Length in seconds: 66150 frames at 44100 a second give 1.5. The floor of 1 keeps a zero
        // rate from dividing by zero.
        return new AudioClip(path, data, sound.FrameCount / (float)Math.Max(1u, sound.Stream.SampleRate));
    }

    public IAudioSource CreateSource()
    {
        var source = new Source(this);
        _sources.Add(source);
        return source;
    }

    public void Update(float deltaSeconds)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].Update(deltaSeconds);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Sources go first: their aliases share the sample data that the clips' Release frees. The
        // device closes last, once nothing uses it.
        foreach (var s in _sources) s.Release();
        foreach (var c in _clips) c.Release();
        _sources.Clear();
        _clips.Clear();
        if (Ready) CloseAudioDevice();
    }

    private sealed class ClipData
    {
        private readonly List<Sound> _voices = new();

        public ClipData(string file, Sound sound)
        {
            File = file;
            Sound = sound;
        }

        public string File { get; }
        public Sound Sound { get; }

        /// <summary>A voice of this clip that is free now (a new alias, up to a few), for a one-shot.</summary>
        public Sound FreeVoice()
        {
            for (int i = 0; i < _voices.Count; i++)
                if (!IsSoundPlaying(_voices[i])) return _voices[i];
            if (_voices.Count < MAX_VOICES_PER_CLIP)
            {
                var alias = LoadSoundAlias(Sound);
                _voices.Add(alias);
                return alias;
            }
            // With all eight voices busy the first is reused, so its sound starts over for the new
            // one-shot.
            return _voices[0];
        }

        public void Release()
        {
            foreach (var v in _voices) UnloadSoundAlias(v);
            _voices.Clear();
            UnloadSound(Sound);
        }
    }

    private sealed class Source : IAudioSource
    {
        private readonly RaylibAudio _audio;
        // Each source plays its own clip on a voice of its own, so stopping it leaves other sources alone.
        private readonly Dictionary<ClipData, Sound> _voices = new();
        /// <summary>
        /// Streams opened from the clip's file, one per clip looped on this source, kept for the
        /// next Play until Release.
        /// </summary>
        private readonly Dictionary<ClipData, Music> _loops = new();
        private Sound? _voice;
        private Music? _loop;
        /// <summary>
        /// Seconds until a delayed start; negative means none is pending, so 0 still counts as
        /// waiting.
        /// </summary>
        private float _delay = -1;
        private float _volume = 1;

        public Source(RaylibAudio audio) => _audio = audio;

        public AudioClip? Clip { get; set; }
        public bool Loop { get; set; }
        public bool PlayOnAwake { get; set; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (_voice is { } v) SetSoundVolume(v, _volume);
                if (_loop is { } m) SetMusicVolume(m, _volume);
            }
        }

        /// <summary>
        /// A pending delay counts as playing; one-shots do not, since their voices belong to the
        /// clip.
        /// </summary>
        public bool IsPlaying =>
            _delay >= 0 || (_voice is { } v && IsSoundPlaying(v)) || (_loop is { } m && IsMusicStreamPlaying(m));

        public void Play()
        {
            // Runs before the clip is checked, so Play with no usable clip still silences what was
            // playing.
            StopCurrent();
            _delay = -1;
            if (Clip?.Handle is not ClipData data) return;
            if (Loop)
            {
                if (!_loops.TryGetValue(data, out var music))
                {
                    music = LoadMusicStream(data.File);
                    music.Looping = true;
                    _loops[data] = music;
                }
                SetMusicVolume(music, _volume);
                PlayMusicStream(music);
                _loop = music;
            }
            else
            {
                if (!_voices.TryGetValue(data, out var voice))
                {
                    voice = LoadSoundAlias(data.Sound);
                    _voices[data] = voice;
                }
                SetSoundVolume(voice, _volume);
                PlaySound(voice);
                _voice = voice;
            }
        }

        public void PlayDelayed(float delaySeconds)
        {
            StopCurrent();
            // The clip and Loop are read when the delay runs out, not here. A delay of 0.05 with
            // steps of 0.02 leaves 0.03, then 0.01, then goes below zero, and the third Update
            // plays.
            _delay = Math.Max(0, delaySeconds);
        }

        public void PlayOneShot(AudioClip clip, float volume = 1)
        {
            if (clip.Handle is not ClipData data) return;
            var voice = data.FreeVoice();
            // The two volumes multiply, 0.5 and 0.5 giving 0.25. The result is fixed at the start:
            // later changes to Volume, or a Stop, do not reach this voice.
            SetSoundVolume(voice, Math.Clamp(volume * _volume, 0f, 1f));
            PlaySound(voice);
        }

        public void Stop()
        {
            _delay = -1;
            StopCurrent();
        }

        public void Update(float dt)
        {
            if (_delay >= 0)
            {
                _delay -= dt;
                if (_delay < 0) Play();
            }
            // Raylib streams music in small buffers that this call refills; without it the loop
            // would run dry.
            if (_loop is { } m) UpdateMusicStream(m);
        }

        private void StopCurrent()
        {
            if (_voice is { } v) StopSound(v);
            if (_loop is { } m) StopMusicStream(m);
            // Only the current references are dropped; the voice and stream stay loaded in their
            // dictionaries for reuse.
            _voice = null;
            _loop = null;
        }

        public void Release()
        {
            StopCurrent();
            foreach (var v in _voices.Values) UnloadSoundAlias(v);
            foreach (var m in _loops.Values) UnloadMusicStream(m);
            _voices.Clear();
            _loops.Clear();
        }
    }
}

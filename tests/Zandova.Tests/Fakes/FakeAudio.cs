/*
 * Stands in for the audio device by writing every play and stop to one list on FakeAudio instead
 * of making a sound. CreateSource hands out sources that hold their owner and their own index, so
 * entries from different sources land in Played in call order. No time passes here: Update does
 * nothing, so a source counts as playing until Stop is called.
 */
using Zandova.Platform;

namespace Zandova.Tests.Fakes;

/// <summary>Records what was played, so tests can check sounds without a device.</summary>
public sealed class FakeAudio : IAudio
{
    public List<FakeSource> Sources { get; } = new();
    /// <summary>Every play in order: (source index, clip path, kind).</summary>
    public List<(int Source, string Clip, string Kind)> Played { get; } = new();

    public AudioClip? LoadClip(string path) => new(path, null, 1f);

    public IAudioSource CreateSource()
    {
        // The index is the count before the add, so entries tagged 0 belong to Sources[0].
        var s = new FakeSource(this, Sources.Count);
        Sources.Add(s);
        return s;
    }

    public void Update(float deltaSeconds) { }

    public float MasterVolume { get; set; } = 1;

    /// <summary>
    /// Entries of every kind count, stops included: one Play and one Stop of a clip give 2.
    /// </summary>
    public int Count(string clipPath) => Played.Count(p => p.Clip == clipPath);

    public sealed class FakeSource(FakeAudio audio, int index) : IAudioSource
    {
        public AudioClip? Clip { get; set; }
        public float Volume { get; set; } = 1;
        public bool Loop { get; set; }
        public bool PlayOnAwake { get; set; } = true;
        public bool IsPlaying { get; private set; }
        public float LastDelay { get; private set; }
        public void Play() { IsPlaying = true; audio.Played.Add((index, Clip?.Path ?? "", "play")); }
        public void PlayDelayed(float delaySeconds) { IsPlaying = true; LastDelay = delaySeconds; audio.Played.Add((index, Clip?.Path ?? "", "delayed")); }
        /// <summary>
        /// A one-shot leaves Clip and IsPlaying as they were, and its volume is not recorded.
        /// </summary>
        public void PlayOneShot(AudioClip clip, float volume = 1) => audio.Played.Add((index, clip.Path, "oneshot"));
        public void Stop() { IsPlaying = false; audio.Played.Add((index, Clip?.Path ?? "", "stop")); }
    }
}

/*
 * Lets audio sources run unchanged without a device: voices hold only their settings and a play
 * count, so stopping or disposing has nothing to release.
 */
namespace Pocketfall.Engine.Audio;

/// <summary>No sound device: every voice accepts its settings and is never heard (nor reported as playing).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsSilent => true;

    public IAudioVoice CreateVoice(AudioClip clip) => new NullVoice(clip);

    /// <summary>
    /// The default handle has no voice, so its IsCurrent is false and AudioSource never lists it
    /// among its one-shots.
    /// </summary>
    public AudioPlayback PlayOneShot(AudioClip clip, float volume, float pitch, float pan) => default;

    public void Dispose() { }

    private sealed class NullVoice(AudioClip clip) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public float Pan { get; set; }
        public bool Loop { get; set; }
        public bool IsPlaying => false;
        public bool IsPaused => false;
        public int Generation { get; private set; }
        /// <summary>
        /// Counted even though nothing sounds, so a handle taken before a replay stops being
        /// current.
        /// </summary>
        public void Play() => Generation++;
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void Dispose() { }
    }
}

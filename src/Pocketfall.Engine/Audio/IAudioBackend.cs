namespace Pocketfall.Engine.Audio;

/// <summary>
/// Where sound goes: the desktop's sound device, nowhere (<see cref="NullAudioBackend"/>) or a
/// recorder in tests. Everything runs on the main thread. Implementations never throw to the game:
/// a failure is logged and the sound is dropped.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing can be heard (no device): playing still works, silently.</summary>
    bool IsSilent { get; }

    /// <summary>A voice of its own for one clip (an audio source's clip, looped music).</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>
    /// Plays a clip once on a pooled voice, fire and forget. The handle can stop or re-level that
    /// play while it lasts; it does nothing once the pooled voice has moved on to another sound.
    /// </summary>
    AudioPlayback PlayOneShot(AudioClip clip, float volume, float pitch, float pan);
}

/// <summary>
/// One playing (or ready) sound. Volume is the final linear gain 0..1; pitch is a playback-rate
/// factor (1 normal, 2 an octave up); pan runs from -1 (left) to 1 (right).
/// </summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }
    float Volume { get; set; }
    float Pitch { get; set; }
    float Pan { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    bool IsPaused { get; }

    /// <summary>Counts the calls to <see cref="Play"/>: a holder of a pooled voice compares it to know the sound is still its own.</summary>
    int Generation { get; }

    /// <summary>Starts the clip from its beginning (restarts it when it is already playing).</summary>
    void Play();
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>A handle on one fire-and-forget play; the default value is "nothing played".</summary>
public readonly struct AudioPlayback
{
    private readonly IAudioVoice? _voice;
    private readonly int _generation;

    public AudioPlayback(IAudioVoice voice)
    {
        _voice = voice;
        _generation = voice.Generation;
    }

    /// <summary>The voice still plays this sound (not yet reused for another).</summary>
    public bool IsCurrent => _voice is not null && _voice.Generation == _generation;
    public bool IsPlaying => IsCurrent && _voice!.IsPlaying;
    public AudioClip? Clip => IsCurrent ? _voice!.Clip : null;

    public void Stop()
    {
        if (IsCurrent) _voice!.Stop();
    }

    public void SetVolume(float volume)
    {
        if (IsCurrent) _voice!.Volume = volume;
    }
}

/// <summary>Keeps voice settings in range: backends get clean values.</summary>
public static class AudioRanges
{
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 4f;

    public static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    public static float Pitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, MinPitch, MaxPitch);
    public static float Pan(float p) => float.IsNaN(p) ? 0f : Math.Clamp(p, -1f, 1f);
}

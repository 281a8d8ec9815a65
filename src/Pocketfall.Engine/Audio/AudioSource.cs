using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Audio;

/// <summary>
/// Plays sounds from an object: its own clip (once or looped, e.g. music) and any number of
/// one-shots. What is heard is Volume × the mixer group's gain (× the one-shot's scale). Sound runs
/// on real time (the game's time scale does not slow it). Deactivating, disabling or destroying
/// the object stops everything the source is playing.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _pan;
    private bool _loop;
    private string? _mixerGroup = AudioMixer.SFXVolume;
    private bool _warnedGroup;
    // Runtime state only: a clone made from a template starts with nothing playing.
    private Voices _voices = new();

    /// <summary>The source's own clip, played by <see cref="Play"/>. Changing it stops the old one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            ReleaseMainVoice();
        }
    }

    /// <summary>0..1; applies at once to what this source plays (tweens drive it for fades).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = AudioRanges.Volume(value);
            ApplyVolumes();
        }
    }

    /// <summary>Playback-rate factor: 1 normal, 1.2 a little higher; kept within 0.01..4.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = AudioRanges.Pitch(value);
            if (_voices.Main is { } v) v.Pitch = _pitch;
        }
    }

    /// <summary>-1 left .. 1 right.</summary>
    public float Pan
    {
        get => _pan;
        set
        {
            _pan = AudioRanges.Pan(value);
            if (_voices.Main is { } v) v.Pan = _pan;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voices.Main is { } v) v.Loop = value;
        }
    }

    /// <summary>Plays the clip whenever the source becomes active (scene start, each reactivation).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>"MusicVolume" or "SFXVolume" (the default); null plays at the master level.</summary>
    public string? MixerGroup
    {
        get => _mixerGroup;
        set
        {
            _mixerGroup = value;
            _warnedGroup = false;
            ApplyVolumes();
        }
    }

    /// <summary>The source's own clip is playing (not paused). One-shots do not count.</summary>
    public bool IsPlaying => _voices.Main?.IsPlaying == true;

    public bool IsPaused => _voices.Main?.IsPaused == true;

    /// <summary>One-shots of this source still playing.</summary>
    public int OneShotsPlaying
    {
        get
        {
            int n = 0;
            foreach (var s in _voices.OneShots) if (s.Playback.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>The linear gain the source's own clip plays at now.</summary>
    public float EffectiveVolume => _volume * GroupGain();

    // ---- playing ----------------------------------------------------------------------------

    /// <summary>Starts the clip from its beginning; nothing without a clip.</summary>
    public void Play()
    {
        if (_clip is null || !CanPlay(nameof(Play))) return;
        var voice = _voices.Main;
        if (voice is null)
        {
            voice = _voices.Mixer!.Backend.CreateVoice(_clip);
            _voices.Main = voice;
        }
        voice.Loop = _loop;
        voice.Pitch = _pitch;
        voice.Pan = _pan;
        voice.Volume = AudioRanges.Volume(EffectiveVolume);
        voice.Play();
    }

    /// <summary>Plays a clip once at Volume × <paramref name="volumeScale"/>, alongside anything else; nothing without a clip.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay(nameof(PlayOneShot))) return;
        float scale = AudioRanges.Volume(volumeScale);
        var list = _voices.OneShots;
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].Playback.IsPlaying) list.RemoveAt(i);
        var playback = _voices.Mixer!.Backend.PlayOneShot(clip, AudioRanges.Volume(EffectiveVolume * scale), _pitch, _pan);
        if (playback.IsCurrent) list.Add(new OneShot(playback, scale));
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _voices.Main?.Stop();
        foreach (var s in _voices.OneShots) s.Playback.Stop();
        _voices.OneShots.Clear();
    }

    public void Pause() => _voices.Main?.Pause();

    public void UnPause() => _voices.Main?.Resume();

    // ---- lifecycle ---------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        var mixer = AudioSystem.MixerOf(Host);
        _voices.Mixer = mixer;
        mixer.Register(this);
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        _voices.Mixer?.Unregister(this);
    }

    protected internal override void OnDestroyed()
    {
        Stop();
        ReleaseMainVoice();
        _voices.Mixer?.Unregister(this);
    }

    /// <summary>Re-levels what is playing after a change of volume or of the mixer group's gain.</summary>
    internal void ApplyVolumes()
    {
        if (_voices.Mixer is null) return;
        float level = _volume * GroupGain();
        if (_voices.Main is { } v) v.Volume = AudioRanges.Volume(level);
        foreach (var s in _voices.OneShots) s.Playback.SetVolume(AudioRanges.Volume(level * s.Scale));
    }

    private float GroupGain()
    {
        var mixer = _voices.Mixer;
        if (mixer is null) return 1f;
        if (!_warnedGroup && !AudioMixer.IsGroup(_mixerGroup))
        {
            _warnedGroup = true;
            mixer.WarnUnknownGroup(_mixerGroup!);
        }
        return mixer.GainOf(_mixerGroup);
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled && _voices.Mixer is not null) return true;
        Log.Warning($"{what} ignored: the audio source on '{Name}' is not active");
        return false;
    }

    private void ReleaseMainVoice()
    {
        _voices.Main?.Dispose();
        _voices.Main = null;
    }

    private readonly record struct OneShot(AudioPlayback Playback, float Scale);

    private sealed class Voices : ITemplateCloneable
    {
        public AudioMixer? Mixer;
        public IAudioVoice? Main;
        public readonly List<OneShot> OneShots = new();

        public object CloneForTemplate(TemplateMap map) => new Voices();
    }
}

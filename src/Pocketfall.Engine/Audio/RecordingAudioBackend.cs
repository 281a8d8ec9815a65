using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Audio;

/// <summary>What a <see cref="RecordingAudioBackend"/> saw started: the clip and the settings it started with.</summary>
public readonly record struct PlayRecord(AudioClip Clip, float Volume, float Pitch, float Pan, bool Loop, bool OneShot, double At)
{
    public string ClipName => Clip.Name;
}

/// <summary>
/// A backend for tests: nothing is heard, every start is recorded with its final volume, and voices
/// play for as long as their clip lasts on the given clock (real seconds; looping voices until
/// stopped). Without a clock a started voice plays until it is stopped.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<double>? _clock;
    private readonly List<PlayRecord> _plays = new();
    private readonly List<RecordingVoice> _voices = new();

    public RecordingAudioBackend(Func<double>? clock = null) => _clock = clock;

    /// <summary>Installs a recording backend on the host, timed by the host's real time.</summary>
    public static RecordingAudioBackend InstallOn(GameHost host)
    {
        var backend = new RecordingAudioBackend(() => host.Time.RealTime);
        AudioSystem.Install(host, backend);
        return backend;
    }

    public bool IsSilent => false;
    public IReadOnlyList<PlayRecord> Plays => _plays;

    /// <summary>Every voice made so far (one-shots included), with its current settings.</summary>
    public IReadOnlyList<RecordingVoice> Voices => _voices;

    public IEnumerable<PlayRecord> PlaysOf(string clipName) => _plays.Where(p => p.Clip.Name == clipName);

    /// <summary>Voices that are playing now.</summary>
    public IEnumerable<RecordingVoice> Playing => _voices.Where(v => v.IsPlaying);

    public void Clear() => _plays.Clear();

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new RecordingVoice(this, clip, oneShot: false);
        _voices.Add(voice);
        return voice;
    }

    public AudioPlayback PlayOneShot(AudioClip clip, float volume, float pitch, float pan)
    {
        var voice = new RecordingVoice(this, clip, oneShot: true) { Volume = volume, Pitch = pitch, Pan = pan };
        _voices.Add(voice);
        voice.Play();
        return new AudioPlayback(voice);
    }

    public void Dispose()
    {
        foreach (var v in _voices) v.Stop();
    }

    private double Now => _clock?.Invoke() ?? 0;

    public sealed class RecordingVoice : IAudioVoice
    {
        private readonly RecordingAudioBackend _owner;
        private float _volume = 1f, _pitch = 1f, _pan;
        private bool _started, _paused;
        private double _startedAt, _pausedAt;

        internal RecordingVoice(RecordingAudioBackend owner, AudioClip clip, bool oneShot)
        {
            _owner = owner;
            Clip = clip;
            OneShot = oneShot;
        }

        public AudioClip Clip { get; }
        public bool OneShot { get; }
        public bool IsDisposed { get; private set; }
        public float Volume { get => _volume; set => _volume = AudioRanges.Volume(value); }
        public float Pitch { get => _pitch; set => _pitch = AudioRanges.Pitch(value); }
        public float Pan { get => _pan; set => _pan = AudioRanges.Pan(value); }
        public bool Loop { get; set; }
        public int Generation { get; private set; }
        public bool IsPaused => _started && _paused && !Finished(_pausedAt);
        public bool IsPlaying => _started && !_paused && !Finished(_owner.Now);

        private bool Finished(double at) =>
            !Loop && _owner._clock is not null && (at - _startedAt) * _pitch >= Clip.Length;

        public void Play()
        {
            if (IsDisposed) return;
            Generation++;
            _started = true;
            _paused = false;
            _startedAt = _owner.Now;
            _owner._plays.Add(new PlayRecord(Clip, _volume, _pitch, _pan, Loop, OneShot, _startedAt));
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            _paused = true;
            _pausedAt = _owner.Now;
        }

        public void Resume()
        {
            if (!IsPaused) return;
            _paused = false;
            _startedAt += _owner.Now - _pausedAt;
        }

        public void Stop()
        {
            _started = false;
            _paused = false;
        }

        public void Dispose()
        {
            Stop();
            IsDisposed = true;
        }
    }
}

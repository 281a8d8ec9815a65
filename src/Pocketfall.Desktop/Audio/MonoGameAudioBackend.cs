using Microsoft.Xna.Framework.Audio;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Desktop.Audio;

/// <summary>
/// Sound through MonoGame (OpenAL): each clip's PCM becomes one <see cref="SoundEffect"/>, made on
/// first use and kept on the clip; sources get instances of their own, one-shots share a bounded
/// pool of instances. Opening fails with an exception when there is no sound device. After that
/// nothing throws: a sound that cannot play is dropped with one warning per kind of failure.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    /// <summary>Instances the one-shot pool may hold at once; past this the oldest sound makes room.</summary>
    public const int MaxOneShotVoices = 24;

    private static readonly object Failed = new();

    private readonly Log _log;
    private readonly List<AudioClip> _decoded = new();
    private readonly List<Voice> _oneShots = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private long _plays;
    private bool _disposed;

    /// <summary>Opens the sound device; throws (NoAudioHardwareException and the like) when there is none.</summary>
    public MonoGameAudioBackend(Log log)
    {
        _log = log;
        // The device opens with the first sound made; a sound of two samples finds out now.
        using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
    }

    public bool IsSilent => _disposed;

    /// <summary>One-shot instances currently pooled (playing or idle).</summary>
    public int PooledOneShots => _oneShots.Count;

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this, clip, EffectOf(clip));

    public AudioPlayback PlayOneShot(AudioClip clip, float volume, float pitch, float pan)
    {
        var effect = EffectOf(clip);
        if (effect is null) return default;
        var voice = TakePooled(clip, effect);
        if (voice is null) return default;
        voice.Loop = false;
        voice.Volume = volume;
        voice.Pitch = pitch;
        voice.Pan = pan;
        voice.Play();
        return new AudioPlayback(voice);
    }

    private Voice? TakePooled(AudioClip clip, SoundEffect effect)
    {
        Voice? idleOther = null, oldest = null;
        foreach (var v in _oneShots)
        {
            bool busy = v.IsPlaying || v.IsPaused;
            if (!busy && ReferenceEquals(v.Clip, clip)) return v;
            if (!busy) idleOther ??= v;
            if (oldest is null || v.StartedAt < oldest.StartedAt) oldest = v;
        }
        if (_oneShots.Count < MaxOneShotVoices)
        {
            var made = new Voice(this, clip, effect);
            _oneShots.Add(made);
            return made;
        }
        // Full: recycle an idle instance of another clip, else cut the oldest sound short.
        var victim = idleOther ?? oldest;
        if (victim is null) return null;
        _oneShots.Remove(victim);
        victim.Dispose();
        var replacement = new Voice(this, clip, effect);
        _oneShots.Add(replacement);
        return replacement;
    }

    /// <summary>The clip's decoded sound, made once; null when the clip cannot be played.</summary>
    private SoundEffect? EffectOf(AudioClip clip)
    {
        if (_disposed) return null;
        if (clip.BackendData is SoundEffect { IsDisposed: false } ready) return ready;
        if (ReferenceEquals(clip.BackendData, Failed)) return null;
        try
        {
            var bytes = new byte[clip.Samples.Length * 2];
            if (BitConverter.IsLittleEndian) Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
            else
                for (int i = 0; i < clip.Samples.Length; i++)
                {
                    bytes[2 * i] = (byte)clip.Samples[i];
                    bytes[2 * i + 1] = (byte)(clip.Samples[i] >> 8);
                }
            var effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            clip.BackendData = effect;
            _decoded.Add(clip);
            return effect;
        }
        catch (Exception e)
        {
            clip.BackendData = Failed;
            WarnOnce("clip:" + clip.Name, $"Sound '{clip.Name}' cannot be played: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    internal void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) _log.Warning(message);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
        foreach (var clip in _decoded)
        {
            if (clip.BackendData is SoundEffect effect)
            {
                try { effect.Dispose(); } catch (Exception e) { WarnOnce("dispose", $"Audio shutdown: {e.Message}"); }
            }
            clip.BackendData = null;
        }
        _decoded.Clear();
    }

    /// <summary>One instance of a clip's sound; silent when the clip could not be decoded.</summary>
    private sealed class Voice : IAudioVoice
    {
        private readonly MonoGameAudioBackend _owner;
        private SoundEffectInstance? _instance;
        private float _volume = 1f, _pitch = 1f, _pan;
        private bool _loop;

        public Voice(MonoGameAudioBackend owner, AudioClip clip, SoundEffect? effect)
        {
            _owner = owner;
            Clip = clip;
            if (effect is null) return;
            try { _instance = effect.CreateInstance(); }
            catch (Exception e) { Fail("create", e); }
        }

        public AudioClip Clip { get; }
        public int Generation { get; private set; }
        public long StartedAt { get; private set; }

        public float Volume
        {
            get => _volume;
            set { _volume = AudioRanges.Volume(value); Set(static (i, v) => i.Volume = v._volume); }
        }

        public float Pitch
        {
            get => _pitch;
            set { _pitch = AudioRanges.Pitch(value); Set(static (i, v) => i.Pitch = Octaves(v._pitch)); }
        }

        public float Pan
        {
            get => _pan;
            set { _pan = AudioRanges.Pan(value); Set(static (i, v) => i.Pan = v._pan); }
        }

        public bool Loop
        {
            get => _loop;
            set { _loop = value; Set(static (i, v) => i.IsLooped = v._loop); }
        }

        public bool IsPlaying => StateIs(SoundState.Playing);
        public bool IsPaused => StateIs(SoundState.Paused);

        public void Play()
        {
            Generation++;
            StartedAt = ++_owner._plays;
            var i = _instance;
            if (i is null || _owner._disposed) return;
            try
            {
                if (i.State != SoundState.Stopped) i.Stop();
                i.IsLooped = _loop;
                i.Volume = _volume;
                i.Pitch = Octaves(_pitch);
                i.Pan = _pan;
                i.Play();
            }
            catch (InstancePlayLimitException e) { Fail("limit", e); }
            catch (Exception e) { Fail("play", e); }
        }

        public void Pause() => Call(static i => i.Pause());
        public void Resume() => Call(static i => { if (i.State == SoundState.Paused) i.Resume(); });
        public void Stop() => Call(static i => i.Stop());

        public void Dispose()
        {
            var i = _instance;
            _instance = null;
            if (i is null) return;
            try { i.Stop(); i.Dispose(); }
            catch (Exception e) { Fail("dispose", e); }
        }

        // MonoGame's pitch is in octaves within -1..1: a rate factor of 0.5..2.
        private static float Octaves(float rate) => Math.Clamp(MathF.Log2(rate), -1f, 1f);

        private bool StateIs(SoundState state)
        {
            var i = _instance;
            if (i is null || i.IsDisposed) return false;
            try { return i.State == state; }
            catch (Exception e) { Fail("state", e); return false; }
        }

        private void Set(Action<SoundEffectInstance, Voice> apply)
        {
            var i = _instance;
            if (i is null || i.IsDisposed) return;
            try { apply(i, this); }
            catch (Exception e) { Fail("set", e); }
        }

        private void Call(Action<SoundEffectInstance> action)
        {
            var i = _instance;
            if (i is null || i.IsDisposed) return;
            try { action(i); }
            catch (Exception e) { Fail("call", e); }
        }

        private void Fail(string what, Exception e) =>
            _owner.WarnOnce(what + ":" + e.GetType().Name, $"Sound '{Clip.Name}' {what} failed: {e.GetType().Name}: {e.Message}");
    }
}

using System.Globalization;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Engine.Audio;

/// <summary>
/// The game's mixer: two exposed volumes in decibels, "MusicVolume" and "SFXVolume", each scaling the
/// audio sources routed to it. 0 dB is full volume; -80 dB and below is silence; the gain of a source
/// is 10^(dB / 20). Changes apply at once to what is playing.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const string MusicVolume = "MusicVolume";
    public const string SFXVolume = "SFXVolume";
    /// <summary>At or below this a group is silent.</summary>
    public const float SilenceDecibels = -80f;
    /// <summary>Groups cannot be raised past this.</summary>
    public const float MaxDecibels = 20f;

    private readonly Log _log;
    private readonly List<AudioSource> _sources = new();
    private float _musicDb, _sfxDb;
    private float _musicGain = 1f, _sfxGain = 1f;

    public AudioMixer(IAudioBackend backend, Log log)
    {
        Backend = backend;
        _log = log;
    }

    public IAudioBackend Backend { get; }

    /// <summary>True when there is no sound device: everything plays silently.</summary>
    public bool IsSilent => Backend.IsSilent;

    /// <summary>Audio sources currently routed through this mixer (active ones).</summary>
    public int SourceCount => _sources.Count;

    /// <summary>
    /// Sets an exposed volume in decibels. Minus infinity (a slider at 0) is silence; values are
    /// kept within -80..20 dB. An unknown name or a NaN is refused with a warning.
    /// </summary>
    public bool SetFloat(string name, float decibels)
    {
        if (float.IsNaN(decibels))
        {
            _log.Warning($"Mixer volume {name} ignored: not a number");
            return false;
        }
        float db = Math.Clamp(decibels, SilenceDecibels, MaxDecibels);
        switch (name)
        {
            case MusicVolume: _musicDb = db; _musicGain = DecibelsToGain(db); break;
            case SFXVolume: _sfxDb = db; _sfxGain = DecibelsToGain(db); break;
            default:
                _log.Warning($"Mixer has no exposed volume named '{name}'");
                return false;
        }
        for (int i = 0; i < _sources.Count; i++)
            if (_sources[i].MixerGroup == name) _sources[i].ApplyVolumes();
        return true;
    }

    /// <summary>The decibels of an exposed volume; false for an unknown name.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        switch (name)
        {
            case MusicVolume: decibels = _musicDb; return true;
            case SFXVolume: decibels = _sfxDb; return true;
            default: decibels = 0f; return false;
        }
    }

    /// <summary>Linear gain of a group; no group (null or empty) is the master, at 1.</summary>
    public float GainOf(string? group) => group switch
    {
        MusicVolume => _musicGain,
        SFXVolume => _sfxGain,
        _ => 1f,
    };

    public static bool IsGroup(string? group) => group is null or "" or MusicVolume or SFXVolume;

    public static float DecibelsToGain(float decibels) =>
        decibels <= SilenceDecibels || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>20 × log10(gain): 1 is 0 dB, 0.5 about -6.02 dB, 0 minus infinity.</summary>
    public static float GainToDecibels(float gain) => gain <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(gain);

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void WarnUnknownGroup(string group) =>
        _log.Warning($"Audio source routed to unknown mixer group '{group}'; it plays at full volume");

    public void Dispose() => Backend.Dispose();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"mixer {MusicVolume}={_musicDb:0.##} dB {SFXVolume}={_sfxDb:0.##} dB");
}

using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Audio;

/// <summary>Tweens of sound: owned by the audio source, so destroying its object ends them.</summary>
public static class AudioTweens
{
    /// <summary>Fades the source's volume (0..1) to a value, e.g. music out over 2 s.</summary>
    public static Tween DoFade(this AudioSource source, float to, float duration) =>
        source.Host.Tweens.To(source, static s => s.Volume, static (s, v) => s.Volume = v, to, duration);
}

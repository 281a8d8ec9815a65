/*
 * Turns board events into sound and haptics, reached through the single shared instance.
 * Collisions play on the AudioSource of the same object, at a volume computed from the impact
 * speed, while pocket sounds use a separate source at a fixed volume. Missing special clips fall
 * back to general ones; if none is left, a collision is silent and a pocket sound logs a warning.
 */
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Match;

/// <summary>
/// Board sounds and haptics: a click per collision (louder for harder hits), the pocket sound with
/// a haptic pulse, and the lost-striker sound.
/// </summary>
public sealed class CarromSoundManager : SingleInstanceComponent<CarromSoundManager>
{
    public List<AudioClip> pieceCollisionSounds = new();
    public AudioClip? strikerCollisionSound;
    /// <summary>
    /// Slower hits are silent, which keeps resting contacts from clicking.
    /// </summary>
    public float minCollisionVelocity = 0.5f;
    /// <summary>
    /// The speed at which the volume stops rising; it must be above zero, as speeds are divided by
    /// it.
    /// </summary>
    public float maxCollisionVelocity = 10f;
    public float collisionVolumeMultiplier = 0.7f;
    public AudioClip? piecePottedSound;
    public AudioClip? redPiecePottedSound;
    public AudioClip? strikerPottedSound;
    public float pottingSoundVolume = 0.8f;
    public AudioSource? audioSource;
    public AudioSource? PottingaudioSource;
    public HapticPlayer? CollisionHapatic;
    public HapticPlayer? PottingHapatic;

    protected override void OnInstanceCreated()
    {
        audioSource = GetComponent<AudioSource>();
    }

    /// <summary>The volume a collision at this speed plays at, or a negative number when it is silent.</summary>
    public float CollisionVolume(float speed) =>
        speed < minCollisionVelocity ? -1f
            : (Math.Clamp(speed / maxCollisionVelocity, 0f, 1f) * 0.7f + 0.3f) * collisionVolumeMultiplier;

    public void PlayCollisionSound(Vector2 relativeVelocity, bool isStriker)
    {
        float speed = relativeVelocity.Length();
        CollisionHapatic?.Play();
        float volume = CollisionVolume(speed);
        if (volume < 0) return;
        // The striker's own clip is preferred; without one it shares the random choice among the
        // piece clips, which varies repeated hits.
        AudioClip? clip = isStriker && strikerCollisionSound is not null ? strikerCollisionSound : null;
        if (clip is null && pieceCollisionSounds.Count > 0)
            clip = pieceCollisionSounds[Host.Random.Range(0, pieceCollisionSounds.Count)];
        if (clip is null) return;
        audioSource?.PlayOneShot(clip, volume);
    }

    public void PlayPiecePottedSound(bool isRedPiece)
    {
        // A red piece without its own clip uses the regular one.
        var clip = isRedPiece && redPiecePottedSound is not null ? redPiecePottedSound : piecePottedSound;
        if (clip is null) { Log.Warning("No potting sound assigned!"); return; }
        PottingHapatic?.Play();
        PottingaudioSource?.PlayOneShot(clip, pottingSoundVolume);
    }

    public void PlayStrikerPottedSound()
    {
        // Falls back to the piece's pocket sound; unlike that one, a lost striker triggers no
        // haptic pulse.
        var clip = strikerPottedSound ?? piecePottedSound;
        if (clip is null) { Log.Warning("No striker potting sound assigned!"); return; }
        PottingaudioSource?.PlayOneShot(clip, pottingSoundVolume);
    }

    public void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        audioSource?.PlayOneShot(clip, volume);
    }

    /// <summary>
    /// Clamped to 0 to 1, so 1.5 becomes 1; it scales the collision volume and leaves the speed
    /// thresholds alone.
    /// </summary>
    public void SetCollisionVolume(float volume) => collisionVolumeMultiplier = Math.Clamp(volume, 0f, 1f);
    public void SetPottingVolume(float volume) => pottingSoundVolume = Math.Clamp(volume, 0f, 1f);
}

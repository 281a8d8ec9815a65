namespace Pocketfall.Engine.Platform;

/// <summary>A short vibration pattern: how strong (0..1) and for how long (seconds).</summary>
public sealed record HapticClip(string Name, float Intensity, float Duration)
{
    public float Intensity { get; } = float.IsNaN(Intensity) ? 0f : Math.Clamp(Intensity, 0f, 1f);
    public float Duration { get; } = float.IsNaN(Duration) ? 0f : Math.Clamp(Duration, 0f, 5f);

    public static readonly HapticClip Light = new("light", 0.3f, 0.03f);
    public static readonly HapticClip Medium = new("medium", 0.6f, 0.05f);
    public static readonly HapticClip Heavy = new("heavy", 1f, 0.08f);
}

/// <summary>The haptics service. <see cref="Enabled"/> is the game-wide switch (the settings' toggle).</summary>
public interface IHaptics
{
    bool Enabled { get; set; }

    /// <summary>Plays the clip when enabled and there is something to vibrate; otherwise nothing.</summary>
    void Play(HapticClip? clip);
}

/// <summary>No vibration hardware: keeps the switch and does nothing else.</summary>
public sealed class NullHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public void Play(HapticClip? clip) { }
}

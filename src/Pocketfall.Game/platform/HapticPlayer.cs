using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;

namespace Pocketfall.Game.Platform;

/// <summary>Plays haptic clips through the host's haptics service (which honours the global switch).</summary>
public sealed class HapticPlayer : Component
{
    public HapticClip? clip = HapticClip.Light;

    public void Play() => Play(clip);

    public void Play(HapticClip? haptic)
    {
        if (haptic is null) return;
        var haptics = PlatformServices.HapticsOf(Host);
        if (haptics.Enabled) haptics.Play(haptic);
    }
}

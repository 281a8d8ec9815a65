using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Platform;

namespace Pocketfall.Desktop.Platform;

/// <summary>
/// Haptics as a short rumble of the first connected gamepad; nothing without one. The rumble is
/// asked of SDL with its duration, so it stops by itself without a timer in the game loop.
/// </summary>
public sealed class GamepadHaptics(Log log) : IHaptics
{
    private bool _warned;

    public bool Enabled { get; set; } = true;

    public void Play(HapticClip? clip)
    {
        if (!Enabled || clip is null || clip.Intensity <= 0f || clip.Duration <= 0f) return;
        var sdl = Sdl.Api;
        if (sdl is null)
        {
            if (!_warned) log.Warning($"Gamepad haptics unavailable: {Sdl.LoadError}");
            _warned = true;
            return;
        }
        int count = sdl.NumJoysticks();
        for (int i = 0; i < count; i++)
        {
            if (sdl.IsGameController(i) == 0) continue;
            var controller = sdl.GameControllerOpen(i);
            if (controller == IntPtr.Zero) continue;
            ushort strength = (ushort)Math.Round(clip.Intensity * ushort.MaxValue);
            uint ms = (uint)Math.Max(1, Math.Round(clip.Duration * 1000));
            sdl.GameControllerRumble(controller, strength, strength, ms);
            // Opening took a reference on the controller MonoGame keeps open; give it back.
            sdl.GameControllerClose(controller);
            return;
        }
    }
}

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Pocketfall.Engine.Input;
using Key = Pocketfall.Engine.Input.Key;

namespace Pocketfall.Desktop;

/// <summary>
/// Carries the mouse, touch and keyboard into the engine's input before each frame. The primary
/// pointer is the first touch when there is one, else the mouse's left button; its position is
/// given in viewport pixels with y up (origin at the viewport's bottom-left corner). Presses and
/// releases that happened between two frames are replayed in order (so a quick click or key tap
/// is never lost), then the current state is applied. The wheel arrives in notches (positive:
/// away from the player).
/// </summary>
public sealed class InputMapper
{
    private static readonly (Keys Xna, Key Engine)[] KeyMap =
    {
        (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Space, Key.Space), (Keys.Back, Key.Backspace),
        (Keys.Tab, Key.Tab), (Keys.F3, Key.F3), (Keys.F11, Key.F11), (Keys.F12, Key.F12),
        (Keys.A, Key.A), (Keys.D, Key.D),
    };

    private readonly Keys[] _tapped = new Keys[32];
    private int _tapCount;
    private int _lastWheel;
    private bool _wheelKnown;
    private bool _touchAvailable = true;

    public InputMapper() => MouseButtonEvents.Install();

    /// <summary>Maps a window pixel (y down) into viewport pixels (y up).</summary>
    public static System.Numerics.Vector2 ToViewport(Point windowPixel, Rectangle viewport) =>
        new(windowPixel.X - viewport.X, viewport.Height - (windowPixel.Y - viewport.Y));

    /// <summary>A key went down (from the window's key events), remembered until the next update.</summary>
    public void KeyDown(Keys key)
    {
        if (_tapCount < _tapped.Length) _tapped[_tapCount++] = key;
    }

    /// <summary>Whether <paramref name="key"/> went down since the last update (read before <see cref="Update"/>).</summary>
    public bool WentDown(Keys key)
    {
        for (int i = 0; i < _tapCount; i++)
            if (_tapped[i] == key) return true;
        return false;
    }

    /// <summary>Reads the devices and writes this frame's input.</summary>
    /// <param name="clientOnScreen">Where the window's client area starts on the screen (for the X server's pointer).</param>
    public void Update(InputState input, Rectangle viewport, bool windowActive, Point clientOnScreen = default)
    {
        var mouse = Mouse.GetState();

        // Presses and releases in the order they happened, then the state as it is now.
        foreach (var e in MouseButtonEvents.Take())
            if (windowActive || !e.Down) input.SetPointer(ToViewport(new Point(e.X, e.Y), viewport), e.Down);

        bool held = windowActive && mouse.LeftButton == ButtonState.Pressed;
        var position = new Point(mouse.X, mouse.Y);
        // Absolute moves during a held press reach neither SDL's events nor its polled position
        // under X: ask the server while the button is held, so a drag follows them.
        if (held && X11Pointer.TryQuery(out int sx, out int sy, out bool serverHeld) && serverHeld)
            position = new Point(sx - clientOnScreen.X, sy - clientOnScreen.Y);
        if (_touchAvailable)
        {
            try
            {
                var touches = TouchPanel.GetState();
                foreach (var touch in touches)
                {
                    if (touch.State is TouchLocationState.Pressed or TouchLocationState.Moved)
                    {
                        position = new Point((int)touch.Position.X, (int)touch.Position.Y);
                        held = true;
                    }
                    break;
                }
            }
            catch (Exception)
            {
                // No touch support on this platform: the mouse alone drives the pointer.
                _touchAvailable = false;
            }
        }
        input.SetPointer(ToViewport(position, viewport), held);

        int wheel = mouse.ScrollWheelValue;
        if (_wheelKnown && wheel != _lastWheel && windowActive) input.AddScroll((wheel - _lastWheel) / 120f);
        _lastWheel = wheel;
        _wheelKnown = true;

        var keys = windowActive ? Keyboard.GetState() : default;
        foreach (var (xna, engine) in KeyMap)
        {
            // A tap between two frames still counts as a press this frame.
            if (WentDown(xna)) input.SetKey(engine, true);
            input.SetKey(engine, keys.IsKeyDown(xna));
        }
        // Either Shift key is the one modifier the game reads.
        input.SetKey(Key.Shift, keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift));
        _tapCount = 0;
    }
}

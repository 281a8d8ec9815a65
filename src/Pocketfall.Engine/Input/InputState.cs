using System.Numerics;

namespace Pocketfall.Engine.Input;

public enum Key { Left, Right, Up, Down, Enter, Escape, Space, Backspace, Tab, F3, F11, F12, A, D, Shift }

/// <summary>
/// The pointer (mouse left button or touch) and keys, as the backend reported them before this
/// frame. Positions are screen pixels of the game's viewport, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount], _wasHeld = new bool[KeyCount];
    private readonly bool[] _pressedLatch = new bool[KeyCount];
    private bool _pointerHeld, _pointerWasHeld, _pointerPressLatch, _pointerReleaseLatch;
    private readonly System.Text.StringBuilder _typed = new(), _typedThisFrame = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld => _pointerHeld;
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; private set; }
    private float _scrollAccum;

    /// <summary>Text typed since the last frame (for text fields).</summary>
    public string TypedText => _typedThisFrame.ToString();
    public bool HasTypedText => _typedThisFrame.Length > 0;

    // ---- written by the backend (or a test) between frames ----
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !_pointerHeld) _pointerPressLatch = true;
        if (!held && _pointerHeld) _pointerReleaseLatch = true;
        _pointerHeld = held;
    }

    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (held && !_held[i]) _pressedLatch[i] = true;
        _held[i] = held;
    }

    public void AddScroll(float delta) => _scrollAccum += delta;
    public void AddTypedChar(char c) => _typed.Append(c);

    // ---- read by the game during a frame ----
    public bool IsHeld(Key key) => _held[(int)key];
    public bool WasPressed(Key key) => _pressedThisFrame[(int)key];

    /// <summary>Marks this frame's press of <paramref name="key"/> as handled, so later readers in the frame do not act on it again.</summary>
    public void Consume(Key key) => _pressedThisFrame[(int)key] = false;
    private readonly bool[] _pressedThisFrame = new bool[KeyCount];

    /// <summary>Turns what arrived since the last frame into this frame's edges.</summary>
    internal void BeginFrame()
    {
        PointerPressed = _pointerPressLatch;
        PointerReleased = _pointerReleaseLatch;
        _pointerPressLatch = _pointerReleaseLatch = false;
        _pointerWasHeld = _pointerHeld;
        for (int i = 0; i < KeyCount; i++)
        {
            _pressedThisFrame[i] = _pressedLatch[i];
            _pressedLatch[i] = false;
            _wasHeld[i] = _held[i];
        }
        ScrollDelta = _scrollAccum;
        _scrollAccum = 0;
        _typedThisFrame.Clear();
        if (_typed.Length > 0) { _typedThisFrame.Append(_typed); _typed.Clear(); }
    }
}

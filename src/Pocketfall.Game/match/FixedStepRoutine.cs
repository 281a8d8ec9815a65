using System.Collections;

namespace Pocketfall.Game.Match;

/// <summary>A wait inside a <see cref="FixedStepRoutine"/>: seconds of physics steps.</summary>
public sealed record FixedWait(float Seconds);

/// <summary>
/// A routine advanced by physics steps instead of frames: its waits count the fixed steps' game
/// seconds, so what it does (a penalty, the end of a turn, the clock starting again) happens at
/// the same step whatever the frame rate. It yields <see cref="FixedWait"/>, a nested routine,
/// or null for one step. The first part runs at once when it is started.
/// </summary>
public sealed class FixedStepRoutine
{
    private const float Epsilon = 1e-5f;
    private readonly Stack<IEnumerator> _stack = new();
    private float _waitLeft;

    public bool IsRunning => _stack.Count > 0;

    public void Start(IEnumerator routine)
    {
        _stack.Clear();
        _stack.Push(routine);
        _waitLeft = 0;
        Advance();
    }

    public void Stop()
    {
        _stack.Clear();
        _waitLeft = 0;
    }

    /// <summary>One physics step of <paramref name="seconds"/> has passed.</summary>
    public void Tick(float seconds)
    {
        if (_stack.Count == 0) return;
        if (_waitLeft > 0)
        {
            _waitLeft -= seconds;
            if (_waitLeft > Epsilon) return;
            _waitLeft = 0;
        }
        Advance();
    }

    private void Advance()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case FixedWait wait:
                    if (wait.Seconds <= Epsilon) continue;
                    _waitLeft = wait.Seconds;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}

using System.Collections;

namespace Pocketfall.Engine.Core;

/// <summary>
/// What a timed routine can yield. <c>yield return null</c> and <see cref="Wait.Frame"/> wait one
/// frame; the other waits are small objects that the scheduler reads the moment they are yielded,
/// so the shared ones from <see cref="Wait"/> can be reused without allocating.
/// </summary>
public abstract class YieldInstruction { }

public sealed class WaitFrame : YieldInstruction { internal WaitFrame() { } }
public sealed class WaitEndOfFrame : YieldInstruction { internal WaitEndOfFrame() { } }

/// <summary>Waits seconds of game time (stretched by the time scale).</summary>
public sealed class WaitSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public static class Wait
{
    public static readonly WaitFrame Frame = new();
    public static readonly WaitEndOfFrame EndOfFrame = new();
    private static readonly WaitSeconds SharedSeconds = new(0);
    private static readonly WaitRealSeconds SharedRealSeconds = new(0);

    /// <summary>A shared wait of game time; valid only as the value of a yield.</summary>
    public static WaitSeconds Seconds(float seconds) { SharedSeconds.Seconds = seconds; return SharedSeconds; }

    /// <summary>A shared wait of real time; valid only as the value of a yield.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) { SharedRealSeconds.Seconds = seconds; return SharedRealSeconds; }

    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}

/// <summary>A running timed routine. Yielding another routine (or an iterator) waits for it.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, EndOfFrame, GameTime, RealTime, Until, While, Routine }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal long LastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Condition = null;
        Awaited = null;
    }

    internal void Finish() => Stop();
}

/// <summary>Steps every running routine once per frame, at a fixed point after the frame's updates.</summary>
public sealed class RoutineScheduler
{
    private readonly GameHost _host;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    private bool _iterating;

    internal RoutineScheduler(GameHost host) => _host = host;

    public int Count => _routines.Count + _added.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _host.Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive");
            routine.Stop();
            return routine;
        }
        Step(routine);
        if (routine.IsRunning)
        {
            if (_iterating) _added.Add(routine); else _routines.Add(routine);
        }
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
        foreach (var r in _added) if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over (all but end-of-frame waits).</summary>
    internal void Update() => Pass(endOfFrame: false);

    internal void EndOfFrame() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        _iterating = true;
        try
        {
            var time = _host.Time;
            for (int i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (!r.IsRunning) continue;
                if (r.LastStepFrame == time.FrameCount && r.Kind != Routine.WaitKind.EndOfFrame) continue;
                if (Ready(r, time, endOfFrame)) Step(r);
            }
        }
        finally
        {
            _iterating = false;
            _routines.RemoveAll(static r => !r.IsRunning);
            if (_added.Count > 0) { _routines.AddRange(_added); _added.Clear(); }
        }
    }

    private static bool Ready(Routine r, GameTime time, bool endOfFrame)
    {
        if (endOfFrame) return r.Kind == Routine.WaitKind.EndOfFrame;
        return r.Kind switch
        {
            Routine.WaitKind.None or Routine.WaitKind.Frame => true,
            Routine.WaitKind.GameTime => time.Time >= r.ResumeAt - 1e-7,
            Routine.WaitKind.RealTime => time.RealTime >= r.ResumeAt - 1e-7,
            Routine.WaitKind.Until => SafeCheck(r, expected: true),
            Routine.WaitKind.While => SafeCheck(r, expected: false),
            Routine.WaitKind.Routine => r.Awaited is null || !r.Awaited.IsRunning,
            _ => false,
        };
    }

    private static bool SafeCheck(Routine r, bool expected)
    {
        try { return r.Condition!() == expected; }
        catch (Exception e)
        {
            r.Owner.Log.Error($"Routine condition on '{r.Owner.GameObject.Name}' failed: {e.Message}");
            r.Stop();
            return false;
        }
    }

    /// <summary>Runs the routine until its next wait; nested iterators run inline.</summary>
    private void Step(Routine r)
    {
        var time = _host.Time;
        r.LastStepFrame = time.FrameCount;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _host.Log.Error($"Routine on {r.Owner.GetType().Name} '{r.Owner.GameObject.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                if (_host.RethrowHookExceptions) { r.Stop(); throw new HookException(r.Owner, e); }
                r.Stop();
                return;
            }
            if (!r.IsRunning) return;
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    r.Kind = Routine.WaitKind.Frame;
                    return;
                case WaitEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitSeconds s:
                    r.Kind = Routine.WaitKind.GameTime;
                    r.ResumeAt = time.Time + s.Seconds;
                    if (s.Seconds <= 0) r.Kind = Routine.WaitKind.Frame;
                    return;
                case WaitRealSeconds s:
                    r.Kind = Routine.WaitKind.RealTime;
                    r.ResumeAt = time.RealTime + s.Seconds;
                    if (s.Seconds <= 0) r.Kind = Routine.WaitKind.Frame;
                    return;
                case WaitUntil u:
                    r.Kind = Routine.WaitKind.Until;
                    r.Condition = u.Condition;
                    if (SafeCheck(r, true)) continue;
                    return;
                case WaitWhile w:
                    r.Kind = Routine.WaitKind.While;
                    r.Condition = w.Condition;
                    if (SafeCheck(r, false)) continue;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Kind = Routine.WaitKind.Routine;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Anything else (a tween handle, a number) waits one frame.
                    if (top.Current is IYieldable y)
                    {
                        r.Kind = Routine.WaitKind.Until;
                        r.Condition = y.IsDoneCheck;
                        if (SafeCheck(r, true)) continue;
                        return;
                    }
                    r.Kind = Routine.WaitKind.Frame;
                    return;
            }
        }
        r.Finish();
    }
}

/// <summary>Something a routine can wait for, such as a tween or a web request.</summary>
public interface IYieldable
{
    Func<bool> IsDoneCheck { get; }
}

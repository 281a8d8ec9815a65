using System.Buffers;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Tweens;

/// <summary>
/// Runs every tween of the host once per frame, after the routines. A tween runs on game time (the
/// frame's scaled delta) unless set to real time. Each tween has a target, any object: killing by
/// target ends all of its tweens, and destroying a game object or component ends the tweens whose
/// target is it (for an object, also its transform and components). Tweens created or killed by
/// callbacks during the update are applied safely: new ones start on the next frame. Steady running
/// allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly GameHost _host;
    private readonly List<TweenBase> _active = new();
    private readonly List<TweenBase> _pending = new();
    private readonly Dictionary<object, List<TweenBase>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<TweenBase>> _spareLists = new();
    private bool _updating;
    private bool _dirty;
    private int _live;

    internal TweenManager(GameHost host) => _host = host;

    /// <summary>Tweens and sequences running on their own (a sequence's children count as part of it).</summary>
    public int ActiveCount => _live;

    // ---- creating -----------------------------------------------------------------------------

    /// <summary>Tweens a value read by <paramref name="get"/> and written by <paramref name="set"/> to <paramref name="to"/>.</summary>
    public Tween To(object? target, Func<float> get, Action<float> set, float to, float duration) =>
        Add(new DelegateTween<float, FloatMath>(this, target, get, set, to, duration));

    /// <summary>Tweens an integer through the nearest whole numbers.</summary>
    public Tween To(object? target, Func<int> get, Action<int> set, int to, float duration) =>
        Add(new DelegateTween<int, IntMath>(this, target, get, set, to, duration));

    public Tween To(object? target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) =>
        Add(new DelegateTween<Vector2, Vector2Math>(this, target, get, set, to, duration));

    public Tween To(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Add(new DelegateTween<Vector3, Vector3Math>(this, target, get, set, to, duration));

    public Tween To(object? target, Func<Color> get, Action<Color> set, Color to, float duration) =>
        Add(new DelegateTween<Color, ColorMath>(this, target, get, set, to, duration));

    /// <summary>
    /// Tweens a value of <paramref name="target"/> through accessors that take the target, so static
    /// lambdas capture nothing: <c>To(image, static i => i.Alpha, static (i, a) => i.Alpha = a, 0f, 0.3f)</c>.
    /// </summary>
    public Tween To<TTarget>(TTarget target, Func<TTarget, float> get, Action<TTarget, float> set, float to, float duration)
        where TTarget : class =>
        Add(new TargetTween<TTarget, float, FloatMath>(this, target, get, set, to, duration));

    public Tween To<TTarget>(TTarget target, Func<TTarget, int> get, Action<TTarget, int> set, int to, float duration)
        where TTarget : class =>
        Add(new TargetTween<TTarget, int, IntMath>(this, target, get, set, to, duration));

    public Tween To<TTarget>(TTarget target, Func<TTarget, Vector2> get, Action<TTarget, Vector2> set, Vector2 to, float duration)
        where TTarget : class =>
        Add(new TargetTween<TTarget, Vector2, Vector2Math>(this, target, get, set, to, duration));

    public Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> get, Action<TTarget, Vector3> set, Vector3 to, float duration)
        where TTarget : class =>
        Add(new TargetTween<TTarget, Vector3, Vector3Math>(this, target, get, set, to, duration));

    public Tween To<TTarget>(TTarget target, Func<TTarget, Color> get, Action<TTarget, Color> set, Color to, float duration)
        where TTarget : class =>
        Add(new TargetTween<TTarget, Color, ColorMath>(this, target, get, set, to, duration));

    /// <summary>An empty sequence; fill it with Append, Join, Insert, intervals and callbacks before the next frame.</summary>
    public Sequence Sequence(object? target = null) => Add(new Sequence(this, target));

    private T Add<T>(T tween) where T : TweenBase
    {
        _host.AssertMainThread("Starting a tween");
        (_updating ? _pending : _active).Add(tween);
        _live++;
        if (tween.Target is { } target)
        {
            if (!_byTarget.TryGetValue(target, out var list))
            {
                list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<TweenBase>(2);
                _byTarget[target] = list;
            }
            list.Add(tween);
        }
        return tween;
    }

    // ---- killing ------------------------------------------------------------------------------

    /// <summary>Kills every tween (and sequence, and sequence child) whose target is <paramref name="target"/>; answers how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target is null || !_byTarget.TryGetValue(target, out var list)) return 0;
        return KillEach(list, complete);
    }

    /// <summary>Kills the tweens of <paramref name="target"/> except <paramref name="keep"/> and the tweens nested in it.</summary>
    internal int KillOthers(object target, TweenBase keep)
    {
        if (!_byTarget.TryGetValue(target, out var list)) return 0;
        return KillEach(list, complete: false, keep: keep);
    }

    /// <summary>Whether any live tween has this target.</summary>
    public bool IsTweening(object target) =>
        target is not null && _byTarget.TryGetValue(target, out var list) && list.Count > 0;

    /// <summary>Kills every tween and sequence; answers how many ran on their own.</summary>
    public int KillAll(bool complete = false)
    {
        int count = KillEach(_active, complete, topLevelOnly: true);
        return count + KillEach(_pending, complete, topLevelOnly: true);
    }

    /// <summary>Kills the tweens whose target is the given object or component, or (for an object) its transform or one of its components.</summary>
    internal void KillOwnedBy(object owner)
    {
        if (_byTarget.Count == 0) return;
        Kill(owner);
        if (owner is GameObject obj)
        {
            Kill(obj.Transform);
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++) Kill(components[i]);
        }
    }

    /// <summary>Kills the live tweens of a list, from a pooled copy: callbacks may change the list meanwhile.</summary>
    private static int KillEach(List<TweenBase> list, bool complete, bool topLevelOnly = false, TweenBase? keep = null)
    {
        int n = list.Count;
        if (n == 0) return 0;
        var copy = ArrayPool<TweenBase>.Shared.Rent(n);
        int killed = 0;
        try
        {
            list.CopyTo(copy);
            for (int i = 0; i < n; i++)
            {
                var t = copy[i];
                if (t.State != TweenBase.Life.Alive) continue;
                if (topLevelOnly && t.Parent is not null) continue;
                if (keep is not null && IsWithin(t, keep)) continue;
                if (complete) t.CompleteNow(); else t.End(TweenBase.Life.Killed);
                killed++;
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<TweenBase>.Shared.Return(copy);
        }
        return killed;
    }

    private static bool IsWithin(TweenBase t, TweenBase outer)
    {
        for (TweenBase? x = t; x is not null; x = x.Parent)
            if (x == outer) return true;
        return false;
    }

    // ---- running ------------------------------------------------------------------------------

    /// <summary>Advances every running tween by this frame's game (or real) seconds.</summary>
    internal void Update()
    {
        if (_active.Count == 0 && _pending.Count == 0) return;
        var time = _host.Time;
        float scaled = time.FrameDeltaTime;
        float real = time.UnscaledDeltaTime;
        _updating = true;
        try
        {
            var list = _active;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.State != TweenBase.Life.Alive || t.Parent is not null) continue;
                try { t.Advance(t.RealTime ? real : scaled); }
                catch (Exception e) { Fail(t, e); }
            }
        }
        finally
        {
            _updating = false;
            if (_dirty) Compact();
            if (_pending.Count > 0)
            {
                for (int i = 0; i < _pending.Count; i++)
                {
                    var t = _pending[i];
                    if (t.State == TweenBase.Life.Alive && t.Parent is null) _active.Add(t);
                }
                _pending.Clear();
            }
        }
    }

    private void Compact()
    {
        _dirty = false;
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.State == TweenBase.Life.Alive && t.Parent is null) _active[kept++] = t;
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    /// <summary>A getter, setter or (when failures are rethrown) a callback threw: log it and end the tween.</summary>
    private void Fail(TweenBase t, Exception e)
    {
        _host.Log.Error($"Tween on {Describe(t.Target)} failed: {e.GetType().Name}: {e.Message}");
        t.End(TweenBase.Life.Killed);
        if (_host.RethrowHookExceptions) ExceptionDispatchInfo.Capture(e).Throw();
    }

    // ---- for the handles ----------------------------------------------------------------------

    internal void Invoke(Action? callback, TweenBase t)
    {
        if (callback is null) return;
        if (_host.RethrowHookExceptions) { callback(); return; }
        try { callback(); }
        catch (Exception e)
        {
            _host.Log.Error($"Tween callback on {Describe(t.Target)} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>A tween ended: it leaves the target index at once and the running list at the next compaction.</summary>
    internal void Ended(TweenBase t)
    {
        if (t.Parent is null) _live--;
        _dirty = true;
        if (t.Target is not { } target || !_byTarget.TryGetValue(target, out var list)) return;
        list.Remove(t);
        if (list.Count > 0) return;
        _byTarget.Remove(target);
        _spareLists.Push(list);
    }

    /// <summary>A tween moved into a sequence: from now on the sequence drives it.</summary>
    internal void Nest(TweenBase t, Sequence parent)
    {
        t.Parent = parent;
        t.Paused = false;
        _live--;
        _dirty = true;
    }

    internal float CheckSeconds(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Warn($"A tween {what} of {seconds} s is not a valid number of seconds; 0 is used");
        return 0f;
    }

    internal void Warn(string text) => _host.Log.Warning(text);

    internal string Describe(object? target) => target switch
    {
        null => "no target",
        GameObject obj => $"'{obj.Name}'",
        Transform tr => $"the transform of '{tr.GameObject.Name}'",
        _ => target.ToString() ?? target.GetType().Name,
    };
}

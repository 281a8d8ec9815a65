using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Engine.Core;

/// <summary>
/// Runs component hooks: activation and deactivation of subtrees, the start queue, the per-hook
/// tick lists and the end-of-frame destruction queue. A hook that throws is logged as an error and
/// the frame goes on: nothing throws across components.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameHost _host;
    private readonly TickList _fixed = new(), _update = new(), _late = new(), _focus = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<(GameObject obj, double at)> _delayed = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private int _suspended;

    private static readonly Action<Component> FixedHook = static c => c.OnFixedUpdate();
    private static readonly Action<Component> UpdateHook = static c => c.OnUpdate();
    private static readonly Action<Component> LateHook = static c => c.OnLateUpdate();
    private static readonly Action<Component> FocusGained = static c => c.OnAppFocus(true);
    private static readonly Action<Component> FocusLost = static c => c.OnAppFocus(false);

    internal Lifecycle(GameHost host) => _host = host;

    /// <summary>Number of components currently receiving the every-frame hook.</summary>
    public int UpdateCount => _update.Count;

    /// <summary>While suspended (a scene build, a template clone), hooks wait until <see cref="Resume"/>.</summary>
    internal void Suspend() => _suspended++;

    internal void Resume(IEnumerable<GameObject> roots)
    {
        if (--_suspended > 0) return;
        foreach (var root in roots.ToArray()) RefreshTree(root);
    }

    internal bool IsSuspended => _suspended > 0;

    internal void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    private void ReportHookFailure(Component c, Exception e)
    {
        _host.Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (_host.RethrowHookExceptions) throw new HookException(c, e);
    }

    /// <summary>Recomputes active-in-hierarchy for a subtree and runs the hooks that follow.</summary>
    internal void RefreshTree(GameObject obj)
    {
        bool active = obj.ActiveSelf && !obj.IsDestroyed && (obj.Parent?.ActiveInHierarchy ?? obj.Scene.IsLoaded);
        obj.ActiveInHierarchy = active;
        if (_suspended > 0) { foreach (var child in obj.Children) RefreshTree(child); return; }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) Refresh(components[i]);
        // Children in order; a hook may reparent, so walk a snapshot.
        var children = obj.Children;
        if (children.Count == 0) return;
        var snapshot = children.ToArray();
        foreach (var child in snapshot)
            if (child.Parent == obj) RefreshTree(child);
    }

    /// <summary>Brings one component's hooks in line with its object's activity and its enabled flag.</summary>
    internal void Refresh(Component c)
    {
        if (_suspended > 0 || c.IsDestroyed) return;
        var obj = c.GameObject;
        if (!obj.ActiveInHierarchy)
        {
            if (c.IsLive) Disable(c);
            else _host.Routines.StopAll(c);
            return;
        }
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            Invoke(c, static x => x.OnCreated());
            if (c.IsDestroyed || !obj.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.IsLive) Enable(c);
        else if (!c.Enabled && c.IsLive) Disable(c);
    }

    private void Enable(Component c)
    {
        c.IsLive = true;
        var hooks = c.HookMask;
        if ((hooks & Hooks.FixedUpdate) != 0) _fixed.Add(c);
        if ((hooks & Hooks.Update) != 0) _update.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) _late.Add(c);
        if ((hooks & Hooks.AppFocus) != 0) _focus.Add(c);
        Invoke(c, static x => x.OnEnabled());
        if (!c.IsStarted && !c.StartQueued && c.IsLive)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.IsLive = false;
        _fixed.Remove(c);
        _update.Remove(c);
        _late.Remove(c);
        _focus.Remove(c);
        Invoke(c, static x => x.OnDisabled());
        // Deactivating the object (not just disabling the component) stops its routines.
        if (!c.GameObject.ActiveInHierarchy) _host.Routines.StopAll(c);
    }

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may enable more components; those join the queue and run in this pass too.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.IsStarted || !c.IsLive) continue;
            c.IsStarted = true;
            Invoke(c, static x => x.OnStarted());
        }
        _startQueue.Clear();
    }

    internal void RunFixedUpdate() => _fixed.Run(FixedHook, this);
    internal void RunUpdate() => _update.Run(UpdateHook, this);
    internal void RunLateUpdate() => _late.Run(LateHook, this);
    internal void RunFocus(bool hasFocus) => _focus.Run(hasFocus ? FocusGained : FocusLost, this);

    // ---- destruction ----------------------------------------------------------------------
    internal void DestroyObject(GameObject obj, float delay)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        if (delay > 0) { _delayed.Add((obj, _host.Time.Time + delay)); return; }
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Applies the destructions requested during the frame (and delayed ones now due).</summary>
    internal void FlushDestroys()
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].at > _host.Time.Time) continue;
            var obj = _delayed[i].obj;
            _delayed.RemoveAt(i);
            DestroyObject(obj, 0);
        }
        // Destroy hooks may queue more; keep going until the queue is empty.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c, detach: true);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) DestroyObjectNow(o);
            }
        }
    }

    internal void DestroyObjectNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.DetachFromParent();
        DestroySubtree(obj);
    }

    private void DestroySubtree(GameObject obj)
    {
        obj.IsDestroyed = true;
        obj.DestroyQueued = false;
        foreach (var child in obj.Children.ToArray()) DestroySubtree(child);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c, detach: false);
        obj.ActiveInHierarchy = false;
        _host.Tweens.KillOwnedBy(obj);
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.IsLive)
        {
            c.IsLive = false;
            _fixed.Remove(c); _update.Remove(c); _late.Remove(c); _focus.Remove(c);
            Invoke(c, static x => x.OnDisabled());
        }
        _host.Routines.StopAll(c);
        if (c.IsCreated) Invoke(c, static x => x.OnDestroyed());
        c.IsDestroyed = true;
        _host.Tweens.KillOwnedBy(c);
        if (detach) c.GameObject.RemoveComponent(c);
    }
}

/// <summary>Thrown instead of logging when a host is set to rethrow hook failures (tests).</summary>
public sealed class HookException(Component component, Exception inner)
    : Exception($"{component.GetType().Name} on '{component.GameObject.Name}' failed: {inner.Message}", inner);

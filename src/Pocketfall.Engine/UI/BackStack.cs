using System.Runtime.CompilerServices;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;

namespace Pocketfall.Engine.UI;

/// <summary>
/// Escape as a stack of open panels, for one host. Every pop-up, panel and sub-screen that Escape
/// should close carries a <see cref="BackHandler"/>; the stack notes the order in which they
/// opened, and Escape closes the one opened last. With nothing open it runs the scene's root
/// handler (open the settings, pause the match, go back one screen). A text field being edited
/// keeps Escape for itself (it ends the edit). The press is consumed, so nothing else in the
/// frame acts on it again.
/// </summary>
public sealed class BackStack
{
    private static readonly ConditionalWeakTable<GameHost, BackStack> Stacks = new();
    private readonly List<BackHandler> _handlers = new();
    private long _sequence;
    private long _tickedFrame = -1;

    private BackStack(GameHost host)
    {
        Host = host;
        // The event system owns the UI input phase; making it first puts the stack after it in the phase.
        EventSystem.Of(host);
        host.UIInputPhase += Tick;
    }

    public static BackStack Of(GameHost host) => Stacks.GetValue(host, static h => new BackStack(h));

    public GameHost Host { get; }

    internal void Add(BackHandler handler)
    {
        if (_handlers.Contains(handler)) return;
        _handlers.Add(handler);
        handler.OpenedAt = handler.IsOpenNow() ? ++_sequence : 0;
    }

    internal void Remove(BackHandler handler) => _handlers.Remove(handler);

    /// <summary>The open panel opened last (roots excluded), or null when none is open.</summary>
    public BackHandler? Topmost
    {
        get
        {
            Refresh();
            BackHandler? top = null;
            for (int i = 0; i < _handlers.Count; i++)
            {
                var h = _handlers[i];
                if (h.IsRoot || h.OpenedAt == 0) continue;
                if (top is null || h.OpenedAt >= top.OpenedAt) top = h;
            }
            return top;
        }
    }

    /// <summary>The root handler of the active scene (the last one enabled), if any.</summary>
    public BackHandler? Root
    {
        get
        {
            for (int i = _handlers.Count - 1; i >= 0; i--)
                if (_handlers[i].IsRoot) return _handlers[i];
            return null;
        }
    }

    /// <summary>Notes panels that opened or closed since the last look (an opening gets the next number).</summary>
    private void Refresh()
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            var h = _handlers[i];
            if (h.IsRoot) continue;
            bool open = h.IsOpenNow();
            if (open && h.OpenedAt == 0) h.OpenedAt = ++_sequence;
            else if (!open) h.OpenedAt = 0;
        }
    }

    /// <summary>What Escape does now: closes the topmost panel, else runs the root. False when nothing took it.</summary>
    public bool Back()
    {
        if (Topmost is { } top)
        {
            top.RunClose();
            top.OpenedAt = 0;
            return true;
        }
        if (Root is { } root)
        {
            root.RunClose();
            return true;
        }
        return false;
    }

    private void Tick()
    {
        long frame = Host.Time.FrameCount;
        if (_tickedFrame == frame) return;
        _tickedFrame = frame;
        Refresh();
        var input = Host.Input;
        if (!input.WasPressed(Key.Escape)) return;
        // A field being edited ends its edit on Escape; the panel round it stays.
        if (EventSystem.Of(Host).Selected?.GetComponent<TextField>() is { IsFocused: true }) return;
        if (Back()) input.Consume(Key.Escape);
    }
}

/// <summary>
/// Marks a pop-up, panel or screen that Escape closes. <see cref="IsOpen"/> says whether it is
/// open (its object being active when not set); <see cref="Close"/> closes it. A root handler
/// (<see cref="IsRoot"/>) is the scene's own: it runs when nothing else is open. The object is
/// also the scope of keyboard focus while the panel is the topmost one.
/// </summary>
public sealed class BackHandler : Component
{
    public Func<bool>? IsOpen { get; set; }
    public Action? Close { get; set; }
    public bool IsRoot { get; set; }
    /// <summary>Where keyboard focus stays while this panel is topmost (this object when not set).</summary>
    public GameObject? FocusScope { get; set; }
    /// <summary>False for a mode of the world that Escape ends (an aim in progress): keyboard focus does not move into it.</summary>
    public bool HoldsFocus { get; set; } = true;

    internal long OpenedAt;

    internal bool IsOpenNow() => !IsDestroyed && GameObject.ActiveInHierarchy && (IsOpen?.Invoke() ?? true);

    internal void RunClose()
    {
        try { Close?.Invoke(); }
        catch (Exception ex)
        {
            Host.Log.Error($"Closing '{GameObject.Name}' on Escape failed: {ex.GetType().Name}: {ex.Message}");
            if (Host.RethrowHookExceptions) throw;
        }
    }

    protected internal override void OnEnabled() => BackStack.Of(Host).Add(this);
    protected internal override void OnDisabled() => BackStack.Of(Host).Remove(this);
}

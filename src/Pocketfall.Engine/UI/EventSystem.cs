using System.Numerics;
using System.Runtime.CompilerServices;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// The UI's input for one host: keeps the enabled root canvases in draw order, finds what the
/// pointer is over (the topmost canvas by sort order, and inside it the last-drawn graphic that
/// takes the pointer), and turns the pointer into enter / exit / down / up / click / drag / scroll
/// events, each sent to the nearest object from the hit upwards that handles it. It also keeps the
/// selected object. It runs once per frame as its own phase, after input is read and before any
/// component updates, so world input can ask it whether the UI took the pointer.
/// </summary>
public sealed class EventSystem
{
    private static readonly ConditionalWeakTable<GameHost, EventSystem> Systems = new();

    private readonly List<Canvas> _canvases = new();
    private readonly PointerEventData _pointer = new();
    private int _sequence;
    private bool _sortNeeded;
    private long _tickedFrame = -1;
    private long _hitFrame = -1;
    private Vector2 _hitPosition;
    private Graphic? _hit;
    private bool _hasLastPosition;
    private Vector2 _lastPosition;
    private GameObject? _hovered;
    private GameObject? _clickTarget;
    private bool _selecting;
    private long _releasedOnUIFrame = -1;

    private EventSystem(GameHost host)
    {
        Host = host;
        host.UIInputPhase += Tick;
    }

    /// <summary>The event system of a host (made on first use).</summary>
    public static EventSystem Of(GameHost host) => Systems.GetValue(host, static h => new EventSystem(h));

    public GameHost Host { get; }

    /// <summary>Switches all UI input off (canvases still draw).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Screen pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected object (a pressed button, a focused text field), if any.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>
    /// The press now held (or just released) landed on a graphic that takes input: a button, a
    /// panel or a pop-up's backdrop. World input (the striker) ignores such a press.
    /// </summary>
    public bool PressTakenByUI => _pointer.IsPressed && _pointer.PressHit is not null || _releasedOnUIFrame == Host.Time.FrameCount;

    /// <summary>Whether the UI took this frame's press (false when the event system has not been made).</summary>
    public static bool TookPress(GameHost host) =>
        Systems.TryGetValue(host, out var system) && system.Enabled && system.PressTakenByUI;

    /// <summary>The pointer's current state as the UI last saw it.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The enabled root canvases, in draw order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Sequence = ++_sequence;
        _canvases.Add(canvas);
        _sortNeeded = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) _sortNeeded = true;
    }

    private void SortCanvases()
    {
        // Sort orders may change at any time; an insertion sort on a short, nearly sorted list costs nothing.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        _sortNeeded = false;
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;

    // ---- selection --------------------------------------------------------------------------

    /// <summary>Selects an object (or nothing): the previous one gets its deselect event, the new one its select event.</summary>
    public void SetSelected(GameObject? obj)
    {
        if (_selecting || obj == Selected) return;
        _selecting = true;
        try
        {
            var old = Selected;
            Selected = obj;
            if (old is not null && !old.IsDestroyed)
                Send<IDeselectHandler>(old, UIEventKind.Deselect, static (h, _) => h.OnDeselect());
            if (obj is not null)
                Send<ISelectHandler>(obj, UIEventKind.Select, static (h, _) => h.OnSelect());
        }
        finally
        {
            _selecting = false;
        }
    }

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>Whether the pointer is over a graphic that takes input (so world input should ignore it).</summary>
    public bool IsPointerOverUI() => RaycastCached(Host.Input.PointerPosition) is not null;

    /// <summary>Whether a screen point is over a graphic that takes input.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>The topmost graphic at a screen point that takes the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (!Enabled) return null;
        if (_sortNeeded) SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = RaycastVisit(canvas.GameObject, screenPoint, receiving: false, blocks: true);
            if (hit is not null) return hit;
        }
        return null;
    }

    private Graphic? RaycastCached(Vector2 position)
    {
        long frame = Host.Time.FrameCount;
        if (_hitFrame != frame || _hitPosition != position)
        {
            _hit = Raycast(position);
            _hitFrame = frame;
            _hitPosition = position;
        }
        return _hit;
    }

    private static Graphic? RaycastVisit(GameObject obj, Vector2 point, bool receiving, bool blocks)
    {
        if (!obj.ActiveInHierarchy) return null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case InputReceiver r:
                    receiving = r.Enabled && !r.IsDestroyed;
                    break;
                case FadingGroup { Enabled: true } g:
                    blocks = g.IgnoreParentGroups ? g.BlocksInput : blocks && g.BlocksInput;
                    break;
                case RectMask { Enabled: true } mask when !mask.GetScreenRect().Contains(point):
                    return null;
            }
        }
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastVisit(children[i], point, receiving, blocks);
            if (hit is not null) return hit;
        }
        if (!receiving || !blocks) return null;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true } g && g.Enabled && !g.IsDestroyed && g.HitTest(point))
                return g;
        }
        return null;
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs the UI input once per frame (later calls in the same frame do nothing).</summary>
    internal void Tick()
    {
        long frame = Host.Time.FrameCount;
        if (_tickedFrame == frame) return;
        _tickedFrame = frame;
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].ApplyScaler();
        if (Selected is { } sel && (sel.IsDestroyed || !sel.ActiveInHierarchy)) SetSelected(null);
        Process();
    }

    private void Process()
    {
        var input = Host.Input;
        var position = input.PointerPosition;
        var e = _pointer;
        e.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        e.Position = position;
        e.ScrollDelta = 0;
        _lastPosition = position;
        _hasLastPosition = true;

        var hit = Enabled ? RaycastCached(position)?.GameObject : null;
        e.Hovered = hit;
        UpdateHover(hit);

        if (input.PointerPressed)
        {
            if (e.IsPressed) Release(hit);
            Press(hit);
        }
        if (e.IsPressed) Move();
        if (e.IsPressed && (input.PointerReleased || !input.PointerHeld)) Release(hit);

        if (input.ScrollDelta != 0 && hit is not null)
        {
            e.ScrollDelta = input.ScrollDelta;
            SendUp<IScrollHandler>(hit, UIEventKind.Scroll, static (h, ev) => h.OnScroll(ev));
        }
    }

    private void Press(GameObject? hit)
    {
        var e = _pointer;
        e.IsPressed = true;
        e.PressPosition = e.Position;
        e.PressHit = hit;
        e.Dragging = false;
        e.EligibleForClick = true;
        e.UseDragThreshold = true;
        e.Used = false;

        // Pressing something that is not the selected object (or nothing) deselects.
        var selectable = FindHandler<ISelectHandler>(hit, UIEventKind.Select);
        if (selectable != Selected) SetSelected(null);

        e.PointerPress = SendUp<IPointerDownHandler>(hit, UIEventKind.PointerDown, static (h, ev) => h.OnPointerDown(ev));
        _clickTarget = FindHandler<IPointerClickHandler>(hit, UIEventKind.PointerClick);
        e.PointerDrag = FindHandler<IDragHandler>(hit, UIEventKind.Drag);
        if (e.PointerDrag is { } drag)
            Send<IInitializePotentialDragHandler>(drag, UIEventKind.InitializePotentialDrag, static (h, ev) => h.OnInitializePotentialDrag(ev));
    }

    private void Move()
    {
        var e = _pointer;
        bool moving = e.Delta != Vector2.Zero;
        if (e.PointerDrag is { } drag && !e.Dragging && moving
            && (!e.UseDragThreshold || Vector2.DistanceSquared(e.PressPosition, e.Position) >= DragThreshold * DragThreshold))
        {
            Send<IBeginDragHandler>(drag, UIEventKind.BeginDrag, static (h, ev) => h.OnBeginDrag(ev));
            e.Dragging = true;
            // The drag takes the press over: the pressed element is released and no click follows.
            if (e.PointerPress is { } press && press != drag)
            {
                Send<IPointerUpHandler>(press, UIEventKind.PointerUp, static (h, ev) => h.OnPointerUp(ev));
                e.PointerPress = null;
            }
            if (_clickTarget != drag) e.EligibleForClick = false;
        }
        if (e.Dragging && moving && e.PointerDrag is { } target)
            Send<IDragHandler>(target, UIEventKind.Drag, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(GameObject? hit)
    {
        var e = _pointer;
        if (e.PointerPress is { } press) Send<IPointerUpHandler>(press, UIEventKind.PointerUp, static (h, ev) => h.OnPointerUp(ev));
        var clickNow = FindHandler<IPointerClickHandler>(hit, UIEventKind.PointerClick);
        if (_clickTarget is { } click && click == clickNow && e.EligibleForClick)
            Send<IPointerClickHandler>(click, UIEventKind.PointerClick, static (h, ev) => h.OnPointerClick(ev));
        if (e.Dragging && e.PointerDrag is { } drag)
            Send<IEndDragHandler>(drag, UIEventKind.EndDrag, static (h, ev) => h.OnEndDrag(ev));
        if (e.PressHit is not null) _releasedOnUIFrame = Host.Time.FrameCount;
        e.IsPressed = false;
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.PressHit = null;
        _clickTarget = null;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered (each object of the chain, no bubbling).</summary>
    private void UpdateHover(GameObject? hit)
    {
        if (hit == _hovered) return;
        var common = CommonAncestor(_hovered, hit);
        for (var o = _hovered; o is not null && o != common; o = o.Parent)
            Send<IPointerExitHandler>(o, UIEventKind.PointerExit, static (h, ev) => h.OnPointerExit(ev));
        _hovered = hit;
        for (var o = hit; o is not null && o != common; o = o.Parent)
            Send<IPointerEnterHandler>(o, UIEventKind.PointerEnter, static (h, ev) => h.OnPointerEnter(ev));
    }

    private static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    // ---- dispatch -----------------------------------------------------------------------------

    private static bool Accepts<T>(Component c, UIEventKind kind) where T : class =>
        c is T && c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy
        && (c is not IOptionalEventHandler optional || optional.Handles(kind));

    /// <summary>The nearest object, from <paramref name="from"/> up, with a component that takes the event.</summary>
    public static GameObject? FindHandler<T>(GameObject? from, UIEventKind kind) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (Accepts<T>(components[i], kind)) return o;
        }
        return null;
    }

    private GameObject? SendUp<T>(GameObject? from, UIEventKind kind, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(from, kind);
        if (target is not null) Send(target, kind, call);
        return target;
    }

    /// <summary>Sends an event to every component of one object that takes it; a failing handler is logged and the rest still run.</summary>
    private void Send<T>(GameObject target, UIEventKind kind, Action<T, PointerEventData> call) where T : class
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Accepts<T>(c, kind)) continue;
            try { call((c as T)!, _pointer); }
            catch (Exception ex)
            {
                Host.Log.Error($"{c.GetType().Name} on '{target.Name}' failed on {kind}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                if (Host.RethrowHookExceptions) throw new HookException(c, ex);
            }
        }
    }

    /// <summary>Refreshes every canvas's scaler and rebuilds every layout now.</summary>
    public void ForceUpdateCanvases()
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].ApplyScaler();
        UILayout.RebuildAll(Host);
    }
}

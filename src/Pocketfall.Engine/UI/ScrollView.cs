using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

public enum ScrollMovement
{
    /// <summary>Content moves freely.</summary>
    Unrestricted,
    /// <summary>Content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>Content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// Scrolls a content rect inside a viewport rect by dragging (with inertia that slows down
/// after release) and by the mouse wheel. <see cref="NormalizedPosition"/> is (0, 0) at the
/// bottom-left end and (1, 1) at the top-right: vertically 1 shows the top of the content. The
/// viewport clips its children through a <see cref="RectMask"/> (added when the view is enabled if
/// the viewport has none). Movement runs on real time.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private Vector2 _pointerStart, _contentStart;
    private Vector2 _previousPosition;
    private bool _dragging, _scrolling;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the view's own rect when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of the velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per unit of wheel movement (one notch is one unit).</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    private RectTransform? ViewRect => Viewport ?? RectTransform;

    // The viewport may be set after the view is added, so the mask is checked again at the start.
    protected internal override void OnEnabled() => EnsureMask();
    protected internal override void OnStarted() => EnsureMask();

    private void EnsureMask()
    {
        if (ViewRect is { } view && view.GameObject.GetComponent<RectMask>() is null) view.GameObject.AddComponent<RectMask>();
    }

    protected internal override void OnDisabled()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // ---- geometry -----------------------------------------------------------------------------

    /// <summary>The content rect's bounds in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        if (Content is not { } content || ViewRect is not { } view) return default;
        Span<Vector2> c = stackalloc Vector2[4];
        content.GetWorldCorners(c);
        var toView = view.WorldToLocal;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(c[i], toView);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private Rect ViewBounds() => ViewRect?.Rect ?? default;

    /// <summary>How far the content must move (viewport space) to sit inside its limits, if it were moved by <paramref name="delta"/> first.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted || Content is null) return Vector2.Zero;
        var content = ContentBounds();
        var view = ViewBounds();
        var pivot = Content.Pivot;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(content.X + delta.X, content.Width, view.X, view.Width, pivot.X);
        if (Vertical) offset.Y = AxisOffset(content.Y + delta.Y, content.Height, view.Y, view.Height, pivot.Y);
        return offset;
    }

    private static float AxisOffset(float contentMin, float contentSize, float viewMin, float viewSize, float pivot)
    {
        float contentMax = contentMin + contentSize;
        // Content smaller than the view stays where its pivot says (a top-pivoted list sticks to the top).
        if (contentSize < viewSize)
        {
            float excess = viewSize - contentSize;
            contentMin -= excess * pivot;
            contentMax += excess * (1 - pivot);
        }
        float viewMax = viewMin + viewSize;
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0;
    }

    /// <summary>Moves the content by a vector of the viewport's space.</summary>
    private void MoveContent(Vector2 viewDelta)
    {
        if (Content is not { } content || ViewRect is not { } view || viewDelta == Vector2.Zero) return;
        var world = Vector2.TransformNormal(viewDelta, view.LocalToWorld);
        var parentDelta = content.Parent is { } parent ? Vector2.TransformNormal(world, parent.WorldToLocal) : world;
        content.AnchoredPosition += parentDelta;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The content's position in viewport space (its bottom-left corner).</summary>
    private Vector2 ContentPosition() => ContentBounds().Min;

    // ---- normalised position ------------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>0 bottom, 1 top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>0 left, 1 right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    private float GetNormalized(int axis)
    {
        var content = ContentBounds();
        var view = ViewBounds();
        float cMin = axis == 0 ? content.X : content.Y, cSize = axis == 0 ? content.Width : content.Height;
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        // Nothing to scroll: 1 when the content reaches the view's top (right) edge, as a top-pinned list does.
        if (cSize <= vSize) return cMin + cSize >= vMin + vSize - 0.01f ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>Places the content at a normalised position along one axis (stopping any coasting on that axis).</summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content is null || float.IsNaN(value)) return;
        var content = ContentBounds();
        var view = ViewBounds();
        float cMin = axis == 0 ? content.X : content.Y, cSize = axis == 0 ? content.Width : content.Height;
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        float hidden = cSize - vSize;
        float wanted = vMin - value * hidden;
        float delta = wanted - cMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        _previousPosition = ContentPosition();
    }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- input --------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (ViewRect is not { } view || !UIGeometry.ScreenToLocal(view, e.Position, out _pointerStart)) return;
        _contentStart = ContentPosition();
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || ViewRect is not { } view || !UIGeometry.ScreenToLocal(view, e.Position, out var local)) return;
        var pointerDelta = local - _pointerStart;
        var target = _contentStart + pointerDelta;
        var current = ContentPosition();
        var delta = Restrict(target - current);
        var offset = Offset(delta);
        target = current + delta + offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var size = ViewBounds().Size;
            if (offset.X != 0) target.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, size.Y);
        }
        MoveContent(Restrict(target - current));
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        // Wheel away from the player (positive) shows what is above: the content moves down.
        float amount = -e.ScrollDelta * ScrollSensitivity;
        var delta = Vertical ? new Vector2(0, amount) : new Vector2(-amount, 0);
        delta = Restrict(delta);
        if (Movement == ScrollMovement.Clamped) delta += Offset(delta);
        MoveContent(delta);
        _velocity = Vector2.Zero;
        _scrolling = true;
        _previousPosition = ContentPosition();
    }

    private Vector2 Restrict(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>How far content pulled past its end follows the pointer: less and less the further it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    // ---- every frame --------------------------------------------------------------------------

    protected internal override void OnLateUpdate()
    {
        if (Content is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        var position = ContentPosition();
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var next = position;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float speed = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? next.X : next.Y;
                if (Movement == ScrollMovement.Elastic && off != 0)
                {
                    float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                    p = SmoothDamp(p, p + off, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { next.X = p; _velocity.X = speed; } else { next.Y = p; _velocity.Y = speed; }
            }
            var delta = Restrict(next - position);
            if (Movement == ScrollMovement.Clamped) delta += Offset(delta);
            MoveContent(delta);
        }
        position = ContentPosition();
        if (_dragging && Inertia)
        {
            var newVelocity = Restrict(position - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        _previousPosition = position;
        _scrolling = false;
    }

    /// <summary>A critically damped spring towards a target, reaching it in about <paramref name="smoothTime"/> seconds.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}

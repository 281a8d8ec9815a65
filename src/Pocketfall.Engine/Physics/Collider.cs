using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Physics;

/// <summary>
/// A shape that takes part in the physics. It belongs to the nearest enabled
/// <see cref="PhysicsBody"/> on its object or above it; without one it is static. A trigger
/// reports overlaps (enter, every step while overlapping, exit) and pushes nothing. Disabling the
/// collider (or its object) takes it out of the world; contacts and overlaps it had end.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private Vector2 _offset;
    private ColliderState? _state;

    // Only colliders of this assembly: the world knows every shape.
    private protected Collider() { }

    /// <summary>The world's record of this collider, or null while it is not registered.</summary>
    internal ColliderState? State => _state is { } s && s.Owner == this ? s : null;

    internal void SetState(ColliderState? state) => _state = state;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (State is not null) Host.Physics.Rebuild(this);
        }
    }

    /// <summary>The surface; null uses <see cref="PhysicsMaterial.DefaultBounciness"/> and <see cref="PhysicsMaterial.DefaultFriction"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (State is not null) Host.Physics.RefreshMaterial(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "offset must be finite");
            if (_offset == value) return;
            _offset = value;
            if (State is not null) Host.Physics.ShapeChanged(this);
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider (or one not in the world).</summary>
    public PhysicsBody? AttachedBody => State?.Node?.Component;

    /// <summary>Whether the collider is registered with the world (enabled on an active object).</summary>
    public bool IsInWorld => State is not null;

    /// <summary>World-space axis-aligned box around the shape, from the transform as it is now.</summary>
    public abstract Rect Bounds { get; }

    protected internal override void OnEnabled() => Host.Physics.AddCollider(this);

    protected internal override void OnDisabled() => Host.Physics.RemoveCollider(this);
}

/// <summary>A circle; its world radius is <see cref="Radius"/> times the larger absolute world scale of its object.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "radius must be a finite number of 0 or more");
            if (_radius == value) return;
            _radius = value;
            if (State is not null) Host.Physics.ShapeChanged(this);
        }
    }

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public Vector2 WorldCenter => Transform.TransformPoint(Offset);

    public override Rect Bounds
    {
        get
        {
            var c = WorldCenter;
            float r = WorldRadius;
            return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
        }
    }
}

/// <summary>
/// A line of segments through <see cref="Points"/> (object-local, moved by <see cref="Collider.Offset"/>),
/// closed into a loop when <see cref="Loop"/> is set: the walls of the board. The points are read
/// when the collider enters the world and whenever <see cref="Points"/>, <see cref="Loop"/> or the
/// offset is set; assign a new array to change them.
/// </summary>
public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    private bool _loop;

    public Vector2[] Points
    {
        get => _points;
        set
        {
            Validate(value, _loop);
            _points = value;
            if (State is not null) Host.Physics.ShapeChanged(this);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            Validate(_points, value);
            _loop = value;
            if (State is not null) Host.Physics.ShapeChanged(this);
        }
    }

    public override Rect Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in _points)
            {
                var w = Vector2.Transform(p + Offset, m);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    private static void Validate(Vector2[]? points, bool loop)
    {
        ArgumentNullException.ThrowIfNull(points);
        int needed = loop ? 3 : 2;
        if (points.Length < needed)
            throw new ArgumentException($"an edge {(loop ? "loop" : "line")} needs at least {needed} points", nameof(points));
        for (int i = 0; i < points.Length; i++)
        {
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y))
                throw new ArgumentException($"point {i} is not finite", nameof(points));
            if (i > 0 && Vector2.DistanceSquared(points[i], points[i - 1]) < 2.5e-5f)
                throw new ArgumentException($"points {i - 1} and {i} are the same point (closer than 0.005)", nameof(points));
        }
        if (loop && Vector2.DistanceSquared(points[0], points[^1]) < 2.5e-5f)
            throw new ArgumentException("a loop closes itself: leave the repeated first point off the end", nameof(points));
    }
}

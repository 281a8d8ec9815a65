using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Physics;

public enum BodyKind
{
    /// <summary>Moved by the simulation: velocities, impulses, forces, contacts.</summary>
    Dynamic,
    /// <summary>Moved by its own velocity only; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself (game code may still move its transform).</summary>
    Static,
}

/// <summary>
/// A rigid body for the colliders on its object and below it. The body follows the simulation:
/// after every physics step its object's world position and rotation are written from the body;
/// a transform moved by game code between steps is carried into the body (a teleport, velocity
/// kept). The board has no gravity, so there is no gravity scale to set.
/// Velocities are in world units per second of game time, angular velocity in degrees per second.
/// </summary>
public sealed class PhysicsBody : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private bool _bullet;
    private bool _freezeRotation;
    private bool _simulated = true;
    private bool _sleepingAllowed = true;
    // Velocity while the body is out of the world (kept across a deactivation).
    private Vector2 _velocity;
    private float _angularVelocity;
    private BodyNode? _node;

    /// <summary>The world's record of this body, or null while it is not registered.</summary>
    internal BodyNode? Node => _node is { } n && n.Component == this ? n : null;

    internal void SetNode(BodyNode? node) => _node = node;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (Node is { } n) Host.Physics.KindChanged(n);
        }
    }

    /// <summary>Mass of the body, spread evenly over its solid circle colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a finite number above 0");
            _mass = value;
            if (Node is { } n) Host.Physics.ApplyMass(n);
        }
    }

    /// <summary>Linear damping: each step the velocity is divided by (1 + step × drag).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = NonNegative(value, "linear drag");
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = NonNegative(value, "angular drag");
        }
    }

    /// <summary>
    /// Continuous collision against other moving bodies: the world foresees this body's impacts
    /// with them and resolves each where they first touch, so at any speed it neither passes
    /// through another body nor bounces off at a wrong angle. Every moving body is swept against
    /// resting shapes (walls) whatever this says; two moving bodies without it meet only if they
    /// overlap at the end of a step.
    /// </summary>
    public bool Bullet
    {
        get => _bullet;
        set => _bullet = value;
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Node is { } n)
            {
                n.Body.FixedRotation = value;
                Host.Physics.ApplyMass(n);
            }
        }
    }

    /// <summary>Always 0: the world has no gravity.</summary>
    public float GravityScale => 0f;

    /// <summary>
    /// False takes the body and its colliders out of the simulation (no movement, contacts,
    /// triggers or queries) while keeping its settings and velocity; true puts it back.
    /// </summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (Node is { } n) Host.Physics.SimulatedChanged(n);
        }
    }

    /// <summary>A body at rest for a while may sleep (it stops until touched or moved).</summary>
    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set
        {
            _sleepingAllowed = value;
            if (Node is { } n) n.Body.SleepingAllowed = value;
        }
    }

    public Vector2 Velocity
    {
        get => Node is { } n ? PhysicsMath.ToNumerics(n.Body.LinearVelocity) : _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "velocity must be finite");
            if (Node is { } n) n.Body.LinearVelocity = PhysicsMath.ToAether(value);
            else _velocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Node is { } n ? n.Body.AngularVelocity * PhysicsMath.RadToDeg : _angularVelocity;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "angular velocity must be finite");
            if (Node is { } n) n.Body.AngularVelocity = value * PhysicsMath.DegToRad;
            else _angularVelocity = value;
        }
    }

    public float Speed => Velocity.Length();

    /// <summary>Whether the body is registered with the world and simulated now.</summary>
    public bool IsInSimulation => Node is { } n && n.Body.Enabled;

    public bool IsAwake => Node is { } n && n.Body.Awake;

    /// <summary>An instant change of momentum at the centre of mass: velocity += impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (_kind != BodyKind.Dynamic) return;
        if (!float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y))
            throw new ArgumentOutOfRangeException(nameof(impulse), impulse, "impulse must be finite");
        if (Node is { } n)
        {
            var a = PhysicsMath.ToAether(impulse);
            n.Body.ApplyLinearImpulse(ref a);
        }
        else _velocity += impulse / _mass;
    }

    /// <summary>A force at the centre of mass for the next physics step only. Ignored while out of the world.</summary>
    public void AddForce(Vector2 force)
    {
        if (_kind != BodyKind.Dynamic || Node is not { } n) return;
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y))
            throw new ArgumentOutOfRangeException(nameof(force), force, "force must be finite");
        var f = PhysicsMath.ToAether(force);
        var centre = n.Body.WorldCenter;
        n.Body.ApplyForce(ref f, ref centre);
    }

    public void Sleep()
    {
        if (Node is { } n && n.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) n.Body.Awake = false;
    }

    public void WakeUp()
    {
        if (Node is { } n) n.Body.Awake = true;
    }

    protected internal override void OnEnabled() => Host.Physics.AddBody(this);

    protected internal override void OnDisabled() => Host.Physics.RemoveBody(this);

    /// <summary>Keeps the velocity of a body leaving the world, for when it comes back.</summary>
    internal void StoreVelocity(Vector2 velocity, float angularDegrees)
    {
        _velocity = velocity;
        _angularVelocity = angularDegrees;
    }

    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;

    private static float NonNegative(float value, string what)
    {
        if (!(value >= 0) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be a finite number of 0 or more");
        return value;
    }
}

using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Physics;

/// <summary>
/// One side's view of a contact between two solid colliders. <see cref="RelativeVelocity"/> is the
/// velocity of the other body minus this one's, taken just before the impact was resolved, so its
/// length is the impact speed. <see cref="Normal"/> points from this collider toward the other.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Collider other, Vector2 relativeVelocity, Vector2 point, Vector2 normal)
    {
        Collider = collider;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The collider whose object is being told.</summary>
    public Collider Collider { get; }
    public Collider Other { get; }
    public PhysicsBody? Body => Collider.AttachedBody;
    public PhysicsBody? OtherBody => Other.AttachedBody;
    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Other.GameObject;
    public Vector2 RelativeVelocity { get; }
    /// <summary>World point of the contact (zero for an exit).</summary>
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
}

// Components on a collider's object (and on its body's object, when that is another one) that
// implement these are told after the physics step in which the contact began or ended. Both
// colliders of a contact are told, each with the other as the partner.

public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}

public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Called after every physics step while the colliders overlap, the step they met included.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

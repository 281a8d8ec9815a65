using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Pocketfall.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pocketfall.Engine.Physics;

/// <summary>One body of the simulation: a <see cref="PhysicsBody"/>'s, or the static body of a collider that has none.</summary>
internal sealed class BodyNode
{
    public BodyNode(Body body, Transform transform, PhysicsBody? component, Collider? staticOwner)
    {
        Body = body;
        Transform = transform;
        Component = component;
        StaticOwner = staticOwner;
    }

    public readonly Body Body;
    public readonly Transform Transform;
    public readonly PhysicsBody? Component;
    /// <summary>The collider this static body was made for (null for a component's body).</summary>
    public readonly Collider? StaticOwner;
    public readonly List<Collider> Colliders = new(2);
    /// <summary>The transform's world position and rotation when body and transform last agreed.</summary>
    public Vector2 SyncedPosition;
    public float SyncedRotation;
    /// <summary>The body's pose when it was last written to (or read from) the transform.</summary>
    public AVec BodyPosition;
    public float BodyAngle;
    public bool SpeedWarned;
    /// <summary>The transform's pose at the start of the last step it took part in, and that step's number.</summary>
    public Vector2 PreviousPosition;
    public float PreviousRotation;
    public long PreviousStep = -1;
}

/// <summary>A registered collider's fixture and the values it was built with.</summary>
internal sealed class ColliderState
{
    public ColliderState(Collider owner, int sequence)
    {
        Owner = owner;
        Sequence = sequence;
    }

    public readonly Collider Owner;
    /// <summary>Registration order: queries list colliders by it.</summary>
    public readonly int Sequence;
    public BodyNode? Node;
    public Fixture? Fixture;
    public float AppliedRadius;
    public Vector2 AppliedCenter;
    public PhysicsMaterial? AppliedMaterial;
    public int AppliedMaterialVersion;
    /// <summary>Edge points in the body's frame (for exact overlap tests).</summary>
    public AVec[]? LocalPoints;
    public bool Loop;
    public int QueryStamp;
}

internal static class PhysicsMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(AVec v) => new(v.X, v.Y);

    /// <summary>Squared distance from a point to the segment a-b.</summary>
    public static float SegmentDistanceSquared(AVec p, AVec a, AVec b)
    {
        float abx = b.X - a.X, aby = b.Y - a.Y;
        float apx = p.X - a.X, apy = p.Y - a.Y;
        float len2 = abx * abx + aby * aby;
        float t = len2 > 0 ? Math.Clamp((apx * abx + apy * aby) / len2, 0f, 1f) : 0f;
        float dx = apx - t * abx, dy = apy - t * aby;
        return dx * dx + dy * dy;
    }
}

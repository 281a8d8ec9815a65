using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Pocketfall.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Pocketfall.Engine.Physics;

// The body registry: the library bodies and fixtures behind the components. Every body and
// collider component registers here; a collider without a body of its own gets a static body,
// and colliders move between bodies as bodies come and go above them.
public sealed partial class PhysicsWorld
{
    private const float MinimumRadius = 1e-4f;

    private readonly List<BodyNode> _nodes = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _moving = new();
    private int _sequence;

    internal void AddBody(PhysicsBody component)
    {
        if (component.Node is not null) return;
        EnsureUnlocked();
        var t = component.Transform;
        var position = t.Position;
        float rotation = t.Rotation;
        var body = _world.CreateBody(PhysicsMath.ToAether(position), rotation * PhysicsMath.DegToRad, ToBodyType(component.Kind));
        body.IgnoreGravity = true;
        body.IgnoreCCD = true; // sub-steps do the library's swept test's work, without its garbage
        body.FixedRotation = component.FreezeRotation;
        body.SleepingAllowed = component.SleepingAllowed;
        body.Enabled = component.Simulated;
        var node = AddNode(body, t, component, null, position, rotation);
        component.SetNode(node);

        // Colliders on this object or below it that now belong to this body move onto it.
        _moving.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.State!.Node == node || !IsSelfOrBelow(c.GameObject, component.GameObject)) continue;
            if (ResolveBody(c) == component) _moving.Add(c);
        }
        foreach (var c in _moving)
        {
            Detach(c);
            Attach(c, node);
        }
        _moving.Clear();
        ApplyMass(node);
        body.LinearVelocity = PhysicsMath.ToAether(component.StoredVelocity);
        body.AngularVelocity = component.StoredAngularVelocity * PhysicsMath.DegToRad;
    }

    internal void RemoveBody(PhysicsBody component)
    {
        if (component.Node is not { } node) return;
        EnsureUnlocked();
        component.StoreVelocity(PhysicsMath.ToNumerics(node.Body.LinearVelocity), node.Body.AngularVelocity * PhysicsMath.RadToDeg);
        component.SetNode(null);
        _moving.Clear();
        _moving.AddRange(node.Colliders);
        foreach (var c in _moving)
        {
            Detach(c);
            // A collider that stays in an active object goes to the next body up, or becomes static;
            // one whose object is going away waits for its own removal.
            var obj = c.GameObject;
            if (!c.IsDestroyed && !obj.IsDestroyed && obj.ActiveInHierarchy) Attach(c, ResolveBody(c)?.Node);
        }
        _moving.Clear();
        _world.Remove(node.Body);
        _nodes.Remove(node);
    }

    internal void AddCollider(Collider c)
    {
        if (c.State is not null) return;
        EnsureUnlocked();
        var s = new ColliderState(c, ++_sequence);
        c.SetState(s);
        _colliders.Add(c);
        Attach(c, ResolveBody(c)?.Node);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.State is null) return;
        EnsureUnlocked();
        Detach(c);
        _colliders.Remove(c);
        c.SetState(null);
    }

    /// <summary>Remakes a collider's fixture (its kind of contact changed): its contacts end and begin again.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.State?.Node is not { } node) return;
        EnsureUnlocked();
        Detach(c);
        Attach(c, node.StaticOwner is null ? node : null);
    }

    internal void ShapeChanged(Collider c)
    {
        var s = c.State;
        if (s?.Fixture is null || s.Node is null) return;
        EnsureUnlocked();
        if (c is CircleCollider circle) RefreshCircle(circle, s, s.Node);
        else Rebuild(c);
    }

    internal void RefreshMaterial(Collider c)
    {
        var s = c.State;
        if (s?.Fixture is null) return;
        ApplyMaterial(c, s, s.Fixture);
    }

    internal void KindChanged(BodyNode node)
    {
        EnsureUnlocked();
        node.Body.BodyType = ToBodyType(node.Component!.Kind);
        ApplyMass(node);
    }

    internal void SimulatedChanged(BodyNode node)
    {
        EnsureUnlocked();
        bool on = node.Component!.Simulated;
        if (on)
        {
            // The transform may have been moved (or animated) while the body was out.
            var p = PhysicsMath.ToAether(node.Transform.Position);
            float r = node.Transform.Rotation;
            node.Body.SetTransformIgnoreContacts(ref p, r * PhysicsMath.DegToRad);
            node.SyncedPosition = node.Transform.Position;
            node.SyncedRotation = r;
            node.BodyPosition = node.Body.Position;
            node.BodyAngle = node.Body.Rotation;
        }
        node.Body.Enabled = on;
        if (on && node.Body.BodyType != BodyType.Static) node.Body.Awake = true;
    }

    /// <summary>Spreads the body's mass over its solid circles so the library also gets the right rotational inertia.</summary>
    internal void ApplyMass(BodyNode node)
    {
        if (node.Component is not { Kind: BodyKind.Dynamic } component) return;
        EnsureUnlocked();
        float area = 0;
        foreach (var c in node.Colliders)
            if (c.State?.Fixture is { IsSensor: false, Shape: CircleShape circle }) area += MathF.PI * circle.Radius * circle.Radius;
        foreach (var c in node.Colliders)
        {
            if (c.State?.Fixture is not { } f) continue;
            float density = area > 0 && !f.IsSensor && f.Shape is CircleShape ? component.Mass / area : 0f;
            if (f.Shape.Density != density) f.Shape.Density = density;
        }
        node.Body.ResetMassData();
        if (area <= 0) node.Body.Mass = component.Mass;
    }

    private void Attach(Collider c, BodyNode? node)
    {
        var s = c.State!;
        if (node is null)
        {
            var t = c.Transform;
            var position = t.Position;
            float rotation = t.Rotation;
            var body = _world.CreateBody(PhysicsMath.ToAether(position), rotation * PhysicsMath.DegToRad, BodyType.Static);
            body.IgnoreCCD = true;
            node = AddNode(body, t, null, c, position, rotation);
        }
        s.Node = node;
        node.Colliders.Add(c);
        var fixture = CreateFixture(c, s, node);
        fixture.Tag = c;
        fixture.IsSensor = c.IsTrigger;
        ApplyMaterial(c, s, fixture);
        s.Fixture = fixture;
        ApplyMass(node);
    }

    /// <summary>Registers a new body, made at the transform's pose (<paramref name="position"/>, <paramref name="rotation"/>).</summary>
    private BodyNode AddNode(Body body, Transform t, PhysicsBody? component, Collider? staticOwner, Vector2 position, float rotation)
    {
        var node = new BodyNode(body, t, component, staticOwner)
        {
            SyncedPosition = position,
            SyncedRotation = rotation,
            BodyPosition = body.Position,
            BodyAngle = body.Rotation,
        };
        body.Tag = node;
        _nodes.Add(node);
        return node;
    }

    /// <summary>Takes a collider's fixture off its body (ending its contacts); a static collider's own body goes too.</summary>
    private void Detach(Collider c)
    {
        var s = c.State!;
        if (s.Node is not { } node) return;
        if (s.Fixture is { } f)
        {
            s.Fixture = null;
            node.Body.Remove(f);
        }
        node.Colliders.Remove(c);
        s.Node = null;
        s.LocalPoints = null;
        if (node.StaticOwner == c)
        {
            _world.Remove(node.Body);
            _nodes.Remove(node);
        }
        else ApplyMass(node);
    }

    private static Fixture CreateFixture(Collider c, ColliderState s, BodyNode node)
    {
        switch (c)
        {
            case CircleCollider circle:
            {
                float radius = circle.WorldRadius;
                var centre = LocalPoint(c, node, c.Offset);
                s.AppliedRadius = radius;
                s.AppliedCenter = centre;
                return node.Body.CreateCircle(MathF.Max(radius, MinimumRadius), 0f, PhysicsMath.ToAether(centre));
            }
            case EdgeCollider edge:
            {
                var source = edge.Points;
                var points = new AVec[source.Length];
                for (int i = 0; i < source.Length; i++) points[i] = PhysicsMath.ToAether(LocalPoint(c, node, source[i] + c.Offset));
                s.LocalPoints = points;
                s.Loop = edge.Loop;
                if (edge.Loop) return node.Body.CreateLoopShape(new Vertices(points));
                if (points.Length == 2) return node.Body.CreateEdge(points[0], points[1]);
                return node.Body.CreateChainShape(new Vertices(points));
            }
            default:
                throw new NotSupportedException($"{c.GetType().Name} is not a known collider");
        }
    }

    /// <summary>A point of the collider's local space in its body's frame (scale included, the body has none).</summary>
    private static Vector2 LocalPoint(Collider c, BodyNode node, Vector2 point)
    {
        if (c.Transform == node.Transform) return c.Transform.LossyScale * point;
        var world = PhysicsMath.ToAether(c.Transform.TransformPoint(point));
        return PhysicsMath.ToNumerics(node.Body.GetLocalPoint(ref world));
    }

    /// <summary>Brings a circle fixture in line with the collider's radius, scale and offset, in place (its contacts go on); true when it changed.</summary>
    private bool RefreshCircle(CircleCollider circle, ColliderState s, BodyNode node)
    {
        float radius = circle.WorldRadius;
        var centre = LocalPoint(circle, node, circle.Offset);
        if (radius == s.AppliedRadius && centre == s.AppliedCenter) return false;
        s.AppliedRadius = radius;
        s.AppliedCenter = centre;
        var shape = (CircleShape)s.Fixture!.Shape;
        shape.Radius = MathF.Max(radius, MinimumRadius);
        shape.Position = PhysicsMath.ToAether(centre);
        ApplyMass(node);
        // Re-fit the broad-phase box to the new shape without moving the body.
        var p = node.Body.Position;
        node.Body.SetTransformIgnoreContacts(ref p, node.Body.Rotation);
        return true;
    }

    private static void ApplyMaterial(Collider c, ColliderState s, Fixture fixture)
    {
        var m = c.Material;
        fixture.Restitution = m?.Bounciness ?? PhysicsMaterial.DefaultBounciness;
        fixture.Friction = m?.Friction ?? PhysicsMaterial.DefaultFriction;
        s.AppliedMaterial = m;
        s.AppliedMaterialVersion = m?.Version ?? 0;
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    private static PhysicsBody? ResolveBody(Collider c)
    {
        for (var obj = c.GameObject; obj is not null; obj = obj.Parent)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is PhysicsBody { Node: not null } body) return body;
        }
        return null;
    }

    private static bool IsSelfOrBelow(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private static BodyType ToBodyType(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}

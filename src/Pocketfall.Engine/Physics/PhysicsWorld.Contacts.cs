using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Pocketfall.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ManifoldPoints = nkast.Aether.Physics2D.Common.FixedArray2<nkast.Aether.Physics2D.Common.Vector2>;

namespace Pocketfall.Engine.Physics;

// Contact reporting: the library's begin and end callbacks are recorded during the step and
// turned into collision enters and exits after it, one per pair of colliders; the components
// of a collider's object (and of its body's object) are told through the handler interfaces.
public sealed partial class PhysicsWorld
{
    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactPair> _pairs = new();

    private struct ContactEvent
    {
        public Collider A, B;
        public bool Begin;
        /// <summary>Velocity of A's body minus B's.</summary>
        public Vector2 RelativeVelocity;
        public Vector2 Point;
        /// <summary>From A toward B.</summary>
        public Vector2 Normal;
    }

    /// <summary>Two colliders in contact; several library contacts (the segments of a line) count as one.</summary>
    private struct ContactPair
    {
        public Collider A, B;
        public int Contacts;
    }

    // Called by the library inside its step (or while a fixture is removed): record, never act.
    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b || fa.IsSensor || fb.IsSensor) return true;
        contact.Restitution = MaterialMath.Combine(BouncinessCombine, fa.Restitution, fb.Restitution);
        contact.Friction = MaterialMath.Combine(FrictionCombine, fa.Friction, fb.Friction);
        contact.GetWorldManifold(out AVec normal, out ManifoldPoints points);
        var point = contact.Manifold.PointCount > 1 ? (points[0] + points[1]) * 0.5f : points[0];
        _events.Add(new ContactEvent
        {
            A = a,
            B = b,
            Begin = true,
            // The solver has not run on this contact yet: these are the velocities of the impact.
            RelativeVelocity = PhysicsMath.ToNumerics(fa.Body.LinearVelocity - fb.Body.LinearVelocity),
            Point = PhysicsMath.ToNumerics(point),
            Normal = PhysicsMath.ToNumerics(normal),
        });
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b || fa.IsSensor || fb.IsSensor) return;
        var e = new ContactEvent { A = a, B = b, Begin = false };
        if (fa.Body is { } ba && fb.Body is { } bb)
            e.RelativeVelocity = PhysicsMath.ToNumerics(ba.LinearVelocity - bb.LinearVelocity);
        _events.Add(e);
    }

    /// <summary>Turns the recorded begin and end events into enters and exits (events added by the callbacks are handled too).</summary>
    private void ProcessEvents()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            int index = FindPair(e.A, e.B);
            if (e.Begin)
            {
                if (index >= 0)
                {
                    var p = _pairs[index];
                    p.Contacts++;
                    _pairs[index] = p;
                    continue;
                }
                _pairs.Add(new ContactPair { A = e.A, B = e.B, Contacts = 1 });
                var toA = new CollisionEnterCall { Collision = new Collision(e.A, e.B, -e.RelativeVelocity, e.Point, e.Normal) };
                Send(e.A, ref toA);
                var toB = new CollisionEnterCall { Collision = new Collision(e.B, e.A, e.RelativeVelocity, e.Point, -e.Normal) };
                Send(e.B, ref toB);
            }
            else
            {
                if (index < 0) continue;
                var p = _pairs[index];
                if (--p.Contacts > 0) { _pairs[index] = p; continue; }
                _pairs.RemoveAt(index);
                var relative = e.A == p.A ? e.RelativeVelocity : -e.RelativeVelocity;
                var toA = new CollisionExitCall { Collision = new Collision(p.A, p.B, -relative, default, default) };
                Send(p.A, ref toA);
                var toB = new CollisionExitCall { Collision = new Collision(p.B, p.A, relative, default, default) };
                Send(p.B, ref toB);
            }
        }
        _events.Clear();
    }

    private int FindPair(Collider a, Collider b)
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if ((p.A == a && p.B == b) || (p.A == b && p.B == a)) return i;
        }
        return -1;
    }

    private interface IHandlerCall
    {
        void Call(Component c);
    }

    private struct CollisionEnterCall : IHandlerCall
    {
        public Collision Collision;
        public readonly void Call(Component c) { if (c is ICollisionEnterHandler h) h.OnCollisionEnter(Collision); }
    }

    private struct CollisionExitCall : IHandlerCall
    {
        public Collision Collision;
        public readonly void Call(Component c) { if (c is ICollisionExitHandler h) h.OnCollisionExit(Collision); }
    }

    /// <summary>Tells the components of the collider's object, and of its body's object when that is another one.</summary>
    private void Send<T>(Collider collider, ref T call) where T : struct, IHandlerCall
    {
        var obj = collider.GameObject;
        SendTo(obj, ref call);
        var bodyObject = collider.AttachedBody?.GameObject;
        if (bodyObject is not null && bodyObject != obj) SendTo(bodyObject, ref call);
    }

    private void SendTo<T>(GameObject obj, ref T call) where T : struct, IHandlerCall
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try { call.Call(c); }
            catch (Exception e) when (e is not HookException)
            {
                _host.Log.Error($"{c.GetType().Name} on '{obj.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                if (_host.RethrowHookExceptions) throw new HookException(c, e);
            }
        }
    }
}

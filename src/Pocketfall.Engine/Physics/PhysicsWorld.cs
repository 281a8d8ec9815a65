using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Pocketfall.Engine.Core;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ManifoldPoints = nkast.Aether.Physics2D.Common.FixedArray2<nkast.Aether.Physics2D.Common.Vector2>;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Pocketfall.Engine.Physics;

/// <summary>
/// The 2D physics of a host (Aether.Physics2D underneath), without gravity, one step per fixed step.
/// A step: transforms moved by game code are carried into their bodies, the world steps, bodies
/// write their poses back to their transforms, then the step is reported to the components:
/// collisions that began or ended, in the order they happened, then triggers. Triggers are tested
/// here, not by the library, against the poses the step ended with: every trigger is compared with
/// the colliders its shape overlaps now (those of bodies out of the simulation excepted, and never
/// two static ones), which gives an enter for a new overlap, a stay for every overlap (the new
/// ones included) and an exit for an overlap that ended or whose collider left the world. Nothing
/// touches the simulation while it steps; a component may change anything from its callbacks.
///
/// Solver settings: 8 velocity and 3 position iterations, the library's defaults and the usual
/// ones for small-body 2D games; more buy nothing visible on a board of separate discs.
///
/// Fast bodies: the library's own swept (continuous) test is switched off for every body, because
/// it builds two small lists for every contact it examines on every step, which would make every
/// step allocate. This class sweeps instead (PhysicsWorld.Substeps.cs): a step is cut into
/// sub-steps that end just past the next impact it foresees, and the sub-step after an impact is
/// kept very short (it starts by solving the new contact), so the new velocities are swept in
/// turn. A fast disc thus meets a wall or another disc where they first touch (the bounce goes
/// the right way) and never passes through either. Like the library's own rule, moving bodies are swept against resting shapes always and
/// against each other when one of them is a <see cref="PhysicsBody.Bullet"/>. A shot across an
/// empty board costs one sub-step per step; each impact costs two more. Collisions of all
/// sub-steps are reported together after the step. The library moves a body at most
/// <see cref="MaxTranslationPerStep"/> units per (sub-)step, 100 units/s at 0.02 s, 333 at 0.006 s:
/// the strongest shot (impulse 45 on a striker of mass 1) starts at 45 units/s, 0.9 units per
/// 0.02 s step, under the cap; a body faster than the cap is logged once as a warning. Rotation is
/// capped at a quarter turn per (sub-)step.
///
/// Drag is applied here, once per step, as v / (1 + step × drag); the library's own damping,
/// v × (1 − step × drag), decays a little faster and stops a body dead when step × drag reaches 1.
///
/// Contact values: bounciness combines by <see cref="BouncinessCombine"/> (maximum by default),
/// friction by <see cref="FrictionCombine"/> (geometric mean by default).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The farthest the library moves a body in one (sub-)step; faster bodies are slowed to this.</summary>
    public const float MaxTranslationPerStep = AetherSettings.MaxTranslation;

    /// <summary>The most sub-steps one step is split into (the last one takes what is left).</summary>
    public const int MaxSubsteps = 64;

    private const float MinimumRadius = 1e-4f;

    private readonly GameHost _host;
    private readonly AetherWorld _world;
    private readonly List<BodyNode> _nodes = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactPair> _pairs = new();
    private readonly List<TriggerPair> _triggerPairs = new();
    private readonly List<Collider> _moving = new();
    private readonly List<Collider> _candidates = new();
    private readonly QueryReportFixtureDelegate _queryCallback;
    private int _sequence;
    private int _triggerStamp;
    private bool _stepping;

    // The query in progress (a cached delegate reads these, so a query allocates nothing).
    private int _queryStamp;
    private AVec _queryCenter;
    private float _queryRadius;
    private int _queryMask;
    private bool _queryTriggers;
    private ColliderState? _queryTrigger; // set while a trigger looks for what it overlaps
    private List<Collider>? _queryResults;
    private ColliderState? _queryBest;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = new AetherWorld(AVec.Zero);
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        // Triggers are tested by this class after the step; the library never pairs them.
        _world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        _queryCallback = OnQueryFixture;
    }

    public int VelocityIterations { get; set; } = 8;
    public int PositionIterations { get; set; } = 3;
    public MaterialCombine BouncinessCombine { get; set; } = MaterialCombine.Maximum;
    public MaterialCombine FrictionCombine { get; set; } = MaterialCombine.GeometricMean;

    /// <summary>Bodies in the simulation, the static bodies of body-less colliders included.</summary>
    public int BodyCount => _nodes.Count;
    public int ColliderCount => _colliders.Count;
    public long StepCount { get; private set; }
    /// <summary>Sub-steps the last step was split into.</summary>
    public int LastSubsteps { get; private set; } = 1;

    // ---- stepping ---------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        SyncTransforms();
        RecordPreviousPoses();
        ApplyDrag(dt);
        var iterations = new SolverIterations
        {
            VelocityIterations = Math.Max(1, VelocityIterations),
            PositionIterations = Math.Max(1, PositionIterations),
            TOIVelocityIterations = AetherSettings.TOIVelocityIterations,
            TOIPositionIterations = AetherSettings.TOIPositionIterations,
            // Forces last the whole step, over all its sub-steps.
            AutoClearForces = false,
        };
        WarnAboutSpeedCap(dt);
        _stepping = true;
        try
        {
            float remaining = dt;
            int substeps = 0;
            while (remaining > 0)
            {
                float h = ++substeps < MaxSubsteps ? NextSubstep(remaining) : remaining;
                if (remaining - h < MinimumSubstep) h = remaining; // no sliver left over
                _world.Step(h, ref iterations);
                remaining -= h;
            }
            LastSubsteps = substeps;
            _world.ClearForces();
        }
        finally { _stepping = false; }
        StepCount++;
        WriteBack();
        Dispatch();
    }

    /// <summary>Carries transforms moved by game code into their bodies, and shape or material changes into fixtures.</summary>
    private void SyncTransforms()
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            var t = node.Transform;
            var position = t.Position;
            float rotation = t.Rotation;
            if (position != node.SyncedPosition || rotation != node.SyncedRotation)
            {
                var p = PhysicsMath.ToAether(position);
                node.Body.SetTransformIgnoreContacts(ref p, rotation * PhysicsMath.DegToRad);
                node.SyncedPosition = position;
                node.SyncedRotation = rotation;
                node.BodyPosition = node.Body.Position;
                node.BodyAngle = node.Body.Rotation;
                if (node.Body.BodyType != BodyType.Static) node.Body.Awake = true;
            }
            var colliders = node.Colliders;
            for (int j = 0; j < colliders.Count; j++)
            {
                var c = colliders[j];
                var s = c.State;
                if (s?.Fixture is null) continue;
                if (c is CircleCollider circle) RefreshCircle(circle, s, node);
                if (!ReferenceEquals(c.Material, s.AppliedMaterial) || (c.Material?.Version ?? 0) != s.AppliedMaterialVersion)
                    ApplyMaterial(c, s, s.Fixture);
            }
        }
    }

    private void ApplyDrag(float dt)
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (node.Component is not { Kind: BodyKind.Dynamic } component) continue;
            var body = node.Body;
            if (!body.Enabled || !body.Awake) continue;
            if (component.LinearDrag > 0) body.LinearVelocity *= 1f / (1f + dt * component.LinearDrag);
            if (component.AngularDrag > 0) body.AngularVelocity *= 1f / (1f + dt * component.AngularDrag);
        }
    }

    private void WarnAboutSpeedCap(float dt)
    {
        float limit = MaxTranslationPerStep / dt;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (node.SpeedWarned || node.Component is null || node.Body.BodyType == BodyType.Static || !node.Body.Enabled) continue;
            var v = node.Body.LinearVelocity;
            if (v.LengthSquared() <= limit * limit) continue;
            node.SpeedWarned = true;
            _host.Log.Warning($"Physics: '{node.Transform.GameObject.Name}' moves at {v.Length():0.#} units/s, faster than {limit:0.#} units/s ({MaxTranslationPerStep} units per {dt} s step); the simulation caps its speed");
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            var body = node.Body;
            if (node.Component is null || body.BodyType == BodyType.Static || !body.Enabled) continue;
            var p = body.Position;
            float a = body.Rotation;
            if (p == node.BodyPosition && a == node.BodyAngle) continue;
            var t = node.Transform;
            t.Position = PhysicsMath.ToNumerics(p);
            t.Rotation = a * PhysicsMath.RadToDeg;
            node.SyncedPosition = t.Position;
            node.SyncedRotation = t.Rotation;
            node.BodyPosition = p;
            node.BodyAngle = a;
        }
    }

    // ---- contact reports --------------------------------------------------------------------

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

    /// <summary>A trigger and a collider it overlaps; <see cref="Seen"/> is the last trigger pass that found them.</summary>
    private struct TriggerPair
    {
        public Collider Trigger, Other;
        public int Seen;
        public bool Entered;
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

    private void Dispatch()
    {
        try
        {
            ProcessEvents();
            FindTriggerOverlaps();
            DispatchTriggers();
            // Collisions ended by the callbacks (a collider switched off) are told at once.
            ProcessEvents();
        }
        finally
        {
            _events.Clear();
        }
    }

    /// <summary>Marks every trigger overlap of the poses the step ended with, adding the new ones in a stable order.</summary>
    private void FindTriggerOverlaps()
    {
        _triggerStamp++;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger.IsTrigger) continue;
            var s = trigger.State;
            if (s?.Fixture is not { ProxyCount: > 0 } fixture) continue;
            CollectTriggerOverlaps(s, fixture);
            for (int j = 0; j < _candidates.Count; j++)
            {
                var other = _candidates[j];
                int index = FindTriggerPair(trigger, other);
                if (index < 0)
                {
                    _triggerPairs.Add(new TriggerPair { Trigger = trigger, Other = other, Seen = _triggerStamp });
                    continue;
                }
                var pair = _triggerPairs[index];
                pair.Seen = _triggerStamp;
                _triggerPairs[index] = pair;
            }
            _candidates.Clear();
        }
    }

    /// <summary>Exits for overlaps that ended, enters for new ones, stays for all current ones, in pair order.</summary>
    private void DispatchTriggers()
    {
        // Only this loop adds or removes pairs, so the callbacks inside cannot disturb the walk.
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var pair = _triggerPairs[i];
            if (pair.Seen != _triggerStamp)
            {
                _triggerPairs.RemoveAt(i--);
                if (!pair.Entered) continue;
                var exitA = new TriggerExitCall { Other = pair.Other };
                Send(pair.Trigger, ref exitA);
                var exitB = new TriggerExitCall { Other = pair.Trigger };
                Send(pair.Other, ref exitB);
                continue;
            }
            if (!pair.Entered)
            {
                pair.Entered = true;
                _triggerPairs[i] = pair;
                var enterA = new TriggerEnterCall { Other = pair.Other };
                Send(pair.Trigger, ref enterA);
                var enterB = new TriggerEnterCall { Other = pair.Trigger };
                Send(pair.Other, ref enterB);
            }
            // A collider taken out by an earlier callback of this pass gets its exit next step.
            if (pair.Trigger.State is null || pair.Other.State is null) continue;
            var stayA = new TriggerStayCall { Other = pair.Other };
            Send(pair.Trigger, ref stayA);
            if (pair.Trigger.State is null || pair.Other.State is null) continue;
            var stayB = new TriggerStayCall { Other = pair.Trigger };
            Send(pair.Other, ref stayB);
        }
    }

    private int FindTriggerPair(Collider a, Collider b)
    {
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var p = _triggerPairs[i];
            if ((p.Trigger == a && p.Other == b) || (p.Trigger == b && p.Other == a)) return i;
        }
        return -1;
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

    private struct TriggerEnterCall : IHandlerCall
    {
        public Collider Other;
        public readonly void Call(Component c) { if (c is ITriggerEnterHandler h) h.OnTriggerEnter(Other); }
    }

    private struct TriggerStayCall : IHandlerCall
    {
        public Collider Other;
        public readonly void Call(Component c) { if (c is ITriggerStayHandler h) h.OnTriggerStay(Other); }
    }

    private struct TriggerExitCall : IHandlerCall
    {
        public Collider Other;
        public readonly void Call(Component c) { if (c is ITriggerExitHandler h) h.OnTriggerExit(Other); }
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

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders in the world whose shape
    /// touches the circle and whose object's layer is in <paramref name="layerMask"/> (bit n for
    /// layer n), oldest registration first. Colliders of bodies out of the simulation are not found.
    /// Returns the count.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        RunQuery(center, radius, layerMask, includeTriggers, results);
        // By registration: the library's tree order is not a promise.
        SortBySequence(results);
        return results.Count;
    }

    /// <summary>The oldest collider that <see cref="OverlapCircle"/> would list, or null.</summary>
    public Collider? OverlapCircleAny(Vector2 center, float radius, int layerMask, bool includeTriggers = true)
    {
        RunQuery(center, radius, layerMask, includeTriggers, null);
        var best = _queryBest;
        _queryBest = null;
        return best?.Owner;
    }

    private void RunQuery(Vector2 center, float radius, int layerMask, bool includeTriggers, List<Collider>? results)
    {
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y))
            throw new ArgumentOutOfRangeException(nameof(center), center, "the centre must be finite");
        if (!(radius >= 0) || float.IsInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "the radius must be a finite number of 0 or more");
        if (_stepping) throw new InvalidOperationException("the physics world cannot be queried during its step");
        // Transforms moved since the last step count, as they will at the next one.
        SyncTransforms();
        _queryStamp++;
        _queryCenter = PhysicsMath.ToAether(center);
        _queryRadius = radius;
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _queryTrigger = null;
        _queryResults = results;
        _queryBest = null;
        var box = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        try { _world.QueryAABB(_queryCallback, ref box); }
        finally { _queryResults = null; }
    }

    /// <summary>Fills <see cref="_candidates"/> with what a trigger overlaps, by registration order.</summary>
    private void CollectTriggerOverlaps(ColliderState trigger, Fixture fixture)
    {
        _queryStamp++;
        _queryTrigger = trigger;
        _queryResults = _candidates;
        _queryMask = -1;
        _queryTriggers = true;
        AABB box;
        if (fixture.Shape is CircleShape circle)
        {
            var local = circle.Position;
            _queryCenter = fixture.Body.GetWorldPoint(ref local);
            _queryRadius = circle.Radius;
            box = new AABB(_queryCenter - new AVec(_queryRadius), _queryCenter + new AVec(_queryRadius));
        }
        else
        {
            var points = trigger.LocalPoints!;
            var min = new AVec(float.MaxValue);
            var max = new AVec(float.MinValue);
            for (int i = 0; i < points.Length; i++)
            {
                var w = fixture.Body.GetWorldPoint(ref points[i]);
                min = new AVec(MathF.Min(min.X, w.X), MathF.Min(min.Y, w.Y));
                max = new AVec(MathF.Max(max.X, w.X), MathF.Max(max.Y, w.Y));
            }
            box = new AABB(min, max);
        }
        try { _world.QueryAABB(_queryCallback, ref box); }
        finally
        {
            _queryTrigger = null;
            _queryResults = null;
        }
        SortBySequence(_candidates);
    }

    private bool OnQueryFixture(Fixture fixture)
    {
        if (fixture.Tag is not Collider c) return true;
        var s = c.State;
        if (s is null || s.Fixture != fixture || s.QueryStamp == _queryStamp) return true;
        s.QueryStamp = _queryStamp; // a line has one proxy per segment: test it once
        int layer = c.GameObject.Layer;
        if ((uint)layer > 31 || (_queryMask & (1 << layer)) == 0) return true;
        if (fixture.IsSensor && !_queryTriggers) return true;
        if (_queryTrigger is { } trigger)
        {
            var triggerBody = trigger.Fixture!.Body;
            // Not itself or its own body's shapes; never two static things; each trigger pair once.
            if (fixture.Body == triggerBody) return true;
            if (fixture.Body.BodyType == BodyType.Static && triggerBody.BodyType == BodyType.Static) return true;
            if (fixture.IsSensor && s.Sequence < trigger.Sequence) return true;
            bool touches = trigger.Fixture.Shape is CircleShape
                ? Touches(_queryCenter, _queryRadius, s, fixture)
                : fixture.Shape is CircleShape circle && Touches(CircleCentre(fixture, circle), circle.Radius, trigger, trigger.Fixture);
            if (touches) _queryResults!.Add(c);
            return true;
        }
        if (!Touches(_queryCenter, _queryRadius, s, fixture)) return true;
        if (_queryResults is not null) _queryResults.Add(c);
        else if (_queryBest is null || s.Sequence < _queryBest.Sequence) _queryBest = s;
        return true;
    }

    private static AVec CircleCentre(Fixture fixture, CircleShape circle)
    {
        var local = circle.Position;
        return fixture.Body.GetWorldPoint(ref local);
    }

    /// <summary>Whether a circle touches a collider's shape (edges and all).</summary>
    private static bool Touches(AVec centre, float radius, ColliderState s, Fixture fixture)
    {
        var body = fixture.Body;
        if (fixture.Shape is CircleShape circle)
        {
            float reach = radius + circle.Radius;
            return (CircleCentre(fixture, circle) - centre).LengthSquared() <= reach * reach;
        }
        var points = s.LocalPoints;
        if (points is null) return false;
        float r2 = radius * radius;
        int segments = s.Loop ? points.Length : points.Length - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = body.GetWorldPoint(ref points[i]);
            var b = body.GetWorldPoint(ref points[(i + 1) % points.Length]);
            if (PhysicsMath.SegmentDistanceSquared(centre, a, b) <= r2) return true;
        }
        return false;
    }

    private static void SortBySequence(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int key = item.State!.Sequence;
            int j = i - 1;
            while (j >= 0 && list[j].State!.Sequence > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    // ---- registration -----------------------------------------------------------------------

    private void EnsureUnlocked()
    {
        if (_stepping) throw new InvalidOperationException("the physics world cannot change during its step");
    }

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
        var node = new BodyNode(body, t, component, null)
        {
            SyncedPosition = position,
            SyncedRotation = rotation,
            BodyPosition = body.Position,
            BodyAngle = body.Rotation,
        };
        body.Tag = node;
        component.SetNode(node);
        _nodes.Add(node);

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
            node = new BodyNode(body, t, null, c)
            {
                SyncedPosition = position,
                SyncedRotation = rotation,
                BodyPosition = body.Position,
                BodyAngle = body.Rotation,
            };
            body.Tag = node;
            _nodes.Add(node);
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

    /// <summary>Brings a circle fixture in line with the collider's radius, scale and offset, in place (its contacts go on).</summary>
    private void RefreshCircle(CircleCollider circle, ColliderState s, BodyNode node)
    {
        float radius = circle.WorldRadius;
        var centre = LocalPoint(circle, node, circle.Offset);
        if (radius == s.AppliedRadius && centre == s.AppliedCenter) return;
        s.AppliedRadius = radius;
        s.AppliedCenter = centre;
        var shape = (CircleShape)s.Fixture!.Shape;
        shape.Radius = MathF.Max(radius, MinimumRadius);
        shape.Position = PhysicsMath.ToAether(centre);
        ApplyMass(node);
        // Re-fit the broad-phase box to the new shape without moving the body.
        var p = node.Body.Position;
        node.Body.SetTransformIgnoreContacts(ref p, node.Body.Rotation);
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

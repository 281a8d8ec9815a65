using nkast.Aether.Physics2D.Dynamics;
using Pocketfall.Engine.Core;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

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
///
/// This file keeps the step and the order of its phases; the registry of bodies and colliders is in
/// PhysicsWorld.Bodies.cs, contact reporting in PhysicsWorld.Contacts.cs, trigger tracking in
/// PhysicsWorld.Triggers.cs and the overlap queries in PhysicsWorld.Queries.cs.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The farthest the library moves a body in one (sub-)step; faster bodies are slowed to this.</summary>
    public const float MaxTranslationPerStep = AetherSettings.MaxTranslation;

    /// <summary>The most sub-steps one step is split into (the last one takes what is left).</summary>
    public const int MaxSubsteps = 64;

    private readonly GameHost _host;
    private readonly AetherWorld _world;
    private bool _stepping;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = new AetherWorld(AVec.Zero);
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        // Triggers are tested by this class after the step; the library never pairs them.
        _world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        _listCallback = OnListFixture;
        _anyCallback = OnAnyFixture;
        _triggerCallback = OnTriggerFixture;
    }

    public int VelocityIterations { get; set; } = 8;
    public int PositionIterations { get; set; } = 3;
    public MaterialCombine BouncinessCombine { get; set; } = MaterialCombine.Maximum;
    public MaterialCombine FrictionCombine { get; set; } = MaterialCombine.GeometricMean;

    /// <summary>Bodies in the simulation, the static bodies of body-less colliders included.</summary>
    public int BodyCount => _nodes.Count;
    public int ColliderCount => _colliders.Count;
    public long StepCount { get; private set; }
    /// <summary>Sub-steps the last step was split into (0 when every body slept through it).</summary>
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
        // A world whose every body sleeps stands still: the library's step would move nothing and
        // change no contact, so it is left out (most steps of a match, between its shots).
        if (!AnyAwake())
        {
            LastSubsteps = 0;
            StepCount++;
            Dispatch();
            return;
        }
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
                _overlapsStale = true;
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
                if (c is CircleCollider circle && RefreshCircle(circle, s, node)) _overlapsStale = true;
                if (!ReferenceEquals(c.Material, s.AppliedMaterial) || (c.Material?.Version ?? 0) != s.AppliedMaterialVersion)
                    ApplyMaterial(c, s, s.Fixture);
            }
        }
    }

    private bool AnyAwake()
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var body = _nodes[i].Body;
            if (body.BodyType != BodyType.Static && body.Enabled && body.Awake) return true;
        }
        return false;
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
            _overlapsStale = true;
            var t = node.Transform;
            t.Position = PhysicsMath.ToNumerics(p);
            t.Rotation = a * PhysicsMath.RadToDeg;
            node.SyncedPosition = t.Position;
            node.SyncedRotation = t.Rotation;
            node.BodyPosition = p;
            node.BodyAngle = a;
        }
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

    // ---- registration guard ---------------------------------------------------------------

    private void EnsureUnlocked()
    {
        // Every change to what is in the world comes through here: the trigger overlaps are looked for again.
        _overlapsStale = true;
        if (_stepping) throw new InvalidOperationException("the physics world cannot change during its step");
    }
}

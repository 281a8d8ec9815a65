/*
 * Shared building blocks for the physics tests. Board makes a runner and adds discs, triggers and
 * walls to a scene under construction, each with a ContactLog on the same object. That log turns
 * the physics callbacks into short text lines which start with the step number, so tests can
 * compare whole event sequences. Call the builders inside the runner's load callback or on a live
 * scene object.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Physics;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Physics;

/// <summary>Records the physics callbacks its object receives, with the step they came after.</summary>
internal sealed class ContactLog : Component,
    ICollisionEnterHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Enters = new();
    public readonly List<Collision> Exits = new();
    public Action<Collider>? OnStay;

    /// <summary>
    /// Read when the callback arrives, so an entry carries the count of the step that reported it.
    /// </summary>
    private long StepNo => Host.Physics.StepCount;

    public void OnCollisionEnter(Collision c)
    {
        Enters.Add(c);
        Events.Add($"{StepNo} hit {c.Other.Name}");
    }

    public void OnCollisionExit(Collision c)
    {
        Exits.Add(c);
        Events.Add($"{StepNo} part {c.Other.Name}");
    }

    public void OnTriggerEnter(Collider other) => Events.Add($"{StepNo} enter {other.Name}");

    public void OnTriggerStay(Collider other)
    {
        Events.Add($"{StepNo} stay {other.Name}");
        // The hook runs after the entry is written, so a handler that removes the body still
        // leaves its stay on record.
        OnStay?.Invoke(other);
    }

    public void OnTriggerExit(Collider other) => Events.Add($"{StepNo} exit {other.Name}");

    /// <summary>
    /// Compares the second word of an entry exactly: in "1 enter piece" that is "enter". Keep the
    /// "step verb name" layout, as tests also match on the ends of entries.
    /// </summary>
    public int Count(string what) => Events.Count(e => e.Split(' ')[1] == what);
}

internal static class Board
{
    /// <summary>A headless host whose every frame is exactly one 0.02 s physics step.</summary>
    public static HeadlessRunner Runner() => new(rethrow: true) { FrameTime = 0.02f };

    /// <summary>
    /// Discs are swept as bullets unless told otherwise, and drag defaults to 0 so a free disc
    /// keeps its speed.
    /// </summary>
    public static (PhysicsBody body, CircleCollider collider, ContactLog log) Disc(Scene scene, string name, Vector2 position,
        float radius, float mass = 1f, bool bullet = true, PhysicsMaterial? material = null, int layer = 0, float drag = 0f)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.Bullet = bullet;
        body.LinearDrag = drag;
        body.AngularDrag = 0f;
        // Without this a resting disc could fall asleep and drop out of stepping; the sleep test
        // turns it back on.
        body.SleepingAllowed = false;
        var collider = obj.AddComponent<CircleCollider>();
        collider.Radius = radius;
        collider.Material = material;
        var log = obj.AddComponent<ContactLog>();
        return (body, collider, log);
    }

    /// <summary>
    /// No body is added, so the trigger stays where it is placed.
    /// </summary>
    public static (CircleCollider trigger, ContactLog log) Trigger(Scene scene, string name, Vector2 position, float radius, int layer = 0)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        var collider = obj.AddComponent<CircleCollider>();
        collider.Radius = radius;
        collider.IsTrigger = true;
        return (collider, obj.AddComponent<ContactLog>());
    }

    public static (EdgeCollider wall, ContactLog log) Wall(Scene scene, string name, Vector2 a, Vector2 b, int layer = 0,
        PhysicsMaterial? material = null)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = layer;
        var wall = obj.AddComponent<EdgeCollider>();
        // The object keeps its default transform, so these local points serve as world positions.
        wall.Points = new[] { a, b };
        wall.Material = material;
        return (wall, obj.AddComponent<ContactLog>());
    }
}

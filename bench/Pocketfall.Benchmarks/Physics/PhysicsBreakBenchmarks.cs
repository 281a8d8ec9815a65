using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Physics;

namespace Pocketfall.Benchmarks.Physics;

/// <summary>
/// A whole opening shot: the strongest shot (impulse 45 on a striker of mass 1) into 19 touching
/// pieces in the middle of a walled board with four pocket triggers, then 4 s of play (200 steps
/// of 0.02 s) while everything slows down under drag 2. Each invocation first puts every body back
/// (by moving its transform, as game code does) without allocating. Divide by 200 for a step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBreakBenchmarks
{
    private const int Steps = 200;
    private const float StepSeconds = 0.02f;

    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Vector2> _starts = new();
    private PhysicsBody _striker = null!;
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 1 });
        _host.Time.FixedDeltaTime = StepSeconds;
        _host.Scenes.Register(1, "break", Build);
        _host.Scenes.Load(1);
        BreakShot();
    }

    private void Build(Scene scene)
    {
        var walls = scene.CreateObject("walls").AddComponent<EdgeCollider>();
        walls.Points = new Vector2[] { new(-4.5f, -4.5f), new(4.5f, -4.5f), new(4.5f, 4.5f), new(-4.5f, 4.5f) };
        walls.Loop = true;
        walls.Material = new PhysicsMaterial("Wall", 0.5f, 0.2f);
        foreach (var corner in new[] { new Vector2(-4, -4), new Vector2(4, -4), new Vector2(4, 4), new Vector2(-4, 4) })
        {
            var pocket = scene.CreateObject("pocket");
            pocket.Transform.LocalPosition = corner;
            var trigger = pocket.AddComponent<CircleCollider>();
            trigger.Radius = 0.4f;
            trigger.IsTrigger = true;
            pocket.AddComponent<PocketProbe>();
        }
        var pieceMaterial = new PhysicsMaterial("PieceMaterial", 0.6f, 0.3f);
        const float r = 0.2f;
        var places = new List<Vector2> { Vector2.Zero };
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3;
            places.Add(2 * r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            places.Add(4 * r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            places.Add(2 * r * MathF.Sqrt(3) * new Vector2(MathF.Cos(a + MathF.PI / 6), MathF.Sin(a + MathF.PI / 6)));
        }
        foreach (var p in places) Add(scene, "piece", p, r, 0.8f, pieceMaterial);
        _striker = Add(scene, "striker", new Vector2(0.1f, -3.5f), 0.25f, 1f, new PhysicsMaterial("StrikerMaterial", 0.5f, 0.3f));
    }

    private PhysicsBody Add(Scene scene, string name, Vector2 position, float radius, float mass, PhysicsMaterial material)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.LinearDrag = 2f;
        body.AngularDrag = 0.5f;
        body.Bullet = true;
        var circle = obj.AddComponent<CircleCollider>();
        circle.Radius = radius;
        circle.Material = material;
        _bodies.Add(body);
        _starts.Add(position);
        return body;
    }

    [Benchmark]
    public void BreakShot()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.Transform.Position = _starts[i];
            body.Transform.Rotation = 0f;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
        }
        _striker.AddImpulse(new Vector2(0.6f, 45f));
        for (int i = 0; i < Steps; i++) _host.Frame(StepSeconds);
    }

    /// <summary>Listens to the pocket's overlaps every step, as a pocket does, and does nothing.</summary>
    private sealed class PocketProbe : Component, ITriggerStayHandler
    {
        public int Stays;
        public void OnTriggerStay(Collider other) => Stays++;
    }
}

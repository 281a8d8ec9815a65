using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Physics;

namespace Pocketfall.Benchmarks.Physics;

/// <summary>
/// One physics step (one host frame of exactly one fixed step) of 20 discs bouncing in a walled
/// square: elastic, frictionless, no drag, so they keep moving; every 1024 steps their speeds are
/// set back to the starting one (directions kept) without allocating. Speed 5 is a board in play;
/// speed 45 has every disc as fast as the strongest shot, so bullet sub-steps run all the time
/// (the worst case). Step 0.006 s is the slow-motion camera's.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int Discs = 20;
    private const float Radius = 0.2f;

    private readonly PhysicsBody[] _bodies = new PhysicsBody[Discs];
    private GameHost _host = null!;
    private int _calls;

    [Params(0.02f, 0.006f)]
    public float StepSeconds { get; set; }

    [Params(5f, 45f)]
    public float Speed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 1 });
        _host.Time.FixedDeltaTime = StepSeconds;
        _host.Scenes.Register(1, "physics", Build);
        _host.Scenes.Load(1);
        for (int i = 0; i < 500; i++) OneStep();
    }

    private void Build(Scene scene)
    {
        var elastic = new PhysicsMaterial("Elastic", 1f, 0f);
        var walls = scene.CreateObject("walls").AddComponent<EdgeCollider>();
        walls.Points = new Vector2[] { new(-4f, -4f), new(4f, -4f), new(4f, 4f), new(-4f, 4f) };
        walls.Loop = true;
        walls.Material = elastic;
        for (int i = 0; i < Discs; i++)
        {
            var obj = scene.CreateObject($"disc{i}");
            obj.Transform.LocalPosition = new Vector2(-3f + 1.5f * (i % 5), -3f + 1.5f * (i / 5));
            var body = obj.AddComponent<PhysicsBody>();
            body.Mass = 0.8f;
            body.LinearDrag = 0f;
            body.AngularDrag = 0f;
            body.Bullet = true;
            body.SleepingAllowed = false;
            float angle = 2.399963f * i; // golden angle: spread directions
            body.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Speed;
            var circle = obj.AddComponent<CircleCollider>();
            circle.Radius = Radius;
            circle.Material = elastic;
            _bodies[i] = body;
        }
    }

    [Benchmark]
    public void OneStep()
    {
        _host.Frame(StepSeconds);
        if (++_calls % 1024 == 0) Rekick();
    }

    private void Rekick()
    {
        for (int i = 0; i < Discs; i++)
        {
            var v = _bodies[i].Velocity;
            float length = v.Length();
            _bodies[i].Velocity = length > 1e-3f ? v * (Speed / length) : new Vector2(Speed, 0f);
        }
    }
}

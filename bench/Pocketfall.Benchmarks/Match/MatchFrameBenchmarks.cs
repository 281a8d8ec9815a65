using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Benchmarks.Match;

/// <summary>
/// One headless match frame (every match component plus physics) while the pieces are moving:
/// each iteration builds a fresh board and breaks the rosette at full power, then the measured
/// part steps 60 frames of the scattering board.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private const int Frames = 60;
    private HeadlessRunner _runner = null!;

    [IterationSetup]
    public void Break()
    {
        _runner?.Dispose();
        _runner = new HeadlessRunner(seed: 1) { FrameTime = 1f / 60f };
        _runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions()));
        _runner.Step(5);
        var c = _runner.Scene.Find<StrikerController>()!;
        c.dragStartPosition = c.strikerTransform!.Position;
        c.currentDragPosition = c.dragStartPosition - new Vector2(0, 3.2f);
        c.ShootStriker();
        // Let the striker reach the rosette so the measured frames are the busy ones.
        _runner.Step(12);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void MovingBoardFrame() => _runner.Step(Frames);
}

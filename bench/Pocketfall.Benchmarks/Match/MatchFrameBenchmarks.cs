using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pocketfall.Engine.Physics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Benchmarks.Match;

/// <summary>
/// One headless match frame (every match component plus physics) while the pieces are moving and
/// falling into pockets, with the player's data in a real folder so the pocket path's store
/// writes are measured too. Each iteration builds a fresh board, breaks the rosette at full power
/// and sends four extra pieces into the four pockets; the measured part steps the 60 busiest
/// frames. The global set-up first plays whole matches and waits for the runtime to finish
/// compiling the hot code, so the iterations time warm code, not the first calls.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private const int Frames = 60;

    /// <summary>With four extra pieces sent into the pockets during the measured frames, or the break alone.</summary>
    [Params(false, true)]
    public bool Pockets { get; set; }
    private HeadlessRunner _runner = null!;
    private string _dataFolder = null!;

    [GlobalSetup]
    public void Warm()
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "pocketfall-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        if (Pockets) CheckPockets();
        // Several rounds with pauses: tiered compilation promotes hot methods in the background.
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 6; i++)
            {
                Break();
                _runner.Step(240);
            }
            Thread.Sleep(400);
        }
    }

    /// <summary>The measured frames must take the pocket path: this board pockets pieces in them.</summary>
    private void CheckPockets()
    {
        Break();
        int before = _runner.Scene.FindAll<CarromPiece>(includeInactive: true).Count(p => p.isInHole);
        _runner.Step(Frames);
        int pocketed = _runner.Scene.FindAll<CarromPiece>(includeInactive: true).Count(p => p.isInHole) - before;
        Console.WriteLine($"// match frame: {pocketed} pieces pocketed during the {Frames} measured frames");
        if (pocketed < 3)
            throw new InvalidOperationException($"only {pocketed} pieces reached a pocket in the measured frames: " +
                string.Join(" ", _runner.Scene.FindAll<CarromPiece>().Select(p => $"{p.Transform.Position.X:0.00},{p.Transform.Position.Y:0.00}")));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runner?.Dispose();
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }

    [IterationSetup]
    public void Break()
    {
        _runner?.Dispose();
        _runner = new HeadlessRunner(seed: 1, dataFolder: _dataFolder) { FrameTime = 1f / 60f };
        var pieces = MatchScene.Rosette().ToList();
        // One piece a little way out from each pocket, sent in once the break is under way.
        if (Pockets)
            foreach (var sign in MatchScene.PocketSigns)
                pieces.Add((sign * (BoardMetrics.PocketCentre - 0.6f), MatchScene.PieceKind.White));
        _runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions { Pieces = pieces }));
        _runner.Step(5);
        var c = _runner.Scene.Find<StrikerController>()!;
        c.dragStartPosition = c.strikerTransform!.Position;
        c.currentDragPosition = c.dragStartPosition - new Vector2(0, 3.2f);
        c.ShootStriker();
        foreach (var piece in _runner.Scene.FindAll<CarromPiece>())
        {
            var p = piece.Transform.Position;
            if (MathF.Abs(p.X) < BoardMetrics.PocketCentre - 0.7f) continue;
            // Slow enough to arrive during the measured frames.
            piece.GetComponent<PhysicsBody>()!.Velocity = Vector2.Normalize(new Vector2(MathF.Sign(p.X), MathF.Sign(p.Y))) * 3f;
        }
        // Let the striker reach the rosette so the measured frames are the busy ones.
        _runner.Step(6);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void MovingBoardFrame() => _runner.Step(Frames);
}

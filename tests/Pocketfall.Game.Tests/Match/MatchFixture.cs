/*
 * Loads the match scene into a headless runner at 60 frames a second, runs one step and attaches a
 * bot, so a test starts after the first frame.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Game.Tests.Match;

/// <summary>A headless match: the real match scene, optionally with the rosette replaced by chosen pieces.</summary>
internal sealed class MatchFixture : IDisposable
{
    public HeadlessRunner Runner { get; }
    public MatchBot Bot { get; }

    public MatchFixture(int seed = 1, MatchOptions? options = null)
    {
        Runner = new HeadlessRunner(seed: seed) { FrameTime = 1f / 60f };
        // Missing options mean a default MatchOptions.
        Runner.Load(1, "match", scene => MatchScene.Build(scene, options ?? new MatchOptions()));
        Runner.Step();
        Bot = new MatchBot(Runner);
    }

    public void Dispose() => Runner.Dispose();

    /// <summary>
    /// Components are looked up on each read, so a property follows whatever scene the runner
    /// currently holds.
    /// </summary>
    public Scene Scene => Runner.Scene;
    public StrikerController Controller => Scene.Find<StrikerController>()!;
    public timereffect Timer => Scene.Find<timereffect>()!;
    public ScoreManager Score => Scene.Find<ScoreManager>()!;
    public HoleMultiplierManager Multipliers => Scene.Find<HoleMultiplierManager>()!;
    /// <summary>
    /// Inactive pieces are included, so a piece that has been switched off still appears in the
    /// list.
    /// </summary>
    public List<CarromPiece> Pieces => Scene.FindAll<CarromPiece>(includeInactive: true);
}

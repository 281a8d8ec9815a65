using Pocketfall.Engine.Testing;
using Pocketfall.Game.Match;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Services;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>What a replayed log came to: its ending and scores, or why it could not be played.</summary>
public sealed record ReplayOutcome(string? Failure, string Ending, int Score, int FinalScore, long EndStep, IReadOnlyList<int[]> Offers)
{
    /// <summary>The board at the step the match ended (see <see cref="MatchEnding.Board"/>).</summary>
    public string BoardAtEnd { get; init; } = "";
    /// <summary>The failure is a shot no player could take.</summary>
    public bool ImpossibleShot { get; init; }
    public bool Completed => Failure is null;
}

/// <summary>
/// Re-plays a match log headlessly in the real match scene, with no window, no sound device and
/// no data folder, and reads the ending off the results screen. Everything that decides a match
/// runs on physics steps, so the frame time is only a matter of speed (several steps a frame by
/// default); any frame time gives the same outcome.
/// </summary>
public static class ReplaySimulator
{
    /// <summary>Eight physics steps a frame (the most one frame runs): the frame's own work is paid once per eight steps.</summary>
    public const float DefaultFrameTime = 0.16f;

    // Art and sounds take longer to make than a match takes to re-play: each set is made once and
    // lent to one re-play at a time.
    private static readonly System.Collections.Concurrent.ConcurrentBag<(Art.GameArt Art, Art.GameSounds Sounds, Shell.ShellArt Shell)> Assets = new();

    public static ReplayOutcome Run(MatchLog log, float frameTime = DefaultFrameTime)
    {
        var assets = Assets.TryTake(out var lent) ? lent : (Art.GameArt.Build(), Art.GameSounds.Build(), Shell.ShellArt.Build());
        try { return Run(log, frameTime, assets); }
        finally { Assets.Add(assets); }
    }

    private static ReplayOutcome Run(MatchLog log, float frameTime, (Art.GameArt Art, Art.GameSounds Sounds, Shell.ShellArt Shell) assets)
    {
        using var runner = new HeadlessRunner(seed: 1, frameTime: frameTime);
        GameAssets.Provide(runner.Host, assets.Art, assets.Sounds);
        Shell.ShellArt.Provide(runner.Host, assets.Shell);
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions { MatchSeconds = log.ClockSeconds, Replay = log }));
        runner.Step();
        var scene = runner.Scene;
        var driver = scene.Find<MatchReplayDriver>() ?? throw new InvalidOperationException("the match has no replay driver");
        var screen = scene.Find<ScoreScreen>();
        var timer = scene.Find<timereffect>();
        var controller = scene.Find<StrikerController>();
        // The ending's own animation follows the last step; a bound on steps keeps a broken scene from running on.
        long limit = MatchLog.MaxStep + 1_000;
        while (screen is { IsShown: false } && driver.Failure is null && runner.Host.Physics.StepCount < limit)
        {
            // No event left, the striker waiting and the clock stopped: nothing can end this match.
            if (driver.Exhausted && controller is { ReadyToShoot: true } && timer is { timerIsRunning: false })
                return new ReplayOutcome("the log stops before the match ends", "", 0, 0, -1, driver.Offers);
            runner.Step();
        }
        if (driver.Failure is { } failure) return new ReplayOutcome(failure, "", 0, 0, -1, driver.Offers) { ImpossibleShot = driver.ImpossibleShot };
        if (screen is not { IsShown: true }) return new ReplayOutcome("the match did not end", "", 0, 0, -1, driver.Offers);
        if (!driver.Exhausted) return new ReplayOutcome("events after the end of the match", "", 0, 0, driver.EndStep, driver.Offers);
        return new ReplayOutcome(null, MatchEnding.Of(timer, controller, screen), screen.BaseScore, screen.FinalScore, driver.EndStep, driver.Offers)
        {
            BoardAtEnd = driver.BoardAtEnd,
        };
    }
}

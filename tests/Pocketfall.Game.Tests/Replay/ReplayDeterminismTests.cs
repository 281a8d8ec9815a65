using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Game.Tests.Replay;

/// <summary>Whole bot matches, recorded as they are played, replayed headlessly from their logs.</summary>
public sealed class ReplayDeterminismTests
{
    [Theory]
    [InlineData(1, 60f)]
    [InlineData(2, 60f)]
    [InlineData(3, 30f)]
    [InlineData(4, 144f)]
    [InlineData(5, 60f)]
    [InlineData(6, 30f)]
    [InlineData(7, 144f)]
    [InlineData(8, 60f)]
    public void A_bot_matchs_log_replays_to_the_recorded_scores(int seed, float fps)
    {
        var played = BotMatchRecording.Play(seed, fps);
        var log = MatchLog.Parse(played.Log);
        Assert.NotNull(log.End);
        Assert.Equal(played.FinalScore, log.End!.FinalScore);
        Assert.True(log.ShotCount > 1);

        var outcome = ReplaySimulator.Run(log);
        Assert.Null(outcome.Failure);
        Assert.Equal((played.Ending, played.Score, played.FinalScore), (outcome.Ending, outcome.Score, outcome.FinalScore));
        Assert.Equal(log.End.Step, outcome.EndStep);
        Assert.Equal(played.BoardAtEnd, outcome.BoardAtEnd);
    }

    [Fact]
    public void The_same_log_gives_the_same_outcome_at_30_60_and_144_frames_a_second()
    {
        var played = BotMatchRecording.Play(11, 60f, matchSeconds: 60f);
        var log = MatchLog.Parse(played.Log);
        foreach (float fps in new[] { 30f, 60f, 144f })
        {
            var outcome = ReplaySimulator.Run(log, 1f / fps);
            Assert.Null(outcome.Failure);
            Assert.Equal((played.Ending, played.Score, played.FinalScore, log.End!.Step), (outcome.Ending, outcome.Score, outcome.FinalScore, outcome.EndStep));
            Assert.Equal(played.BoardAtEnd, outcome.BoardAtEnd);
        }
    }

    [Fact]
    public void A_match_left_early_logs_the_quit_and_replays_to_the_same_scores()
    {
        using var runner = new Pocketfall.Engine.Testing.HeadlessRunner(seed: 6);
        runner.Load(1, "match", scene => Pocketfall.Game.Scenes.MatchScene.Build(scene, new Pocketfall.Game.Scenes.MatchOptions()));
        runner.Step();
        var bot = new Pocketfall.Game.Match.MatchBot(runner);
        Assert.True(bot.Play(new Pocketfall.Game.Match.BotShot(0.5f, new System.Numerics.Vector2(0, 3f))));
        runner.RunSeconds(1.3f);
        var screen = runner.Scene.Find<Pocketfall.Game.Services.ScoreScreen>()!;
        screen.EndGame();
        runner.Step(3);
        var recorder = runner.Scene.Find<MatchRecorder>()!;
        var log = MatchLog.Parse(recorder.Text);
        Assert.Equal(MatchEventKind.Quit, log.Events[^1].Kind);
        Assert.Equal(new MatchEnd(log.Events[^1].Step, "aborted", screen.BaseScore, screen.FinalScore), log.End);
        var outcome = ReplaySimulator.Run(log);
        Assert.Null(outcome.Failure);
        Assert.Equal(("aborted", screen.BaseScore, screen.FinalScore), (outcome.Ending, outcome.Score, outcome.FinalScore));
    }
}

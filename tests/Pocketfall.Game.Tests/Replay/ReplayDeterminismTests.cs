using System.Numerics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Match;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Tests.Replay;

/// <summary>Whole bot matches, recorded as they are played, replayed headlessly from their logs.</summary>
public sealed class ReplayDeterminismTests
{
    /// <summary>A recorded bot match: its log and what the results screen showed.</summary>
    internal sealed record Played(string Log, int Score, int Final, string Ending);

    /// <summary>Plays a bot match at <paramref name="fps"/> frames a second and returns its log and results.</summary>
    internal static Played PlayBotMatch(int seed, float fps, float matchSeconds = 120f)
    {
        using var runner = new HeadlessRunner(seed: seed, frameTime: 1f / fps);
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions { MatchSeconds = matchSeconds }));
        runner.Step();
        var bot = new MatchBot(runner, seed * 31 + 7);
        var random = new Random(seed);
        var controller = bot.Controller;
        var screen = runner.Scene.Find<ScoreScreen>()!;
        var recorder = runner.Scene.Find<MatchRecorder>()!;
        bot.Play(new BotShot(0.4f + 0.2f * (float)random.NextDouble(), new Vector2(0, 3f)), maxSeconds: 30f);
        for (int guard = 0; !controller.GameHasEnded && guard < 60; guard++)
        {
            runner.RunSeconds(0.2f + 2f * (float)random.NextDouble());
            if (controller.GameHasEnded) break;
            var pieces = runner.Scene.FindAll<CarromPiece>().Where(p => !p.isInHole).ToList();
            BotShot shot;
            if (pieces.Count > 0 && random.NextDouble() < 0.7)
            {
                var piece = pieces[random.Next(pieces.Count)];
                var pocket = MatchScene.PocketSigns[random.Next(4)] * Pocketfall.Game.Art.BoardMetrics.PocketCentre;
                shot = bot.AimAt(piece, pocket, 0.8f + 1.6f * (float)random.NextDouble());
            }
            else shot = bot.RandomShot();
            bot.Play(shot, maxSeconds: 30f);
        }
        Assert.True(runner.RunUntil(() => screen.IsShown, 30f), "the results never opened");
        Assert.True(recorder.Ended);
        return new Played(recorder.Text, screen.BaseScore, screen.FinalScore, ReplaySimulator.EndingOf(runner.Scene.Find<timereffect>(), controller, screen));
    }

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
        var played = PlayBotMatch(seed, fps);
        var log = MatchLog.Parse(played.Log);
        Assert.NotNull(log.End);
        Assert.Equal(played.Final, log.End!.FinalScore);
        Assert.True(log.ShotCount > 1);

        var outcome = ReplaySimulator.Run(log);
        Assert.Null(outcome.Failure);
        Assert.Equal((played.Ending, played.Score, played.Final), (outcome.Ending, outcome.Score, outcome.FinalScore));
        Assert.Equal(log.End.Step, outcome.EndStep);
    }

    [Fact]
    public void The_same_log_gives_the_same_outcome_at_30_60_and_144_frames_a_second()
    {
        var played = PlayBotMatch(11, 60f, matchSeconds: 60f);
        var log = MatchLog.Parse(played.Log);
        foreach (float fps in new[] { 30f, 60f, 144f })
        {
            var outcome = ReplaySimulator.Run(log, 1f / fps);
            Assert.Null(outcome.Failure);
            Assert.Equal((played.Ending, played.Score, played.Final, log.End!.Step), (outcome.Ending, outcome.Score, outcome.FinalScore, outcome.EndStep));
        }
    }
}

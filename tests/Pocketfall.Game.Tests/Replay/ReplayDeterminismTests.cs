/*
 * Checks that a log alone is enough to rebuild its match: the replay must reach the same ending,
 * scores and, where compared, end step and board. Two tests take finished matches from
 * BotMatchRecording, while the other two play in a live scene, quit through the score screen and
 * read the recorder's text. All of them go through MatchLog.Parse and then ReplaySimulator.Run.
 * Recording and replay may run at different frame rates, so agreement depends on events being tied
 * to steps and not to frames.
 */
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Game.Tests.Replay;

/// <summary>Whole bot matches, recorded as they are played, replayed headlessly from their logs.</summary>
public sealed class ReplayDeterminismTests
{
    /// <summary>
    /// The rate in each row is that of the recording. The replay is given no frame time and uses
    /// the simulator's default.
    /// </summary>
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
        // With more than one shot, the second turn starts from whatever the first one left, so a
        // small drift in the replay has a chance to show.
        Assert.True(log.ShotCount > 1);

        var outcome = ReplaySimulator.Run(log);
        // Checked before the scores, so that a replay which broke off shows its own reason and not
        // just a wrong number.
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
        // One recording, made at 60 frames a second, is replayed with frames of 1/30, 1/60 and
        // 1/144 of a second. The end step has to match too, not only the scores.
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
        // The quit comes 1.3 seconds after Play returns, with no shot to mark the moment, so the
        // log needs an event for the quit with its own step.
        runner.RunSeconds(1.3f);
        var screen = runner.Scene.Find<Pocketfall.Game.Services.ScoreScreen>()!;
        screen.EndGame();
        // A few frames pass before the log is read, so that what EndGame sets off can reach it.
        runner.Step(3);
        var recorder = runner.Scene.Find<MatchRecorder>()!;
        var log = MatchLog.Parse(recorder.Text);
        Assert.Equal(MatchEventKind.Quit, log.Events[^1].Kind);
        // The quit and the end carry the same step: the match stops where the player left it.
        Assert.Equal(new MatchEnd(log.Events[^1].Step, "aborted", screen.BaseScore, screen.FinalScore), log.End);
        var outcome = ReplaySimulator.Run(log);
        Assert.Null(outcome.Failure);
        Assert.Equal(("aborted", screen.BaseScore, screen.FinalScore), (outcome.Ending, outcome.Score, outcome.FinalScore));
    }

    /// <summary>
    /// The second value is how long after the pot the player quits. At 144 frames a second the
    /// waits of 1.49 and 1.51 seconds are only about three frames apart (0.02 × 144 = 2.88), so a
    /// landing that slips by a few steps can change the score.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.7f)]
    [InlineData(60f, 1.48f)]
    [InlineData(144f, 1.49f)]
    [InlineData(144f, 1.51f)]
    public void Points_in_the_air_when_the_player_quits_land_on_the_same_step_in_the_replay(float fps, float afterPot)
    {
        using var runner = new Pocketfall.Engine.Testing.HeadlessRunner(seed: 6, frameTime: 1f / fps);
        runner.Load(1, "match", scene => Pocketfall.Game.Scenes.MatchScene.Build(scene, new Pocketfall.Game.Scenes.MatchOptions()));
        runner.Step();
        var score = runner.Scene.Find<Pocketfall.Game.Match.ScoreManager>()!;
        var controller = runner.Scene.Find<Pocketfall.Game.Match.StrikerController>()!;
        var bot = new Pocketfall.Game.Match.MatchBot(runner, seed: 9);
        // Shots until one pots a piece; the frame its points take off is the clock's start.
        bool potted = false;
        // The first aim is fixed and the later ones come from the bot's seed, so a run can be
        // repeated. Five shots without a pot fail the test below.
        for (int shot = 0; shot < 5 && !potted && !controller.GameHasEnded; shot++)
        {
            var aim = shot == 0 ? new Pocketfall.Game.Match.BotShot(0.5f, new System.Numerics.Vector2(0, 3f)) : bot.RandomShot();
            // Waits until the striker can be placed again, or until the match is over; without the
            // second condition an ended match would use up the whole 20 seconds.
            Assert.True(runner.RunUntil(() => controller.canShoot && controller.isPositioning && !controller.isReturningToCenter || controller.GameHasEnded, 20f));
            // A short wait: the shot is taken, and its turn is watched here frame by frame.
            bot.Play(aim, maxSeconds: 1f / fps);
            // Looks at each frame for up to 8 seconds, 480 frames at 60 a second, and stops on the
            // frame where the points take off. Running on in larger strides would blur the start
            // from which afterPot is counted.
            for (int frame = 0; frame < fps * 8 && !potted && !controller.ReadyToShoot; frame++)
            {
                runner.Step();
                potted = score.isScoreAnimating;
            }
        }
        Assert.True(potted, "no shot potted a piece");
        // Read while the points are in flight, so they are not in it yet. A quit before the
        // landing must leave the base score at this value.
        int before = score.finalescore;
        runner.RunSeconds(afterPot);
        var screen = runner.Scene.Find<Pocketfall.Game.Services.ScoreScreen>()!;
        screen.EndGame();
        runner.Step(3);
        var log = MatchLog.Parse(runner.Scene.Find<MatchRecorder>()!.Text);
        Assert.Equal("aborted", log.End!.Ending);
        // Before the flight's end the points are still in the air; after it they have landed.
        if (afterPot < Pocketfall.Game.Match.ScoreManager.FlightSeconds - 0.05f) Assert.Equal(before, screen.BaseScore);
        // The log was recorded at the row's rate and is replayed at each of these, so a quit close
        // to the landing must fall on the same side of it every time.
        foreach (float replayFps in new[] { 30f, 60f, 144f })
        {
            var outcome = ReplaySimulator.Run(log, 1f / replayFps);
            Assert.Null(outcome.Failure);
            Assert.Equal(("aborted", screen.BaseScore, screen.FinalScore), (outcome.Ending, outcome.Score, outcome.FinalScore));
        }
        Assert.Equal(screen.FinalScore, ReplaySimulator.Run(log).FinalScore);
    }
}

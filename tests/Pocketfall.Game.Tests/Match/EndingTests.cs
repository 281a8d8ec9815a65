/*
 * Brings a match to its end by the clock, by the last striker and by a cleared board, and checks
 * that slow motion gives the time scale back. Each test starts close to the event, with a
 * one-second clock, a single striker or one piece near a pocket, and then lets the real scene run.
 * The outcome is read from the timer, which holds the ending panels and isgamedone, from the
 * controller's GameHasEnded and from the runner's log. The slow-motion tests compare real time
 * with game time, so they depend on the runner keeping both.
 */
using System.Numerics;
using Pocketfall.Game.Art;
using Pocketfall.Game.Data;
using Pocketfall.Game.Match;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Scenes;
using static Pocketfall.Game.Scenes.MatchScene;

namespace Pocketfall.Game.Tests.Match;

public class EndingTests
{
    /// <summary>
    /// While these two pieces lie on the board, the cleared-board ending cannot step in ahead of
    /// the one under test.
    /// </summary>
    private static readonly (Vector2, PieceKind)[] TwoPieces =
        { (new Vector2(3.2f, 3.2f), PieceKind.White), (new Vector2(-3.2f, 3.2f), PieceKind.Black) };

    [Fact]
    public void Time_running_out_plays_the_time_over_ending_and_stops_shooting()
    {
        using var m = new MatchFixture(options: new MatchOptions { Pieces = TwoPieces, TimerRunsFromStart = true, MatchSeconds = 1f });
        bool finished = false;
        // The handler is attached before any time runs, so the event cannot be missed.
        m.Timer.EndingFinished += () => finished = true;
        m.Runner.RunSeconds(1.1f);
        Assert.True(m.Runner.Logged("Time has run out!"));
        Assert.True(m.Timer.isgamedone);
        Assert.True(m.Controller.GameHasEnded);
        Assert.True(m.Timer.TimeOverPanel!.GameObject.ActiveSelf);
        // This brings the total to 3.0 seconds, with the ending still playing. The next half
        // second must see it finish, so it ends roughly 2 to 2.5 seconds after the clock does.
        m.Runner.RunSeconds(1.9f);
        Assert.False(finished);
        m.Runner.RunSeconds(0.5f);
        Assert.True(finished);
        Assert.True(m.Runner.Logged("Game Over Animation Complete"));
        // The backdrop hands over to the results' dimming, then goes.
        m.Runner.RunSeconds(0.6f);
        Assert.False(m.Timer.TimeOverPanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Running_out_of_strikers_ends_the_match_and_the_striker_still_returns()
    {
        using var m = new MatchFixture(options: new MatchOptions { Pieces = TwoPieces });
        // With the count lowered to the last striker, a single shot is enough to end the match.
        m.Controller.currentStrikerCount = 1;
        Assert.True(m.Bot.Play(new BotShot(0.5f, new Vector2(0, -0.5f))));
        Assert.True(m.Runner.Logged("No strikers left! Game Over!"));
        Assert.True(m.Timer.GameOverPanel!.GameObject.ActiveSelf);
        Assert.Equal(m.Controller.centerPosition, m.Controller.strikerTransform!.Position);
        // The ended match refuses shots, and a penalty changes nothing.
        int shots = m.Controller.ShotCount;
        m.Bot.Play(new BotShot(0.5f, new Vector2(0, 1f)), maxSeconds: 1f);
        Assert.Equal(shots, m.Controller.ShotCount);
        m.Controller.ApplyStrikerPenalty();
        // The penalty must not take the count below zero.
        Assert.Equal(0, m.Controller.currentStrikerCount);
    }

    [Fact]
    public void Pocketing_the_last_piece_clears_the_board_at_once_and_counts_a_win()
    {
        var pocket = PocketSigns[0] * BoardMetrics.PocketCentre;
        var from = new Vector2(-3f, -3.5f);
        // The only piece lies three quarters of the way from the start point to the pocket, so it
        // has a short, straight run in.
        using var m = new MatchFixture(options: new MatchOptions { Pieces = new[] { (Vector2.Lerp(from, pocket, 0.75f), PieceKind.White) } });
        // The count is reached through static members and may already hold wins, so the test
        // compares against the value before the shot.
        int wonBefore = PlayerStats.GamesWon;
        var piece = m.Pieces[0];
        // Play returns almost at once, leaving the test to catch the moment the piece falls while
        // the turn is still in progress.
        m.Bot.Play(m.Bot.AimAt(piece, pocket, power: 1.4f), maxSeconds: 0.01f);
        Assert.True(m.Runner.RunUntil(() => piece.isInHole, 5));
        m.Runner.Step();
        Assert.True(m.Runner.Logged("Victory! All pieces have been potted!"));
        Assert.True(m.Controller.TurnInProgress, "the board cleared before the turn settled");
        Assert.True(PlayerStats.Won);
        Assert.Equal(wonBefore + 1, PlayerStats.GamesWon);
        // The win must also reach the host's store, not just the value in memory.
        Assert.Equal(PlayerStats.GamesWon, m.Runner.Host.Store.GetInt("GamesWon", 0));
        Assert.True(m.Timer.GameClearedPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Slow_motion_stretches_the_exit_wait_while_the_zoom_runs_on_real_time()
    {
        using var m = new MatchFixture(options: new MatchOptions { Pieces = TwoPieces });
        var c = m.Controller;
        var cam = m.Scene.Find<CinematicCameraController>()!;
        c.SetCinematicShoot(true);
        m.Bot.Play(new BotShot(0.5f, new Vector2(0, 1.2f)), maxSeconds: 0.01f);
        Assert.True(cam.isInCinematicMode);
        Assert.Equal(0.3f, m.Runner.Time.TimeScale);
        // The physics step shrinks with the time scale, 0.02 * 0.3 = 0.006, so the number of
        // physics steps per real second stays the same.
        Assert.Equal(0.006f, m.Runner.Time.FixedDeltaTime, 5);
        double start = m.Runner.Time.RealTime;
        m.Runner.RunSeconds(0.55f);
        // The zoom has finished on real time while the game clock has moved only 0.3 of that.
        Assert.Equal(cam.cinematicZoomSize, cam.mainCamera!.Size, 3);
        Assert.True(m.Runner.RunUntil(() => !cam.isInCinematicMode, 3));
        double exit = m.Runner.Time.RealTime - start;
        // At a scale of 0.3, these 1.6 to 1.8 real seconds are 0.48 to 0.54 seconds of game time.
        Assert.InRange(exit, 1.6, 1.8);
        Assert.True(m.Runner.Logged("Exiting cinematic mode after collision delay"));
        Assert.Equal(1f, m.Runner.Time.TimeScale);
        Assert.Equal(0.02f, m.Runner.Time.FixedDeltaTime, 5);
    }

    [Fact]
    public void Leaving_the_scene_in_slow_motion_restores_full_speed()
    {
        // The fixture is disposed by hand here because the time settings have to be read after the
        // scene has gone.
        var m = new MatchFixture(options: new MatchOptions { Pieces = TwoPieces });
        m.Scene.Find<CinematicCameraController>()!.EnterCinematicMode(m.Controller.strikerTransform!);
        m.Dispose();
        Assert.Equal(1f, m.Runner.Time.TimeScale);
        Assert.Equal(0.02f, m.Runner.Time.FixedDeltaTime, 5);
    }
}

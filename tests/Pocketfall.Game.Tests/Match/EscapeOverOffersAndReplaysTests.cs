/*
 * Checks which part of the match answers Escape: an open power-up offer, cards still being dealt,
 * the replays list or the replay itself. Match builds the scene with a menu registered beside it,
 * and FullMeter makes an offer appear without any shot. The first test also follows the decline
 * through the log: it ends the match, parses the recorder's text and plays it in a second runner,
 * which must reach the same scores. The last test starts a replay through ReplayLauncher, so it
 * looks up the scene's components again afterwards.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Tests.Match;

/// <summary>Escape over the power-up offer and over a replay: it belongs to what is on top, not to the match's pause menu.</summary>
public sealed class EscapeOverOffersAndReplaysTests
{
    /// <summary>
    /// The corner's sign vector is scaled by the distance of a pocket's centre along each axis,
    /// which gives that pocket's centre on the board.
    /// </summary>
    private static Vector2 Pocket(int i) => MatchScene.PocketSigns[i] * BoardMetrics.PocketCentre;

    /// <summary>Five pieces lying in the pockets fall at the first step and fill the meter; two more stay on the board.</summary>
    private static readonly (Vector2, MatchScene.PieceKind)[] FullMeter =
        Enumerable.Range(0, MatchPowerUps.PowerUpPips).Select(i => (Pocket(i % 4) * (i < 4 ? 1f : 0.98f), MatchScene.PieceKind.White))
            .Append((new Vector2(2.6f, 1.2f), MatchScene.PieceKind.Black))
            .Append((new Vector2(-2.6f, 1.2f), MatchScene.PieceKind.Black)).ToArray();

    /// <summary>
    /// Null options use MatchScene.Build directly, as the replay launched from the last test needs;
    /// otherwise the options are captured in the scene's builder. The menu is registered so that
    /// leaving the match has a scene to load, and the first step is already run on return.
    /// </summary>
    private static HeadlessRunner Match(MatchOptions? options)
    {
        var runner = new HeadlessRunner(seed: 9, frameTime: 1f / 60f);
        runner.Host.Scenes.Register(SceneManager.StartMenu, "menu", s => s.CreateObject("menu"));
        runner.Load(SceneManager.Match, "match", options is null ? MatchScene.Build : scene => MatchScene.Build(scene, options));
        runner.Step();
        return runner;
    }

    [Fact]
    public void Escape_on_an_open_offer_turns_it_down_instead_of_pausing_and_the_log_replays_it()
    {
        using var runner = Match(new MatchOptions { Pieces = FullMeter });
        var powerUps = runner.Scene.Find<PowerUpManager>()!;
        var pause = runner.Scene.Find<PauseMenu>()!;
        // OfferReady is the state in which Escape counts as a decline. The screen's own flag goes
        // up earlier, while the cards are still being dealt.
        Assert.True(runner.RunUntil(() => powerUps.OfferReady, 5f), $"no offer: the meter is at {powerUps.progress}");
        // Counting activations shows that turning the offer down does not grant a power-up.
        int activated = 0;
        powerUps.Activated += _ => activated++;

        runner.PressKey(Key.Escape);
        Assert.False(pause.IsOpen);
        Assert.False(powerUps.ispowerupscreenshown);
        Assert.Equal(0, powerUps.progress);
        // The screen's flag drops at once, but its object and the cards are checked only after 1.5
        // seconds, which leaves time for them to be cleared away.
        runner.RunSeconds(1.5f);
        Assert.False(powerUps.powerUpScreen!.GameObject.ActiveSelf);
        Assert.Empty(powerUps.spawnedPowerUps);
        Assert.Equal(0, activated);
        // With the offer gone, Escape is the pause menu's again.
        runner.PressKey(Key.Escape);
        Assert.True(pause.IsOpen);
        pause.Resume();

        // The decline is in the match's log, after its offer, and the log re-plays to the same scores.
        var screen = runner.Scene.Find<ScoreScreen>()!;
        screen.EndGame();
        runner.Step(3);
        // The recorder's text is parsed only after the match has ended and a few frames have run.
        var log = MatchLog.Parse(runner.Scene.Find<MatchRecorder>()!.Text);
        int offer = log.Events.FindIndex(e => e.Kind == MatchEventKind.Offer);
        int decline = log.Events.FindIndex(e => e.Kind == MatchEventKind.Decline);
        // FindIndex gives -1 when nothing is found, so this one range check requires that both
        // events exist and that the offer comes first. With no decline the upper bound is -2 and
        // the check fails.
        Assert.InRange(offer, 0, decline - 1);
        Assert.DoesNotContain(log.Events, e => e.Kind == MatchEventKind.Pick);
        var (score, final) = (screen.BaseScore, screen.FinalScore);

        // The replay gets the same pieces and the clock length from the log; with a different
        // start the recorded events would not fit the match.
        using var replay = Match(new MatchOptions { Pieces = FullMeter, MatchSeconds = log.ClockSeconds, Replay = log });
        var driver = replay.Scene.Find<MatchReplayDriver>()!;
        var replayed = replay.Scene.Find<ScoreScreen>()!;
        // Stopping on a failure as well lets the next line report the driver's message instead of
        // a bare timeout.
        Assert.True(replay.RunUntil(() => replayed.IsShown || driver.Failure is not null, 30f));
        Assert.Null(driver.Failure);
        Assert.False(replay.Scene.Find<PowerUpManager>()!.ispowerupscreenshown);
        Assert.Equal((score, final), (replayed.BaseScore, replayed.FinalScore));
    }

    [Fact]
    public void Escape_while_the_cards_are_still_dealt_keeps_the_offer_and_a_decline_with_none_open_fails_the_replay()
    {
        using var runner = Match(new MatchOptions { Pieces = FullMeter });
        var powerUps = runner.Scene.Find<PowerUpManager>()!;
        // This stops in the short span when the screen is up but the offer is not yet ready.
        Assert.True(runner.RunUntil(() => powerUps.ispowerupscreenshown, 2f));
        Assert.False(powerUps.OfferReady);
        runner.PressKey(Key.Escape);
        // Escape is swallowed here: it neither declines the offer nor falls through to the pause
        // menu.
        Assert.True(powerUps.ispowerupscreenshown);
        Assert.Equal(3, powerUps.spawnedPowerUps.Count);
        Assert.False(runner.Scene.Find<PauseMenu>()!.IsOpen);

        // A log that declines an offer the match never made is refused.
        var forged = MatchLog.Parse(MatchLog.Header(5, 120f) + MatchLog.Line(new MatchEvent(MatchEventKind.Decline, 10)) +
                                    MatchLog.Line(new MatchEnd(20, "aborted", 0, 0)));
        // The parser accepts the forged decline as a well-formed event; it is the simulation that
        // refuses it.
        Assert.Equal(MatchEventKind.Decline, Assert.Single(forged.Events).Kind);
        Assert.Contains("declined", ReplaySimulator.Run(forged).Failure);
    }

    [Fact]
    public void In_a_replay_Escape_closes_the_replays_list_then_leaves_as_Back_does_and_never_opens_the_pause_menu()
    {
        // The scene as the game registers it: a replay asked for plays under the viewer.
        using var runner = Match(null);
        // A short match is played and ended only to obtain a real log to watch.
        runner.RunSeconds(0.5f);
        runner.Scene.Find<ScoreScreen>()!.EndGame();
        runner.Step(3);
        var log = MatchLog.Parse(runner.Scene.Find<MatchRecorder>()!.Text);

        ReplayLauncher.Watch(runner.Host, log);
        // The viewer and pause menu are looked up after these steps, since components found
        // earlier would belong to the match that has just ended.
        runner.Step(2);
        var viewer = runner.Scene.Find<ReplayViewer>()!;
        var pause = runner.Scene.Find<PauseMenu>()!;
        runner.RunSeconds(0.5f);

        viewer.OpenList();
        runner.Step();
        // The first Escape closes only the list and stays in the match scene; the second one, with
        // no list open, leaves for the menu.
        runner.PressKey(Key.Escape);
        Assert.False(viewer.list!.GameObject.ActiveSelf);
        Assert.False(pause.IsOpen);
        Assert.Equal("match", runner.Scene.Name);

        runner.PressKey(Key.Escape);
        runner.Step(2);
        Assert.False(pause.IsOpen);
        Assert.Equal("menu", runner.Scene.Name);
    }
}

using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Match;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;
using Pocketfall.Game.Tests.Data;

namespace Pocketfall.Game.Tests.Replay;

/// <summary>Watching a match again from the results screen, in the match scene, under the viewer's controls.</summary>
public sealed class ReplayViewerTests
{
    [Fact]
    public void The_results_Replay_button_plays_the_match_to_the_same_board_and_score_and_its_controls_hold_time()
    {
        using var data = new TempFolder();
        using var runner = new HeadlessRunner(seed: 12, dataFolder: data.Path);
        runner.Host.Services.Set(new MatchOptions { MatchSeconds = 40f });
        runner.Host.Scenes.Register(SceneManager.StartMenu, "menu", s => s.CreateObject("menu"));
        runner.Load(SceneManager.Match, "match", MatchScene.Build);
        runner.Step();
        var controller = runner.Scene.Find<StrikerController>()!;
        var bot = new MatchBot(runner, 3);
        bot.Play(new BotShot(0.55f, new Vector2(0, 3f)));
        for (int i = 0; i < 40 && !controller.GameHasEnded; i++)
        {
            runner.RunSeconds(0.4f);
            if (!controller.GameHasEnded) bot.Play(bot.RandomShot());
        }
        var screen = runner.Scene.Find<ScoreScreen>()!;
        Assert.True(runner.RunUntil(() => screen.IsShown, 20f));
        var recorder = runner.Scene.Find<MatchRecorder>()!;
        string board = recorder.BoardAtEnd;
        int final = screen.FinalScore;
        int lifetime = runner.Host.Store.GetInt(Pocketfall.Game.Data.PlayerDataKeys.LifetimeScore, 0);

        runner.Scene.FindObject("Replay")!.GetComponent<Button>()!.OnClick.Invoke();
        runner.Step(2);
        var viewer = runner.Scene.Find<ReplayViewer>();
        Assert.NotNull(viewer);
        var driver = runner.Scene.Find<MatchReplayDriver>()!;
        Assert.Null(runner.Scene.Find<MatchRecorder>());

        // Paused, no physics step runs; a step plays a tenth of a second and holds again.
        viewer!.TogglePause();
        runner.Step();
        long held = runner.Host.Physics.StepCount;
        runner.Step(30);
        Assert.Equal(held, runner.Host.Physics.StepCount);
        viewer.Step();
        runner.Step(30);
        Assert.InRange(runner.Host.Physics.StepCount - held, 4, 6);

        // At 4x each frame runs about four times the steps of 1x.
        viewer.SetSpeed(4f);
        long before = runner.Host.Physics.StepCount;
        runner.Step(30);
        Assert.InRange(runner.Host.Physics.StepCount - before, 90, 110);

        Assert.True(runner.RunUntil(() => viewer.endCard!.ActiveSelf, 120f), driver.Failure ?? "the replay never ended");
        Assert.Null(driver.Failure);
        Assert.Equal(board, driver.BoardAtEnd);
        Assert.Equal(final, runner.Scene.Find<ScoreScreen>()!.FinalScore);
        // Watching counts for nothing: the lifetime score is what the match left.
        Assert.Equal(lifetime, runner.Host.Store.GetInt(Pocketfall.Game.Data.PlayerDataKeys.LifetimeScore, 0));
        // The saved match is in the replays list.
        viewer.OpenList();
        runner.Step();
        Assert.Single(viewer.list!.Rows);
        var entry = Assert.Single(ReplaysList.Load(data.Path));
        Assert.Equal(final, entry.FinalScore);
    }
}

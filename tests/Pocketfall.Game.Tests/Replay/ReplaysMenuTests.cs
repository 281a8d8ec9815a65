using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tests.Data;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Tests.Shell;

namespace Pocketfall.Game.Tests.Replay;

/// <summary>The replays list reached from the main menu, as a player reaches it.</summary>
public sealed class ReplaysMenuTests
{
    [Fact]
    public void The_menus_replays_button_lists_the_saved_matches_and_one_can_be_watched()
    {
        using var data = new TempFolder();
        var played = BotMatchRecording.Play(seed: 2, fps: 60f, matchSeconds: 30f);
        var folder = Directory.CreateDirectory(Path.Combine(data.Path, MatchRecorder.FolderName)).FullName;
        File.WriteAllText(Path.Combine(folder, "20261201-120000-2" + MatchRecorder.Extension), played.Log);
        // A crashed match's file, cut in the middle of a line.
        File.WriteAllText(Path.Combine(folder, "20261201-130000-3" + MatchRecorder.Extension), played.Log[..played.Log.IndexOf("end ", StringComparison.Ordinal)] + "shot 9");
        File.SetLastWriteTimeUtc(Path.Combine(folder, "20261201-120000-2" + MatchRecorder.Extension), new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc));

        using var f = new ShellFixture(data.Path);
        f.Host.Scenes.Register(SceneManager.Match, "match", MatchScene.Build);
        f.LoadMenu();
        f.Runner.RunSeconds(1f);
        var menu = f.Find<MenuManager>();
        if (menu.Onboarding is { } onboarding && onboarding.GameObject.ActiveSelf) menu.CloseOnboarding();
        f.Runner.RunSeconds(0.6f);

        var list = f.Find<ReplaysList>();
        Assert.False(list.GameObject.ActiveSelf);
        f.Click(f.Object("MenuCanvas/MainMenu/Panels/HomePanel/Replays"));
        f.Runner.Step();
        Assert.True(list.GameObject.ActiveSelf);
        Assert.Equal(2, list.Rows.Count);
        // Newest first: the unfinished one, then the finished one with its ending and score.
        Assert.Equal("Unfinished", Text(list.Rows[0], "Ending"));
        Assert.Equal(ReplaysList.EndingText(played.Ending), Text(list.Rows[1], "Ending"));
        Assert.Equal(Engine.UI.Label.FormatNumber(played.FinalScore), Text(list.Rows[1], "Score"));

        // Escape closes the list and nothing else.
        f.Runner.PressKey(Key.Escape);
        f.Runner.Step();
        Assert.False(list.GameObject.ActiveSelf);
        Assert.False(f.Find<SettingsManager>().IsOpen);

        // Watch plays the match in the match scene, under the viewer.
        f.Click(f.Object("MenuCanvas/MainMenu/Panels/HomePanel/Replays"));
        f.Runner.Step();
        f.Click(list.Rows[1].Children.First(c => c.Name == "Watch"));
        f.Runner.Step(2);
        Assert.Equal("match", f.Scene.Name);
        Assert.NotNull(f.Scene.Find<ReplayViewer>());
        Assert.NotNull(f.Scene.Find<MatchReplayDriver>());
    }

    private static string Text(GameObject row, string child) =>
        row.GetComponentsInChildren<Engine.UI.Label>(includeInactive: true).First(l => l.GameObject.Name == child).Text;
}

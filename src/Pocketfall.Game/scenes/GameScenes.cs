using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Scenes;

/// <summary>Every scene of the game by build index and name.</summary>
public static class GameScenes
{
    public const string MatchName = "match";
    /// <summary>The leaderboard on its own, for development (the menu shows it as an overlay).</summary>
    public const int LeaderboardIndex = 13;

    public static void Register(GameHost host)
    {
        host.Scenes.Register(SceneManager.StartMenu, MenuScene.Name, MenuScene.Build);
        host.Scenes.Register(SceneManager.ProgressionRoom, ProgressionScene.Name, ProgressionScene.Build);
        host.Scenes.Register(SceneManager.Tutorial, TutorialScene.Name, TutorialScene.Build);
        host.Scenes.Register(SceneManager.Match, MatchName, MatchScene.Build);
        PlatformScenes.Register(host);
        host.Scenes.Register(LeaderboardIndex, LeaderboardScene.Name, LeaderboardScene.Build);
        Widgets.SceneHistory.Of(host);
    }
}

using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Scenes;

/// <summary>Every scene of the game by build index and name.</summary>
public static class GameScenes
{
    public const string MatchName = "match";

    public static void Register(GameHost host)
    {
        host.Scenes.Register(SceneManager.Match, MatchName, MatchScene.Build);
    }
}

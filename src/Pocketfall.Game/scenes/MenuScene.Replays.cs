using System.Numerics;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Scenes;

/// <summary>The menu's way to the replays list: a small button in the home screen's top bar, beside the rewards and the settings.</summary>
public static partial class MenuScene
{
    static partial void AddReplays(MenuParts parts)
    {
        var art = GameAssets.Art(parts.Scene.Host);
        var list = ReplaysList.Build(parts.CanvasRoot, art);
        var home = parts.Panels[HomeTab].GameObject;
        IconButton(home, "Replays", art.ButtonSecondary, art.Replay, null, TopRight, new Vector2(-304, -36), 110, list.Show, 0.62f);
    }
}

using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Widgets;

/// <summary>
/// Which scene each scene was opened from, so a screen reachable from two places (the cash
/// journey: from the menu or from the platform) closes back to the one it came from.
/// </summary>
public sealed class SceneHistory
{
    private int _current = -1;

    /// <summary>The scene shown before the active one (-1 when it was the first).</summary>
    public int Previous { get; private set; } = -1;

    public static SceneHistory Of(GameHost host)
    {
        if (host.Services.Get<SceneHistory>() is { } h) return h;
        var history = new SceneHistory();
        host.Services.Set(history);
        host.Scenes.Loaded += history.OnLoaded;
        if (host.Scenes.Active is { } active) history._current = active.BuildIndex;
        return history;
    }

    private void OnLoaded(Scene scene)
    {
        if (scene.BuildIndex == _current) return;     // a reload keeps where it came from
        Previous = _current;
        _current = scene.BuildIndex;
    }
}

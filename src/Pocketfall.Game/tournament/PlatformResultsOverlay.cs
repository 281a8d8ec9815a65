using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Tournament;

/// <summary>
/// How the platform lays its results over the match it was shown from. The scenes build that
/// screen and register this when they register the platform's scenes; the platform only asks.
/// </summary>
public sealed class PlatformResultsOverlay(Action<GameHost, ServicePlatform> show)
{
    public void Show(GameHost host, ServicePlatform platform) => show(host, platform);
}

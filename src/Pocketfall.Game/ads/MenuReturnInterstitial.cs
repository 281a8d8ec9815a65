using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Ads;

/// <summary>
/// Asks the ads manager for an interstitial when the start menu opens again after another scene
/// (the tournament platform loads the menu when it exits), never on the app's first menu.
/// </summary>
public sealed class MenuReturnInterstitial : Component
{
    protected override void OnStarted()
    {
        if (adsmanager.Instance is not { } ads) return;
        int previous = ads.PreviousSceneIndex;
        if (previous < 0 || previous == SceneManager.StartMenu) return;
        ads.ShowInterstitial();
    }
}

using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Economy;

/// <summary>
/// The rewarded videos of the ads manager, as the cash journey's lock offers ask for them. The ads
/// manager registers itself in the host's services under this interface once it exists.
/// </summary>
public interface IRewardedVideoOffers
{
    /// <summary>Shows a rewarded video; when its reward arrives, the ads manager calls the matching removal operation.</summary>
    void ShowRewardedVideo(int rewardType);
}

/// <summary>
/// The ads manager's rewarded videos as the shop's pop-ups ask for them (load one ahead, show one
/// for a reward type). The ads folder registers it in the host's services with the first manager;
/// none registered, or no manager alive, means this build shows no videos.
/// </summary>
public interface IRewardedVideoAds
{
    /// <summary>An ads manager is alive to load and show videos.</summary>
    bool IsLive { get; }
    void LoadRewardedVideo();
    void ShowRewardedVideo(int rewardType);
}

/// <summary>What the screens show when a rewarded video was asked for and none can be shown.</summary>
public static class RewardedVideos
{
    public const string NoVideoMessage = "No video available right now";

    /// <summary>Tells the player there is no video, through the scene's toast when it has one.</summary>
    public static void TellNoVideo(Component caller) =>
        caller.Scene.Find<Widgets.MenuToast>(includeInactive: true)?.Show(NoVideoMessage);
}

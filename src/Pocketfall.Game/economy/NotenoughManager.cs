using System.Collections;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Economy;

/// <summary>
/// The pop-up the shop opens when the player cannot afford an item: it greets the player with
/// their platform name and avatar and offers coins for watching a rewarded video. The name and
/// the avatar are fetched once, when the component starts.
/// </summary>
public sealed class NotenoughManager : Component
{
    public FadingGroup? canvasgroup;
    public Transform? popuppanel;
    public Image? rawImage;
    public string? playerAvatarUrl;
    public string? nameplayer;
    public Label? playernmame;

    /// <summary>The reward type of the rewarded video that pays 250 coins.</summary>
    public const int CoinsRewardType = 1;

    protected override void OnStarted()
    {
        if (popuppanel is not null) popuppanel.LocalScale = Vector2.Zero;
        if (canvasgroup is not null) canvasgroup.Alpha = 0f;

        var player = PlatformAccess.Platform(Host).CurrentPlayer;
        if (player is null)
        {
            Log.Info("No platform player yet: the offer shows no name or avatar");
            return;
        }
        nameplayer = player.DisplayName;
        if (playernmame is not null) playernmame.Text = nameplayer;
        playerAvatarUrl = player.AvatarUrl;
        if (!string.IsNullOrEmpty(playerAvatarUrl)) StartRoutine(LoadImageFromURL(playerAvatarUrl));
    }

    public IEnumerator LoadImageFromURL(string url)
    {
        var request = WebClient.Of(Host).GetImage(url);
        yield return request;
        if (request.Succeeded && request.Texture is { } texture)
        {
            if (rawImage?.RectTransform is { } rect)
            {
                rawImage.Sprite = Sprite.WholeTexture(texture);
                float height = rect.SizeDelta.Y;
                rect.SizeDelta = new Vector2(height * (texture.Width / (float)texture.Height), height);
            }
        }
        else
        {
            Log.Error("Failed to load image from URL: " + request.Error);
        }
    }

    public void ShowPopUP()
    {
        Popup.Open(canvasgroup, popuppanel);
        AskAdsManager(rewardType: null);
    }

    /// <summary>The offer button: a rewarded video that pays coins. The pop-up stays open.</summary>
    public void ShowAds() => AskAdsManager(CoinsRewardType);

    public void closePopUp() => Popup.Close(canvasgroup, popuppanel);

    public bool IsOpen => canvasgroup is not null && canvasgroup.GameObject.ActiveSelf;

    /// <summary>
    /// The one call into the ads manager: preload a rewarded video (no reward type) or show one for
    /// <paramref name="rewardType"/>. No ads manager exists in this build, so it warns and does nothing.
    /// </summary>
    private void AskAdsManager(int? rewardType)
    {
        if (Host.Services.Get<IRewardedVideoAds>() is not { IsLive: true } ads)
        {
            Log.Warning(rewardType is null
                ? "Ads manager is missing: cannot load a rewarded video"
                : $"Ads manager is missing: cannot show a rewarded video (reward type {rewardType})");
            if (rewardType is not null) RewardedVideos.TellNoVideo(this);
            return;
        }
        if (rewardType is null) ads.LoadRewardedVideo();
        else ads.ShowRewardedVideo(rewardType.Value);
    }
}

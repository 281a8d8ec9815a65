using System.Collections;
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Retention;

/// <summary>
/// The menu's small prompts that bring the player back and spread the game: the pop-up offering
/// to unlock the daily rewards or the spin wheel with a rewarded video, a once-per-12-hours gift,
/// one-time coin rewards for visiting the maker's group page and profile, the rating page, two
/// rewarded-video coin buttons, the launcher's quick actions, and links into the game ("autumn"
/// opens the leaderboard).
/// </summary>
public sealed class RetentionManager : Component
{
    // Rewarded-video reward types asked for here.
    public const int DailyUnlockRewardType = 0, SmallCoinsRewardType = 1, BigCoinsRewardType = 3, SpinsUnlockRewardType = 6;
    public const int SocialReward = 35;

    public GameObject? RetentionText;
    public FadingGroup? canvasgroup;
    public Transform? settingsimage;
    public CoinManager? coinn;
    public GameObject? Instagramreward, Facebookreward;
    private TimeSpan timeInterval = TimeSpan.FromHours(12);
    private DateTime lastExecutionTime = DateTime.MinValue;
    public LeaderboardTop? leaderr;
    public FadingGroup? unlockdailycanvasgroup;
    public Transform? unlockdailypanel;
    public Button? UnlockButton;

    /// <summary>The unlock pop-up's title and picture, set for each offer (optional).</summary>
    public Label? unlockTitle, unlockHint;
    public Image? unlockIcon;
    public Sprite? dailyIcon, spinsIcon;
    /// <summary>What unlocks each feature without a video ("Opens with the ... chest").</summary>
    public string dailyHint = "", spinsHint = "";

    // The maker's pages (settings).
    public string groupPageUrl = "https://community.example.com/groups/pocketfall";
    public string profilePageUrl = "https://photos.example.com/pocketfall";
    public string ratingPageUrl = "https://apps.example.com/pocketfall/reviews";

    private Routine? _retentionTextHide;
    private Action<string>? _onLink, _onAction;

    public DateTime LastExecutionTime => lastExecutionTime;
    public TimeSpan TimeInterval => timeInterval;
    public bool IsUnlockPopupOpen => unlockdailycanvasgroup is { } g && g.GameObject.ActiveSelf;
    public bool IsSecondPopupOpen => canvasgroup is { } g && g.GameObject.ActiveSelf;

    /// <summary>The text form of "LastExecutionTime": the general form of one fixed culture, so it always reads back.</summary>
    public static readonly CultureInfo StoredCulture = CultureInfo.InvariantCulture;

    protected override void OnStarted()
    {
        if (unlockdailypanel is not null) unlockdailypanel.LocalScale = Vector2.Zero;
        if (unlockdailycanvasgroup is not null) unlockdailycanvasgroup.Alpha = 0f;
        if (settingsimage is not null) settingsimage.LocalScale = Vector2.Zero;
        if (canvasgroup is not null) canvasgroup.Alpha = 0f;

        var store = Host.Store;
        lastExecutionTime = DateTimeText.TryReadGeneral(store, PlayerDataKeys.LastExecutionTime, out var last, StoredCulture)
            ? last : DateTime.MinValue;
        if (store.HasKey(PlayerDataKeys.FacebookGroup)) Facebookreward?.SetActive(false);
        if (store.HasKey(PlayerDataKeys.Instagram)) Instagramreward?.SetActive(false);

        var links = PlatformServices.DeepLinksOf(Host);
        _onLink = OnDeepLink;
        links.LinkReceived += _onLink;
        var memo = LaunchLinkMemo.Of(Host);
        // The launch link opens its screen once per run, not again at every return to the menu.
        if (!string.IsNullOrEmpty(links.LaunchUrl) && memo.Handled != links.LaunchUrl)
        {
            memo.Handled = links.LaunchUrl;
            OnDeepLink(links.LaunchUrl);
        }

        var actions = QuickActions.Of(Host);
        _onAction = OnQuickAction;
        actions.ActionReceived += _onAction;
        if (actions.TakeLaunchAction() is { Length: > 0 } launchAction) OnQuickAction(launchAction);
    }

    protected override void OnDestroyed()
    {
        if (_onLink is not null) PlatformServices.DeepLinksOf(Host).LinkReceived -= _onLink;
        if (_onAction is not null) QuickActions.Of(Host).ActionReceived -= _onAction;
        _onLink = _onAction = null;
    }

    // ---- links and quick actions ----------------------------------------------------------------

    public void OnDeepLink(string url)
    {
        LaunchLinkMemo.Of(Host).Handled = url;
        Log.Info("Deep link received: " + url);
        if (url.Contains("autumn", StringComparison.Ordinal)) leaderr?.ShowInfo();
    }

    public void OnQuickAction(string action)
    {
        switch (action)
        {
            case "Gift": Gift12Hours(); break;
            case "Facebook": JoinCommunity(); break;
        }
    }

    // ---- the 12-hour gift -----------------------------------------------------------------------

    public void Gift12Hours()
    {
        var now = Host.Clock.Now;
        if (now - lastExecutionTime >= timeInterval)
        {
            ExecuteAction(now);
            return;
        }
        if (RetentionText is null) return;
        StopRoutine(_retentionTextHide);
        RetentionText.SetActive(true);
        _retentionTextHide = IsActiveAndEnabled ? StartRoutine(HideRetentionTextAfter(3f)) : null;
    }

    private void ExecuteAction(DateTime now)
    {
        lastExecutionTime = now;
        DateTimeText.WriteGeneral(Host.Store, PlayerDataKeys.LastExecutionTime, now, StoredCulture);
        Host.Store.SaveNow();
        Log.Info("12-hour gift taken");
    }

    private IEnumerator HideRetentionTextAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        RetentionText?.SetActive(false);
        _retentionTextHide = null;
    }

    // ---- the unlock pop-up ----------------------------------------------------------------------

    public void ShowDailyUnlockPopUP() => ShowUnlockPopUp("Unlock the daily rewards", dailyHint, dailyIcon, UnlcockDailyAds);

    public void ShowSPinsUnlockPopUP() => ShowUnlockPopUp("Unlock the daily spin", spinsHint, spinsIcon, UnlcockSpinnerAds);

    private void ShowUnlockPopUp(string title, string hint, Sprite? icon, Action unlock)
    {
        if (unlockTitle is not null) unlockTitle.Text = title;
        if (unlockHint is not null) unlockHint.Text = hint;
        if (unlockIcon is not null && icon is not null) unlockIcon.Sprite = icon;
        Popup.Open(unlockdailycanvasgroup, unlockdailypanel);
        if (UnlockButton is not null)
        {
            UnlockButton.OnClick.RemoveAllListeners();
            UnlockButton.OnClick.AddListener(unlock);
        }
    }

    public void UnlcockDailyAds()
    {
        if (RequestRewardedVideo(DailyUnlockRewardType)) closedailyPopUp();
    }

    public void UnlcockSpinnerAds()
    {
        if (RequestRewardedVideo(SpinsUnlockRewardType)) closedailyPopUp();
    }

    public void closedailyPopUp() => Popup.Close(unlockdailycanvasgroup, unlockdailypanel);

    // ---- the second pop-up ----------------------------------------------------------------------

    public void ShowSettings() => Popup.Open(canvasgroup, settingsimage);

    public void closesettings() => Popup.Close(canvasgroup, settingsimage);

    // ---- social links and rating ----------------------------------------------------------------

    public void JoinCommunity() => OpenPage(groupPageUrl);

    public void FacebookGroup() => ClaimSocialReward(PlayerDataKeys.FacebookGroup, groupPageUrl, Facebookreward);

    public void Instagram() => ClaimSocialReward(PlayerDataKeys.Instagram, profilePageUrl, Instagramreward);

    public void RateUs() => OpenPage(ratingPageUrl);

    // The reward is paid once for the life of the install (the key's presence), the page opens every time.
    private void ClaimSocialReward(string key, string url, GameObject? badge)
    {
        var store = Host.Store;
        if (store.HasKey(key))
        {
            OpenPage(url);
            return;
        }
        coinn?.createfromcenter(SocialReward);
        OpenPage(url);
        badge?.SetActive(false);
        store.SetInt(key, 1);
        store.SaveNow();
    }

    private void OpenPage(string url) => PlatformServices.UrlOpenerOf(Host).Open(url);

    // ---- rewarded videos ------------------------------------------------------------------------

    public void VideoAds() => RequestRewardedVideo(SmallCoinsRewardType);

    public void DailyVideoAds() => RequestRewardedVideo(BigCoinsRewardType);

    /// <summary>
    /// Asks the ads manager for a rewarded video of <paramref name="rewardType"/>; without an ads
    /// manager it logs a warning and does nothing else. True when the ads manager was asked.
    /// </summary>
    public bool RequestRewardedVideo(int rewardType)
    {
        var ads = Host.Services.Get<IRewardedVideoOffers>();
        if (ads is null)
        {
            Log.Warning($"Ads manager is missing: no rewarded video of type {rewardType.ToString(CultureInfo.InvariantCulture)}");
            return false;
        }
        ads.ShowRewardedVideo(rewardType);
        return true;
    }

    /// <summary>The launch link already handled in this run (kept by the host, across menu loads).</summary>
    private sealed class LaunchLinkMemo
    {
        public string? Handled;

        public static LaunchLinkMemo Of(GameHost host)
        {
            if (host.Services.Get<LaunchLinkMemo>() is { } memo) return memo;
            var made = new LaunchLinkMemo();
            host.Services.Set(made);
            return made;
        }
    }
}

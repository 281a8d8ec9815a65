using System.Collections;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;

namespace Pocketfall.Game.Ads;

/// <summary>
/// The game's one gateway to the ad mediation service. It initialises the service, keeps one
/// rewarded video and one interstitial loaded, shows them on request (every second interstitial
/// request over the app's life, never while a match is running) and, when a rewarded video pays
/// out, grants the reward its caller asked for through the reward table. The first manager
/// created survives scene loads and is the one callers use; a later one is not registered but
/// still starts the service and makes its own ad objects.
/// </summary>
public sealed class adsmanager : SingleInstanceComponent<adsmanager>
{
    public const string ClickCountKey = "ClickCount";
    public const string NoVideoMessage = RewardedVideos.NoVideoMessage;
    /// <summary>
    /// Development setting: "rewarded:N" shows a rewarded video of reward type N, "interstitial"
    /// an interstitial, as soon as the first one is loaded (or, for a video, failed to load).
    /// </summary>
    public const string DemoVariable = "POCKETFALL_ADS_DEMO";

    /// <summary>The app key given at initialisation (9 lower-case hexadecimal digits).</summary>
    public string appKey = "5c0f9e2a7";
    /// <summary>Ad unit ids (16 lower-case letters and digits each).</summary>
    public string rewardedVideoUnitId = "rwdpocketfall001";
    public string bannerUnitId = "bnrpocketfall001";
    public string interstitialUnitId = "intpocketfall001";
    /// <summary>Seconds before an ad object loads again after it closed or failed to display.</summary>
    public float reloadDelay = 2f;

    /// <summary>The reward type of the rewarded video being shown.</summary>
    public int RewardItem;

    /// <summary>The full-window player ads are shown in, and its "no video" message.</summary>
    public AdPlayer? player;

    private bool isAdsEnabled;
    private IMediationAd? rewardedVideoAd, interstitialAd, bannerAd;
    private int clickCount;
    private IAdMediation? _mediation;
    private readonly Dictionary<int, AdRewardTarget> _rewards = AdRewardTable.Defaults();
    private Action<Scene>? _onSceneLoaded;

    protected override bool DestroyDuplicate => false;

    public bool IsAdsEnabled => isAdsEnabled;
    public int ClickCount => clickCount;
    public IMediationAd? RewardedVideoAd => rewardedVideoAd;
    public IMediationAd? InterstitialAd => interstitialAd;
    public IMediationAd? BannerAd => bannerAd;
    /// <summary>The build index of the scene before the current one (-1 at start).</summary>
    public int PreviousSceneIndex { get; private set; } = -1;
    private int _currentSceneIndex = -1;

    protected override void OnInstanceCreated()
    {
        if (!IsInstance) return;
        if (GameObject.Parent is not null) GameObject.SetParent(null);
        GameObject.SurvivesSceneLoads = true;
        RegisterOffers(Host);
        _currentSceneIndex = Host.Scenes.Active.BuildIndex;
        _onSceneLoaded = scene =>
        {
            PreviousSceneIndex = _currentSceneIndex;
            _currentSceneIndex = scene.BuildIndex;
        };
        Host.Scenes.Loaded += _onSceneLoaded;
    }

    protected override void OnStarted()
    {
        clickCount = Host.Store.GetInt(ClickCountKey, 0);
        Log.Info("[MedioraSample] Starting Mediora initialization");
        Log.Info("[MedioraSample] Engine version: " + EngineVersion);
        Log.Info("[MedioraSample] Register initialization callbacks");
        _mediation = AdMediation.Of(Host);
        if (IsInstance && player is not null) _mediation.Presenter = player;
        _mediation.InitializationSucceeded += SdkInitializationCompletedEvent;
        _mediation.InitializationFailed += SdkInitializationFailedEvent;
        Log.Info("[MedioraSample] Mediora SDK initialization");
        _mediation.Initialize(appKey);
    }

    private static string EngineVersion => typeof(GameHost).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>Replaces the grant of a reward type (screens built later register theirs here).</summary>
    public void SetRewardTarget(int rewardType, Func<adsmanager, Action?> findGrant)
    {
        if (_rewards.TryGetValue(rewardType, out var target)) target.FindGrant = findGrant;
        else throw new ArgumentOutOfRangeException(nameof(rewardType), rewardType, "reward types are 0 to 9");
    }

    // ---- initialisation ---------------------------------------------------------------------

    private void SdkInitializationCompletedEvent()
    {
        // The service's events reach every manager; one that already has its ad objects keeps them.
        if (isAdsEnabled || _mediation is null) return;
        _mediation.ImpressionDataReady += ImpressionDataReadyEvent;

        rewardedVideoAd = _mediation.CreateAd(AdFormat.RewardedVideo, rewardedVideoUnitId);
        rewardedVideoAd.Loaded += info =>
        {
            Log.Info($"[MedioraSample] Received RewardedVideoOnLoadedEvent With AdInfo: {info}");
            RunDemo(rewarded: true);
        };
        rewardedVideoAd.LoadFailed += error =>
        {
            Log.Info($"[MedioraSample] Received RewardedVideoOnAdLoadFailedEvent With Error: {error}");
            RunDemo(rewarded: true);
        };
        rewardedVideoAd.Displayed += info => Log.Info($"[MedioraSample] Received RewardedVideoOnAdDisplayedEvent With AdInfo: {info}");
        rewardedVideoAd.DisplayFailed += (info, error) =>
        {
            Log.Info($"[MedioraSample] Received RewardedVideoOnAdDisplayedFailedEvent With AdInfo: {info} and Error: {error}");
            ShowNoVideo();
            StartRoutine(ReloadRewardedVideoWithDelay());
        };
        rewardedVideoAd.Clicked += info => Log.Info($"[MedioraSample] Received RewardedVideoOnAdClickedEvent With AdInfo: {info}");
        rewardedVideoAd.Closed += info =>
        {
            Log.Info($"[MedioraSample] Received RewardedVideoOnAdClosedEvent With AdInfo: {info}");
            StartRoutine(ReloadRewardedVideoWithDelay());
        };
        rewardedVideoAd.InfoChanged += info => Log.Info($"[MedioraSample] Received RewardedVideoOnAdInfoChangedEvent With AdInfo {info}");
        rewardedVideoAd.Rewarded += RewardedVideoOnAdRewardedEvent;

        bannerAd = _mediation.CreateAd(AdFormat.Banner, bannerUnitId);
        bannerAd.Loaded += info => Log.Info($"[MedioraSample] Received BannerOnAdLoadedEvent With AdInfo: {info}");
        bannerAd.LoadFailed += error => Log.Info($"[MedioraSample] Received BannerOnAdLoadFailedEvent With Error: {error}");
        bannerAd.Clicked += info => Log.Info($"[MedioraSample] Received BannerOnAdClickedEvent With AdInfo: {info}");
        bannerAd.Displayed += info => Log.Info($"[MedioraSample] Received BannerOnAdDisplayedEvent With AdInfo: {info}");
        bannerAd.DisplayFailed += (info, error) => Log.Info($"[MedioraSample] Received BannerOnAdDisplayFailedEvent With AdInfo: {info} and Error: {error}");
        bannerAd.Collapsed += info => Log.Info($"[MedioraSample] Received BannerOnAdCollapsedEvent With AdInfo: {info}");
        bannerAd.LeftApplication += info => Log.Info($"[MedioraSample] Received BannerOnAdLeftApplicationEvent With AdInfo: {info}");
        bannerAd.Expanded += info => Log.Info($"[MedioraSample] Received BannerOnAdExpandedEvent With AdInfo: {info}");

        interstitialAd = _mediation.CreateAd(AdFormat.Interstitial, interstitialUnitId);
        interstitialAd.Loaded += info =>
        {
            Log.Info($"[MedioraSample] Received InterstitialOnAdLoadedEvent With AdInfo: {info}");
            RunDemo(rewarded: false);
        };
        interstitialAd.LoadFailed += error => Log.Info($"[MedioraSample] Received InterstitialOnAdLoadFailedEvent With Error: {error}");
        interstitialAd.Displayed += info => Log.Info($"[MedioraSample] Received InterstitialOnAdDisplayedEvent With AdInfo: {info}");
        interstitialAd.DisplayFailed += (info, error) =>
        {
            Log.Info($"[MedioraSample] Received InterstitialOnAdDisplayFailedEvent With AdInfo: {info} and Error: {error}");
            StartRoutine(ReloadInterstitialWithDelay());
        };
        interstitialAd.Clicked += info => Log.Info($"[MedioraSample] Received InterstitialOnAdClickedEvent With AdInfo: {info}");
        interstitialAd.Closed += info =>
        {
            Log.Info($"[MedioraSample] Received InterstitialOnAdClosedEvent With AdInfo: {info}");
            StartRoutine(ReloadInterstitialWithDelay());
        };
        interstitialAd.InfoChanged += info => Log.Info($"[MedioraSample] Received InterstitialOnAdInfoChangedEvent With AdInfo: {info}");

        isAdsEnabled = true;
        LoadRewardedVideo();
        LoadInterstitial();
    }

    private bool _demoDone;

    private void RunDemo(bool rewarded)
    {
        if (_demoDone || !IsInstance || Environment.GetEnvironmentVariable(DemoVariable) is not { Length: > 0 } demo) return;
        if (rewarded && demo.StartsWith("rewarded:", StringComparison.Ordinal) &&
            int.TryParse(demo.AsSpan("rewarded:".Length), System.Globalization.CultureInfo.InvariantCulture, out int type))
        {
            _demoDone = true;
            ShowRewardedVideo(type);
        }
        else if (!rewarded && demo == "interstitial")
        {
            _demoDone = true;
            interstitialAd?.ShowAd();
        }
    }

    private void SdkInitializationFailedEvent(AdError error) =>
        Log.Info($"[MedioraSample] Received SdkInitializationFailedEvent with Error: {error}");

    private void ImpressionDataReadyEvent(AdImpression impression)
    {
        Log.Info($"[MedioraSample] Received ImpressionDataReadyEvent ToString(): {impression}");
        Log.Info("[MedioraSample] Received ImpressionDataReadyEvent allData: " + impression.AllData);
    }

    // ---- requests ---------------------------------------------------------------------------

    public void LoadRewardedVideo()
    {
        if (!isAdsEnabled)
        {
            Log.Warning("[MedioraSample] Ads not enabled yet. Cannot load rewarded video.");
            return;
        }
        Log.Info("[MedioraSample] LoadRewardedVideo called");
        rewardedVideoAd?.Load();
    }

    public void LoadInterstitial()
    {
        if (!isAdsEnabled)
        {
            Log.Warning("[MedioraSample] Ads not enabled yet. Cannot load interstitial.");
            return;
        }
        Log.Info("[MedioraSample] LoadInterstitial called");
        interstitialAd?.Load();
    }

    /// <summary>True while a match is being played: no ad may cover it.</summary>
    public bool MatchRunning => timereffect.Instance is { IsDestroyed: false, isgamedone: false, isfinished: false } &&
                                Host.Scenes.Active.BuildIndex == SceneManager.Match;

    /// <summary>Shows a rewarded video; when it is watched to the end, the reward of type <paramref name="reward"/> is granted.</summary>
    public void ShowRewardedVideo(int reward)
    {
        if (!isAdsEnabled)
        {
            Log.Warning("[MedioraSample] Ads not enabled yet. Cannot show rewarded video.");
            ShowNoVideo();
            return;
        }
        if (MatchRunning)
        {
            Log.Warning("[MedioraSample] A match is running. Cannot show rewarded video.");
            return;
        }
        RewardItem = reward;
        if (rewardedVideoAd?.IsAdReady() == true)
        {
            Log.Info("[MedioraSample] Showing Rewarded Video Ad");
            rewardedVideoAd.ShowAd();
        }
        else
        {
            Log.Warning("[MedioraSample] Mediora Rewarded Video Ad is not ready");
            ShowNoVideo();
            LoadRewardedVideo();
        }
    }

    /// <summary>Every second request over the app's life shows an interstitial; the others only load one.</summary>
    public void ShowInterstitial()
    {
        if (!isAdsEnabled)
        {
            Log.Warning("[MedioraSample] Ads not enabled yet. Cannot show interstitial.");
            return;
        }
        if (MatchRunning)
        {
            Log.Warning("[MedioraSample] A match is running. Cannot show interstitial.");
            return;
        }
        int n = clickCount;
        clickCount = n + 1;
        if (n % 2 == 0) LoadInterstitial();
        else if (interstitialAd?.IsAdReady() == true)
        {
            Log.Info("[MedioraSample] Showing Interstitial Ad");
            interstitialAd.ShowAd();
        }
        else
        {
            Log.Info("[MedioraSample] Mediora Interstital Ad is not ready");
            LoadInterstitial();
        }
        Host.Store.SetInt(ClickCountKey, clickCount);
        Host.Store.Save();
    }

    private void ShowNoVideo() => player?.ShowNotice(NoVideoMessage);

    /// <summary>
    /// Asks the live manager for a rewarded video; with no manager, tells the player there is no
    /// video (through the scene's toast) instead of leaving the button dead.
    /// </summary>
    public static void Offer(Component caller, int reward)
    {
        if (Instance is { } ads)
        {
            ads.ShowRewardedVideo(reward);
            return;
        }
        RewardedVideos.TellNoVideo(caller);
    }

    // ---- the payout -------------------------------------------------------------------------

    private void RewardedVideoOnAdRewardedEvent(AdInfo info, AdReward reward)
    {
        Log.Info($"[MedioraSample] Received RewardedVideoOnAdRewardedEvent With AdInfo: {info} and Reward: {reward}");
        if (!_rewards.TryGetValue(RewardItem, out var target))
        {
            Log.Warning($"[MedioraSample] Unknown Reward Type: {RewardItem}");
            return;
        }
        Log.Info(target.Note);
        var grant = target.FindGrant?.Invoke(this);
        if (grant is null)
        {
            Log.Warning(target.MissingWarning);
            return;
        }
        grant();
        if (target.ReloadAfterGrant) LoadRewardedVideo();
    }

    // ---- reloads ----------------------------------------------------------------------------

    private IEnumerator ReloadRewardedVideoWithDelay()
    {
        Log.Info("[MedioraSample] Waiting 2 seconds before reloading Rewarded Video Ad");
        yield return Wait.RealSeconds(reloadDelay);
        LoadRewardedVideo();
    }

    private IEnumerator ReloadInterstitialWithDelay()
    {
        Log.Info("[MedioraSample] Waiting 2 seconds before reloading Interstitial Ad");
        yield return Wait.RealSeconds(reloadDelay);
        LoadInterstitial();
    }

    protected override void OnDisabled()
    {
        bannerAd?.DestroyAd();
        interstitialAd?.DestroyAd();
    }

    protected override void OnInstanceDestroyed()
    {
        if (_mediation is not null)
        {
            _mediation.InitializationSucceeded -= SdkInitializationCompletedEvent;
            _mediation.InitializationFailed -= SdkInitializationFailedEvent;
            _mediation.ImpressionDataReady -= ImpressionDataReadyEvent;
            if (IsInstance && ReferenceEquals(_mediation.Presenter, player)) _mediation.Presenter = null;
        }
        if (_onSceneLoaded is not null) Host.Scenes.Loaded -= _onSceneLoaded;
    }

    /// <summary>
    /// Lets the screens offer rewarded videos (their offer buttons show only once this is
    /// registered); done when the manager is built, before the screens of its scene are.
    /// </summary>
    public static void RegisterOffers(GameHost host)
    {
        if (!host.Services.Has<IRewardedVideoOffers>()) host.Services.Set<IRewardedVideoOffers>(new Offers());
        if (!host.Services.Has<IRewardedVideoAds>()) host.Services.Set<IRewardedVideoAds>(new Offers());
    }

    /// <summary>The lock offers' way to the live manager (registered once the game has one).</summary>
    private sealed class Offers : IRewardedVideoOffers, IRewardedVideoAds
    {
        public bool IsLive => Instance is not null;

        public void LoadRewardedVideo() => Instance?.LoadRewardedVideo();

        public void ShowRewardedVideo(int rewardType)
        {
            if (Instance is { } ads) ads.ShowRewardedVideo(rewardType);
        }
    }
}

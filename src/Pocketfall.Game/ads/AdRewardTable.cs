using Pocketfall.Engine.Core;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Progression;

namespace Pocketfall.Game.Ads;

/// <summary>
/// What a completed rewarded video of one reward type grants: the note logged, the warning logged
/// when the target is not in the loaded scene, and how to find the target's grant at that moment
/// (null: no target, nothing granted).
/// </summary>
public sealed class AdRewardTarget(string note, string missingWarning, Func<adsmanager, Action?>? findGrant, bool reloadAfterGrant = true)
{
    public string Note { get; } = note;
    public string MissingWarning { get; } = missingWarning;
    public Func<adsmanager, Action?>? FindGrant { get; set; } = findGrant;
    /// <summary>False for the spin reward: its reload is left to the closed event.</summary>
    public bool ReloadAfterGrant { get; } = reloadAfterGrant;
}

/// <summary>
/// The reward types 0 to 9 of rewarded videos and their targets, each found in the active scene when
/// the reward is granted; a screen can also register another grant with
/// <see cref="adsmanager.SetRewardTarget"/>.
/// </summary>
public static class AdRewardTable
{
    public const int DailyRewardsUnlock = 0, FreeCoins = 1, FreeSpin = 2, ChestBonus = 3, LevelsUnlock = 4, ColorsUnlock = 5,
        SpinnerUnlock = 6, CashUnlock = 7, MissionsUnlock = 8, AchivementsUnlock = 9;

    public const int FreeCoinsAmount = 250, ChestBonusAmount = 1500;

    public const string CoinManagerMissing = "[MedioraSample] CoinManager not found in scene!";
    public const string CashJourneyMissing = "[MedioraSample] cashjourney not found in scene!";

    public static Dictionary<int, AdRewardTarget> Defaults() => new()
    {
        [DailyRewardsUnlock] = new("Unlocking Daily Rewards", "[MedioraSample] DailyRewards not found in scene!", ads => Find<DailyRewards>(ads) is { } daily ? daily.UnlockDailyRewards : null),
        [FreeCoins] = new("Free Coins", CoinManagerMissing, ads => Coins(ads, FreeCoinsAmount)),
        [FreeSpin] = new("Spinner Reward", "SpinnerButton not found in the scene!", ads => Find<SpinnerButton>(ads) is { } spinner ? spinner.RewardedSpin : null, reloadAfterGrant: false),
        [ChestBonus] = new("DailReward", CoinManagerMissing, ChestBonusGrant),
        [LevelsUnlock] = new("Unlocking Levels", CashJourneyMissing, ads => Journey(ads, j => j.DisableLevelsLock)),
        [ColorsUnlock] = new("Unlocking Colors", CashJourneyMissing, ads => Journey(ads, j => j.DisableColorsLock)),
        [SpinnerUnlock] = new("Unlocking Spinner", "[MedioraSample] SpinnerButton not found in scene!", ads => Find<SpinnerButton>(ads) is { } spinner ? spinner.UnlockSpinner : null),
        [CashUnlock] = new("Unlocking Cash Rewards", CashJourneyMissing, ads => Journey(ads, j => j.DisableCashLock)),
        [MissionsUnlock] = new("Unlocking Missions", CashJourneyMissing, ads => Journey(ads, j => j.DisableMissionsLock)),
        [AchivementsUnlock] = new("Unlocking Achivements", CashJourneyMissing, ads => Journey(ads, j => j.DisableAchivementsLock)),
    };

    private static T? Find<T>(adsmanager ads) where T : Component => ads.Host.Scenes.Active.Find<T>(includeInactive: true);

    private static Action? Coins(adsmanager ads, int amount) =>
        ads.Host.Scenes.Active.Find<CoinManager>(includeInactive: true) is { } coins ? () => coins.createfromcenter(amount) : null;

    private static Action? Journey(adsmanager ads, Func<CashJourney, Action> grant) =>
        ads.Host.Scenes.Active.Find<CashJourney>(includeInactive: true) is { } journey ? grant(journey) : null;

    /// <summary>The chest bonus: hide the chest screen's bonus button (when there is a chest screen) and pay 1,500 coins.</summary>
    private static Action? ChestBonusGrant(adsmanager ads)
    {
        var pay = Coins(ads, ChestBonusAmount);
        if (pay is null) return null;
        var chest = ads.Host.Scenes.Active.Find<ChestOpen>(includeInactive: true);
        return () =>
        {
            if (chest is { IsDestroyed: false })
            {
                chest.DisableBonusButton();
                ads.LoadRewardedVideo();
            }
            pay();
        };
    }
}

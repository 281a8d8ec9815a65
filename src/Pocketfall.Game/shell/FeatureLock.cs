using Pocketfall.Engine.Core;
using Pocketfall.Game.Art;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;

namespace Pocketfall.Game.Shell;

/// <summary>
/// The lock over a menu feature that the cash journey does not own (the daily spin, the daily
/// rewards): its overlay shows while the feature's flag is not 1, checked whenever the menu shows.
/// </summary>
public sealed class FeatureLock : Component
{
    public string flagKey = "";
    public GameObject? overlay;

    public bool IsUnlocked => Host.Store.IsUnlocked(flagKey);

    protected override void OnEnabled() => Refresh();

    public void Refresh() => overlay?.SetActive(!IsUnlocked);
}

/// <summary>What unlocks each feature, in the words the lock overlays show.</summary>
public static class UnlockHints
{
    /// <summary>The features in the order the chest track unlocks them, one chest each; achievements come after the last chest.</summary>
    public static readonly string[] ChestOrder = Array.ConvertAll(ChestTrackContents.Entries, e => e.FlagKey);

    /// <summary>The feature's name as the player reads it.</summary>
    public static string FeatureName(string flagKey) => flagKey switch
    {
        PlayerDataKeys.MissionsEnabled => "Missions",
        PlayerDataKeys.CashEnabled => "Cash Journey",
        PlayerDataKeys.SpinsEnabled => "Daily Spin",
        PlayerDataKeys.LevelsEnabled => "Board Backgrounds",
        PlayerDataKeys.CardsEnabled => "Striker Covers",
        PlayerDataKeys.DailyRewardsEnabled => "Daily Rewards",
        PlayerDataKeys.AchivementsEnabled => "Trophies",
        _ => "This feature",
    };

    /// <summary>"Open the Sapphire chest to unlock", from the chest that unlocks the feature.</summary>
    public static string For(string flagKey, IReadOnlyList<ChestArt>? chests = null)
    {
        int index = Array.IndexOf(ChestOrder, flagKey);
        if (index < 0) return "Open all the chests to unlock";
        string name = chests is not null && index < chests.Count ? chests[index].Name : $"chest {index + 1}";
        return $"Open the {name} chest to unlock";
    }
}

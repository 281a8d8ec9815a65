using Pocketfall.Engine.Storage;

namespace Pocketfall.Game.Data;

/// <summary>
/// The feature flags (int keys, unlocked only when exactly 1) and the social rewards (taken as soon
/// as the key exists, whatever its value).
/// </summary>
public static class FeatureFlags
{
    /// <summary>The seven flags, in the order the chest track unlocks them.</summary>
    public static IReadOnlyList<string> All { get; } = new[]
    {
        PlayerDataKeys.MissionsEnabled,
        PlayerDataKeys.CashEnabled,
        PlayerDataKeys.SpinsEnabled,
        PlayerDataKeys.LevelsEnabled,
        PlayerDataKeys.CardsEnabled,
        PlayerDataKeys.DailyRewardsEnabled,
        PlayerDataKeys.AchivementsEnabled,
    };

    public static bool IsUnlocked(this PlayerDataStore store, string flagKey) => store.GetInt(flagKey, 0) == 1;

    /// <summary>Sets the flag to 1 and saves at once (durably: an unlock is a claim).</summary>
    public static void Unlock(this PlayerDataStore store, string flagKey)
    {
        store.SetInt(flagKey, 1);
        store.SaveNow();
    }

    /// <summary>"FacebookGroup" and "Instagram": taken once the key exists.</summary>
    public static bool IsRewardTaken(this PlayerDataStore store, string presenceKey) => store.HasKey(presenceKey);

    /// <summary>Marks a social reward as taken (writes 1) and saves at once.</summary>
    public static void MarkRewardTaken(this PlayerDataStore store, string presenceKey)
    {
        store.SetInt(presenceKey, 1);
        store.SaveNow();
    }
}

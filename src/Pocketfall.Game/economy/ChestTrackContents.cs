using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Art;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Economy;

/// <summary>
/// What the six chests of the chest track hold. Every chest pays coins (more from chest to chest)
/// and brings the feature that opening it unlocks, in the order missions, cash journey, daily spin,
/// board backgrounds, striker covers, daily rewards; achievements follow once the last chest is
/// open. A feature reward is "New" (amount 0), shows the feature's icon, and its event switches the
/// feature on and plays the feature unlock animation.
/// </summary>
public static class ChestTrackContents
{
    /// <summary>One chest: its coins, its feature (title and flag) and, for one chest, a striker cover as a gift.</summary>
    public readonly record struct Entry(int Coins, string Feature, string FlagKey, int GiftCover = -1);

    /// <summary>The striker cover the Royal chest gives away.</summary>
    public const int RoyalStrikerCover = 4;

    public static readonly Entry[] Entries =
    {
        new(100, "Missions", PlayerDataKeys.MissionsEnabled),
        new(200, "Cash Journey", PlayerDataKeys.CashEnabled),
        new(350, "Daily Spin", PlayerDataKeys.SpinsEnabled),
        new(500, "Board Backgrounds", PlayerDataKeys.LevelsEnabled),
        new(750, "Striker Covers", PlayerDataKeys.CardsEnabled, RoyalStrikerCover),
        new(1000, "Daily Rewards", PlayerDataKeys.DailyRewardsEnabled),
    };

    /// <summary>
    /// The chests, in the order they are won, with their rewards wired to <paramref name="coins"/>.
    /// <paramref name="featureIcon"/> makes the icon object the unlock animation carries for a feature.
    /// </summary>
    public static List<Chest> Build(GameArt art, CoinManager coins, Func<Sprite, GameObject?> featureIcon)
    {
        var chests = new List<Chest>(Entries.Length);
        for (int i = 0; i < Entries.Length; i++)
        {
            var entry = Entries[i];
            var look = art.Chests[i % art.Chests.Count];
            var icon = FeatureSprite(art, i);
            var template = featureIcon(icon);
            Action unlock = Unlock(coins, entry.FlagKey);
            int amount = entry.Coins;
            var chest = new Chest(look.Name + " Chest", look,
                new RewardItem("Coins", art.Coin, amount, () => coins.createfromcenter(amount)),
                new RewardItem(entry.Feature, icon, 0, () =>
                {
                    unlock();
                    if (template is not null) coins.FeatureUnlock(template);
                }));
            if (entry.GiftCover >= 0 && entry.GiftCover < art.StrikerCovers.Count)
            {
                int cover = entry.GiftCover;
                var sprite = art.StrikerCovers[cover];
                chest.rewardItems.Add(new RewardItem(look.Name + " Striker", sprite, 0, () =>
                {
                    coins.UnlockCardCover(cover);
                    coins.CueFeatureUnlock(sprite);
                }));
            }
            chests.Add(chest);
        }
        return chests;
    }

    /// <summary>The picture of the feature chest <paramref name="index"/> unlocks.</summary>
    public static Sprite FeatureSprite(GameArt art, int index) => index switch
    {
        0 => art.Mission,
        1 => art.Cash,
        2 => art.Wheel,
        3 => art.Board,
        4 => art.StrikerCovers[2],
        _ => art.Calendar,
    };

    private static Action Unlock(CoinManager coins, string flagKey) => flagKey switch
    {
        PlayerDataKeys.MissionsEnabled => coins.unlcockmissions,
        PlayerDataKeys.CashEnabled => coins.unlcockCashJourney,
        PlayerDataKeys.SpinsEnabled => coins.unlcockdailyspins,
        PlayerDataKeys.LevelsEnabled => coins.unlcockBackgrounds,
        PlayerDataKeys.CardsEnabled => coins.unlcockCards,
        PlayerDataKeys.DailyRewardsEnabled => coins.unlcockdailyrewards,
        _ => coins.unlcockAchivements,
    };
}

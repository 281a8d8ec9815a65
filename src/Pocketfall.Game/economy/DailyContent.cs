/*
 * Keeps the reward tables of the daily screens and turns them into wheel pieces, day rewards and
 * milestone chests. The builders read the tables in order, so a position in a result is the same
 * position in its table. Nothing is paid while building: the closures made here pay when they are
 * invoked. Coins then go through the CoinManager passed in, while covers and backgrounds are
 * written and saved through CosmeticGrants.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;

namespace Pocketfall.Game.Economy;

/// <summary>
/// What the daily screens give: the wheel's eight pieces, the calendar's seven days (coins that
/// grow through the week, a striker cover on day 7) and the four milestone chests.
/// Cover ids are below <see cref="GameArt.StrikerCoverCount"/>, background ids below <see cref="GameArt.BackdropCount"/>.
/// </summary>
public static class DailyContent
{
    /// <summary>
    /// Amount depends on Label: a number of coins for "Coins", but an index into the cover or
    /// backdrop art for "Striker" and "Board". So ("Board", 2) means backdrop 2, not two boards.
    /// </summary>
    public readonly record struct Prize(string Label, int Amount, float Chance);

    /// <summary>The wheel, clockwise from the piece under the pointer; the chances add up to 100.</summary>
    public static readonly Prize[] Wheel =
    {
        new("Coins", 60, 22),
        new("Coins", 100, 18),
        new("Striker", 1, 6),
        new("Coins", 250, 12),
        new("Coins", 75, 20),
        new("Board", 2, 6),
        new("Coins", 500, 6),
        new("Coins", 150, 10),
    };

    public static int WheelPieceCount => Wheel.Length;

    /// <summary>
    /// An index of -1 means no such item; 0 is a valid index, which is why the checks below use
    /// &gt;= 0.
    /// </summary>
    public readonly record struct Day(int Coins, int Cover = -1, int Background = -1);

    public static readonly Day[] Days =
    {
        new(50), new(75), new(100), new(150), new(200), new(300), new(500, Cover: 5),
    };

    public readonly record struct Milestone(int Coins, int Cover = -1, int Background = -1);

    /// <summary>The chests of claims 8, 15, 22 and 30.</summary>
    public static readonly Milestone[] Milestones =
    {
        new(300, Background: 1),
        new(600, Cover: 3),
        new(900, Background: 4),
        new(1500, Cover: 2, Background: 5),
    };

    public static WheelPiece[] WheelPieces(GameArt art, DailyArt daily)
    {
        var pieces = new WheelPiece[Wheel.Length];
        for (int i = 0; i < Wheel.Length; i++)
        {
            var p = Wheel[i];
            // The labels are matched as exact text, and any other label falls through to a coin
            // pile, so a renamed prize in the table must be renamed here too.
            var icon = p.Label switch
            {
                "Striker" => art.StrikerCovers[p.Amount],
                "Board" => art.Backdrops[p.Amount],
                _ => daily.CoinPiles[Math.Min(PileFor(p.Amount), daily.CoinPiles.Count - 1)],
            };
            pieces[i] = new WheelPiece(icon, p.Label, p.Amount, p.Chance);
        }
        return pieces;
    }

    /// <summary>
    /// Each bound belongs to the next pile: 60 gives pile 0, 75 and 100 give 1, 150 and 250 give 2,
    /// 500 gives 3. The caller caps the result at the last pile there is.
    /// </summary>
    private static int PileFor(int coins) => coins switch { < 75 => 0, < 150 => 1, < 400 => 2, _ => 3 };

    /// <summary>The picture a day shows.</summary>
    public static Sprite DayIcon(GameArt art, DailyArt daily, int day)
    {
        // The day counts from 0, so the seventh day is 6; an index outside the table throws.
        var d = Days[day];
        if (d.Cover >= 0) return art.StrikerCovers[d.Cover];
        if (d.Background >= 0) return art.Backdrops[d.Background];
        // Two days share a pile: days 0 and 1 show pile 0, 2 and 3 pile 1, 4 and 5 pile 2, held to
        // the last pile in the list.
        return daily.CoinPiles[Math.Min(day / 2, daily.CoinPiles.Count - 1)];
    }

    /// <summary>Each day's reward twice: the animated grant (the day's event) and the same grant with no animation.</summary>
    public static (List<UIEvent?> Events, List<Action?> Now) DayRewards(GameHost host, GameArt art, CoinManager coins)
    {
        // The two lists run in step, one entry per day. Both entries of a day pay the full reward,
        // so a claim must invoke just one of them.
        var events = new List<UIEvent?>(Days.Length);
        var now = new List<Action?>(Days.Length);
        foreach (var d in Days)
        {
            var day = d;
            var e = new UIEvent();
            e.AddListener(() => GrantAnimated(host, art, coins, day.Coins, day.Cover, day.Background));
            events.Add(e);
            now.Add(() => GrantNow(host, coins, day.Coins, day.Cover, day.Background));
        }
        return (events, now);
    }

    public static List<Chest> MilestoneChests(GameHost host, GameArt art, DailyArt daily, CoinManager coins)
    {
        var chests = new List<Chest>(Milestones.Length);
        for (int i = 0; i < Milestones.Length; i++)
        {
            var m = Milestones[i];
            // Taken by position without wrapping, so the art needs at least as many chest looks as
            // there are milestones.
            var look = daily.MilestoneChests[i];
            var chest = new Chest(look.Name + " Chest", look, new RewardItem("Coins", art.Coin, m.Coins, () => coins.createfromcenter(m.Coins)));
            // Cover and background are tested separately because a chest can hold both: the last
            // one gets three rewards, coins, cover 2 and backdrop 5.
            if (m.Cover >= 0)
            {
                var sprite = art.StrikerCovers[m.Cover];
                chest.rewardItems.Add(new RewardItem("Striker", sprite, 0, () =>
                {
                    coins.UnlockCardCover(m.Cover);
                    coins.CueFeatureUnlock(sprite);
                }));
            }
            if (m.Background >= 0)
            {
                var sprite = art.Backdrops[m.Background];
                chest.rewardItems.Add(new RewardItem("Board", sprite, 0, () =>
                {
                    CosmeticGrants.UnlockBackground(host, m.Background);
                    coins.DecalFeatureUnlock(sprite);
                }));
            }
            chests.Add(chest);
        }
        return chests;
    }

    /// <summary>Each milestone chest's rewards with no animation (the screen went before the chest could open).</summary>
    public static List<Action?> MilestoneGrantsNow(GameHost host, CoinManager coins)
    {
        var grants = new List<Action?>(Milestones.Length);
        foreach (var m in Milestones)
        {
            var milestone = m;
            grants.Add(() => GrantNow(host, coins, milestone.Coins, milestone.Cover, milestone.Background));
        }
        return grants;
    }

    private static void GrantAnimated(GameHost host, GameArt art, CoinManager coins, int amount, int cover, int background)
    {
        if (amount > 0) coins.createfromcenter(amount);
        if (cover >= 0)
        {
            // The cover is saved before its icon starts to fly, so cutting the animation short
            // does not lose it.
            coins.UnlockCardCover(cover);
            coins.CueFeatureUnlock(art.StrikerCovers[cover]);
        }
        if (background >= 0)
        {
            CosmeticGrants.UnlockBackground(host, background);
            coins.DecalFeatureUnlock(art.Backdrops[background]);
        }
    }

    private static void GrantNow(GameHost host, CoinManager coins, int amount, int cover, int background)
    {
        if (amount != 0) coins.createfromcenter(amount);
        if (cover >= 0) CosmeticGrants.UnlockCardCover(host, cover);
        if (background >= 0) CosmeticGrants.UnlockBackground(host, background);
    }
}

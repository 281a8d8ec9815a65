/*
 * Plays whole results screens to check the chest track: how far each match fills the current
 * chest, what an opened chest gives and how the track ends. PlayResults drives one results screen,
 * taps through a chest if it opens and reports whether it did. The long test repeats this for
 * eighteen matches with NextMatch between them. Progress lives in the store under the chest index
 * and fill amount, so each start picks up where the last one ended.
 */
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Tests.Services;

namespace Pocketfall.Game.Tests.Economy;

public class ChestTrackTests
{
    /// <summary>
    /// A step of 1 fills the chest in one match, 0.5 in two, 0.35 in three and 0.25 in four. Index
    /// 3 and above, and also -1, get 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.35f)]
    [InlineData(3, 0.25f)]
    [InlineData(5, 0.25f)]
    [InlineData(-1, 0.25f)]
    public void Each_chest_fills_in_steps_of_its_own(int chest, float step) =>
        Assert.Equal(step, chestprogress.GetIncreaseAmount(chest));

    /// <summary>Plays the results of one match; taps through the chest if one opens. True when a chest opened.</summary>
    private static bool PlayResults(ResultsFixture f)
    {
        var store = f.Host.Store;
        // Remembered because the count goes up when the results move on past the chest, which is
        // the signal the waits below look for.
        int launches = store.GetInt(PlayerDataKeys.ScorelaunchCount);
        f.EndMatch(100, 0, 0);
        var open = f.ChestOpen;
        var tip = f.Track.FullChest!.GetComponent<Game.Services.TipButtonHandler>()!;
        // Waits for whichever outcome comes: the chest panel for a full chest, or the tip for a
        // partial step.
        Assert.True(f.Runner.RunUntil(() => open.GameObject.ActiveSelf || tip.detailsPanel!.ActiveSelf, 12f));
        if (!open.GameObject.ActiveSelf)
        {
            // A partial step: the results go on at once (the buttons 3.5 s later) and the tip pops up.
            Assert.True(f.Runner.RunUntil(() => store.GetInt(PlayerDataKeys.ScorelaunchCount) > launches, 4f));
            return false;
        }
        // Each tap waits until the chest is ready for it: the first for canDetectTap, the second,
        // which closes the panel, for rewardsAnimated.
        Assert.True(f.Runner.RunUntil(() => open.canDetectTap, 6f));
        f.Runner.Click(new System.Numerics.Vector2(540, 300));
        Assert.True(f.Runner.RunUntil(() => open.rewardsAnimated, 8f));
        f.Runner.Click(new System.Numerics.Vector2(540, 300));
        Assert.True(f.Runner.RunUntil(() => !open.GameObject.ActiveSelf, 8f));
        // The coins of the chest have landed and been counted.
        Assert.True(f.Runner.RunUntil(() => store.GetInt(PlayerDataKeys.ScorelaunchCount) > launches && f.Coins.totalCoins == store.GetInt(PlayerDataKeys.TotalCoins), 5f));
        return true;
    }

    [Fact]
    public void Eighteen_matches_open_the_six_chests_in_order_and_the_next_start_retires_the_track()
    {
        using var f = new ResultsFixture();
        var store = f.Host.Store;
        var opened = new List<int>();
        var fills = new List<float>();
        for (int match = 1; match <= 18; match++)
        {
            if (match > 1) f.NextMatch();
            // Read before the results are played, because opening the chest moves the stored index
            // on by one.
            int index = store.GetInt(PlayerDataKeys.CurrentChestIndex);
            string name = f.Track.chests[index].chestName;
            Assert.Equal(name, f.Track.chesttitle!.Text);
            Assert.Contains(name, f.Track.chestdetails!.Text);
            if (PlayResults(f))
            {
                opened.Add(match);
                Assert.Equal(index + 1, store.GetInt(PlayerDataKeys.CurrentChestIndex));
                // The chest's own feature is on; the later ones are not yet.
                var flags = FeatureFlags.All.Select(k => store.GetInt(k)).ToArray();
                // Opening the chest at index 1 expects 1, 1, 0, 0, 0, 0, 0. The highest chest
                // index is 5, so the seventh flag stays off throughout this loop.
                Assert.Equal(Enumerable.Range(0, 7).Select(i => i <= index ? 1 : 0), flags);
            }
            fills.Add(store.GetFloat(PlayerDataKeys.ChestFillAmount));
        }
        // Running sums of the matches each chest takes: 1, then 2, 3, 4, 4 and 4 more.
        Assert.Equal(new[] { 1, 3, 6, 10, 14, 18 }, opened);
        // The fill returns to 0 when a chest opens, and the excess is not carried over: the third
        // chest goes 0.35, 0.7, and the next step would make 1.05, but 0 is stored.
        Assert.Equal(new[] { 0f, 0.5f, 0f, 0.35f, 0.7f, 0f, 0.25f, 0.5f, 0.75f, 0f }, fills.Take(10).ToArray());
        // The chests' coins, and the first mission's reward: the first chest unlocks missions and the
        // next results screen completes "First Match" (a final score of 100).
        Assert.Equal(100 + 200 + 350 + 500 + 750 + 1000 + Game.Progression.MissionManager.Reward, store.GetInt(PlayerDataKeys.TotalCoins));
        Assert.Equal(1, store.GetInt("First Match"));
        Assert.Equal(1, store.GetInt(PlayerDataKeys.CardBought(ChestTrackContents.RoyalStrikerCover)));
        // Opening the last chest does not finish the track by itself; the flag is set at the next
        // start, checked below.
        Assert.Equal(0, store.GetInt(PlayerDataKeys.ChestFinished));

        // The start after the sixth chest retires the track and unlocks achievements; the results skip the chest.
        f.NextMatch();
        Assert.Equal(1, store.GetInt(PlayerDataKeys.ChestFinished));
        Assert.Equal(1, store.GetInt(PlayerDataKeys.AchivementsEnabled));
        // Index 6 is one past the last chest, whose index is 5.
        Assert.True(f.Runner.Logged("6Is Chest Index"));
        Assert.False(f.Screen.chestactive);
        Assert.False(f.Screen.chestobj!.ActiveSelf);
        f.EndMatch(100, 0, 0);
        f.Runner.RunSeconds(4.7f);
        // Eighteen matches with a chest and this one without: the results still move on and count.
        Assert.Equal(19, store.GetInt(PlayerDataKeys.ScorelaunchCount));
    }

    [Fact]
    public void A_partial_step_shows_its_percentage_and_places_the_marker_line()
    {
        using var f = new ResultsFixture(store =>
        {
            store.SetInt(PlayerDataKeys.CurrentChestIndex, 1);
            store.SetFloat(PlayerDataKeys.ChestFillAmount, 0.25f);
        });
        var track = f.Track;
        float h = track.chestmask!.RectTransform!.Rect.Height;
        // A fill of 0.25 puts the line at 0.25h - 0.5h, a quarter of the height below the middle
        // of the mask, plus the track's own offset.
        Assert.Equal(0.25f * h - 0.5f * h + track.offset, track.progressLine!.AnchoredPosition.Y, 3);
        Assert.True(f.Runner.Logged("1Is Chest Index"));
        // Nobody seeded this flag. The start switches it on because index 1 means that the first
        // chest has been opened.
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.MissionsEnabled));

        f.EndMatch(10, 0, 0);
        f.Runner.RunSeconds(6.2f);
        // 0.25 from the seed plus the second chest's step of 0.5.
        Assert.Equal(0.75f, track.chestmask.FillAmount, 4);
        Assert.Equal(0.75f, f.Host.Store.GetFloat(PlayerDataKeys.ChestFillAmount), 4);
        Assert.Equal("75%", track.percentage!.Text);
        Assert.False(track.progressLine.GameObject.ActiveSelf);
        Assert.True(track.FullChest!.GetComponent<Game.Services.TipButtonHandler>()!.detailsPanel!.ActiveSelf);
        Assert.Equal(track.chests[1].rewardItems.Count, track.chestindicator!.GameObject.Children.Count(c => c.ActiveSelf));
    }
}

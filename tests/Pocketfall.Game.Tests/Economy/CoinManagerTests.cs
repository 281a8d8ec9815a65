/*
 * Checks the coin wallet: how a gain or spend is animated, when it reaches the balance in memory
 * and when it reaches the store. A run moves an amount through three stages: owed when asked for,
 * added to totalCoins once the coins have appeared, and stored when the counter has finished
 * rolling. CoinScene builds a small scene around the wallet, and tests cut a run off at chosen
 * stages, then open a new store on the same folder to see what was kept. Unlocks, the feature icon
 * and the arithmetic at the ends of the int range are covered as well.
 */
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tests.Data;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Economy;

public class CoinManagerTests
{
    /// <summary>A scene with the coin holder of the results screen and a features button to fly to.</summary>
    private sealed class CoinScene : IDisposable
    {
        public CoinScene(int coins = 0, string? dataFolder = null)
        {
            Runner = new HeadlessRunner(seed: 3, dataFolder: dataFolder);
            // The balance has to be in the store before the scene loads, so that the wallet starts
            // with it.
            if (coins != 0) Runner.Host.Store.SetInt(PlayerDataKeys.TotalCoins, coins);
            Runner.Load(scene =>
            {
                var canvas = Ui.Canvas(scene, "Screen");
                var features = Ui.Rect(canvas.GameObject, "Features", new Vector2(1, 1), new Vector2(-100, -300), new Vector2(100, 100));
                Coins = MatchResults.BuildCoinHolder(scene, GameAssets.Art(scene.Host), null, features.RectTransform);
            });
            // Runs one frame so that the wallet has started before a test uses it.
            Runner.Step();
        }

        public HeadlessRunner Runner { get; }
        public CoinManager Coins { get; private set; } = null!;
        public PlayerDataStore Store => Runner.Host.Store;
        public int Stored => Store.GetInt(PlayerDataKeys.TotalCoins);
        /// <summary>
        /// Inactive or destroyed objects can carry the same name, so only live, visible ones count
        /// as flying.
        /// </summary>
        public int FlyingCoins => Coins.canvas!.GameObject.Children.Count(c => c.Name == "Coin Template" && c.ActiveSelf && !c.IsDestroyed);
        public bool Done => Runner.Logged("All coin animations are done.");
        public void Dispose() => Runner.Dispose();
    }

    [Fact]
    public void A_gain_from_the_centre_pops_ten_coins_and_stores_the_total_only_when_the_counter_ends()
    {
        using var s = new CoinScene(coins: 40);
        var c = s.Coins;
        var holder = c.Buttonholder!;
        // At rest the holder waits at its hiding place, HolderHideOffset away from
        // originalPosition. It is back there at the end of the test.
        Assert.Equal(c.originalPosition.Y + CoinManager.HolderHideOffset, holder.AnchoredPosition.Y);

        c.createfromcenter(35);
        s.Runner.Step(10);
        Assert.Equal(10, s.FlyingCoins);
        Assert.Equal(40, c.totalCoins);
        var centre = new Vector2(540, 960);
        // A coin may be off by up to 50 canvas units on each axis, so the furthest is the corner
        // at 50 times the square root of 2, about 70.7. The scale factor turns this into screen
        // units, and 1 is slack for rounding.
        float scatter = 50f * c.canvas!.ScaleFactor * MathF.Sqrt(2) + 1;
        Assert.All(s.Coins.canvas!.GameObject.Children.Where(o => o.Name == "Coin Template" && o.ActiveSelf),
            coin => Assert.True(Vector2.Distance(coin.Transform.Position, centre) <= scatter));
        // After the last coin and a short pause the balance changes in memory, not yet in the store.
        s.Runner.RunSeconds(0.15f);
        Assert.Equal(75, c.totalCoins);
        Assert.Equal(40, s.Stored);

        // The holder slides in while the coins fly, the counter rolls, the total is stored at its end.
        s.Runner.RunSeconds(0.6f);
        Assert.Equal(c.originalPosition.Y, holder.AnchoredPosition.Y, 1);
        Assert.Equal(40, s.Stored);
        // 40 + 35 = 75 is stored only when the counter ends, so the test waits for the value
        // instead of a fixed time.
        Assert.True(s.Runner.RunUntil(() => s.Stored == 75, 3f));
        Assert.Equal(75.ToString("N0", CultureInfo.CurrentCulture), c.totalCoinsText!.Text);
        Assert.True(s.Runner.RunUntil(() => s.Done, 3f));
        Assert.Equal(0, s.FlyingCoins);
        s.Runner.RunSeconds(0.6f);
        Assert.Equal(c.originalPosition.Y + CoinManager.HolderHideOffset, holder.AnchoredPosition.Y, 1);
        // The run must clean up its helper object when it is over.
        Assert.Null(s.Runner.Scene.FindObject("TempTransform"));
    }

    [Fact]
    public void A_spend_rolls_the_counter_down_and_stores_the_new_total_after_it()
    {
        using var s = new CoinScene(coins: 500);
        // A negative amount is a spend: ten coins fly from the holder and the balance goes from
        // 500 to 300.
        s.Coins.createfromoutside(s.Coins.Buttonholder!, 10, -200);
        var shown = new List<int>();
        for (int frame = 0; frame < 240; frame++)
        {
            s.Runner.Step();
            // The label shows group separators of the current culture, so it is parsed with the
            // same culture.
            shown.Add(int.Parse(s.Coins.totalCoinsText!.Text, NumberStyles.AllowThousands, CultureInfo.CurrentCulture));
            // The store may leave 500 only in a frame where the label already shows the final 300,
            // which puts the write after the roll.
            if (s.Stored != 500) Assert.Equal(300, shown[^1]);
        }
        Assert.True(s.Done);
        Assert.Equal(500, shown[0]);
        Assert.Equal(300, shown[^1]);
        // Compares each frame with the next: the number may stand still or fall, but never climb.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second <= p.First));
        Assert.Equal(300, s.Stored);
    }

    [Fact]
    public void Two_overlapping_gains_store_the_sum_of_both()
    {
        using var s = new CoinScene(coins: 10);
        s.Coins.createfromcenter(250);
        s.Runner.Step(5);
        // The second run starts five frames into the first, before the first gain is stored. If it
        // worked from the stored balance the result would be 260; the right sum is 10 + 250 + 250
        // = 510.
        s.Coins.createfromcenter(250);
        s.Runner.RunSeconds(5f);
        Assert.Equal(510, s.Stored);
        Assert.Equal(510, s.Coins.totalCoins);
        Assert.Equal(510.ToString("N0", CultureInfo.CurrentCulture), s.Coins.totalCoinsText!.Text);
    }

    [Fact]
    public void Coins_still_in_flight_when_the_scene_unloads_are_not_lost()
    {
        using var folder = new TempFolder();
        using (var s = new CoinScene(dataFolder: folder.Path))
        {
            s.Coins.createfromcenter(250);
            s.Runner.RunSeconds(0.5f);
            // The counter has not finished: nothing of the gain is in the store yet.
            Assert.Equal(250, s.Coins.totalCoins);
            Assert.Equal(0, s.Stored);
        }
        // Leaving the using block disposed of the scene in mid-run, so the 250 on disk must have
        // been written by the wallet on its way out.
        Assert.Equal(250, new PlayerDataStore(folder.Path, new Engine.Diagnostics.Log()).GetInt(PlayerDataKeys.TotalCoins));
    }

    [Fact]
    public void A_spend_in_flight_when_the_app_quits_is_stored()
    {
        using var folder = new TempFolder();
        var s = new CoinScene(coins: 900, dataFolder: folder.Path);
        // Puts the 900 on disk first, so that the 500 read later can only come from the quit.
        s.Store.Save();
        s.Coins.createfromcenter(-400);
        s.Runner.RunSeconds(0.4f);
        // The disk is read between the quit and Dispose. Were the scene disposed of first, that
        // could have stored the total instead.
        s.Runner.Host.NotifyQuitting();
        Assert.Equal(500, new PlayerDataStore(folder.Path, new Engine.Diagnostics.Log()).GetInt(PlayerDataKeys.TotalCoins));
        s.Dispose();
    }

    /// <summary>
    /// The moments at which a run can be cut off. Each value needs its case in the switch of the
    /// test below, which brings the wallet to that point.
    /// </summary>
    public enum Ending
    {
        BeforeTheRun, WhileCoinsAppear, WhileTheCounterRolls, AfterTheRun,
        QuitWhileCoinsAppear, QuitWhileTheCounterRolls, HiddenWhileCoinsAppear,
        TwoRunsOverlapping, AskedWhileHidden, AskedAfterTheSceneEnded,
    }

    /// <summary>
    /// A run's gain is owed from the moment it is asked for and settled exactly once, whenever the
    /// wallet goes: counted by the run, or stored durably by the wallet when its run cannot end.
    /// </summary>
    [Theory]
    [InlineData(Ending.BeforeTheRun, 350, true)]
    [InlineData(Ending.WhileCoinsAppear, 350, true)]
    [InlineData(Ending.WhileTheCounterRolls, 350, false)]
    [InlineData(Ending.AfterTheRun, 350, false)]
    [InlineData(Ending.QuitWhileCoinsAppear, 350, true)]
    [InlineData(Ending.QuitWhileTheCounterRolls, 350, false)]
    [InlineData(Ending.HiddenWhileCoinsAppear, 350, true)]
    [InlineData(Ending.TwoRunsOverlapping, 600, true)]
    [InlineData(Ending.AskedWhileHidden, 350, true)]
    [InlineData(Ending.AskedAfterTheSceneEnded, 350, true)]
    public void A_runs_gain_is_stored_exactly_once_however_the_wallet_goes(Ending ending, int expected, bool storedBeforeCounted)
    {
        using var folder = new TempFolder();
        // The balance starts at 100, so one gain of 250 must end at 350 and two at 600. Less means
        // a lost gain, more means one counted twice.
        var s = new CoinScene(coins: 100, dataFolder: folder.Path);
        var c = s.Coins;
        // Opens a new store each time, so it sees what is in the file and not what the running
        // game holds in memory.
        int OnDisk() => new PlayerDataStore(folder.Path, new Engine.Diagnostics.Log()).GetInt(PlayerDataKeys.TotalCoins);
        switch (ending)
        {
            case Ending.BeforeTheRun:
                // Owed now, to be shown by a run that never comes (the card had not got that far).
                var owed = c.Owe(250);
                s.Runner.RunSeconds(0.3f);
                // Owing alone settles nothing, however long the scene runs. The Dispose at the end
                // has to store the 250.
                Assert.False(owed.Settled);
                break;
            case Ending.WhileCoinsAppear or Ending.QuitWhileCoinsAppear or Ending.HiddenWhileCoinsAppear:
                c.createfromcenter(250);
                s.Runner.Step(3);
                // One run is still owed, and neither the balance nor the store has moved.
                Assert.Equal((1, 100, 100), (c.OwedRuns, c.totalCoins, s.Stored));
                break;
            case Ending.WhileTheCounterRolls or Ending.QuitWhileTheCounterRolls:
                c.createfromcenter(250);
                s.Runner.RunSeconds(0.5f);
                // The run has counted its gain, so nothing is owed, but the store still has the
                // old 100. From here on the wallet has only its total to save, which is why these
                // endings expect no "stored before" message.
                Assert.Equal((0, 350, 100), (c.OwedRuns, c.totalCoins, s.Stored));
                break;
            case Ending.AfterTheRun:
                c.createfromcenter(250);
                s.Runner.RunSeconds(5f);
                Assert.True(s.Done);
                break;
            case Ending.TwoRunsOverlapping:
                c.createfromcenter(250);
                s.Runner.Step(5);
                c.createfromcenter(250);
                // The first run has counted its gain, the second has not yet.
                Assert.True(s.Runner.RunUntil(() => c.totalCoins == 350, 1f));
                // A total of 350 with one run still owed: the wallet has to store the counted gain
                // and the owed one together, 600.
                Assert.Equal(1, c.OwedRuns);
                break;
            case Ending.AskedWhileHidden:
                c.GameObject.SetActive(false);
                c.createfromcenter(250);
                // A hidden wallet cannot play a run, so the gain is on disk as soon as the call
                // returns. Showing the wallet again must not start a late run that adds it twice.
                Assert.Equal(350, OnDisk());
                c.GameObject.SetActive(true);
                s.Runner.RunSeconds(3f);
                break;
            case Ending.AskedAfterTheSceneEnded:
                s.Dispose();
                // The scene is already gone, so the call itself has to store the gain.
                c.createfromcenter(250);
                break;
        }
        if (ending is Ending.QuitWhileCoinsAppear or Ending.QuitWhileTheCounterRolls)
        {
            s.Runner.Host.NotifyQuitting();
            // Read right after the notice, because in a real quit no further frame is certain to
            // come.
            Assert.Equal(expected, OnDisk());
            // The run goes on while the window closes: it does not count the gain a second time.
            s.Runner.RunSeconds(3f);
        }
        if (ending == Ending.HiddenWhileCoinsAppear)
        {
            c.GameObject.SetActive(false);
            Assert.Equal(expected, OnDisk());
            c.GameObject.SetActive(true);
            // Hiding cut the roll short, so the label must show the settled balance once the
            // wallet is visible again.
            Assert.Equal(expected.ToString("N0", CultureInfo.CurrentCulture), c.totalCoinsText!.Text);
            s.Runner.RunSeconds(3f);
        }
        // In AskedAfterTheSceneEnded this is the second Dispose, which must change nothing.
        s.Dispose();
        Assert.Equal(expected, s.Stored);
        Assert.Equal(expected, OnDisk());
        // The message tells the two ways of settling apart: it appears only when the wallet stored
        // a gain that its run had not yet counted.
        Assert.Equal(storedBeforeCounted, s.Runner.Logged("coins stored before their coin run counted them"));
        Assert.Equal(0, c.OwedRuns);
    }

    [Fact]
    public void A_run_for_coins_owed_to_another_wallet_is_refused()
    {
        using var a = new CoinScene();
        using var b = new CoinScene();
        var owed = a.Coins.Owe(250);
        // The owed amount belongs to the wallet that issued it. If another wallet could run it,
        // one would show coins that the other still has to store.
        Assert.Throws<ArgumentException>(() => b.Coins.createfromoutside(b.Coins.Buttonholder!, 10, owed));
    }

    [Fact]
    public void A_feature_unlock_carries_the_icon_to_the_features_button_and_changes_no_data()
    {
        using var s = new CoinScene();
        var c = s.Coins;
        var art = GameAssets.Art(s.Runner.Host);
        c.CueFeatureUnlock(art.StrikerCovers[3]);
        s.Runner.Step();
        // The wallet's canvas has other children, so the icon is picked by the start of its name,
        // and the last match is taken.
        var icon = c.canvas!.GameObject.Children.Last(o => o.Name.StartsWith("Feature Icon", StringComparison.Ordinal));
        Assert.Same(art.StrikerCovers[3], icon.GetComponent<Image>()!.Sprite);
        var centre = new Vector2(540, 960);
        Assert.True(Vector2.Distance(icon.Transform.Position, centre) <= 50f * MathF.Sqrt(2) + 1);
        s.Runner.RunSeconds(0.55f);
        // The icon has grown to full size after about 0.55 s, and half a second later it has
        // arrived and is gone.
        Assert.Equal(1f, icon.Transform.LocalScale.X, 2);
        s.Runner.RunSeconds(0.5f);
        Assert.True(icon.IsDestroyed);
        // A burst lands on the button, which bumps, and goes after half a second.
        Assert.Single(c.featuresbutton!.GameObject.Children, o => o.Name == "Feature Burst");
        s.Runner.RunSeconds(0.6f);
        // A destroyed object may still be listed among the children, so only one that is not
        // destroyed counts.
        Assert.DoesNotContain(c.featuresbutton!.GameObject.Children, o => o.Name == "Feature Burst" && !o.IsDestroyed);
        Assert.Equal(1f, c.featuresbutton.LocalScale.X, 3);
        // The flight is only for show: owning and equipping the cover belong to UnlockCardCover,
        // so neither key may exist.
        Assert.False(s.Store.HasKey(PlayerDataKeys.CardBought(3)) || s.Store.HasKey(PlayerDataKeys.SelectedCardCover));
    }

    /// <summary>
    /// Pairs each unlock method with the one flag it has to set. Using nameof makes a renamed
    /// method break the build instead of the lookup.
    /// </summary>
    public static TheoryData<string, string> Unlocks => new()
    {
        { nameof(CoinManager.unlcockmissions), PlayerDataKeys.MissionsEnabled },
        { nameof(CoinManager.unlcockCashJourney), PlayerDataKeys.CashEnabled },
        { nameof(CoinManager.unlcockdailyspins), PlayerDataKeys.SpinsEnabled },
        { nameof(CoinManager.unlcockBackgrounds), PlayerDataKeys.LevelsEnabled },
        { nameof(CoinManager.unlcockCards), PlayerDataKeys.CardsEnabled },
        { nameof(CoinManager.unlcockdailyrewards), PlayerDataKeys.DailyRewardsEnabled },
        { nameof(CoinManager.unlcockAchivements), PlayerDataKeys.AchivementsEnabled },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void Each_unlock_switches_its_feature_on_and_saves(string operation, string flag)
    {
        using var folder = new TempFolder();
        using var s = new CoinScene(dataFolder: folder.Path);
        // Found by name, so the method has to stay public and without parameters. A wrong name
        // would make GetMethod return null.
        typeof(CoinManager).GetMethod(operation)!.Invoke(s.Coins, null);
        var saved = new PlayerDataStore(folder.Path, new Engine.Diagnostics.Log());
        Assert.Equal(1, saved.GetInt(flag));
        // Exactly one flag is on, so the unlock touched no other feature.
        Assert.Equal(1, FeatureFlags.All.Count(k => saved.GetInt(k) == 1));
    }

    [Fact]
    public void Unlocking_a_card_cover_owns_it_equips_it_and_saves()
    {
        using var folder = new TempFolder();
        using var s = new CoinScene(dataFolder: folder.Path);
        s.Coins.UnlockCardCover(3);
        var saved = new PlayerDataStore(folder.Path, new Engine.Diagnostics.Log());
        Assert.Equal(1, saved.GetInt(PlayerDataKeys.CardBought(3)));
        Assert.Equal(3, saved.GetInt(PlayerDataKeys.SelectedCardCover));
        s.Coins.EquipCardCover(0);
        // Equipping changes only the selection, and it is saved at once too, as the new store
        // shows.
        Assert.Equal(0, new PlayerDataStore(folder.Path, new Engine.Diagnostics.Log()).GetInt(PlayerDataKeys.SelectedCardCover));
    }

    /// <summary>
    /// Results past either end stop there: int.MaxValue - 10 plus 250 would be 240 too high and
    /// stays at int.MaxValue. The last row is an ordinary sum that looks extreme: 2147483647 -
    /// 2147483648 = -1.
    /// </summary>
    [Theory]
    [InlineData(500, -200, 300)]
    [InlineData(-50, 20, -30)]                              // nothing clamps a balance at zero
    [InlineData(int.MaxValue - 10, 250, int.MaxValue)]      // a gain never wraps a balance negative
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]       // nor a spend a debt positive
    [InlineData(int.MaxValue, int.MinValue, -1)]
    public void Coin_arithmetic_holds_at_the_ends_of_the_range(int balance, int amount, int expected)
    {
        Assert.Equal(expected, CoinManager.AddCoins(balance, amount));
    }

    [Fact]
    public void A_gain_on_a_balance_near_the_top_stores_the_top_not_a_negative_balance()
    {
        using var s = new CoinScene(coins: int.MaxValue - 100);
        s.Coins.createfromcenter(250);
        s.Runner.RunSeconds(5f);
        // The sum would pass the top by 150, so both the balance and the store end at
        // int.MaxValue. This shows that a full run uses the same clamped addition as the rows
        // above.
        Assert.Equal(int.MaxValue, s.Coins.totalCoins);
        Assert.Equal(int.MaxValue, s.Stored);
    }
}

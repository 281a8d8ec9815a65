/*
 * Drives the shop through the real menu, from taps on buttons to the values in the player's store.
 * ShopFixture fills the store before the menu loads, then offers short ways to the shop, the coin
 * wallet, the pop-up and the store. Tests open a tab, tap, step frames and compare what the shop
 * shows with what is stored. A purchase has two sides that are checked apart: the price and the
 * ownership reach the disk with the tap, while the shop shows the item as owned only after 1.5
 * real seconds. Tests about restarts share one data folder between two fixtures or two stores.
 */
using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Tests.Data;
using Pocketfall.Game.Tests.Shell;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Economy;

/// <summary>The real menu with both shop tabs unlocked, the onboarding already seen, and the given balance.</summary>
internal sealed class ShopFixture : IDisposable
{
    /// <summary>
    /// On a data folder that was used before, bought and selected items survive, but the keys set
    /// here are written again. The balance is therefore the given one, not what the earlier run
    /// left, unless prepare changes it.
    /// </summary>
    public ShopFixture(int coins, string? dataFolder = null, Action<PlayerDataStore>? prepare = null)
    {
        Shell = new ShellFixture(dataFolder);
        var store = Shell.Host.Store;
        store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        store.SetInt(PlayerDataKeys.TutolaunchCount, 1);
        store.SetInt(PlayerDataKeys.CardsEnabled, 1);
        store.SetInt(PlayerDataKeys.LevelsEnabled, 1);
        store.SetInt(PlayerDataKeys.TotalCoins, coins);
        // Runs after the defaults, so a test can overrule them, for example to lock the covers
        // again.
        prepare?.Invoke(store);
        store.Save();
        Shell.LoadMenu();
        // Gives the menu a second to settle before the first tap.
        Shell.Runner.RunSeconds(1f);
    }

    public ShellFixture Shell { get; }
    public ShopManager Shop => Shell.Find<ShopManager>();
    public CoinManager Coins => Shell.Find<CoinManager>();
    public NotenoughManager Popup => Shell.Find<NotenoughManager>();
    public PlayerDataStore Store => Shell.Host.Store;
    public Engine.Testing.HeadlessRunner Runner => Shell.Runner;
    /// <summary>
    /// Reads the running store, not the wallet's own field, so tests can compare the two. It does
    /// not prove that the value is on disk; that takes a second PlayerDataStore on the same folder.
    /// </summary>
    public int StoredCoins => Store.GetInt(PlayerDataKeys.TotalCoins);

    /// <summary>
    /// Waits a second after the tap, so the tab's panel is in place before anything on it is
    /// clicked.
    /// </summary>
    public void OpenTab(int tab)
    {
        Shell.Click(Shell.Find<NavigationBar>().navButtons[tab]);
        Runner.RunSeconds(1f);
    }

    /// <summary>
    /// Takes the first card in list order at this price and throws if there is none, so a changed
    /// price list fails here rather than in a later assertion.
    /// </summary>
    public CardCover CardPricedAt(int price) => Shop.cardList.First(c => c.price == price);
    public BackgroundCover BackgroundPricedAt(int price) => Shop.BGList.First(c => c.price == price);

    /// <summary>
    /// Inactive and destroyed objects of this name are left out, so a coin that has arrived no
    /// longer counts.
    /// </summary>
    public int FlyingCoins => Coins.canvas!.GameObject.Children.Count(c => c.Name == "CoinTemplate" && c.ActiveSelf && !c.IsDestroyed);

    public void Dispose() => Shell.Dispose();
}

public sealed class ShopTests
{
    /// <summary>
    /// Looks at the whole hierarchy: a button that is switched on inside a hidden parent does not
    /// count as shown, and neither does a missing one.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.GameObject.ActiveInHierarchy;

    [Fact]
    public void A_fresh_install_shows_item_0_of_both_lists_in_use_with_no_price_and_no_buttons_and_the_rest_for_sale()
    {
        using var f = new ShopFixture(coins: 0);
        Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.CardBought(0)));
        Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.BGBought(0)));
        // Both lists are viewed as their common base type, so covers and backgrounds are held to
        // the same rules.
        foreach (var list in new IEnumerable<ShopItem>[] { f.Shop.cardList, f.Shop.BGList })
        {
            var items = list.ToList();
            var first = items[0];
            Assert.True(first.isBought);
            Assert.True(first.selectedIcon!.GameObject.ActiveSelf);
            Assert.False(first.buyButton!.GameObject.ActiveSelf);
            Assert.False(first.equipButton!.GameObject.ActiveSelf);
            foreach (var item in items.Skip(1))
            {
                Assert.False(item.isBought);
                Assert.True(item.buyButton!.GameObject.ActiveSelf);
                Assert.False(item.equipButton!.GameObject.ActiveSelf);
                Assert.False(item.selectedIcon!.GameObject.ActiveSelf);
                Assert.Equal(item.price.ToString("N0", CultureInfo.CurrentCulture), item.priceText!.Text);
            }
        }
    }

    [Fact]
    public void Three_hundred_coins_against_a_500_coin_item_open_the_pop_up_and_spend_nothing()
    {
        using var f = new ShopFixture(coins: 300);
        f.OpenTab(MenuScene.BackgroundsTab);
        var item = f.BackgroundPricedAt(500);
        f.Shell.Click(item.buyButton!);
        // Longer than the 1.5 s a real purchase takes to show, so one that went ahead by mistake
        // would be visible by now.
        f.Runner.RunSeconds(2f);

        Assert.True(f.Popup.IsOpen);
        Assert.Equal(1f, f.Popup.canvasgroup!.Alpha, 3);
        Assert.Equal(300, f.Coins.totalCoins);
        Assert.Equal(300, f.StoredCoins);
        Assert.Equal(0, f.Store.GetInt(PlayerDataKeys.BGBought(item.id)));
        // A refused purchase must not leave the in-flight flag set, because that flag makes the
        // shop ignore every further buy tap, including the repeat below.
        Assert.False(f.Shop.purchaseInFlight);
        Assert.True(item.buyButton!.Interactable);
        Assert.Equal(0, f.FlyingCoins);
        Assert.True(f.Runner.Logged("Ads manager is missing: cannot load a rewarded video", LogLevel.Warning));

        // The pop-up closes, and the same button opens it again at once.
        f.Popup.closePopUp();
        f.Runner.RunSeconds(0.5f);
        Assert.False(f.Popup.IsOpen);
        f.Shell.Click(item.buyButton!);
        f.Runner.RunSeconds(0.5f);
        Assert.True(f.Popup.IsOpen);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)] // the slow-motion camera's scale: the record waits for real time, not game time
    public void A_1000_coin_purchase_from_2500_flies_ten_coins_rolls_to_1500_and_owns_the_item_unequipped_after_1_5_real_seconds(float timeScale)
    {
        using var f = new ShopFixture(coins: 2500);
        f.OpenTab(MenuScene.CoversTab);
        var card = f.CardPricedAt(1000);
        // Kept for the last assertion: the purchase coins fly to the item, and the wallet's target
        // must be the counter again afterwards.
        var counter = f.Coins.coinTargetPoint;
        f.Runner.Host.Time.TimeScale = timeScale;

        f.Shell.Click(card.buyButton!);
        Assert.True(f.Shop.purchaseInFlight);
        Assert.False(card.buyButton!.Interactable);
        // The coins move in game time while RunSeconds counts real time, so the wait grows as the
        // scale shrinks: 0.25 s at scale 1, about 0.83 s at 0.3. Both stay below the 1.35 s
        // checkpoint.
        float popped = 0.25f / timeScale; // every coin has popped up, none has arrived yet
        f.Runner.RunSeconds(popped);
        Assert.Equal(10, f.FlyingCoins);

        f.Runner.RunSeconds(1.35f - popped); // 1.35 s of real time since the tap
        // Just before the 1.5 s mark the shop must still show the item as unowned; the next check
        // at 1.6 s lies just after it.
        Assert.False(card.isBought);
        Assert.True(card.buyButton.GameObject.ActiveSelf);
        f.Runner.RunSeconds(0.25f); // 1.6 s
        Assert.True(card.isBought);
        Assert.False(f.Shop.purchaseInFlight);
        Assert.False(card.buyButton.GameObject.ActiveSelf);
        Assert.True(card.equipButton!.GameObject.ActiveSelf);
        Assert.False(card.selectedIcon!.GameObject.ActiveSelf);
        // Buying does not equip: item 0 stays selected, and the new card only gains its equip
        // button.
        Assert.Equal(0, f.Store.GetInt(PlayerDataKeys.SelectedCardCover));
        Assert.Equal(0, f.Shop.selectedCardId);

        // Ten real seconds are three game seconds at scale 0.3, enough for the coins to land and
        // the counter to roll down.
        f.Runner.RunSeconds(10f);
        Assert.Equal(1500, f.Coins.totalCoins);
        Assert.Equal(1500, f.StoredCoins);
        Assert.Equal(1500.ToString("N0", CultureInfo.CurrentCulture), f.Coins.totalCoinsText!.Text);
        Assert.Equal(0, f.FlyingCoins);
        // Later coin runs fly to the counter again.
        Assert.Same(counter, f.Coins.coinTargetPoint);
    }

    [Fact]
    public void The_purchase_coins_fly_to_the_item_and_a_later_gain_flies_to_the_counter()
    {
        using var f = new ShopFixture(coins: 2500);
        f.OpenTab(MenuScene.CoversTab);
        var card = f.CardPricedAt(500);
        f.Shell.Click(card.buyButton!);
        // Long enough for coins to be out, short enough that one is still on its way to the
        // button.
        f.Runner.RunSeconds(0.3f);
        var coin = f.Coins.canvas!.GameObject.Children.First(c => c.Name == "CoinTemplate" && c.ActiveSelf && !c.IsDestroyed);
        var button = card.buyButton!.Transform.Position;
        var counter = f.Coins.coinTargetPoint!.Position;
        var start = System.Numerics.Vector2.Distance(coin.Transform.Position, button);
        f.Runner.RunSeconds(0.3f);
        Assert.True(System.Numerics.Vector2.Distance(coin.Transform.Position, button) < start);
        // Lets the purchase coins finish first, so that the coin picked up next belongs to the
        // gain.
        f.Runner.RunSeconds(5f);

        f.Coins.createfromcenter(35);
        f.Runner.RunSeconds(0.5f);
        coin = f.Coins.canvas!.GameObject.Children.First(c => c.Name == "CoinTemplate" && c.ActiveSelf && !c.IsDestroyed);
        float before = System.Numerics.Vector2.Distance(coin.Transform.Position, counter);
        f.Runner.RunSeconds(0.3f);
        // A coin that has already landed is destroyed, which counts as having reached the counter.
        Assert.True(coin.IsDestroyed || System.Numerics.Vector2.Distance(coin.Transform.Position, counter) < before);
        f.Runner.RunSeconds(5f);
        // 2500 - 500 for the card + 35 gained.
        Assert.Equal(2035, f.StoredCoins);
    }

    [Fact]
    public void Taps_on_any_buy_button_while_a_purchase_is_in_flight_do_nothing()
    {
        using var f = new ShopFixture(coins: 2500);
        f.OpenTab(MenuScene.CoversTab);
        var first = f.CardPricedAt(1000);
        var other = f.CardPricedAt(250);
        f.Shell.Click(first.buyButton!);
        // Well inside the 1.5 s during which the purchase is in flight.
        f.Runner.RunSeconds(0.5f);
        f.Shell.Click(first.buyButton!);
        f.Shell.Click(other.buyButton!);
        // Called directly, because the covers tab is open and the backgrounds' buttons are not on
        // screen.
        f.Shop.BuyBG(f.BackgroundPricedAt(500)); // the other list waits too
        f.Runner.RunSeconds(0.5f);
        // The extra taps are ignored, not refused: a refusal would have opened the pop-up.
        Assert.False(f.Popup.IsOpen);
        f.Runner.RunSeconds(10f);

        // One price of 1000 was taken, although the same button was tapped twice.
        Assert.Equal(1500, f.StoredCoins);
        Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.CardBought(first.id)));
        Assert.Equal(0, f.Store.GetInt(PlayerDataKeys.CardBought(other.id)));
        Assert.Equal(0, f.Store.GetInt(PlayerDataKeys.BGBought(f.BackgroundPricedAt(500).id)));

        // Once recorded, the next purchase goes through.
        f.Shell.Click(other.buyButton!);
        f.Runner.RunSeconds(10f);
        // 1500 - 250: the card that was ignored before can be bought now.
        Assert.Equal(1250, f.StoredCoins);
        Assert.True(other.isBought);
    }

    [Fact]
    public void Equipping_moves_the_in_use_mark_and_the_choice_is_what_the_next_start_shows()
    {
        using var folder = new TempFolder();
        // Background 2 is marked as bought beforehand, so it can be equipped without any coins.
        // The inner using closes this first session before the second one opens the same folder.
        using (var f = new ShopFixture(coins: 0, folder.Path, s => s.SetInt(PlayerDataKeys.BGBought(2), 1)))
        {
            f.OpenTab(MenuScene.BackgroundsTab);
            var bg = f.Shop.BGList[2];
            Assert.True(Shown(bg.equipButton));
            f.Shell.Click(bg.equipButton!);
            f.Runner.Step();
            Assert.True(bg.selectedIcon!.GameObject.ActiveSelf);
            Assert.False(bg.equipButton!.GameObject.ActiveSelf);
            var old = f.Shop.BGList[0];
            Assert.False(old.selectedIcon!.GameObject.ActiveSelf);
            Assert.True(old.equipButton!.GameObject.ActiveSelf);
            Assert.Equal(2, f.Store.GetInt(PlayerDataKeys.SelectedBackgroundCover));
            // The menu's backdrop shows the new look at once.
            Assert.Same(GameAssets.Art(f.Shell.Host).Backdrops[2], f.Shell.Object("MenuCanvas/Backdrop").GetComponent<Image>()!.Sprite);
        }
        // The constructor does not write the selection keys, so the choice seen here can only come
        // from the first session's save.
        using var again = new ShopFixture(coins: 0, folder.Path);
        Assert.Equal(2, again.Shop.selectedBGId);
        Assert.True(again.Shop.BGList[2].selectedIcon!.GameObject.ActiveSelf);
        Assert.False(again.Shop.BGList[0].selectedIcon!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_cover_won_elsewhere_shows_as_owned_and_in_use_and_a_grant_shows_as_owned_at_once()
    {
        using var folder = new TempFolder();
        // The chest track and the wheel grant a cover through the coin wallet's write-and-save operations.
        var runner = new Engine.Testing.HeadlessRunner(dataFolder: folder.Path);
        // A bare scene with only the wallet: the grant must work where no shop exists to take
        // part.
        runner.Load(scene => scene.CreateObject("Coins").AddComponent<CoinManager>());
        runner.Step();
        // This grant also selects the cover, as the in-use mark below shows.
        runner.Scene.Find<CoinManager>()!.UnlockCardCover(ChestTrackContents.RoyalStrikerCover);
        // Closed before the shop opens the same folder, so the shop sees only what was saved.
        runner.Dispose();

        using var f = new ShopFixture(coins: 0, folder.Path);
        var won = f.Shop.cardList[ChestTrackContents.RoyalStrikerCover];
        Assert.True(won.isBought);
        Assert.True(won.selectedIcon!.GameObject.ActiveSelf);
        Assert.False(won.buyButton!.GameObject.ActiveSelf);
        Assert.False(f.Shop.cardList[0].selectedIcon!.GameObject.ActiveSelf);
        Assert.True(f.Shop.cardList[0].equipButton!.GameObject.ActiveSelf);

        f.Shop.UnlockBG(5);
        Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.BGBought(5)));
        // Not dirty means that the grant has already been saved, not merely set in memory.
        Assert.False(f.Store.IsDirty);
        var bg = f.Shop.BGList[5];
        Assert.True(bg.isBought);
        Assert.True(bg.equipButton!.GameObject.ActiveSelf);
        Assert.False(bg.buyButton!.GameObject.ActiveSelf);
        // Unlike the cover granted through the wallet, UnlockBG gives ownership only; background 0
        // stays in use.
        Assert.Equal(0, f.Shop.selectedBGId);
    }

    [Fact]
    public void While_the_covers_are_locked_their_lock_takes_the_tap_and_nothing_is_bought()
    {
        // Overrules the fixture's default, which unlocks the covers.
        using var f = new ShopFixture(coins: 2500, prepare: s => s.SetInt(PlayerDataKeys.CardsEnabled, 0));
        f.OpenTab(MenuScene.CoversTab);
        var card = f.CardPricedAt(250);
        f.Shell.Click(card.buyButton!);
        // Twice the time a purchase needs to show, so a tap that got past the lock would be
        // noticed.
        f.Runner.RunSeconds(3f);
        Assert.False(f.Shop.purchaseInFlight);
        Assert.Equal(2500, f.StoredCoins);
        Assert.Equal(0, f.Store.GetInt(PlayerDataKeys.CardBought(card.id)));
        Assert.True(f.Shell.Object("MenuCanvas/MainMenu/Panels/CoversPanel/Lock").ActiveSelf);
    }

    [Fact]
    public void A_stored_choice_that_names_no_item_shows_item_0_in_use_with_a_warning()
    {
        using var f = new ShopFixture(coins: 0, prepare: s => s.SetInt(PlayerDataKeys.SelectedCardCover, 42));
        // The fallback applies to the shop's own selection: an id of 42 matches no card, so card 0
        // takes its place.
        Assert.Equal(0, f.Shop.selectedCardId);
        Assert.True(f.Shop.cardList[0].selectedIcon!.GameObject.ActiveSelf);
        Assert.True(f.Runner.Logged("The selected card cover 42 is not in the shop", LogLevel.Warning));
    }

    /// <summary>
    /// Quit tells the host before the disk is read, so work in progress can still be saved. Kill
    /// gives no notice, so only what was already written counts.
    /// </summary>
    public enum Interruption { Quit, Kill }

    /// <summary>
    /// Quitting (or the process dying) at any moment of a purchase: after a restart the coins are
    /// spent and the item is owned, or neither. The gain in flight at the same time is kept too
    /// when the app quits normally.
    /// </summary>
    [Theory]
    [InlineData(0f, Interruption.Quit)]
    [InlineData(0.05f, Interruption.Quit)]
    [InlineData(0.3f, Interruption.Quit)]
    [InlineData(1f, Interruption.Quit)]
    [InlineData(1.6f, Interruption.Quit)]
    [InlineData(2.5f, Interruption.Quit)]
    [InlineData(0f, Interruption.Kill)]
    [InlineData(0.3f, Interruption.Kill)]
    [InlineData(1f, Interruption.Kill)]
    [InlineData(2f, Interruption.Kill)]
    public void A_purchase_interrupted_at_any_moment_never_leaves_coins_spent_without_the_item_or_the_reverse(float after, Interruption how)
    {
        using var folder = new TempFolder();
        using var f = new ShopFixture(coins: 2500, folder.Path);
        f.OpenTab(MenuScene.CoversTab);
        var card = f.CardPricedAt(1000);
        f.Coins.createfromcenter(250); // another run whose counter ends during the purchase
        // The gain gets a head start of 1.3 s, which makes its counter overlap with the purchase.
        f.Runner.RunSeconds(1.3f);
        f.Shell.Click(card.buyButton!);
        f.Runner.RunSeconds(after);
        // Without this call nothing gets a chance to save late, which is what a killed process
        // looks like to the store.
        if (how == Interruption.Quit) f.Shell.Host.NotifyQuitting();

        // A fresh store reads only what reached the disk, before the scene is torn down.
        var store = new PlayerDataStore(folder.Path, new Log());
        // Holds even when no time has passed since the tap, although the shop would show the card
        // as owned only 1.5 s later.
        bool owned = store.GetInt(PlayerDataKeys.CardBought(card.id)) == 1;
        int coins = store.GetInt(PlayerDataKeys.TotalCoins);
        Assert.True(owned, "the purchase was tapped, so its record is on disk at once");
        // After a normal quit both runs are kept: 2500 + 250 - 1000 = 1750. After a kill the gain
        // may be missing, which gives 1500. A result of 2500 or 2750 would mean an owned card that
        // was never paid for.
        if (how == Interruption.Quit) Assert.Equal(1750, coins);
        else Assert.Contains(coins, new[] { 1500, 1750 }); // the gain's counter may not have ended; the price is always paid
    }
}

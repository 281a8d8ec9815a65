using System.Collections;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Economy;

/// <summary>
/// The shop behind the menu's first two tabs: striker card covers and board backgrounds, each
/// for sale, owned or in use. Buying plays the coin animation backwards (coins fly from the coin
/// holder to the item) and takes the price; equipping stores the choice the match reads.
/// One paid purchase at a time: every buy button of both lists waits until it is recorded.
/// </summary>
public sealed class ShopManager : Component
{
    public List<CardCover> cardList = new();
    public int selectedCardId;
    public List<BackgroundCover> BGList = new();
    public int selectedBGId;
    public CoinManager? coinManager;
    public Transform? coinholder;
    public NotenoughManager? nott;
    public bool purchaseInFlight;

    /// <summary>Real seconds from a paid tap until the purchase shows as owned.</summary>
    public float recordDelay = 1.5f;
    /// <summary>Coins that fly for a purchase.</summary>
    public int purchaseCoins = 10;

    /// <summary>Runs after a card cover is equipped, with its id (the menu shows it at once).</summary>
    public Action<int>? cardEquipped;
    /// <summary>Runs after a background is equipped, with its id.</summary>
    public Action<int>? bgEquipped;

    private readonly record struct Kind(string BoughtPrefix, string SelectedKey, string Noun);

    private static readonly Kind Cards = new(PlayerDataKeys.CardBoughtPrefix, PlayerDataKeys.SelectedCardCover, "card cover");
    private static readonly Kind Backgrounds = new(PlayerDataKeys.BGBoughtPrefix, PlayerDataKeys.SelectedBackgroundCover, "background");

    private PlayerDataStore Store => Host.Store;

    protected override void OnStarted()
    {
        selectedCardId = ReadSelected(Cards, cardList);
        Store.SetInt(PlayerDataKeys.CardBought(0), 1);
        Store.SaveNow();
        selectedBGId = ReadSelected(Backgrounds, BGList);
        Store.SetInt(PlayerDataKeys.BGBought(0), 1);
        Store.SaveNow();
        updateui();
        updateuiBG();
    }

    /// <summary>The stored choice; one that names no item of the list falls back to item 0, so something is always in use.</summary>
    private int ReadSelected<T>(Kind kind, List<T> list) where T : ShopItem
    {
        int id = Store.GetInt(kind.SelectedKey, 0);
        if (list.Count == 0 || list.Exists(i => i.id == id)) return id;
        Log.Warning($"The selected {kind.Noun} {id} is not in the shop; showing {kind.Noun} 0 as in use");
        return 0;
    }

    // ---- list refresh ---------------------------------------------------------------------------

    public void updateui() => Refresh(cardList, Cards, selectedCardId, BuyCard, EquipCard);

    public void updateuiBG() => Refresh(BGList, Backgrounds, selectedBGId, BuyBG, EquipBG);

    private void Refresh<T>(List<T> list, Kind kind, int selected, Action<T> buy, Action<T> equip) where T : ShopItem
    {
        foreach (var item in list)
        {
            item.isBought = Store.GetInt(kind.BoughtPrefix + item.id.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 1;
            item.buyButton?.OnClick.RemoveAllListeners();
            item.equipButton?.OnClick.RemoveAllListeners();
            Show(item.buyButton, !item.isBought);
            Show(item.equipButton, item.isBought);
            if (!item.isBought) item.priceText?.SetNumber(item.price);
            bool inUse = item.id == selected;
            if (inUse)
            {
                Show(item.buyButton, false);
                Show(item.equipButton, false);
            }
            if (item.selectedIcon is not null) item.selectedIcon.GameObject.SetActive(inUse);
            var target = item;
            item.buyButton?.OnClick.AddListener(() => buy(target));
            item.equipButton?.OnClick.AddListener(() => equip(target));
        }
    }

    private static void Show(Button? button, bool shown) => button?.GameObject.SetActive(shown);

    // ---- purchase -------------------------------------------------------------------------------

    public void BuyCard(CardCover card) => Buy(card, Cards);

    public void BuyBG(BackgroundCover BG) => Buy(BG, Backgrounds);

    private void Buy(ShopItem item, Kind kind)
    {
        if (item.isBought || purchaseInFlight) return;
        if (item.buyButton is not null) item.buyButton.Interactable = false;
        if (coinManager is null)
        {
            Log.Warning("The shop has no coin manager; nothing was bought");
            if (item.buyButton is not null) item.buyButton.Interactable = true;
            return;
        }
        if (coinManager.totalCoins < item.price)
        {
            if (item.buyButton is not null) item.buyButton.Interactable = true;
            if (nott is not null) nott.ShowPopUP();
            else Log.Warning("The not-enough-coins pop-up is missing");
            return;
        }
        purchaseInFlight = true;
        string key = kind.BoughtPrefix + item.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The price and the ownership go to the store in one save, before any coin flies.
        var spawn = coinholder ?? item.buyButton?.Transform ?? Transform;
        coinManager.Purchase(spawn, purchaseCoins, item.price, item.buyButton?.RectTransform, store => store.SetInt(key, 1));
        Log.Info($"Bought {kind.Noun} {item.id} for {item.price} coins");
        StartRoutine(RecordPurchase(item, key));
    }

    private IEnumerator RecordPurchase(ShopItem item, string key)
    {
        yield return Wait.RealSeconds(recordDelay);
        item.isBought = true;
        Store.SetInt(key, 1);
        Store.SaveNow();
        if (item.buyButton is not null)
        {
            item.buyButton.Interactable = true;
            Show(item.buyButton, false);
        }
        Show(item.equipButton, true);
        purchaseInFlight = false;
    }

    // ---- equip ----------------------------------------------------------------------------------

    public void EquipCard(CardCover card)
    {
        if (!Equip(cardList, card, Cards)) return;
        selectedCardId = card.id;
        cardEquipped?.Invoke(card.id);
    }

    public void EquipBG(BackgroundCover BG)
    {
        if (!Equip(BGList, BG, Backgrounds)) return;
        selectedBGId = BG.id;
        bgEquipped?.Invoke(BG.id);
    }

    private bool Equip<T>(List<T> list, T item, Kind kind) where T : ShopItem
    {
        if (!item.isBought)
        {
            Log.Warning($"The {kind.Noun} {item.id} is not owned and cannot be put in use");
            return false;
        }
        foreach (var other in list)
        {
            if (other.selectedIcon is not null) other.selectedIcon.GameObject.SetActive(false);
            if (other.isBought) Show(other.equipButton, true);
        }
        if (item.selectedIcon is not null) item.selectedIcon.GameObject.SetActive(true);
        Show(item.buyButton, false);
        Show(item.equipButton, false);
        Store.SetInt(kind.SelectedKey, item.id);
        Store.SaveNow();
        return true;
    }

    // ---- grants ---------------------------------------------------------------------------------

    /// <summary>Gives a card cover without payment (reward events).</summary>
    public void UnlockCardCover(int index)
    {
        Store.SetInt(PlayerDataKeys.CardBought(index), 1);
        Store.SaveNow();
        updateui();
    }

    /// <summary>Gives a background without payment (reward events).</summary>
    public void UnlockBG(int index)
    {
        Store.SetInt(PlayerDataKeys.BGBought(index), 1);
        Store.SaveNow();
        updateuiBG();
    }
}

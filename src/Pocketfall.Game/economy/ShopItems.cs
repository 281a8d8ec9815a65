using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Economy;

/// <summary>
/// One item of the shop: its id (which indexes the pictures the match shows and forms the
/// ownership key), its price, and the parts of its card the shop switches between
/// "for sale", "owned" and "in use".
/// </summary>
public abstract class ShopItem
{
    public int id;
    public int price;
    public Label? priceText;
    public Button? equipButton;
    public Button? buyButton;
    /// <summary>Refreshed from the store by every list refresh.</summary>
    public bool isBought;
    public Image? selectedIcon;
}

/// <summary>A striker card cover for sale.</summary>
public sealed class CardCover : ShopItem;

/// <summary>A board background for sale.</summary>
public sealed class BackgroundCover : ShopItem;

/// <summary>
/// The designed items of both lists, by id: names and prices. Ids are the same numbers the spin
/// wheel's "Striker" and "Board" prizes and the chest rewards grant, and the same indexes as the
/// pictures (<c>GameArt.StrikerCovers</c>, <c>GameArt.Boards</c>).
/// </summary>
public static class ShopCatalog
{
    public static readonly (string Name, int Price)[] Covers =
    {
        ("Classic", 0), ("Tide", 250), ("Blaze", 500), ("Galaxy", 750),
        ("Bloom", 1000), ("Sun King", 1500), ("Marble", 2000), ("Carbon", 3000),
    };

    public static readonly (string Name, int Price)[] Backgrounds =
    {
        ("Classic Maple", 0), ("Lagoon Ash", 500), ("Sunset Cherry", 1000),
        ("Royal Ebony", 1500), ("Forest Walnut", 2500), ("Crimson Lacquer", 4000),
    };
}

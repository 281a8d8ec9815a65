using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Scenes;

/// <summary>
/// The shop behind the menu's first two tabs: a card per striker cover and per board background
/// (picture, name, price or "Use" button, "In use" mark), the shop manager over both lists and
/// the not-enough-coins pop-up. Coins of a purchase pop up at the coin counter and fly to the item.
/// </summary>
public static partial class MenuScene
{
    private const float ShopCardWidth = 310f, ShopColumnStep = 335f, ShopRowGap = 18f;
    private const float CoverCardHeight = 400f, BackgroundCardHeight = 500f;

    /// <summary>A shop tab's header and the empty content rect its item cards go into (under the tab's lock overlay).</summary>
    private static GameObject ShopPanel(GameObject panel, GameArt art, string title, Sprite icon)
    {
        PanelHeader(panel, art, title, icon);
        return Ui.Rect(panel, "Content", Top, new Vector2(0, -330), new Vector2(980, 1300));
    }

    static partial void AddShop(MenuParts parts)
    {
        var scene = parts.Scene;
        var art = GameAssets.Art(scene.Host);
        var covers = parts.Placeholders[CoversTab];
        var backgrounds = parts.Placeholders[BackgroundsTab];

        var cards = new List<CardCover>();
        for (int i = 0; i < art.StrikerCovers.Count && i < ShopCatalog.Covers.Length; i++)
        {
            var (name, price) = ShopCatalog.Covers[i];
            ShopCard(covers, art, i, art.StrikerCovers.Count, CoverCardHeight, name, 34, out var face);
            Ui.Image(face, "Striker", art.StrikerCovers[i], Middle, new Vector2(0, 50), new Vector2(210, 210));
            cards.Add(Fill(new CardCover { id = i, price = price }, face, art));
        }

        var bgs = new List<BackgroundCover>();
        for (int i = 0; i < art.Boards.Count && i < ShopCatalog.Backgrounds.Length; i++)
        {
            var (name, price) = ShopCatalog.Backgrounds[i];
            ShopCard(backgrounds, art, i, art.Boards.Count, BackgroundCardHeight, name, 30, out var face);
            var thumb = Ui.Image(face, "Backdrop", art.Backdrops[i], Middle, new Vector2(0, 72), new Vector2(250, 250));
            thumb.Type = ImageType.Simple;
            Ui.Image(thumb.GameObject, "Board", art.BoardThumbs[i], Middle, Vector2.Zero, new Vector2(212, 212));
            bgs.Add(Fill(new BackgroundCover { id = i, price = price }, face, art));
        }

        var notEnough = BuildNotEnoughPopup(parts.CanvasRoot, art);
        var backdrop = parts.CanvasRoot.Find("Backdrop")?.GetComponent<Image>();
        var homeBoard = parts.Panels[HomeTab].GameObject.Find("Stage/Board")?.GetComponent<Image>();
        var homeStriker = parts.Panels[HomeTab].GameObject.Find("Stage/Striker")?.GetComponent<Image>();
        scene.CreateObject("ShopManager").AddComponent<ShopManager>(s =>
        {
            s.cardList = cards;
            s.BGList = bgs;
            s.coinManager = parts.Coins;
            s.coinholder = parts.Coins.coinTargetPoint;
            s.nott = notEnough;
            // The menu shows an equipped look at once: the backdrop and the board on the home tab.
            s.bgEquipped = id =>
            {
                if (backdrop is not null && id < art.Backdrops.Count) backdrop.Sprite = art.Backdrops[id];
                if (homeBoard is not null && id < art.Boards.Count) homeBoard.Sprite = art.Boards[id];
            };
            s.cardEquipped = id =>
            {
                if (homeStriker is not null && id < art.StrikerCovers.Count) homeStriker.Sprite = art.StrikerCovers[id];
            };
        });
        // The home tab opens with what is in use.
        int bg = Match.CustomElements.SelectedBackground(scene.Host.Store, art.Boards.Count, scene.Host.Log);
        int cover = Match.CustomElements.SelectedCardCover(scene.Host.Store, art.StrikerCovers.Count, scene.Host.Log);
        if (homeBoard is not null) homeBoard.Sprite = art.Boards[bg];
        if (homeStriker is not null) homeStriker.Sprite = art.StrikerCovers[cover];
    }

    /// <summary>An item's card in its grid slot (three to a row, a short last row centred); <paramref name="face"/> is where its picture goes.</summary>
    private static void ShopCard(GameObject content, GameArt art, int index, int count, float height, string name, float nameSize, out GameObject face)
    {
        int col = index % 3, row = index / 3;
        int inRow = Math.Min(3, count - row * 3);
        float x = (col + (3 - inRow) * 0.5f) * ShopColumnStep;
        var card = Card(content, name, art, TopLeft, new Vector2(x, -row * (height + ShopRowGap)), new Vector2(ShopCardWidth, height));
        face = card.GameObject;
        Ui.Label(face, "Name", name, Bottom, new Vector2(0, 112), new Vector2(296, 50), nameSize, Palette.TextLight, bold: true);
    }

    /// <summary>The item's buttons and mark: a price button, a "Use" button and the "In use" pill, all at the card's foot.</summary>
    private static T Fill<T>(T item, GameObject face, GameArt art) where T : ShopItem
    {
        var buy = Ui.Button(face, "Buy", "", Bottom, new Vector2(0, 18), new Vector2(250, 92), new ButtonStyle(art.ButtonPrimary, 1));
        var coin = Ui.Image(buy.GameObject, "Coin", art.Coin, Left, new Vector2(18, 2), new Vector2(62, 62));
        coin.RaycastTarget = false;
        item.priceText = Ui.Label(buy.GameObject, "Price", "", Left, new Vector2(86, 2), new Vector2(150, 80), 42, Palette.TextLight, bold: true,
            alignment: Alignment.MiddleCenter);
        item.buyButton = buy;

        item.equipButton = TextButton(face, "Equip", "Use", Bottom, new Vector2(0, 18), new Vector2(250, 92), new ButtonStyle(art.ButtonSecondary, 42));

        var mark = Ui.Image(face, "InUse", art.Pill, Bottom, new Vector2(0, 26), new Vector2(230, 76), Palette.Accent, sliced: true);
        Ui.Image(mark.GameObject, "Check", art.Check, Left, new Vector2(16, 0), new Vector2(50, 50), Palette.TextDark);
        Ui.Label(mark.GameObject, "Text", "In use", Left, new Vector2(70, 0), new Vector2(150, 70), 36, Palette.TextDark, bold: true);
        item.selectedIcon = mark;
        return item;
    }

    /// <summary>The not-enough-coins pop-up, closed: the player's avatar and name, the video offer and a close button.</summary>
    private static NotenoughManager BuildNotEnoughPopup(GameObject root, GameArt art)
    {
        var holder = Ui.Stretch(root, "NotEnoughCoins");
        var layerObj = Ui.Stretch(holder, "Layer");
        var layer = layerObj.AddComponent<FadingGroup>();
        Dim(layerObj, "Dim", 0.78f);
        var card = Card(layerObj, "Card", art, Middle, Vector2.Zero, new Vector2(860, 900));
        var face = card.GameObject;
        var rays = Ui.Image(face, "Rays", art.Rays, Top, new Vector2(0, 120), new Vector2(620, 620), Palette.Accent.WithAlpha(0.22f));
        rays.GameObject.AddComponent<UiSpin>().degreesPerSecond = 8f;
        Ui.Label(face, "Title", "Not enough coins", Top, new Vector2(0, -46), new Vector2(640, 90), 56, Palette.TextLight, bold: true);

        var plate = Ui.Image(face, "Player", art.Pill, Top, new Vector2(0, -160), new Vector2(640, 150), Palette.Ink.WithAlpha(0.9f), sliced: true).GameObject;
        var avatar = Ui.Image(plate, "Avatar", art.Avatar, Left, new Vector2(14, 0), new Vector2(122, 122));
        var name = Ui.Label(plate, "Name", "", Left, new Vector2(160, 0), new Vector2(460, 110), 46, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);

        Ui.Image(face, "Coins", art.Coin, Top, new Vector2(0, -350), new Vector2(180, 180));
        var offer = Ui.Label(face, "Offer", "Watch a short video and get 250 coins to spend in the shop.", Top, new Vector2(0, -550),
            new Vector2(740, 120), 38, Palette.TextLight);
        offer.Wrap = true;

        var manager = holder.AddComponent<NotenoughManager>(n =>
        {
            n.canvasgroup = layer;
            n.popuppanel = RootOf(card);
            n.rawImage = avatar;
            n.playernmame = name;
        });
        TextButton(face, "Watch", "Get 250", Bottom, new Vector2(0, 60), new Vector2(520, 150), new ButtonStyle(art.ButtonAccent, 54), art.Video, manager.ShowAds);
        CloseButton(face, art, TopRight, new Vector2(-22, -22), manager.closePopUp, 84);
        layerObj.SetActive(false);
        return manager;
    }
}

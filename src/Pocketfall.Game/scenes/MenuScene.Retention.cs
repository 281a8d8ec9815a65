/*
 * Builds the rewards pop-up, the unlock pop-up and the more-games page in code and connects them
 * to buttons of the start menu. Build calls AddMoreGames late, with a filled MenuParts, and that
 * method runs the two larger builders, BuildMoreGamesPage and BuildRetention. Each builder makes
 * its layers under the canvas root, hands their pieces to a controller component (MoreGames or
 * RetentionManager) on a scene object of its own, leaves the layers inactive and returns the
 * controller. AddMoreGames then binds the controllers' show methods to buttons, so the layers stay
 * hidden until one of those is called.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Retention;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Scenes;

/// <summary>
/// The menu's retention pieces: the reminders, the rewards pop-up (12-hour gift, social pages,
/// rating, coin videos), the unlock pop-up of the daily rewards and the spin wheel, links and quick
/// actions into the game, and the more-games page behind the menu's button.
/// </summary>
public static partial class MenuScene
{
    /// <summary>The promoted games: name, a line about it and its store page (settings).</summary>
    public static readonly (string Name, string Line, string Url)[] MoreGamesCatalogue =
    {
        ("Marble Drift", "Roll, bounce and chain the marbles", "https://apps.example.com/games/marble-drift"),
        ("Dice Dash", "Race the board one lucky roll at a time", "https://apps.example.com/games/dice-dash"),
        ("Orbit Golf", "Sink putts around tiny planets", "https://apps.example.com/games/orbit-golf"),
        ("Paper Pilot", "Fold, throw and glide through the sky", "https://apps.example.com/games/paper-pilot"),
        ("Gem Garden", "Grow and match sparkling gems", "https://apps.example.com/games/gem-garden"),
        ("Tile Tumble", "Stack the falling tiles, clear the rows", "https://apps.example.com/games/tile-tumble"),
    };

    /// <summary>
    /// Relies on work Build has already done: the home panel exists, the menu's leaderboard field
    /// is set and the coin manager is built, since BuildRetention copies the last two into its
    /// manager. The page and the pop-ups must be built before their buttons are wired, because the
    /// handlers are methods of the returned components.
    /// </summary>
    static partial void AddMoreGames(MenuParts parts)
    {
        var scene = parts.Scene;
        var art = GameAssets.Art(scene.Host);
        var retentionArt = RetentionArt.Of(scene.Host);

        scene.CreateObject("Notification").AddComponent<Notification>();

        var page = BuildMoreGamesPage(parts, art, retentionArt);
        // BuildHome gave this button a coming-soon message; SetAction drops that listener before
        // adding ShowInfo, so a click opens the page and shows no message.
        MenuParts.SetAction(parts.MoreGamesButton, page.ShowInfo);

        var retention = BuildRetention(parts, art, retentionArt);
        var home = parts.Panels[HomeTab].GameObject;
        // The home screen's top-right buttons are 110 wide and step by 134: settings starts 36
        // from the right edge, this one 170 and replays 304, which leaves a gap of 24 between
        // neighbours. A new button in the row would continue at -438.
        IconButton(home, "Rewards", art.ButtonAccent, art.Gift, null, TopRight, new Vector2(-170, -36), 110, retention.ShowSettings, 0.66f);

        // A locked daily rewards or spin wheel button logs, then offers its unlock with a rewarded video.
        if (parts.Scene.Find<DailyRewards>() is { } daily) daily.retention = retention.ShowDailyUnlockPopUP;
        // Build runs AddDailyRewards and AddSpinWheel before this method, so components they put
        // in the scene can be found by now. When Find returns null the pattern does not match and
        // the hookup is skipped, so the order of those calls matters.
        if (parts.Scene.Find<SpinnerButton>() is { } spinner) spinner.retention = retention.ShowSPinsUnlockPopUP;
    }

    // ---- rewards and the unlock pop-up ----------------------------------------------------------

    private static RetentionManager BuildRetention(MenuParts parts, GameArt art, RetentionArt retentionArt)
    {
        var root = parts.CanvasRoot;
        var retention = parts.Scene.CreateObject("RetentionManager").AddComponent<RetentionManager>(r =>
        {
            r.coinn = parts.Coins;
            r.leaderr = parts.Menu.leaderboard;
            r.dailyIcon = art.Calendar;
            r.spinsIcon = art.Wheel;
            r.ratingPageUrl = parts.Menu.rateUrl;
            // The hint texts are worked out once, here, from the flag's key and the chest list,
            // and the manager keeps the results. The daily and the spin values travel in pairs, an
            // icon and a hint each, because one pop-up serves both features.
            r.dailyHint = UnlockHints.For(Data.PlayerDataKeys.DailyRewardsEnabled, art.Chests);
            r.spinsHint = UnlockHints.For(Data.PlayerDataKeys.SpinsEnabled, art.Chests);
        });

        // The rewards pop-up.
        var layerObj = Ui.Stretch(root, "RewardsPopup");
        var layer = layerObj.AddComponent<FadingGroup>();
        Dim(layerObj, "Dim", 0.8f);
        var card = Card(layerObj, "Card", art, Middle, new Vector2(0, 40), new Vector2(920, 1420)).GameObject;
        Ui.Image(card, "Glow", art.Rays, Top, new Vector2(0, 110), new Vector2(520, 520), Palette.Accent.WithAlpha(0.3f));
        Ui.Image(card, "Icon", art.Gift, Top, new Vector2(0, -40), new Vector2(170, 170));
        Ui.Label(card, "Title", "Rewards", Top, new Vector2(0, -220), new Vector2(800, 90), 66, Palette.TextLight, bold: true);
        Ui.Label(card, "Subtitle", "Free coins for friends of Pocketfall", Top, new Vector2(0, -300), new Vector2(800, 50), 32, Palette.TextMuted, bold: true);

        // Rows hang from the card's top edge at top - n * pitch: -380, -530, -680, -830 and -980.
        // With a height of 124 in a pitch of 150 there are 26 units between rows.
        const float width = 780, height = 124, pitch = 150, top = -380;
        TextButton(card, "Gift", "12-hour gift", Top, new Vector2(0, top), new Vector2(width, height), new ButtonStyle(art.ButtonPrimary, 44),
            art.Gift, retention.Gift12Hours);
        var group = TextButton(card, "Group", "Join our group", Top, new Vector2(0, top - pitch), new Vector2(width, height),
            new ButtonStyle(art.ButtonSecondary, 44), retentionArt.Community, retention.FacebookGroup);
        var profile = TextButton(card, "Profile", "Follow our photos", Top, new Vector2(0, top - 2 * pitch), new Vector2(width, height),
            new ButtonStyle(art.ButtonSecondary, 44), retentionArt.Camera, retention.Instagram);
        // The coin amounts in this caption and the next are typed into the text, unlike the badge
        // made by RewardBadge, which reads SocialReward. A change to what the videos pay has to be
        // repeated here by hand.
        TextButton(card, "SmallCoins", "Watch a video: 250 coins", Top, new Vector2(0, top - 3 * pitch), new Vector2(width, height),
            new ButtonStyle(art.ButtonAccent, 40), art.Video, retention.VideoAds);
        TextButton(card, "BigCoins", "Watch a video: 1,500 coins", Top, new Vector2(0, top - 4 * pitch), new Vector2(width, height),
            new ButtonStyle(art.ButtonAccent, 40), art.Video, retention.DailyVideoAds);
        TextButton(card, "Rate", "Rate us", Bottom, new Vector2(-200, 60), new Vector2(370, 110), new ButtonStyle(art.ButtonSecondary, 40),
            art.StarFilled, retention.RateUs);
        TextButton(card, "Community", "Community", Bottom, new Vector2(200, 60), new Vector2(370, 110), new ButtonStyle(art.ButtonSecondary, 40),
            art.Share, retention.JoinCommunity);
        CloseButton(card, art, TopRight, new Vector2(-28, -28), retention.closesettings, 96);

        // Sits 200 above the card's foot, clear of the Rate and Community buttons, which reach
        // from 60 to 170. It starts inactive, and the manager receives the whole pill as
        // RetentionText, so switching that object shows or hides the background and its label
        // together.
        var message = Ui.Image(card, "RetentionText", art.Pill, Bottom, new Vector2(0, 200), new Vector2(780, 96), Palette.Ink.WithAlpha(0.95f), sliced: true);
        Ui.Label(message.GameObject, "Text", "Your next gift is not ready yet: come back later!", Middle, Vector2.Zero, new Vector2(740, 90), 32,
            Palette.Accent, bold: true);
        message.GameObject.SetActive(false);

        retention.canvasgroup = layer;
        // The manager gets the parent of the card's content object, not the content itself, so
        // moving or scaling settingsimage carries along whatever hangs under that parent. The
        // unlock pop-up does the same for unlockdailypanel.
        retention.settingsimage = card.Transform.Parent;
        retention.Facebookreward = RewardBadge(group.GameObject, art);
        retention.Instagramreward = RewardBadge(profile.GameObject, art);
        retention.RetentionText = message.GameObject;
        layerObj.SetActive(false);

        // The unlock pop-up.
        var unlockObj = Ui.Stretch(root, "UnlockPopup");
        var unlockLayer = unlockObj.AddComponent<FadingGroup>();
        Dim(unlockObj, "Dim", 0.8f);
        var unlockCard = Card(unlockObj, "Card", art, Middle, Vector2.Zero, new Vector2(860, 860)).GameObject;
        Ui.Image(unlockCard, "Glow", art.Rays, Top, new Vector2(0, 80), new Vector2(520, 520), Palette.Accent.WithAlpha(0.35f));
        var icon = Ui.Image(unlockCard, "Icon", art.Calendar, Top, new Vector2(0, -50), new Vector2(220, 220));
        Ui.Image(icon.GameObject, "Padlock", art.Lock, Bottom, new Vector2(80, -20), new Vector2(96, 96));
        // Title and hint start empty and the icon is only a first picture, because the pop-up is
        // shared by the daily rewards and the spin wheel. The manager receives references to these
        // three and to the unlock button, which gets no action here.
        var title = Ui.Label(unlockCard, "Title", "", Top, new Vector2(0, -310), new Vector2(800, 80), 56, Palette.TextLight, bold: true);
        var hint = Ui.Label(unlockCard, "Hint", "", Top, new Vector2(0, -385), new Vector2(760, 60), 38, Palette.Accent, bold: true);
        var body = Ui.Label(unlockCard, "Body", "Watch a short video to unlock it now, or keep playing matches to fill the chest track.", Top,
            new Vector2(0, -455), new Vector2(720, 110), 32, Palette.TextMuted, bold: true);
        body.Wrap = true;
        var unlock = TextButton(unlockCard, "Unlock", "Unlock now", Bottom, new Vector2(0, 70), new Vector2(560, 140), new ButtonStyle(art.ButtonAccent, 52), art.Video);
        CloseButton(unlockCard, art, TopRight, new Vector2(-28, -28), retention.closedailyPopUp, 96);
        retention.unlockdailycanvasgroup = unlockLayer;
        retention.unlockdailypanel = unlockCard.Transform.Parent;
        retention.UnlockButton = unlock;
        retention.unlockTitle = title;
        retention.unlockIcon = icon;
        retention.unlockHint = hint;
        unlockObj.SetActive(false);
        return retention;
    }

    /// <summary>
    /// Makes the red "+amount" pill on a social button and returns its object, so the manager can
    /// hold it as that button's reward mark. The offset (26, 26) from the top-right corner lets the
    /// pill overhang the button's edge by 26 units on both sides.
    /// </summary>
    private static GameObject RewardBadge(GameObject button, GameArt art)
    {
        var badge = Ui.Image(button, "Reward", art.Pill, TopRight, new Vector2(26, 26), new Vector2(150, 64), Palette.Danger, sliced: true);
        Ui.Image(badge.GameObject, "Coin", art.Coin, Left, new Vector2(10, 0), new Vector2(48, 48));
        Ui.Label(badge.GameObject, "Amount", "+" + RetentionManager.SocialReward, Left, new Vector2(60, 0), new Vector2(84, 56), 34, Palette.TextLight,
            bold: true);
        return badge.GameObject;
    }

    // ---- the more-games page --------------------------------------------------------------------

    private static MoreGames BuildMoreGamesPage(MenuParts parts, GameArt art, RetentionArt retentionArt)
    {
        var root = parts.CanvasRoot;
        var screenObj = Ui.Stretch(root, "MoreGamesPage");
        var screen = screenObj.AddComponent<FadingGroup>();
        // The screen's own backdrop takes raycasts, so clicks beside the tiles and slides stop
        // here and do not reach the menu behind.
        var dim = screenObj.AddComponent<Image>();
        dim.Color = Palette.Night.WithAlpha(0.94f);
        dim.RaycastTarget = true;

        var rays = Ui.Image(screenObj, "Rays", art.Rays, Top, new Vector2(0, 260), new Vector2(1100, 1100), Palette.Secondary.WithAlpha(0.22f));
        rays.GameObject.AddComponent<UiSpin>().degreesPerSecond = 5f;
        var title = Ui.Label(screenObj, "Title", "More games", Top, new Vector2(0, -150), new Vector2(900, 110), 80, Palette.TextLight, bold: true);
        title.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        var subtitle = Ui.Label(screenObj, "Subtitle", "More fun from the makers of Pocketfall", Top, new Vector2(0, -235), new Vector2(900, 50), 34,
            Palette.TextMuted, bold: true);
        subtitle.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // Close button and page need each other: the MoreGames setup below wants the button, while
        // the button wants page.HideInfo. The empty action breaks the circle, and SetAction puts
        // in the real one once the page exists.
        var close = CloseButton(screenObj, art, TopRight, new Vector2(-36, -96), () => { }, 110);

        // The three promotion tiles.
        var tiles = Ui.Rect(screenObj, "Tiles", Top, new Vector2(0, -340), new Vector2(1000, 420));
        var images = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // Tile centres lie at -330, 0 and 330. The pivot is moved to the middle on the next
            // line, so y = -150 is the centre of a 300 high tile and its top edge meets the top of
            // the Tiles rect.
            var tile = Ui.Image(tiles, $"More{i + 1}", retentionArt.GameTiles[i], Top, new Vector2((i - 1) * 330, -150), new Vector2(300, 300), raycast: true);
            tile.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            tile.GameObject.AddComponent<Button>().TargetGraphic = tile;
            images[i] = tile;
            var get = Ui.Image(tile.GameObject, "Get", art.Pill, Bottom, new Vector2(0, -40), new Vector2(190, 70), Palette.Primary, sliced: true);
            get.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            Ui.Label(get.GameObject, "Text", "GET", Middle, Vector2.Zero, new Vector2(180, 64), 36, Palette.TextLight, bold: true);
        }

        // The slideshow: a masked window onto a strip of slides, one slide wide.
        var heading = Ui.Label(screenObj, "Featured", "Featured", Top, new Vector2(0, -900), new Vector2(900, 70), 50, Palette.Accent, bold: true);
        heading.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        const float slideWidth = 860, slideHeight = 460;
        var window = Ui.Rect(screenObj, "Slideshow", Top, new Vector2(0, -960), new Vector2(slideWidth, slideHeight + 40));
        window.AddComponent<RectMask>();
        // The strip is one slide width per catalogue entry, 6 * 860 = 5160, and the mask shows 860
        // of it. Slide i starts at i * 860, so the third starts at 1720 and fills the window when
        // the strip stands at -1720.
        var strip = Ui.Rect(window, "Strip", TopLeft, new Vector2(0, 0), new Vector2(slideWidth * MoreGamesCatalogue.Length, slideHeight + 40));
        var stripRect = strip.RectTransform;
        var page = parts.Scene.CreateObject("MoreGames").AddComponent<MoreGames>(m =>
        {
            m.Screen = screen;
            m.ContainerTransfort = tiles.Transform;
            m.delayBetweenItems = 0.015f;
            m.animationDuration = 0.4f;
            m.MainmenuCanvas = parts.MainMenu;
            m.container = stripRect;
            m.more1 = images[0];
            m.more2 = images[1];
            m.more3 = images[2];
            // Pictures and addresses are matched by index alone, so GameTiles must follow the
            // catalogue's order. The slide loop below also reads GameTiles[i] for each catalogue
            // entry, and a game added without a picture would index past the end.
            m.moreimages = retentionArt.GameTiles.ToArray();
            m.moregamesids = MoreGamesCatalogue.Select(g => g.Url).ToArray();
            m.raycatt = parts.MainMenuInput;
            m.closebutton = close;
        });
        Action[] opens = { page.OpenMore1, page.OpenMore2, page.OpenMore3 };
        for (int i = 0; i < 3; i++) images[i].GetComponent<Button>()!.OnClick.AddListener(opens[i]);
        for (int i = 0; i < MoreGamesCatalogue.Length; i++)
        {
            var (name, line, url) = MoreGamesCatalogue[i];
            var slide = Ui.Rect(strip, name, TopLeft, new Vector2(i * slideWidth, -20), new Vector2(slideWidth, slideHeight));
            var face = Card(slide, "Card", art, Middle, Vector2.Zero, new Vector2(slideWidth - 60, slideHeight - 40), light: true).GameObject;
            var button = face.AddComponent<Button>();
            button.TargetGraphic = face.GetComponent<Image>();
            // Both click handlers of this slide capture a local declared inside the loop body, so
            // each slide keeps its own address. Reading the catalogue by i inside the lambdas
            // would fail, as they share one i, which is 6 after the loop.
            string address = url;
            button.OnClick.AddListener(() => page.OpenAppStore(address));
            Ui.Image(face, "Picture", retentionArt.GameTiles[i], Left, new Vector2(24, 0), new Vector2(340, 340));
            Ui.Label(face, "Name", name, TopLeft, new Vector2(385, -70), new Vector2(400, 80), 52, Palette.TextDark, bold: true, alignment: Alignment.MiddleLeft);
            var text = Ui.Label(face, "Line", line, TopLeft, new Vector2(385, -155), new Vector2(395, 110), 34, Palette.TextDark.WithAlpha(0.75f),
                alignment: Alignment.TopLeft);
            text.Wrap = true;
            Ui.Button(face, "Play", "Play free", BottomLeft, new Vector2(385, 50), new Vector2(300, 100), new ButtonStyle(art.ButtonPrimary, 42),
                () => page.OpenAppStore(address));
        }
        var prev = IconButton(screenObj, "Previous", art.ButtonSecondary, art.ArrowBack, null, Top, new Vector2(-140, -1520), 120, null, 0.55f);
        var next = IconButton(screenObj, "Next", art.ButtonSecondary, art.ArrowRight, null, Top, new Vector2(140, -1520), 120, null, 0.55f);
        // The arrows are built with a null action and only handed over here, after the component's
        // setup callback has run, because they are created later than the page object.
        page.nextButton = next;
        page.prevButton = prev;
        MenuParts.SetAction(close, page.HideInfo);
        screenObj.SetActive(false);
        return page;
    }

    private static readonly Vector2 BottomLeft = new(0f, 0f);
}

/*
 * Builds the start menu in code: Build creates the sound sources, managers, canvas, panels, tab
 * bar and overlays, and the private Build methods each make one piece and return it or store it in
 * MenuManager. Order matters throughout. MenuManager comes first because later builders fill its
 * fields, locks follow the panel content they cover, and creation order under a parent decides
 * what is drawn on top. Once the menu stands, Build packs the pieces into a MenuParts and passes
 * it to the partial Add methods, which fill panels and replace button actions.
 */
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Services;
using Pocketfall.Game.Shell;
using static Pocketfall.Game.Shell.ShellWidgets;
using Pocketfall.Game.Tournament;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>Options for building the menu (tests leave the platform's manager out and bring their own platform).</summary>
public sealed class MenuOptions
{
    /// <summary>
    /// When false, Build skips PlatformManager.Ensure and changes nothing else. AdsManager works
    /// the same way but governs two things, the ads setup and the AdsOnReturn object. Both default
    /// to true, which is what the one-argument Build uses.
    /// </summary>
    public bool PlatformManager { get; init; } = true;
    public bool AdsManager { get; init; } = true;
}

/// <summary>
/// What the menu's builder made, handed to the builders of the screens that live behind the menu
/// (shop, missions, trophies, daily rewards, spin wheel, more games) so they can fill their panel
/// and take over their button.
/// </summary>
public sealed class MenuParts
{
    /// <summary>
    /// Being required and init-only, these properties must be set where the object is created and
    /// cannot be pointed elsewhere later. Build therefore creates the instance only after the last
    /// of these pieces exists, and an Add method can read them without null checks, except for the
    /// home slot in Placeholders.
    /// </summary>
    public required Scene Scene { get; init; }
    public required GameObject CanvasRoot { get; init; }
    public required FadingGroup MainMenu { get; init; }
    public required InputReceiver MainMenuInput { get; init; }
    public required MenuManager Menu { get; init; }
    public required CoinManager Coins { get; init; }
    public required CashJourney Locks { get; init; }
    public required NavigationBar Navigation { get; init; }
    /// <summary>The panels in tab order: covers, backgrounds, home, missions, trophies.</summary>
    public required RectTransform[] Panels { get; init; }
    /// <summary>Each feature panel's stand-in content, to hide once the real screen is there.</summary>
    public required GameObject[] Placeholders { get; init; }
    /// <summary>
    /// These four buttons arrive with an action already set by BuildHome: a coming-soon message for
    /// daily rewards, spin wheel and more games, and menu.Treasures for the cash journey. A screen
    /// that takes one over should use SetAction instead of adding a listener.
    /// </summary>
    public required Button DailyRewardsButton { get; init; }
    public required Button SpinWheelButton { get; init; }
    public required Button CashJourneyButton { get; init; }
    public required Button MoreGamesButton { get; init; }

    /// <summary>Replaces what a menu button does.</summary>
    public static void SetAction(Button button, Action action)
    {
        // Clearing first is what makes this a replacement: with AddListener alone, a click on
        // "More games" would show the coming-soon message and open the page too. It drops
        // listeners added by others as well, so extra ones have to be added after this call.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}

/// <summary>
/// The start menu (build index 0): the backdrop, the five panels behind the bottom tab bar (striker
/// covers, board backgrounds, home, missions, trophies), the coin counter, and the overlays: the
/// first-launch onboarding, the share pop-up, the first-play tutorial, the two info screens, the
/// leaderboard, the lock pop-up, the settings panel and the toast. It also holds the platform's
/// manager, the menu music, the coin manager and the cash journey's lock overlays.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "menu";
    /// <summary>
    /// Height kept free for the tab bar at the foot of the screen. The panels' lower inset, the
    /// toast's position (200 + 90 = 290) and the sizes in BuildNavigation are derived from it, so
    /// the layout follows a change made here.
    /// </summary>
    public const float NavHeight = 200f;
    /// <summary>
    /// Indices into Panels, Placeholders and the navigation buttons. The panel names in Build and
    /// the tabs array in BuildNavigation follow the same order by position only, so reordering tabs
    /// means changing all of them together.
    /// </summary>
    public const int CoversTab = 0, BackgroundsTab = 1, HomeTab = 2, MissionsTab = 3, TrophiesTab = 4;

    public static void Build(Scene scene) => Build(scene, new MenuOptions());

    public static void Build(Scene scene, MenuOptions options)
    {
        var host = scene.Host;
        var art = GameAssets.Art(host);
        var sounds = GameAssets.Sounds(host);
        if (options.PlatformManager) PlatformManager.Ensure(scene);
        if (options.AdsManager)
        {
            Ads.AdsSetup.Ensure(scene);
            scene.CreateObject("AdsOnReturn").AddComponent<Ads.MenuReturnInterstitial>();
        }

        // The sheets of the daily, retention and settings screens, painted while the menu is up.
        scene.CreateObject("PaintAhead").AddComponent<PaintAhead>(p => p.sheets =
            [.. DailyArt.Of(host, DailyContent.WheelPieceCount).Pages, RetentionArt.Of(host).Sheet, ShellArt.Of(host).Sheet]);

        // ---- sound ----
        var audio = scene.CreateObject("Audio");
        var music = SceneParts.Music(audio, sounds.MenuMusic, 0.6f);
        // One source per use: click carries the interface sound and goes to the tab bar, while
        // coinAudio below gets no clip here and goes to the coin manager. Both belong to the SFX
        // group, apart from the music.
        var click = audio.AddComponent<AudioSource>();
        click.Clip = sounds.UiClick;
        click.MixerGroup = AudioMixer.SFXVolume;
        var coinAudio = audio.AddComponent<AudioSource>();
        coinAudio.MixerGroup = AudioMixer.SFXVolume;

        var menu = scene.CreateObject("MenuManager").AddComponent<MenuManager>();
        menu.bgmusic = music;

        // ---- the menu layer ----
        var canvas = Ui.Canvas(scene, "MenuCanvas");
        var root = canvas.GameObject;
        // A stored choice outside the list is pulled to the nearest valid index: with six
        // backdrops, 9 becomes 5 and -1 becomes 0, and a missing entry reads as 0. The list must
        // not be empty, since Math.Clamp throws when the upper bound (-1) is below the lower.
        int background = Math.Clamp(host.Store.GetInt(PlayerDataKeys.SelectedBackgroundCover, 0), 0, art.Backdrops.Count - 1);
        // AddShop finds this object by the name "Backdrop" to swap its sprite when a background is
        // equipped. Under another name the lookup gives null and the swap is silently skipped.
        Ui.Stretch(root, "Backdrop").AddComponent<Image>().Sprite = art.Backdrops[background];

        var mainObj = Ui.Stretch(root, "MainMenu");
        var mainGroup = mainObj.AddComponent<FadingGroup>();
        var screencaster = mainObj.AddComponent<InputReceiver>();
        menu.MainMenuCanvas = mainGroup;

        var panelsObj = Ui.Stretch(mainObj, "Panels");
        panelsObj.RectTransform.Stretch(0, NavHeight, 0, 0);
        var panels = new RectTransform[5];
        string[] panelNames = { "CoversPanel", "BackgroundsPanel", "HomePanel", "MissionsPanel", "TrophiesPanel" };
        for (int i = 0; i < panels.Length; i++)
        {
            var panel = new GameObject(panelNames[i], panelsObj, ui: true).RectTransform;
            // Equal x anchors fix the panel to the parent's centre line at the reference width,
            // while y anchors of 0 and 1 with a zero size delta make it exactly as tall as the
            // parent. All five panels start on the same spot; the NavigationBar receives them
            // later.
            panel.AnchorMin = new Vector2(0.5f, 0);
            panel.AnchorMax = new Vector2(0.5f, 1);
            panel.SizeDelta = new Vector2(Canvas.DefaultReferenceResolution.X, 0);
            panels[i] = panel;
        }

        // ---- shared pieces the panels use ----
        var journey = scene.CreateObject("CashJourney").AddComponent<CashJourney>();
        var lockPopup = BuildLockPopup(root, art);
        var toast = BuildToast(root, art, NavHeight + 90);
        menu.toast = toast;
        // Gives back the offer only while a rewarded-video service is registered, otherwise null.
        // The cash lock calls it inside its click handler, so the service is looked up at each
        // click and not once when the menu is built.
        Action? AdsOffer(Action offer) => host.Services.Get<IRewardedVideoOffers>() is null ? null : offer;

        var placeholders = new GameObject[5];
        // The two shop tabs get an empty content rect that AddShop fills with cards, whereas
        // missions and trophies get a card with a "soon" note that has to be hidden once their
        // screen is in place.
        placeholders[CoversTab] = ShopPanel(panels[CoversTab].GameObject, art, "Striker Covers", art.TabCards);
        placeholders[BackgroundsTab] = ShopPanel(panels[BackgroundsTab].GameObject, art, "Board Backgrounds", art.TabBoard);
        placeholders[MissionsTab] = BuildFeaturePanel(panels[MissionsTab].GameObject, art, "Missions", art.TabMissions, art.Mission,
            "Missions give every match a goal to chase, with coins for each one you complete.");
        placeholders[TrophiesTab] = BuildFeaturePanel(panels[TrophiesTab].GameObject, art, "Trophies", art.TabTrophy, art.Trophy,
            "Trophies mark your lifetime records: pieces pocketed, games won and your best scores.");

        // The locks are added after the content rects so that they lie above them, and cards put
        // into those rects later still land underneath. Mind the pairing: the covers tab uses
        // CardsEnabled with UnlockColors, and the backgrounds tab uses LevelsEnabled with
        // UnlockLevels.
        var (cardsLock, cardsOffer) = PanelLock(panels[CoversTab].GameObject, art, PlayerDataKeys.CardsEnabled, journey.UnlockColors);
        var (levelsLock, levelsOffer) = PanelLock(panels[BackgroundsTab].GameObject, art, PlayerDataKeys.LevelsEnabled, journey.UnlockLevels);
        var (missionsLock, missionsOffer) = PanelLock(panels[MissionsTab].GameObject, art, PlayerDataKeys.MissionsEnabled, journey.UnlockMissions);
        var (trophiesLock, trophiesOffer) = PanelLock(panels[TrophiesTab].GameObject, art, PlayerDataKeys.AchivementsEnabled, journey.UnlockAchivements);

        // ---- home ----
        var home = BuildHome(panels[HomeTab].GameObject, art, menu);

        // The name, hint and video offer are evaluated when the locked button is clicked. The
        // overlay goes to the journey as CashsLock, whereas the daily and spin locks below carry a
        // FeatureLock component of their own.
        var cashLock = ButtonLock(home.Journey.GameObject, art, () => lockPopup.Show(UnlockHints.FeatureName(PlayerDataKeys.CashEnabled),
            UnlockHints.For(PlayerDataKeys.CashEnabled, art.Chests), AdsOffer(journey.UnlockCash)));
        AddFeatureLock(home.Daily, art, lockPopup, PlayerDataKeys.DailyRewardsEnabled);
        AddFeatureLock(home.Spin, art, lockPopup, PlayerDataKeys.SpinsEnabled);

        journey.LevelsLock = levelsLock;
        journey.CardsLock = cardsLock;
        journey.CashsLock = cashLock;
        journey.MissionsLock = missionsLock;
        journey.TrophiesLock = trophiesLock;
        // Four panel offers are registered here. The cash journey has none in the list, since its
        // video offer is passed to the lock pop-up on click.
        journey.adOffers.AddRange(new[] { cardsOffer, levelsOffer, missionsOffer, trophiesOffer });

        // ---- coins, over every panel ----
        var coins = BuildCoinCounter(scene, mainObj, canvas, art, sounds, coinAudio);

        // ---- tab bar ----
        var navigation = BuildNavigation(mainObj, art, panels, click);
        // Set here and not in BuildCoinCounter because the counter is built before the tab bar, so
        // the home button does not exist yet at that point.
        coins.featuresbutton = navigation.navButtons[HomeTab].RectTransform;

        // ---- overlays ----
        BuildOnboarding(root, art, menu);
        BuildSharePopup(root, art, menu);
        BuildTutorial(scene, root, art, menu);
        var howTo = BuildHowToPlay(root, art, screencaster);
        var scoring = BuildScoring(root, art, screencaster);
        // BuildHome leaves the how-to, scoring and settings buttons without an action, as their
        // screens are built only now. That is why it returns them.
        home.HowTo.OnClick.AddListener(howTo.ShowInfo);
        home.Scoring.OnClick.AddListener(scoring.ShowInfo);
        // Must be assigned before AddMoreGames runs: BuildRetention copies menu.leaderboard into
        // its manager, and would copy the unset field if this came later.
        menu.leaderboard = LeaderboardScene.BuildScreen(scene, root, mainGroup, screencaster);
        var settings = BuildSettingsPanel(scene, root, openWithEscape: true);
        home.Settings.OnClick.AddListener(settings.ShowSettings);
        // Later siblings draw on top, so these calls raise the lock pop-up, then the toast, then
        // the data notice over the overlays built so far. Layers that the Add methods append to
        // the root afterwards come later still in that order.
        lockPopup.GameObject.SetAsLastSibling();
        toast.GameObject.SetAsLastSibling();
        DataNotice.Build(root, art).GameObject.SetAsLastSibling();

        var parts = new MenuParts
        {
            Scene = scene, CanvasRoot = root, MainMenu = mainGroup, MainMenuInput = screencaster, Menu = menu, Coins = coins,
            Locks = journey, Navigation = navigation, Panels = panels, Placeholders = placeholders,
            DailyRewardsButton = home.Daily, SpinWheelButton = home.Spin, CashJourneyButton = home.Journey, MoreGamesButton = home.MoreGames,
        };
        // AddDailyRewards and AddSpinWheel have to stay ahead of AddMoreGames, which searches the
        // scene for DailyRewards and SpinnerButton to connect their unlock pop-up. All of them
        // need the finished menu, so they follow the creation of parts.
        AddShop(parts);
        AddMissions(parts);
        AddAchievements(parts);
        AddDailyRewards(parts);
        AddSpinWheel(parts);
        AddMoreGames(parts);
        AddReplays(parts);
        EscapeKeys.WireMenu(root, menu);
    }

    // Screens built in files of their own fill their panel or take over their button here.
    static partial void AddShop(MenuParts parts);
    static partial void AddMissions(MenuParts parts);
    static partial void AddAchievements(MenuParts parts);
    static partial void AddDailyRewards(MenuParts parts);
    static partial void AddSpinWheel(MenuParts parts);
    static partial void AddMoreGames(MenuParts parts);
    static partial void AddReplays(MenuParts parts);

    /// <summary>
    /// Lays a lock over a home button and explains the lock in the pop-up on click. Unlike the cash
    /// lock it passes no video offer, only the feature's name and the hint. The overlay is made
    /// first because FeatureLock needs it along with the flag's key.
    /// </summary>
    private static void AddFeatureLock(Button button, GameArt art, LockPopup popup, string flag)
    {
        var overlay = ButtonLock(button.GameObject, art, () => popup.Show(UnlockHints.FeatureName(flag), UnlockHints.For(flag, art.Chests)));
        button.GameObject.AddComponent<FeatureLock>(l =>
        {
            l.flagKey = flag;
            l.overlay = overlay;
        });
    }

    // ---- home -----------------------------------------------------------------------------------

    private sealed record Home(Button Play, Button Settings, Button Daily, Button Spin, Button Journey, Button Leaderboard,
        Button Share, Button Rate, Button HowTo, Button Scoring, Button MoreGames);

    /// <summary>
    /// Lays out the home tab and returns its buttons. Handlers that belong to MenuManager are bound
    /// at once, the three buttons whose screens do not exist yet are left bare for Build to wire,
    /// and the coming-soon handlers are there to be replaced through SetAction. It also fills the
    /// menu's Logo and nametext fields.
    /// </summary>
    private static Home BuildHome(GameObject panel, GameArt art, MenuManager menu)
    {
        var settings = IconButton(panel, "Settings", art.ButtonSecondary, art.Gear, null, TopRight, new Vector2(-36, -36), 110, null, 0.6f);

        // The board in the middle, with the opening rosette on it.
        var stage = Ui.Rect(panel, "Stage", Top, new Vector2(0, -690), new Vector2(600, 600));
        var rays = Ui.Image(stage, "Rays", art.Rays, Middle, Vector2.Zero, new Vector2(880, 880), Palette.Accent.WithAlpha(0.28f));
        rays.GameObject.AddComponent<UiSpin>().degreesPerSecond = 6f;
        Ui.Image(stage, "BoardShadow", art.BoardShadow, Middle, new Vector2(0, -12), new Vector2(640, 640));
        // AddShop looks up "Stage/Board" and "Stage/Striker" to show the equipped look, so the
        // names of the stage, this image and the striker below are part of that link.
        Ui.Image(stage, "Board", art.Board, Middle, Vector2.Zero, new Vector2(560, 560));
        // Scale from board units to menu units: the full BoardSize maps to the 560 of the board
        // image. A point half a board from the centre lands at 280, on the image's edge, and piece
        // sizes use the same factor to stay in proportion.
        float unit = 560f / BoardMetrics.BoardSize;
        foreach (var (position, kind) in MatchScene.Rosette())
        {
            var sprite = kind switch { MatchScene.PieceKind.Red => art.PieceRed, MatchScene.PieceKind.Black => art.PieceBlack, _ => art.PieceWhite };
            Ui.Image(stage, "Piece", sprite, Middle, position * unit, new Vector2(BoardMetrics.PieceDiameter * unit, BoardMetrics.PieceDiameter * unit));
        }
        float strikerSize = BoardMetrics.StrikerDiameter * unit;
        // The minus sign puts the striker below the centre, on the player's near baseline, because
        // y grows upwards here.
        Ui.Image(stage, "Striker", art.Striker, Middle, new Vector2(0, -BoardMetrics.BaselineOffset * unit), new Vector2(strikerSize, strikerSize));

        var logo = Ui.Image(panel, "Logo", art.Logo, Top, new Vector2(0, -330), new Vector2(820, 328));
        logo.PreserveAspect = true;
        // With the pivot in the middle, y = -330 marks the logo's centre. At 328 high it covers
        // -166 to -494 and ends above the name plate at -560.
        logo.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        menu.Logo = logo.RectTransform;

        var plate = Ui.Image(panel, "NamePlate", art.Pill, Top, new Vector2(0, -560), new Vector2(640, 104), Palette.Ink.WithAlpha(0.88f), sliced: true);
        Ui.Image(plate.GameObject, "Avatar", art.Avatar, Left, new Vector2(12, 0), new Vector2(84, 84));
        // The same label is shared by two holders, MenuManager.nametext and the PlayerNameLabel
        // component added below, and starts with the LogInFirst text.
        menu.nametext = Ui.Label(plate.GameObject, "Name", MenuManager.LogInFirst, Left, new Vector2(112, 0), new Vector2(500, 90), 44,
            Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        plate.GameObject.AddComponent<PlayerNameLabel>(n => n.label = menu.nametext);

        // column is the distance of a side button's centre from the screen edge. The buttons are
        // placed by their outer edge, hence column - size / 2 = 55, negated for the right-hand
        // side. Rows step by 215, which leaves 75 units under each 140 high button.
        const float column = 125f, size = 140f;
        var daily = IconButton(panel, "DailyRewards", art.ButtonAccent, art.Calendar, "Daily", TopLeft, new Vector2(column - size / 2, -700), size,
            () => menu.ShowComingSoon("Daily rewards"), 0.66f);
        var spin = IconButton(panel, "SpinWheel", art.ButtonAccent, art.Wheel, "Spin", TopLeft, new Vector2(column - size / 2, -915), size,
            () => menu.ShowComingSoon("The daily spin"), 0.66f);
        var journey = IconButton(panel, "CashJourney", art.ButtonAccent, art.Cash, "Journey", TopLeft, new Vector2(column - size / 2, -1130), size,
            menu.Treasures, 0.66f);
        var board = IconButton(panel, "Leaderboard", art.ButtonSecondary, art.Leaderboard, "Ranks", TopRight, new Vector2(-(column - size / 2), -700),
            size, menu.OpenLeaderboard);
        var share = IconButton(panel, "Share", art.ButtonSecondary, art.Share, "Invite", TopRight, new Vector2(-(column - size / 2), -915), size,
            menu.ShowPopUP);
        var rate = IconButton(panel, "Rate", art.ButtonSecondary, art.StarFilled, "Rate us", TopRight, new Vector2(-(column - size / 2), -1130), size,
            menu.RateInApp, 0.7f);

        var play = TextButton(panel, "Play", "PLAY", Top, new Vector2(0, -1345), new Vector2(700, 190), new ButtonStyle(art.ButtonPrimary, 88), art.Play, menu.PlayGame);
        var howTo = TextButton(panel, "HowToPlay", "How to play", Top, new Vector2(-345, -1560), new Vector2(330, 100), new ButtonStyle(art.ButtonSecondary, 34), art.Info);
        var scoring = TextButton(panel, "Scoring", "Scoring", Top, new Vector2(0, -1560), new Vector2(330, 100), new ButtonStyle(art.ButtonSecondary, 34), art.StarFilled);
        var more = TextButton(panel, "MoreGames", "More games", Top, new Vector2(345, -1560), new Vector2(330, 100),
            new ButtonStyle(art.ButtonSecondary, 34), art.Gift, () => menu.ShowComingSoon("More games"));
        // Eleven arguments of the same type are matched by position, so two swapped buttons would
        // still compile and simply run each other's actions. Keep the order equal to the record's
        // parameters.
        return new Home(play, settings, daily, spin, journey, board, share, rate, howTo, scoring, more);
    }

    // ---- feature panels -------------------------------------------------------------------------

    private static GameObject PanelHeader(GameObject panel, GameArt art, string title, Sprite icon)
    {
        // Shared by ShopPanel and BuildFeaturePanel. It covers -170 to -300 from the panel's top,
        // and both callers start their content at -330, so a taller header needs those offsets
        // moved too.
        var header = Ui.Rect(panel, "Header", Top, new Vector2(0, -170), new Vector2(980, 130));
        Ui.Image(header, "Icon", icon, Left, new Vector2(0, 0), new Vector2(110, 110), Palette.Accent);
        Ui.Label(header, "Title", title, Left, new Vector2(136, 0), new Vector2(800, 110), 70, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        return header;
    }

    /// <summary>
    /// The offset y counts from the top edge of the parent, so callers pass a negative number to go
    /// down; BuildFeaturePanel uses -640, which is 60 below the end of its blurb.
    /// </summary>
    private static GameObject SoonNote(GameObject parent, GameArt art, string text, float y)
    {
        var pill = Ui.Image(parent, "Soon", art.Pill, Top, new Vector2(0, y), new Vector2(860, 96), Palette.Ink.WithAlpha(0.9f), sliced: true).GameObject;
        Ui.Image(pill, "Clock", art.Clock, Left, new Vector2(14, 0), new Vector2(70, 70));
        Ui.Label(pill, "Text", text, Left, new Vector2(100, 0), new Vector2(740, 90), 32, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        return pill;
    }

    private static GameObject BuildFeaturePanel(GameObject panel, GameArt art, string title, Sprite tabIcon, Sprite bigIcon, string blurb)
    {
        PanelHeader(panel, art, title, tabIcon);
        var content = Ui.Rect(panel, "Content", Top, new Vector2(0, -330), new Vector2(980, 1200));
        var card = Card(content, "Card", art, Top, Vector2.Zero, new Vector2(940, 820)).GameObject;
        Ui.Image(card, "Rays", art.Rays, Top, new Vector2(0, 60), new Vector2(560, 560), Palette.Accent.WithAlpha(0.3f));
        Ui.Image(card, "Icon", bigIcon, Top, new Vector2(0, -60), new Vector2(300, 300));
        var text = Ui.Label(card, "Blurb", blurb, Top, new Vector2(0, -420), new Vector2(820, 160), 40, Palette.TextLight);
        text.Wrap = true;
        SoonNote(card, art, $"{title} arrive in an update", -640);
        return content;
    }

    // ---- coins and the tab bar ------------------------------------------------------------------

    private static CoinManager BuildCoinCounter(Scene scene, GameObject parent, Canvas canvas, GameArt art, GameSounds sounds, AudioSource coinAudio)
    {
        var pill = Ui.Image(parent, "Coins", art.Pill, TopLeft, new Vector2(36, -40), new Vector2(330, 100), Palette.Ink.WithAlpha(0.9f), sliced: true).GameObject;
        var icon = Ui.Image(pill, "Coin", art.Coin, Left, new Vector2(4, 0), new Vector2(96, 96));
        // Moving the pivot to the centre would shift the icon, so the position is set again: left
        // inset 4 plus half the width of 96 gives 52, and the coin's left edge stays at 4. The
        // rect then also marks the coin's middle as coinTargetPoint.
        icon.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        icon.RectTransform.AnchoredPosition = new Vector2(52, 0);
        var count = Ui.Label(pill, "Count", "0", Left, new Vector2(112, 0), new Vector2(200, 90), 46, Palette.GoldLight, bold: true, alignment: Alignment.MiddleLeft);

        // Parented to the canvas and not to the counter pill, and kept inactive, so the template
        // itself is not seen. It goes to the coin manager as coinTemplate.
        var template = Ui.Image(canvas.GameObject, "CoinTemplate", art.Coin, Middle, Vector2.Zero, new Vector2(80, 80)).GameObject;
        template.SetActive(false);
        // The counter shows "0" until the manager writes to totalCoinsText. AddShop reuses
        // coinTargetPoint as its coinholder, so the shop and this counter point at the same icon.
        return scene.CreateObject("CoinManager").AddComponent<CoinManager>(c =>
        {
            c.coinTemplate = template;
            c.coinTargetPoint = icon.RectTransform;
            c.canvas = canvas;
            c.totalCoinsText = count;
            c.coinsaudio = coinAudio;
            SceneParts.UseWalletFeedback(c, sounds);
        });
    }

    private static NavigationBar BuildNavigation(GameObject parent, GameArt art, RectTransform[] panels, AudioSource click)
    {
        // The image is 24 taller than the bar and pushed 24 below the screen edge, which leaves
        // exactly NavHeight visible and hides its lower border. It takes raycasts so that clicks
        // between tabs do not fall through to a panel.
        var background = Ui.Image(parent, "NavBackground", art.PanelDark, Bottom, new Vector2(0, -24), new Vector2(1140, NavHeight + 24), sliced: true);
        background.RaycastTarget = true;

        var indicatorObj = Ui.Rect(parent, "Indicator", Middle, Vector2.Zero, new Vector2(200, NavHeight - 20));
        var indicator = indicatorObj.AddComponent<Image>();
        // The indicator itself is a transparent image, and what the player sees is its Highlight
        // child, which follows when the indicator moves. It is created between the background and
        // the buttons, so it draws over the first and under the second, and neither image takes
        // clicks.
        indicator.Color = Color.Clear;
        indicator.RaycastTarget = false;
        var glow = Ui.Stretch(indicatorObj, "Highlight", 0).AddComponent<Image>();
        glow.RectTransform!.Stretch(10, 14, 10, 14);
        glow.Sprite = art.ButtonSecondary;
        glow.Type = ImageType.Sliced;
        glow.RaycastTarget = false;

        var bar = Ui.Rect(parent, "NavButtons", Bottom, new Vector2(0, 6), new Vector2(0, NavHeight - 16));
        // Anchors from 0 to 1 with a zero width delta stretch the row over the whole parent, and
        // the layout group then shares that width among the tabs.
        bar.RectTransform.AnchorMin = new Vector2(0, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 0);
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.ControlChildWidth = true;
        row.ControlChildHeight = true;
        row.ChildForceExpandWidth = true;
        row.ChildForceExpandHeight = true;

        (Sprite icon, string label)[] tabs =
        {
            (art.TabCards, "Covers"), (art.TabBoard, "Boards"), (art.TabHome, "Home"), (art.TabMissions, "Missions"), (art.TabTrophy, "Trophies"),
        };
        // buttons[i] and panels[i] belong together, and both reach the NavigationBar as parallel
        // arrays. The tabs above must therefore follow the CoversTab to TrophiesTab order; index
        // 2, for example, has to be Home.
        var buttons = new Button[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = new GameObject($"Tab {tabs[i].label}", bar, ui: true);
            var hit = tab.AddComponent<Image>();
            // An invisible image that still takes raycasts makes the whole cell clickable, and not
            // just the 92 unit logo inside it.
            hit.Color = Color.Clear;
            hit.RaycastTarget = true;
            var button = tab.AddComponent<Button>();
            button.TargetGraphic = hit;
            tab.AddComponent<LayoutElement>().PreferredWidth = 1080f / tabs.Length;
            var logo = Ui.Image(tab, "Logo", tabs[i].icon, Middle, Vector2.Zero, new Vector2(92, 92));
            logo.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            var label = Ui.Label(tab, "Label", tabs[i].label, Bottom, new Vector2(0, 8), new Vector2(260, 44), 32, Palette.TextLight, bold: true);
            label.GameObject.SetActive(false);
            buttons[i] = button;
        }
        return bar.AddComponent<NavigationBar>(n =>
        {
            n.navButtons = buttons;
            n.panels = panels;
            n.indicator = indicator;
            n.audioSource = click;
            n.logoscalefactor = 1.3f;
            n.logoYOffset = 30f;
        });
    }

    // ---- overlays -------------------------------------------------------------------------------

    private static void BuildOnboarding(GameObject root, GameArt art, MenuManager menu)
    {
        // The dim is a sibling of the layer and not its child, with a fading group of its own, so
        // background and card can fade separately through menu.Fakebg and menu.Onboarding. Both
        // have to be activated to show the screen, as both are switched off at the end.
        var dim = Dim(root, "OnboardingDim", 0.8f);
        var fake = dim.GameObject.AddComponent<FadingGroup>();
        var layerObj = Ui.Stretch(root, "Onboarding");
        var layer = layerObj.AddComponent<FadingGroup>();
        var card = Card(layerObj, "Card", art, Middle, new Vector2(0, 20), new Vector2(960, 1500), light: true).GameObject;
        Ui.Image(card, "Logo", art.Logo, Top, new Vector2(0, -40), new Vector2(600, 240)).PreserveAspect = true;
        Ui.Label(card, "Title", "Welcome, player!", Top, new Vector2(0, -300), new Vector2(880, 90), 64, Palette.TextDark, bold: true);
        (Sprite icon, string heading, string body)[] rows =
        {
            (art.Clock, "Beat the clock", "You have 5 strikers and 2 minutes to pocket all 19 pieces."),
            (art.MultiplierBadge, "Pick your pocket", "Every pocket multiplies the points: ×2, ×4, ×6 or ×8."),
            (art.Chests[1].Icon, "Open chests", "Each match fills the chest track, and every chest unlocks something new."),
            (art.Cash, "Play for cash", "Enter cash tournaments on the platform and climb the Cash Journey."),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows of 180 step by 200, so the four start at -420, -620, -820 and -1020 and the
            // last ends at -1200.
            var row = Ui.Rect(card, $"Row {i + 1}", Top, new Vector2(0, -420 - i * 200), new Vector2(840, 180));
            var bubble = Ui.Image(row, "Bubble", art.Circle, Left, Vector2.Zero, new Vector2(140, 140), Palette.PanelDark);
            var picture = Ui.Image(bubble.GameObject, "Icon", rows[i].icon, Middle, Vector2.Zero, new Vector2(104, 104));
            // The badge sprite carries no number, so the text is added just for the row that uses
            // it. The row is recognised by its sprite reference and not its index, so it may move
            // in the list.
            if (rows[i].icon == art.MultiplierBadge) BadgeText(picture.GameObject, "×8", 38);
            Ui.Label(row, "Heading", rows[i].heading, TopLeft, new Vector2(170, -10), new Vector2(670, 56), 42, Palette.PrimaryDark, bold: true,
                alignment: Alignment.MiddleLeft);
            var body = Ui.Label(row, "Body", rows[i].body, TopLeft, new Vector2(170, -68), new Vector2(670, 110), 32, Palette.TextDark,
                alignment: Alignment.TopLeft);
            body.Wrap = true;
        }
        TextButton(card, "Start", "Let's play!", Bottom, new Vector2(0, 60), new Vector2(600, 160), new ButtonStyle(art.ButtonPrimary, 58), art.Play, menu.CloseOnboarding);
        menu.Fakebg = fake;
        menu.Onboarding = layer;
        dim.GameObject.SetActive(false);
        layerObj.SetActive(false);
    }

    private static void BuildSharePopup(GameObject root, GameArt art, MenuManager menu)
    {
        var layerObj = Ui.Stretch(root, "SharePopup");
        var layer = layerObj.AddComponent<FadingGroup>();
        Dim(layerObj, "Dim", 0.78f);
        var panel = Card(layerObj, "SharePanel", art, Middle, new Vector2(0, 40), new Vector2(920, 1000)).GameObject;
        var bubble = Ui.Image(panel, "Bubble", art.Circle, Top, new Vector2(0, -50), new Vector2(200, 200), Palette.Secondary);
        Ui.Image(bubble.GameObject, "Icon", art.Share, Middle, Vector2.Zero, new Vector2(120, 120));
        Ui.Label(panel, "Title", "Invite friends", Top, new Vector2(0, -280), new Vector2(840, 90), 64, Palette.TextLight, bold: true);
        var text = Ui.Label(panel, "Text", "Send your friends an invitation with your promo code and the link to download Pocketfall. They get a bonus when they join!",
            Top, new Vector2(0, -380), new Vector2(800, 170), 36, Palette.TextMuted);
        text.Wrap = true;
        Ui.Label(panel, "PromoCaption", "YOUR PROMO CODE", Top, new Vector2(0, -570), new Vector2(800, 50), 30, Palette.TextMuted, bold: true);
        var promo = Ui.Image(panel, "Promo", art.Pill, Top, new Vector2(0, -630), new Vector2(720, 110), Palette.Ink, sliced: true).GameObject;
        menu.promoCodeText = Ui.Label(promo, "Code", "", Middle, Vector2.Zero, new Vector2(680, 100), 40, Palette.Accent, bold: true);
        TextButton(panel, "ShareButton", "Share invitation", Bottom, new Vector2(0, 60), new Vector2(640, 150), new ButtonStyle(art.ButtonPrimary, 48),
            art.Share, menu.Share);
        CloseButton(panel, art, TopRight, new Vector2(-30, -30), menu.closePopUp);
        menu.sharecanvasgroup = layer;
        // Takes the parent of the card's content object, as the other pop-ups do, while
        // sharecanvasgroup covers the whole layer including its dim.
        menu.sharepanel = panel.Transform.Parent;
        layerObj.SetActive(false);
    }

    private static void BuildTutorial(Scene scene, GameObject root, GameArt art, MenuManager menu)
    {
        var shell = ShellArt.Of(scene.Host);
        // The holder with the TutorialManager stays active, and only the dim and the card layer
        // below it are switched off at the end, so the component is not deactivated along with
        // what it shows.
        var holder = Ui.Stretch(root, "Tutorial");
        var tutorial = holder.AddComponent<TutorialManager>();
        var dim = Dim(holder, "TutorialDim", 0.85f);
        var fake = dim.GameObject.AddComponent<FadingGroup>();
        var layerObj = Ui.Stretch(holder, "TutorialLayer");
        var layer = layerObj.AddComponent<FadingGroup>();
        var card = Card(layerObj, "Card", art, Middle, new Vector2(0, 30), new Vector2(980, 1620)).GameObject;
        Ui.Label(card, "Title", "Your first shot", Top, new Vector2(0, -40), new Vector2(800, 100), 66, Palette.TextLight, bold: true);

        // 1: slide along the baseline; the hand and the striker slide together.
        Ui.Label(card, "Step1", "1   Slide the striker along the baseline", Top, new Vector2(0, -170), new Vector2(900, 60), 38, Palette.Accent,
            bold: true);
        var lane = Ui.Image(card, "Baseline", art.Pill, Top, new Vector2(0, -290), new Vector2(760, 40), Palette.Ink, sliced: true).GameObject;
        Ui.Image(lane, "Left", art.ArrowBack, Left, new Vector2(-90, 0), new Vector2(70, 70), Palette.TextMuted);
        Ui.Image(lane, "Right", art.ArrowRight, Right, new Vector2(90, 0), new Vector2(70, 70), Palette.TextMuted);
        // The slide area is 1650 wide and centred on a lane of 760. Striker and hand hang from its
        // right edge at -1000, which is 825 - 1000 = -175 from the lane's centre, left of the
        // middle. Equal anchors and x values keep the two lined up when the same shift is applied
        // to both.
        var slide = Ui.Rect(lane, "SlideArea", Middle, Vector2.Zero, new Vector2(1650, 200));
        var cue = Ui.Image(slide, "Striker", art.Striker, Right, new Vector2(-1000, 0), new Vector2(120, 120));
        cue.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        var hand = Ui.Image(slide, "Hand", shell.Hand, Right, new Vector2(-1000, -50), new Vector2(ShellArt.HandWidth * 0.7f, ShellArt.HandHeight * 0.7f));
        // Uses the pivot stored with the hand sprite, so that point of the drawing, and not the
        // middle of the image, lies on the given position.
        hand.RectTransform!.Pivot = new Vector2(shell.Hand.PivotX, shell.Hand.PivotY);

        // 2: pull back to aim; the hand turns round the striker while the arrow points the other way.
        Ui.Label(card, "Step2", "2   Press the striker, pull back and let go", Top, new Vector2(0, -540), new Vector2(900, 60), 38, Palette.Accent,
            bold: true);
        var stage = Ui.Rect(card, "AimStage", Top, new Vector2(0, -620), new Vector2(540, 540));
        Ui.Image(stage, "Board", art.Board, Middle, Vector2.Zero, new Vector2(540, 540));
        var aim = Ui.Rect(stage, "Aim", Middle, new Vector2(0, -60), new Vector2(10, 10));
        aim.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Ui.Image(aim, "Ring", art.PowerCircle, Middle, Vector2.Zero, new Vector2(220, 220), Palette.PowerMid.WithAlpha(0.9f));
        Ui.Image(aim, "Striker", art.Striker, Middle, Vector2.Zero, new Vector2(110, 110));
        var arrow = Ui.Image(aim, "Arrow", art.ArrowRight, Middle, new Vector2(0, 170), new Vector2(110, 110), Palette.PowerMid);
        // Turns the right-pointing arrow upright. It stands 170 above the striker's centre while
        // the hand is placed 70 below it, which shows that the shot goes opposite to the pull.
        arrow.RectTransform!.LocalRotation = 90f;
        var hand4 = Ui.Image(aim, "Hand", shell.Hand, Middle, new Vector2(0, -70), new Vector2(ShellArt.HandWidth * 0.8f, ShellArt.HandHeight * 0.8f));
        hand4.RectTransform!.Pivot = new Vector2(shell.Hand.PivotX, shell.Hand.PivotY);

        // 3: the power bands.
        var bands = Ui.Rect(card, "Power", Top, new Vector2(0, -1190), new Vector2(900, 90));
        (Color color, string text)[] power = { (Palette.PowerLow, "Soft"), (Palette.PowerMid, "Medium"), (Palette.PowerHigh, "Full power") };
        // Chips of 285 step by 305 and start at 0, 305 and 610, so the last ends at 895, just
        // inside the 900 wide rect.
        for (int i = 0; i < power.Length; i++)
        {
            var chip = Ui.Image(bands, power[i].text, art.Pill, Left, new Vector2(i * 305, 0), new Vector2(285, 84), power[i].color, sliced: true).GameObject;
            Ui.Label(chip, "Text", power[i].text, Middle, Vector2.Zero, new Vector2(270, 80), 34, Palette.TextDark, bold: true);
        }
        Ui.Label(card, "PowerHint", "The further you pull, the harder the shot", Top, new Vector2(0, -1295), new Vector2(900, 50), 32, Palette.TextMuted);

        var play = TextButton(card, "Play", "Play", Bottom, new Vector2(0, 60), new Vector2(560, 160), new ButtonStyle(art.ButtonPrimary, 64), art.Play, tutorial.hidetuto);
        var close = CloseButton(card, art, TopRight, new Vector2(-30, -30), tutorial.hidetuto);

        tutorial.FakeBGtutorial = fake;
        tutorial.Tutorialcanvas = layer;
        tutorial.secondhand = hand.Transform;
        tutorial.secondcueRT = cue.RectTransform;
        // The field receives the whole aim group and not the hand image in the local of the same
        // name. Turning the group carries ring, striker, arrow and hand round the striker's
        // centre, so the arrow stays opposite the hand.
        tutorial.hand4 = aim.Transform;
        menu.tutoo = tutorial;
        menu.PlayButton = play;
        menu.CloseButton = close;
        dim.GameObject.SetActive(false);
        layerObj.SetActive(false);
    }

    /// <summary>
    /// Shared frame of the two info screens. Rows start at -190 and step by 250, so five begin at
    /// -190 to -1190; a sixth would begin at -1440 and run into the hint at the card's foot. The
    /// overlay is switched off only after its component has been added and filled.
    /// </summary>
    private static infoscreen BuildInfo(GameObject root, GameArt art, InputReceiver screencaster, string name, string title, Sprite titleIcon,
        (Sprite icon, string heading, string body)[] rows)
    {
        var overlay = Ui.Stretch(root, name);
        var dim = overlay.AddComponent<Image>();
        dim.Color = Palette.Night.WithAlpha(0.9f);
        dim.RaycastTarget = true;
        var screen = overlay.AddComponent<FadingGroup>();
        var card = Card(overlay, "Card", art, Middle, new Vector2(0, 40), new Vector2(980, 1560)).GameObject;
        Ui.Image(card, "TitleIcon", titleIcon, TopLeft, new Vector2(50, -44), new Vector2(100, 100), Palette.Accent);
        Ui.Label(card, "Title", title, TopLeft, new Vector2(170, -44), new Vector2(760, 100), 66, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        for (int i = 0; i < rows.Length; i++)
            InfoRow(card, $"Row {i + 1}", art, rows[i].icon, rows[i].heading, rows[i].body, -190 - i * 250, 880);
        Ui.Label(card, "Hint", "Click anywhere to close", Bottom, new Vector2(0, 40), new Vector2(800, 50), 30, Palette.TextMuted, bold: true);
        var info = overlay.AddComponent<infoscreen>(s =>
        {
            s.Screen = screen;
            s.screencaster = screencaster;
            s.delayBetweenItems = 0.025f;
            s.animationDuration = 0.4f;
        });
        overlay.SetActive(false);
        return info;
    }

    /// <summary>
    /// The striker count, the time and the power colours are written out in these texts and not
    /// read from the match settings. When a rule changes, these rows need the same edit, as does
    /// the onboarding card, which repeats the 5 strikers and 2 minutes.
    /// </summary>
    private static infoscreen BuildHowToPlay(GameObject root, GameArt art, InputReceiver screencaster) =>
        BuildInfo(root, art, screencaster, "HowToPlay", "How to play", art.Info, new (Sprite, string, string)[]
        {
            (art.Striker, "Place", "Slide the striker along the baseline with the slider under the board, or with the ← and → keys. It cannot rest on a piece."),
            (art.PowerUpSuperAim, "Aim", "Press on the striker and pull back, away from where you want it to go. The arrow and the guide line show the shot."),
            (art.PowerCircle, "Power", "Pull further for a harder shot: the arrow turns from green to yellow to red at full power. Let go to shoot."),
            (art.Clock, "Strikers and time", "You have 5 strikers and 2 minutes. A turn that pockets nothing, or sinks the striker, costs a striker."),
            (art.StarFilled, "The end", "The match ends when the board is cleared, the strikers run out or the time is up. Clear it all for the best score."),
        });

    /// <summary>
    /// Uses all five rows BuildInfo has room for, so new facts have to go into an existing row.
    /// Points, multipliers and bonuses are plain text here too and must be kept in step with the
    /// scoring code by hand.
    /// </summary>
    private static infoscreen BuildScoring(GameObject root, GameArt art, InputReceiver screencaster) =>
        BuildInfo(root, art, screencaster, "Scoring", "Scoring", art.StarFilled, new (Sprite, string, string)[]
        {
            (art.PieceRed, "Pieces", "A white or black piece is worth 10 points, the red queen 100."),
            (art.MultiplierBadge, "Pocket multipliers", "The pockets multiply what falls in: ×2, ×4, ×6 and ×8. After every scoring turn they move on one pocket."),
            (art.Clock, "Finishing bonus", "Clear the board and you get 100 points for every striker left and 10 for every second left."),
            (art.PowerUpPoints, "Power-ups", "Each pocketed piece lights a pip; light all five to pick a power-up. A lost striker empties the meter."),
            (art.PowerUpTime, "The five power-ups", "+100 points, an extra striker, super aim for a longer guide, a board-clear bonus of 100, or 25 more seconds."),
        });
}

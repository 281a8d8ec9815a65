/*
 * Builds the room where the cash journey is shown and its rewards are claimed. The short Build
 * passes the standard levels to the full one, which lays out the bar, header, track and hidden
 * reward templates, then hands the live widgets to one CashJourney component. BuildLevel makes a
 * row for a setup and returns the CashJourneyLevel the journey keeps, whose claim event runs
 * GrantReward. The journey must exist before the close button, and the coin manager before the
 * rows, because their handlers refer to them.
 */
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Scenes;

/// <summary>One level of the journey as the scene sets it up: its goal and what it gives.</summary>
public sealed record JourneyLevelSetup(int Goal, int Coins, string? FeatureFlag = null, int CoinsIfOwned = 0);

/// <summary>
/// The progression room (build index 2): the cash journey's track of levels, each with its goal in
/// cash games won, its diamond, its reward and its claim button, under a header with the current
/// level's progress bar; a coin counter and the close button back to the platform.
/// </summary>
public static class ProgressionScene
{
    public const string Name = "progression";
    /// <summary>
    /// Sets both the row's layout height in BuildLevel and the rope's length in Build, so the two
    /// follow a change here. The card, 236 high, leaves 13 units free above and below it in a row.
    /// </summary>
    public const float RowHeight = 262f;

    /// <summary>The journey: goals rise level by level; rewards alternate coins and features.</summary>
    public static readonly JourneyLevelSetup[] Levels =
    {
        new(1, 100),
        new(1, 150),
        new(2, 0, PlayerDataKeys.LevelsEnabled, 300),
        new(2, 250),
        new(3, 0, PlayerDataKeys.CardsEnabled, 400),
        new(3, 400),
        new(4, 600),
        new(5, 0, PlayerDataKeys.AchivementsEnabled, 800),
        new(6, 1000),
        new(8, 2000),
    };

    public static void Build(Scene scene) => Build(scene, Levels);

    /// <summary>
    /// Lays out a neutral starting state without reading any progress: the labels begin at Level 1,
    /// 0 / 1 and 0 coins. List order is journey order, so entry 0 becomes Level 1 and the first
    /// item of journey.levels.
    /// </summary>
    public static void Build(Scene scene, IReadOnlyList<JourneyLevelSetup> setups)
    {
        var host = scene.Host;
        var art = GameAssets.Art(host);
        var shell = ShellArt.Of(host);
        var sounds = GameAssets.Sounds(host);

        var audio = scene.CreateObject("Audio");
        var music = SceneParts.Music(audio, sounds.MenuMusic, 0.45f);
        // A second source beside the music, on the effects group, so the two follow separate
        // volumes. The coin manager below plays through it.
        var sfx = audio.AddComponent<AudioSource>();
        sfx.MixerGroup = AudioMixer.SFXVolume;

        var canvas = Ui.Canvas(scene, "ProgressionCanvas");
        var root = canvas.GameObject;
        Ui.Stretch(root, "Backdrop").AddComponent<Image>().Sprite = art.Backdrops[4];

        // Created ahead of the widgets because the close button needs its handler. Its widget
        // fields are filled at the end of the method, once the widgets exist.
        var journey = scene.CreateObject("CashJourney").AddComponent<CashJourney>();
        journey.currentsprite = art.Diamond;

        // ---- top bar ----
        var bar = Ui.Image(root, "TopBar", art.PanelDark, Top, new Vector2(0, 24), new Vector2(1120, 200), sliced: true).GameObject;
        // The bar starts 24 units above the canvas edge, so 176 of its 200 units show. The offset
        // of -14 moves the contents from the bar's own middle to 90 below the edge, near the
        // middle of the visible part at 88.
        Ui.Image(bar, "Cash", art.Cash, Left, new Vector2(50, -14), new Vector2(110, 110));
        Ui.Label(bar, "Title", "Cash Journey", Left, new Vector2(180, -14), new Vector2(440, 100), 54, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        var close = CloseButton(bar, art, Right, new Vector2(-50, -14), journey.OnCloseButtonClicked, 110);
        EscapeKeys.RootPresses(bar, close);
        var coinPill = Ui.Image(root, "Coins", art.Pill, TopRight, new Vector2(-176, -44), new Vector2(250, 92), Palette.Ink, sliced: true).GameObject;
        var coinIcon = Ui.Image(coinPill, "Coin", art.Coin, Left, new Vector2(0, 0), new Vector2(92, 92));
        // This icon is the coins' target, so its pivot goes to its middle and not its left edge.
        // At x 50 and 92 wide it spans 4 to 96, clear of the number that starts at 102.
        coinIcon.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        coinIcon.RectTransform.AnchoredPosition = new Vector2(50, 0);
        var coinCount = Ui.Label(coinPill, "Count", "0", Left, new Vector2(102, 0), new Vector2(140, 90), 42, Palette.GoldLight, bold: true, alignment: Alignment.MiddleLeft);

        // ---- header: the current level ----
        var header = Card(root, "Header", art, Top, new Vector2(0, -200), new Vector2(1000, 420)).GameObject;
        journey.levelTitle = Ui.Label(header, "Level", "Level 1", Top, new Vector2(0, -30), new Vector2(920, 80), 56, Palette.TextLight, bold: true);
        var instructions = Ui.Label(header, "Instructions", "Win cash games on the platform to climb. Every level you reach pays a reward.",
            Top, new Vector2(0, -120), new Vector2(900, 100), 32, Palette.TextMuted);
        instructions.Wrap = true;
        // Overlaps the instructions, so it starts hidden; the journey receives both objects.
        var completed = Ui.Label(header, "Completed", "Journey complete! Every reward is yours.", Top, new Vector2(0, -140), new Vector2(900, 80), 44,
            Palette.Accent, bold: true);
        completed.GameObject.SetActive(false);
        var progressBar = Ui.Slider(header, "Progress", Top, new Vector2(-60, -270), new Vector2(720, 56), new SliderStyle(art.BarTrack, art.BarFill, Color.White, Palette.Accent));
        progressBar.Interactable = false;
        progressBar.MaxValue = 1;
        progressBar.Value = 0;
        var progressText = Ui.Label(header, "ProgressText", "0 / 1", Top, new Vector2(390, -262), new Vector2(200, 70), 44, Palette.TextLight, bold: true);
        Ui.Label(header, "ProgressCaption", "cash games won in this level", Top, new Vector2(-60, -335), new Vector2(720, 44), 28, Palette.TextMuted);
        // Fits between header and track: the header ends at 200 + 420 = 620, the notice runs from
        // 640 to 724 and the track starts at 740. Changing one of these means checking the others.
        var notice = Ui.Image(root, "Unavailable", art.Pill, Top, new Vector2(0, -640), new Vector2(940, 84), Palette.Danger.WithAlpha(0.92f), sliced: true).GameObject;
        Ui.Label(notice, "Text", "The platform is offline: wins shown are from your last visit", Middle, Vector2.Zero, new Vector2(900, 80), 30,
            Palette.TextLight, bold: true);
        notice.SetActive(false);

        // ---- the track ----
        var view = Ui.Stretch(root, "Track");
        view.RectTransform.Stretch(0, 30, 0, 740);
        var track = ScrollViews.Build(view, sensitivity: 90f);
        var content = track.Content;
        var crt = track.ContentRect;
        var column = content.AddComponent<VerticalLayoutGroup>();
        // Rows get their height from their LayoutElement and are not stretched into spare space,
        // so their centres stay RowHeight apart, which the rope relies on.
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.Padding = new Padding(0, 0, 20, 20);
        content.AddComponent<ContentSizeFitter>();
        var scroll = track.Scroll;

        // The rope through the diamonds: how many levels are done.
        var rope = Ui.Rect(content, "Rope", TopLeft, Vector2.Zero, new Vector2(26, 0));
        // Keeps the rope out of the column; otherwise it would be given a slot like a row and push
        // the levels down.
        rope.AddComponent<LayoutElement>().IgnoreLayout = true;
        var rt = rope.RectTransform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The anchors span the whole content, so a negative height trims the rope by the padding
        // plus half a row at each end, 20 + 131 = 151. Ten rows make 2620 + 40 = 2660, less 302 is
        // 2358, or nine rows: the rope runs from the first diamond's centre to the last.
        rt.SizeDelta = new Vector2(26, -(20 + RowHeight / 2) * 2);
        // The same x as the Spot in BuildLevel; the two have to change together or the rope misses
        // the diamonds.
        rt.AnchoredPosition = new Vector2(150, 0);
        var back = rope.AddComponent<Image>();
        back.Sprite = art.Pill;
        back.Type = ImageType.Sliced;
        back.Color = Palette.Ink.WithAlpha(0.9f);
        var fillObj = Ui.Stretch(rope, "Fill");
        var fill = fillObj.AddComponent<Image>();
        fill.Sprite = art.Pill;
        fill.Type = ImageType.Sliced;
        fill.Color = Palette.Diamond;
        var overall = rope.AddComponent<Slider>();
        overall.FillRect = fillObj.RectTransform;
        overall.Direction = SliderDirection.TopToBottom;
        overall.Interactable = false;
        // Ten levels have nine gaps between them, so the range is 9. One level or none would give
        // 0 or less, hence the floor of 1.
        overall.MaxValue = Math.Max(1, setups.Count - 1);
        overall.Value = 0;

        // ---- coins and feature unlocks ----
        var coinTemplate = Ui.Image(root, "CoinTemplate", art.Coin, Middle, Vector2.Zero, new Vector2(80, 80)).GameObject;
        coinTemplate.SetActive(false);
        var featureTemplate = Ui.Image(root, "FeatureTemplate", art.Gift, Middle, Vector2.Zero, new Vector2(200, 200)).GameObject;
        featureTemplate.SetActive(false);
        // Made before the rows, since each claim handler captures it. Coins head for the counter's
        // icon, and an unlocked feature for the close button.
        var coins = scene.CreateObject("CoinManager").AddComponent<CoinManager>(c =>
        {
            c.coinTemplate = coinTemplate;
            c.coinTargetPoint = coinIcon.RectTransform;
            c.canvas = canvas;
            c.totalCoinsText = coinCount;
            c.coinsaudio = sfx;
            SceneParts.UseWalletFeedback(c, sounds);
            c.featuresbutton = close.RectTransform;
        });

        for (int i = 0; i < setups.Count; i++)
            journey.levels.Add(BuildLevel(content, art, shell, i, setups[i], coins, featureTemplate));

        journey.scrollRect = scroll;
        journey.progreestext = progressText;
        journey.cashJourneySlider = progressBar;
        journey.minitaskslider = overall;
        journey.CompletedText = completed.GameObject;
        journey.InstructionsText = instructions.GameObject;
        journey.unavailableNotice = notice;

        BuildToast(root, art, 200);
    }

    /// <summary>
    /// Builds one row and the journey's record of it. The row's width of 0 is only a start, as the
    /// column sets it. The diamond begins locked, with particles and claim button hidden, until the
    /// journey changes them through the returned object.
    /// </summary>
    private static CashJourneyLevel BuildLevel(GameObject content, GameArt art, ShellArt shell, int index, JourneyLevelSetup setup,
        CoinManager coins, GameObject featureTemplate)
    {
        int number = index + 1;
        var row = Ui.Rect(content, $"Level {number}", Top, Vector2.Zero, new Vector2(0, RowHeight));
        var element = row.AddComponent<LayoutElement>();
        element.PreferredHeight = RowHeight;
        element.MinHeight = RowHeight;

        var spot = Ui.Rect(row, "Spot", Left, new Vector2(150, 0), new Vector2(170, 170));
        // With a central pivot, x 150 is the diamond's centre and not its left edge.
        spot.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Ui.Image(spot, "Socket", art.Circle, Middle, Vector2.Zero, new Vector2(160, 160), Palette.Ink);
        Ui.Image(spot, "Ring", art.Circle, Middle, Vector2.Zero, new Vector2(144, 144), Palette.PanelDarkEdge);
        var diamond = Ui.Image(spot, "Diamond", shell.DiamondLocked, Middle, Vector2.Zero, new Vector2(120, 120));
        var particles = Ui.Rect(spot, "Particles", Middle, Vector2.Zero, new Vector2(10, 10));
        particles.AddComponent<UiBurst>(b =>
        {
            b.sprite = art.Sparkle;
            b.count = 12;
            b.loop = true;
            b.radius = 96f;
            b.speedMin = 20f;
            b.speedMax = 70f;
            b.sizeMin = 18f;
            b.sizeMax = 38f;
            b.colorA = Palette.Diamond;
            b.colorB = Palette.GoldLight;
            // Gives each row a seed of its own, 31 for the first and 40 for the tenth, so the rows
            // do not share one sparkle pattern.
            b.seed = 31 + index;
        });
        particles.SetActive(false);

        var card = Ui.Image(row, "Card", art.PanelDark, Left, new Vector2(260, 0), new Vector2(760, 236), sliced: true).GameObject;
        Ui.Label(card, "Title", $"Level {number}", TopLeft, new Vector2(36, -24), new Vector2(400, 64), 46, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        string goal = setup.Goal == 1 ? "Win 1 cash game" : $"Win {setup.Goal} cash games";
        Ui.Label(card, "Goal", goal, TopLeft, new Vector2(36, -86), new Vector2(420, 46), 32, Palette.TextMuted, alignment: Alignment.MiddleLeft);

        var (icon, text) = RewardLook(art, setup);
        var reward = Ui.Image(card, "Reward", art.Pill, BottomLeftAnchor, new Vector2(26, 18), new Vector2(440, 64), Palette.Ink, sliced: true).GameObject;
        Ui.Image(reward, "Icon", icon, Left, new Vector2(8, 0), new Vector2(58, 58));
        Ui.Label(reward, "Text", text, Left, new Vector2(76, 0), new Vector2(360, 60), 30, Palette.GoldLight, bold: true, alignment: Alignment.MiddleLeft);

        var claim = TextButton(card, "Claim", "Claim", Right, new Vector2(-30, 0), new Vector2(250, 120), new ButtonStyle(art.ButtonPrimary, 42), art.Check);
        // Centres the pivot without moving the button: its right edge was 30 from the card's edge
        // and half its width is 125, so the centre is at -155. Scaling then works around the
        // middle.
        claim.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        claim.RectTransform.AnchoredPosition = new Vector2(-155, 0);
        claim.GameObject.SetActive(false);

        var level = new CashJourneyLevel
        {
            cashGamesPlayedGoal = setup.Goal,
            leveldiamond = diamond,
            claimButton = claim,
            levelrectangle = row.RectTransform,
            levelparticles = particles,
        };
        // The handler keeps this row's setup and icon, while the coin manager and the feature
        // template are shared between rows.
        level.onClaimReward.AddListener(() => GrantReward(coins, setup, featureTemplate, icon));
        return level;
    }

    private static readonly Vector2 BottomLeftAnchor = new(0, 0);

    /// <summary>
    /// Chooses by the flag alone: none means coins, written in the player's number format (2000 is
    /// 2,000 in US English), and the last arm catches flags without a picture of their own.
    /// </summary>
    private static (Sprite icon, string text) RewardLook(GameArt art, JourneyLevelSetup setup) => setup.FeatureFlag switch
    {
        null => (art.Coin, setup.Coins.ToString("N0", CultureInfo.CurrentCulture) + " coins"),
        PlayerDataKeys.LevelsEnabled => (art.Board, "Unlocks board backgrounds"),
        PlayerDataKeys.CardsEnabled => (art.StrikerCovers[2], "Unlocks striker covers"),
        PlayerDataKeys.AchivementsEnabled => (art.Trophy, "Unlocks trophies"),
        var flag => (art.Gift, "Unlocks " + UnlockHints.FeatureName(flag)),
    };

    /// <summary>
    /// Gives a level's reward: coins fly to the counter; a feature is switched on (its icon flies to
    /// the way out), or, when the player already has it, its coins are paid instead.
    /// </summary>
    private static void GrantReward(CoinManager coins, JourneyLevelSetup setup, GameObject featureTemplate, Sprite icon)
    {
        // A claim that arrives after the coin manager is destroyed has nothing to pay through, so
        // it ends here.
        if (coins.IsDestroyed) return;
        if (setup.FeatureFlag is not { } flag)
        {
            coins.createfromcenter(setup.Coins);
            return;
        }
        // Has to be asked before the unlock below, or a fresh unlock would count as already owned.
        // On the third standard level an owner gets 300 coins, and the return skips the flying
        // icon and the toast.
        if (coins.Host.Store.IsUnlocked(flag))
        {
            coins.createfromcenter(setup.CoinsIfOwned);
            return;
        }
        // The standard levels use the first three cases; the others serve setups passed in by a
        // caller. A flag without its own method is unlocked directly in the store.
        switch (flag)
        {
            case PlayerDataKeys.LevelsEnabled: coins.unlcockBackgrounds(); break;
            case PlayerDataKeys.CardsEnabled: coins.unlcockCards(); break;
            case PlayerDataKeys.AchivementsEnabled: coins.unlcockAchivements(); break;
            case PlayerDataKeys.MissionsEnabled: coins.unlcockmissions(); break;
            case PlayerDataKeys.CashEnabled: coins.unlcockCashJourney(); break;
            case PlayerDataKeys.SpinsEnabled: coins.unlcockdailyspins(); break;
            case PlayerDataKeys.DailyRewardsEnabled: coins.unlcockdailyrewards(); break;
            default: coins.Host.Store.Unlock(flag); break;
        }
        // The template is shared, so the icon is set before each flight; otherwise it would still
        // show the one from an earlier claim.
        if (featureTemplate.GetComponent<Image>() is { } image) image.Sprite = icon;
        coins.FeatureUnlock(featureTemplate);
        // Inactive objects are searched too, so a hidden toast is still found. If there is none,
        // only the message is skipped and the unlock stands.
        coins.Scene.Find<MenuToast>(includeInactive: true)?.Show(UnlockHints.FeatureName(flag) + " unlocked!");
    }
}

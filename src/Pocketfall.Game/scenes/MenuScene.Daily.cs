/*
 * Builds the menu's daily rewards screen and its spin wheel in code. Each builder draws a
 * full-screen layer under the canvas root, puts the controller component on a scene object outside
 * that layer, connects buttons to it, and hides the layer last. Close buttons start with an empty
 * action because their controller does not exist yet; the real listener is added afterwards. Both
 * screens share the coins and one time notice, which is found by name under the canvas root.
 * Sibling order decides what covers what, so the closing SetAsLastSibling calls matter as much as
 * the creation order.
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
using Pocketfall.Game.Shell;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Scenes;

/// <summary>The menu's two daily screens: the rewards calendar (with its milestone chest opening) and the spin wheel.</summary>
public static partial class MenuScene
{
    /// <summary>
    /// Fills the menu's partial hook. The builder reads the canvas root, the coins and
    /// DailyRewardsButton from parts, so those must be set before this runs.
    /// </summary>
    static partial void AddDailyRewards(MenuParts parts) => BuildDailyRewards(parts);

    /// <summary>
    /// Same pattern as the rewards hook; here SpinWheelButton has to be present in parts.
    /// </summary>
    static partial void AddSpinWheel(MenuParts parts) => BuildSpinWheel(parts);

    /// <summary>The "time unavailable" notice both daily screens show; made once per menu.</summary>
    private static GameObject TimeNoticeOf(MenuParts parts, GameArt art)
    {
        // The lookup by name is what keeps the notice single: whichever screen is built first
        // creates it and the other gets the same object. The pill is already inactive by then, so
        // the reuse relies on Find matching inactive children. Renaming the object also means
        // changing the lookup at the end of BuildSpinWheel.
        if (parts.CanvasRoot.Find("TimeUnavailable") is { } existing) return existing;
        var pill = Ui.Image(parts.CanvasRoot, "TimeUnavailable", art.Pill, Middle, new Vector2(0, -80), new Vector2(900, 130),
            Palette.Ink.WithAlpha(0.95f), sliced: true).GameObject;
        // Centres the pivot, so the position and any scaling refer to the middle of the pill.
        pill.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Ui.Image(pill, "Clock", art.Clock, Left, new Vector2(20, 0), new Vector2(90, 90));
        var text = Ui.Label(pill, "Text", "Server time unavailable. Check your connection and try again.", Left, new Vector2(124, 0),
            new Vector2(750, 110), 32, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        text.Wrap = true;
        // Starts hidden; both controllers receive it as DateDataText and decide when it appears.
        pill.SetActive(false);
        return pill;
    }

    /// <summary>Makes the lock overlay of a daily button call the screen's own open operation (which logs and shows the lock pop-up).</summary>
    private static void RouteLock(Button menuButton, Action open)
    {
        // The overlay covers the button and takes its clicks, so without this a locked button
        // would not reach the screen's open operation. The null-conditional chain makes it a no-op
        // when the button has no FeatureLock, the lock has no overlay, or the overlay has no
        // Button.
        if (menuButton.GetComponent<FeatureLock>()?.overlay?.GetComponent<Button>() is { } overlay) MenuParts.SetAction(overlay, open);
    }

    /// <summary>
    /// Returns a closure that looks the popup up when invoked, not now, so the popup may be created
    /// after this screen. Inactive objects are included because a closed popup would otherwise be
    /// missed; if there is none, the call does nothing.
    /// </summary>
    private static Action LockPopupFor(MenuParts parts, GameArt art, string flag) => () =>
        parts.Scene.Find<LockPopup>(includeInactive: true)?.Show(UnlockHints.FeatureName(flag), UnlockHints.For(flag, art.Chests));

    /// <summary>
    /// Deferred in the same way: the FeatureLock is fetched at the moment of the unlock, and a
    /// button without one is ignored.
    /// </summary>
    private static Action RefreshLock(Button menuButton) => () => menuButton.GetComponent<FeatureLock>()?.Refresh();

    // ---- daily rewards ------------------------------------------------------------------------

    public const float DayWidth = 200f, DayHeight = 250f;

    /// <summary>
    /// Builds the rewards screen from the outside in: layer, card, seven day tiles, timer and claim
    /// button, milestone track, then the effects and the chest screen on the canvas root. The
    /// DailyRewards component comes near the end because it takes references to nearly everything
    /// made before it.
    /// </summary>
    private static void BuildDailyRewards(MenuParts parts)
    {
        var scene = parts.Scene;
        var art = GameAssets.Art(scene.Host);
        var sounds = GameAssets.Sounds(scene.Host);
        var daily = DailyArt.Of(scene.Host, DailyContent.WheelPieceCount);
        var root = parts.CanvasRoot;
        var canvas = root.GetComponent<Canvas>();

        var layerObj = Ui.Stretch(root, "DailyRewards");
        var layer = layerObj.AddComponent<FadingGroup>();
        Dim(layerObj, "Dim", 0.86f);
        var card = Card(layerObj, "Panel", art, Middle, new Vector2(0, -20), new Vector2(980, 1480)).GameObject;
        var logo = Ui.Image(layerObj, "Ribbon", daily.RibbonDaily, Middle, new Vector2(0, 760), new Vector2(820, 191));
        logo.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // Replaces the 760 passed at creation; 740 is the height the ribbon ends up at, measured
        // from the middle with a centred pivot.
        logo.RectTransform.AnchoredPosition = new Vector2(0, 740);

        Ui.Label(card, "Caption", "Come back every day, the rewards grow!", Top, new Vector2(0, -120), new Vector2(900, 60), 34, Palette.TextMuted,
            bold: true);

        // Seven days: four on the first row, two and the big seventh day on the second.
        var days = Ui.Rect(card, "Days", Top, new Vector2(0, -200), new Vector2(900, 560));
        // Filled by day index, so buttons[0] is day 1; the pictures list is appended in the same
        // order.
        var buttons = new Button[7];
        var pictures = new List<GameObject>();
        for (int i = 0; i < 7; i++)
        {
            // The seventh tile is 430 wide, which equals two ordinary tiles of 200 plus the gap of
            // 30.
            bool big = i == 6;
            // Columns are 230 apart. The first row gives -345, -115, 115 and 345; days 5 and 6
            // reuse the first two columns. Day 7 gets -345 + 460 + 115 = 230, the midpoint of
            // columns three and four, so its right edge at 445 lines up with day 4.
            float x = i < 4 ? -345 + i * 230 : -345 + (i - 4) * 230 + (big ? 115 : 0);
            // The pivot is the tile's centre, so half the height is subtracted to put the first
            // row's top edge at 0. The second row is 290 lower, leaving a gap of 40 below the
            // 250-high tiles.
            float y = i < 4 ? -DayHeight / 2 : -DayHeight / 2 - 290;
            var size = new Vector2(big ? 430 : DayWidth, DayHeight);
            // Takes raycasts because the tile itself is the button's target graphic.
            var face = Ui.Image(days, $"Day {i + 1}", art.CardLight, Top, new Vector2(x, y), size, sliced: true, raycast: true);
            face.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            var button = face.GameObject.AddComponent<Button>();
            button.TargetGraphic = face;
            // The glow is larger than its tile so it shows around the edges: 300 by 340 for an
            // ordinary day, 530 by 340 for the seventh. It stays hidden until something activates
            // it.
            var glow = Ui.Image(face.GameObject, "ParticlesImage", daily.DayGlow, Middle, Vector2.Zero, size + new Vector2(100, 90));
            glow.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            glow.GameObject.AddComponent<UiBreath>();
            glow.GameObject.SetActive(false);
            Ui.Label(face.GameObject, "Title", $"Day {i + 1}", Top, new Vector2(0, -14), new Vector2(size.X - 20, 48), 34, Palette.PrimaryDark, bold: true);
            var icon = Ui.Image(face.GameObject, "Icon", DailyContent.DayIcon(art, daily, i), Middle, new Vector2(0, 8), new Vector2(big ? 150 : 120, big ? 150 : 120));
            icon.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            icon.PreserveAspect = true;
            pictures.Add(icon.GameObject);
            // Indexed by tile, so Days needs at least seven entries or building the menu throws.
            var reward = DailyContent.Days[i];
            // Thousands are grouped in the player's culture. A Cover of zero or more adds the
            // suffix, a negative one means coins alone: 1000 coins with Cover 0 reads "1,000 +
            // Striker" under en-US.
            string amount = reward.Coins.ToString("N0", CultureInfo.CurrentCulture) + (reward.Cover >= 0 ? " + Striker" : "");
            Ui.Label(face.GameObject, "Amount", amount, Bottom, new Vector2(0, 14), new Vector2(size.X - 16, 48), 34, Palette.AccentDark, bold: true);
            var check = Ui.Image(face.GameObject, "Check", art.Circle, Middle, new Vector2(0, 8), new Vector2(116, 116), Palette.Primary);
            check.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            Ui.Image(check.GameObject, "Mark", art.Check, Middle, Vector2.Zero, new Vector2(84, 84));
            check.GameObject.SetActive(false);
            // Same size as the tile and created after the other children, so when shown it shades
            // the title, icon and amount together.
            var lockMark = Ui.Image(face.GameObject, "Lock", art.RoundedRect, Middle, Vector2.Zero, size, Palette.Night.WithAlpha(0.45f), sliced: true);
            Ui.Image(lockMark.GameObject, "Padlock", art.Lock, TopRight, new Vector2(14, 14), new Vector2(64, 64));
            lockMark.GameObject.SetActive(false);
            buttons[i] = button;
        }

        // The countdown and the claim button.
        var timerPill = Ui.Image(card, "Timer", art.Pill, Top, new Vector2(0, -800), new Vector2(620, 100), Palette.Ink, sliced: true).GameObject;
        Ui.Image(timerPill, "Clock", art.Clock, Left, new Vector2(12, 0), new Vector2(80, 80));
        // The dashes stand until the controller writes a countdown into this label.
        var timer = Ui.Label(timerPill, "Text", "--:--:--", Middle, new Vector2(40, 0), new Vector2(500, 90), 50, Palette.GoldLight, bold: true);
        var claim = TextButton(card, "Claim", "Claim", Top, new Vector2(0, -930), new Vector2(520, 150), new ButtonStyle(art.ButtonPrimary, 60), art.Gift);

        // The milestone track: a star where the claims land, the bar, and the four chests above it.
        var track = Ui.Rect(card, "Milestones", Bottom, new Vector2(0, 90), new Vector2(860, 250));
        Ui.Label(track, "Caption", "Login streak rewards", Top, new Vector2(0, 0), new Vector2(860, 50), 32, Palette.TextMuted, bold: true);
        var slider = Ui.Slider(track, "Track", Bottom, new Vector2(40, 40), new Vector2(700, 44), new SliderStyle(art.BarTrack, art.BarFill, Palette.Ink, Palette.Accent));
        // The bar displays progress and must not be dragged; its value belongs to the controller.
        slider.Interactable = false;
        slider.MinValue = 0;
        // One full bar is one milestone period, the same constant that spaces the chests below, so
        // the fill and the chest marks stay on one scale.
        slider.MaxValue = DailyRewards.MilestonePeriod;
        var star = Ui.Image(track, "StarPoint", art.StarFilled, Bottom, new Vector2(-390, 12), new Vector2(100, 100));
        star.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot now at the centre, y becomes 12 + 100 / 2 = 62, which is also the middle
        // of the bar (40 + 44 / 2). The flying stars get this transform as their target.
        star.RectTransform.AnchoredPosition = new Vector2(-390, 62);
        // Claim counts that carry a chest. The position in this array also selects the art in
        // daily.MilestoneChests, so both must stay in the same order.
        int[] marks = { 8, 15, 22, 30 };
        GameObject? lastChest = null;
        for (int k = 0; k < marks.Length; k++)
        {
            // Maps a claim count onto the bar, which is 700 wide and centred at 40, so it starts
            // at -310. A count equal to the period lands at 390, the bar's right end.
            float x = 40 - 350 + 700f * marks[k] / DailyRewards.MilestonePeriod;
            float size = k == 3 ? 130 : 100;
            var chestIcon = Ui.Image(track, $"Chest {marks[k]}", daily.MilestoneChests[k].Icon, Bottom, new Vector2(x, 86), new Vector2(size, size));
            // The pivot at the bottom edge stands the chest at y 86, just above the bar's top at
            // 84, whatever its size; the larger fourth chest grows upwards.
            chestIcon.RectTransform!.Pivot = new Vector2(0.5f, 0f);
            Ui.Label(chestIcon.GameObject, "Claims", marks[k].ToString(CultureInfo.InvariantCulture), Bottom, new Vector2(0, -44), new Vector2(80, 36),
                28, Palette.TextLight, bold: true);
            // Overwritten on every pass, so after the loop it holds the fourth, largest chest,
            // which becomes the controller's chestimage.
            lastChest = chestIcon.GameObject;
        }

        // Parented to the canvas root, not to the layer, so flying stars are not clipped to or
        // faded with the rewards panel. The object is an inactive template.
        var starTemplate = Ui.Image(root, "FlyingStar", art.StarFilled, Middle, Vector2.Zero, new Vector2(120, 120)).GameObject;
        starTemplate.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        starTemplate.SetActive(false);
        // The burst is an inactive object on the canvas root too, with its sparks configured up
        // front.
        var burst = Ui.Rect(root, "StarBurst", Middle, Vector2.Zero, new Vector2(10, 10));
        var sparks = burst.AddComponent<UiBurst>();
        sparks.sprite = art.Sparkle;
        sparks.count = 22;
        sparks.colorA = Palette.GoldLight;
        sparks.colorB = Color.White;
        burst.SetActive(false);

        // The empty action is a placeholder; Hidedailyrewards is attached once the controller
        // exists.
        var closeButton = CloseButton(card, art, TopRight, new Vector2(-26, -26), () => { });
        var audio = layerObj.AddComponent<AudioSource>();
        audio.MixerGroup = AudioMixer.SFXVolume;

        var chestOpen = MatchResults.BuildChestOpen(root, art, sounds, out var chestObj);
        chestOpen.ismenuscreen = true;

        var coins = parts.Coins;
        var (events, now) = DailyContent.DayRewards(scene.Host, art, coins);
        var menuButton = parts.DailyRewardsButton;
        // The controller sits on its own scene object, so hiding the layer does not deactivate it
        // and it can still open the screen.
        var rewards = scene.CreateObject("DailyRewards").AddComponent<DailyRewards>(d =>
        {
            d.dayButtons = buttons;
            d.claimButton = claim;
            d.timerText = timer;
            d.milestoneSlider = slider;
            d.starTemplate = starTemplate;
            d.canvas = canvas;
            d.StarTargetPoint = star.RectTransform;
            d.StarCreationParticles = burst;
            d.explosionsource = HapticClip.Heavy;
            d.chestOpen = chestOpen;
            d.chests = DailyContent.MilestoneChests(scene.Host, art, daily, coins);
            // The two values come from a single DayRewards call and describe the same seven days,
            // so they should be replaced together.
            d.dayEvents = events;
            d.dayGrantsNow = now;
            d.milestoneGrantsNow = DailyContent.MilestoneGrantsNow(scene.Host, coins);
            d.dailyaudio = audio;
            d.claimrewardsound = sounds.ItemAppear;
            d.dailypanel = layer;
            d.images = pictures;
            d.logoimage = logo.RectTransform;
            d.chestimage = lastChest?.Transform;
            d.closebutton = closeButton;
            // The cast yields null when the button's target graphic is not an Image.
            d.dailyrewardsbutton = menuButton.TargetGraphic as Image;
            // Both states get the same sprite, so a swap between them leaves the button's picture
            // unchanged; the locked look comes from the overlay.
            d.LockedSprite = d.UnLockedSprite = art.ButtonAccent;
            d.retention = LockPopupFor(parts, art, PlayerDataKeys.DailyRewardsEnabled);
            d.onUnlocked = RefreshLock(menuButton);
            d.DateDataText = TimeNoticeOf(parts, art);
        });
        // Listeners are attached after the component is created because they are methods of that
        // instance.
        claim.OnClick.AddListener(rewards.ClaimReward);
        closeButton.OnClick.AddListener(rewards.Hidedailyrewards);
        MenuParts.SetAction(menuButton, rewards.showdailyrewards);
        // The button and its lock overlay lead to the same operation, so the lock decision is made
        // in one place.
        RouteLock(menuButton, rewards.showdailyrewards);
        // Hidden after all references are taken; the controller shows it again through dailypanel.
        layerObj.SetActive(false);
        // These three calls set the final stacking above the layer: star, then burst, then the
        // chest screen on top of both.
        starTemplate.SetAsLastSibling();
        burst.SetAsLastSibling();
        chestObj.SetAsLastSibling();
    }

    // ---- the spin wheel -----------------------------------------------------------------------

    public const float WheelBase = 650f;

    /// <summary>
    /// Builds the wheel screen in drawing order, then two cooperating components on one holder:
    /// PickerWheel owns the turning circle and its pieces, SpinnerButton owns the screen, its
    /// buttons and the coins. PickerWheel has to be created first because SpinnerButton takes a
    /// reference to it.
    /// </summary>
    private static void BuildSpinWheel(MenuParts parts)
    {
        var scene = parts.Scene;
        var art = GameAssets.Art(scene.Host);
        var sounds = GameAssets.Sounds(scene.Host);
        var daily = DailyArt.Of(scene.Host, DailyContent.WheelPieceCount);
        var root = parts.CanvasRoot;

        var layerObj = Ui.Stretch(root, "DailySpin");
        var layer = layerObj.AddComponent<FadingGroup>();
        Dim(layerObj, "Dim", 0.94f);
        var rays = Ui.Image(layerObj, "Rays", art.Rays, Middle, new Vector2(0, 160), new Vector2(1300, 1300), Palette.Purple.WithAlpha(0.35f));
        rays.GameObject.AddComponent<UiSpin>().degreesPerSecond = 8f;
        var ribbon = Ui.Image(layerObj, "Ribbon", daily.RibbonSpin, Middle, new Vector2(0, 760), new Vector2(820, 191));
        ribbon.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        ribbon.RectTransform.AnchoredPosition = new Vector2(0, 760);

        // The wheel: its root is scaled as a whole; the circle turns, the rim, pointer and hub stay.
        float scale = WheelBase / DailyArt.RimSize;
        // Parent of everything that belongs to the wheel, with a centred pivot so scaling it keeps
        // the wheel in place.
        var wheelRoot = Ui.Rect(layerObj, "Wheel", Middle, new Vector2(0, 140), new Vector2(WheelBase, WheelBase));
        wheelRoot.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        wheelRoot.RectTransform.AnchoredPosition = new Vector2(0, 140);
        // Only children of this object turn; the pointer, rim and hub are attached to wheelRoot
        // instead and stay still.
        var circle = Ui.Rect(wheelRoot, "Circle", Middle, Vector2.Zero, new Vector2(WheelBase, WheelBase));
        circle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Shrinks the disc by the same factor as the rim, so the two pictures keep the proportions
        // they were drawn in.
        float disc = DailyArt.DiscSize * scale;
        var discImage = Ui.Image(circle, "Disc", daily.WheelDisc, Middle, Vector2.Zero, new Vector2(disc, disc));
        discImage.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // Lines and Pieces are small containers at the exact centre of the circle, so whatever is
        // rotated inside them turns about the wheel's middle. Pieces comes second and therefore
        // draws over the dividers.
        var lines = Ui.Rect(circle, "Lines", Middle, Vector2.Zero, new Vector2(10, 10));
        lines.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var pieces = Ui.Rect(circle, "Pieces", Middle, Vector2.Zero, new Vector2(10, 10));
        pieces.RectTransform.Pivot = new Vector2(0.5f, 0.5f);

        var line = Ui.Image(lines, "Line", daily.WheelDivider, Middle, Vector2.Zero, new Vector2(8, disc / 2 - 4));
        // The pivot at the bottom end sits on the wheel's centre, so rotating the line sweeps it
        // like a spoke. Its length is the disc's radius less 4, which keeps the tip inside the
        // edge.
        line.RectTransform!.Pivot = new Vector2(0.5f, 0f);
        line.GameObject.SetActive(false);

        // One piece: the body sits above the centre (under the pointer); icon, label, amount.
        var template = Ui.Rect(pieces, "PieceTemplate", Middle, Vector2.Zero, new Vector2(10, 10));
        // Rotating the template about this centred pivot swings its body round the wheel; a pivot
        // elsewhere would throw the pieces off the circle.
        template.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Places the content at 62% of the radius. For a disc of 600 the body's centre is 186 up
        // and its 180 height runs from 96 to 276, inside the radius of 300.
        var body = Ui.Rect(template, "Body", Middle, new Vector2(0, disc * 0.31f), new Vector2(120, 180));
        body.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The sprite and both texts are blank because this is a template; the actual values are in
        // the wheelPieces given to PickerWheel.
        var pieceIcon = Ui.Image(body, "Icon", null, Top, new Vector2(0, -4), new Vector2(84, 84));
        pieceIcon.PreserveAspect = true;
        Ui.Label(body, "Label", "", Middle, new Vector2(0, -34), new Vector2(150, 36), 26, Palette.TextLight, bold: true);
        Ui.Label(body, "Amount", "", Bottom, new Vector2(0, -2), new Vector2(150, 44), 34, Palette.GoldLight, bold: true);
        template.SetActive(false);

        var pointer = Ui.Image(wheelRoot, "Pointer", daily.WheelPointer, Top, new Vector2(0, 40),
            new Vector2(DailyArt.PointerWidth * 0.9f, DailyArt.PointerHeight * 0.9f));
        var rim = Ui.Image(wheelRoot, "Rim", daily.WheelRim, Middle, Vector2.Zero, new Vector2(WheelBase, WheelBase));
        rim.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // The rim was added after the pointer and would cover it, so the pointer is moved back to
        // the top. The hub is created after this and ends up above both.
        pointer.GameObject.SetAsLastSibling();
        var hub = Ui.Image(wheelRoot, "Hub", daily.WheelHub, Middle, Vector2.Zero, new Vector2(110, 110));
        hub.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);

        var chest = Ui.Image(layerObj, "Coins", daily.CoinPiles[3], Middle, new Vector2(-380, -380), new Vector2(170, 170));
        chest.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // Overrides the offset given at creation; this pair is the final position.
        chest.RectTransform.AnchoredPosition = new Vector2(-390, -360);

        var spin = TextButton(layerObj, "SpinButton", SpinnerButton.Spin, Middle, new Vector2(0, -470), new Vector2(760, 150), new ButtonStyle(art.ButtonPrimary, 52));
        spin.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        spin.RectTransform.AnchoredPosition = new Vector2(0, -450);
        // Depends on TextButton naming its text child "Label"; the null-forgiving operators check
        // nothing, so a renamed child would throw here while the menu is built.
        var spinLabel = spin.GameObject.Find("Label")!.GetComponent<Label>()!;
        var shineObj = Ui.Rect(spin.GameObject, "Shine", Middle, Vector2.Zero, new Vector2(760, 150));
        // Starts fully transparent and is tilted by 22 degrees. It is taller than the 150-high
        // button so the slant still spans it.
        var band = Ui.Image(shineObj, "Band", art.SoftCircle, Middle, Vector2.Zero, new Vector2(100, 175), Color.White.WithAlpha(0f));
        band.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        band.RectTransform.LocalRotation = -22f;
        shineObj.AddComponent<UiShine>(s =>
        {
            s.band = band;
            s.width = 680f;
            s.peakAlpha = 0.8f;
        });
        // On until the first check says a spin is not ready (a player who never spun keeps it).

        var extra = TextButton(layerObj, "ExtraSpin", "Free spin", Middle, new Vector2(0, -620), new Vector2(480, 120), new ButtonStyle(art.ButtonSecondary, 44), art.Video);
        extra.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        extra.RectTransform.AnchoredPosition = new Vector2(0, -630);
        var closeButton = CloseButton(layerObj, art, TopRight, new Vector2(-40, -60), () => { });

        var audio = layerObj.AddComponent<AudioSource>();
        audio.MixerGroup = AudioMixer.SFXVolume;
        audio.Clip = sounds.Whoosh;
        // A second source keeps the ticks apart from the whoosh, which is preset as the first
        // source's clip; the tick sound is handed to PickerWheel separately.
        var tick = layerObj.AddComponent<AudioSource>();
        tick.MixerGroup = AudioMixer.SFXVolume;

        // Kept outside the layer for the same reason as the rewards controller: the layer is
        // inactive while the screen is closed.
        var holder = scene.CreateObject("DailySpin");
        var wheel = holder.AddComponent<PickerWheel>(w =>
        {
            w.lineTemplate = line.GameObject;
            w.linesParent = lines.Transform;
            w.PickerWheelTransform = wheelRoot.Transform;
            w.wheelCircle = circle.Transform;
            w.wheelPieceTemplate = template;
            w.wheelPiecesParent = pieces.Transform;
            w.audioSource = tick;
            w.tickAudioClip = sounds.WheelTick;
            w.wheelPieces = DailyContent.WheelPieces(art, daily);
            w.haptt = HapticClip.Light;
            w.pieceMinSize = new Vector2(100, 160);
            w.pieceMaxSize = new Vector2(160, 220);
        });
        var menuButton = parts.SpinWheelButton;
        var spinner = holder.AddComponent<SpinnerButton>(s =>
        {
            s.uiSpinButton = spin;
            s.uiSpinButtonText = spinLabel;
            s.pickerWheel = wheel;
            s.cooos = parts.Coins;
            s.uishiny = shineObj;
            s.spinneraudio = audio;
            s.dailyspinscanvas = layer;
            s.ribbon = ribbon.Transform;
            s.chestimage = chest.Transform;
            // This is the whole wheel with rim, pointer and hub, unlike wheelCircle, which is the
            // turning part.
            s.spinnimage = wheelRoot.Transform;
            s.spinbutton = spin.Transform;
            s.closebutton = closeButton;
            s.Freespinbutton = extra;
            s.spinnermenubutton = menuButton.TargetGraphic as Image;
            s.Lockedsprite = s.UnLockedsprite = art.ButtonAccent;
            s.retention = LockPopupFor(parts, art, PlayerDataKeys.SpinsEnabled);
            s.onUnlocked = RefreshLock(menuButton);
            s.DateDataText = TimeNoticeOf(parts, art);
        });
        closeButton.OnClick.AddListener(spinner.hidedailyspins);
        extra.OnClick.AddListener(spinner.FreeSpin);
        MenuParts.SetAction(menuButton, spinner.showdailyspins);
        RouteLock(menuButton, spinner.showdailyspins);
        layerObj.SetActive(false);
        // This layer was added to the canvas after anything built earlier, so the shared notice
        // has to be raised above it again.
        if (root.Find("TimeUnavailable") is { } notice) notice.SetAsLastSibling();
        // Raised last so it covers the notice as well; skipped when the canvas has no object of
        // that name.
        if (root.Find("Chest Opening") is { } chestScreen) chestScreen.SetAsLastSibling();
    }
}

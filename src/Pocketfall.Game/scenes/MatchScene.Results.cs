/*
 * Builds the results screen entirely in code and links its scripts to one another. Build makes the
 * results canvas and panel, then the chest track, the chest opening screen, the coin canvas, the
 * mission card and the trophy strip, and finally the ScoreScreen that receives references to them.
 * The helpers return the script together with the objects Build still has to connect. The order
 * matters: the track's contents and the missions need the coin manager, and the links back to
 * ScoreScreen can only be set once it exists. Parts that appear later are built inactive.
 */
using System.Numerics;
using Pocketfall.Engine.Animation;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Services;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>What the results builder made: the screen, its chest track and opening, the coin holder, missions and trophies.</summary>
internal sealed record MatchResultsParts(ScoreScreen Screen, chestprogress Track, ChestOpen ChestOpen, CoinManager Coins,
    MissionManager Missions, AchievementManager Achievements);

/// <summary>
/// The results screen of the match, its chest track and chest opening screen, and the coin holder
/// with the coin and feature animations above everything.
/// </summary>
internal static class MatchResults
{
    /// <summary>
    /// Anchor for positions measured from the middle of the parent, with positive Y upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The controller and the timer must exist already; the timer gets its link to the new screen
    /// at the end, and music may be null. Run this before MatchPause.Build, which searches the
    /// scene for tip buttons to close on Escape and would miss the ones made here.
    /// </summary>
    public static MatchResultsParts Build(Scene scene, GameArt art, StrikerController controller, timereffect timer, AudioSource? music)
    {
        var sounds = GameAssets.Sounds(scene.Host);

        // ---- the results canvas ----
        var canvas = Ui.Canvas(scene, "Results UI", sortOrder: 10);
        var root = canvas.GameObject;
        // The dim and the results layer are siblings, each with a fading group, so the background
        // can fade apart from the panel. The dim is made first and therefore lies behind.
        var dim = Ui.Stretch(root, "Results Dim");
        dim.AddComponent<Image>().Color = Palette.Night.WithAlpha(0.82f);
        var dimGroup = dim.AddComponent<FadingGroup>();
        var layer = Ui.Stretch(root, "Results");
        var layerGroup = layer.AddComponent<FadingGroup>();

        var panel = Ui.Image(layer, "Results Panel", art.PanelDark, Centre, new Vector2(0, 20), new Vector2(960, 1500), sliced: true, raycast: true).GameObject;
        Ui.Label(panel, "Title", "RESULTS", Centre, new Vector2(0, 655), new Vector2(700, 110), 80, Palette.TextLight, bold: true);

        var features = Ui.Image(panel, "Features", art.Circle, Centre, new Vector2(385, 655), new Vector2(110, 110), Palette.Purple);
        Ui.Image(features.GameObject, "Icon", art.Gift, Centre, Vector2.Zero, new Vector2(78, 78));

        // Kept in display order. Further down, rows 0, 1 and 2 go in turn to the basescore,
        // roundsscore and timescore fields of the screen.
        var rows = new (Label caption, Label value)[3];
        string[] captions = { "Score", "Time Bonus", "Striker Bonus" };
        for (int i = 0; i < 3; i++)
        {
            // The rows sit at 520, 428 and 336. Each is 80 high, so the last one ends at 296, just
            // above the divider at 285.
            float y = 520 - i * 92;
            rows[i] = (
                Ui.Label(panel, captions[i], captions[i], Centre, new Vector2(-205, y), new Vector2(420, 80), 50, Palette.Cream, alignment: Alignment.MiddleLeft),
                Ui.Label(panel, captions[i] + " Value", "0", Centre, new Vector2(205, y), new Vector2(420, 80), 58, Palette.TextLight, bold: true, alignment: Alignment.MiddleRight));
        }
        Ui.Image(panel, "Divider", art.WhitePixel, Centre, new Vector2(0, 285), new Vector2(840, 4), Color.White.WithAlpha(0.14f));

        // The final score has a group of its own, so it can be revealed separately from the rows
        // above it.
        var final = Ui.Rect(panel, "Final Score", Centre, new Vector2(0, 150), new Vector2(900, 240));
        var finalGroup = final.AddComponent<FadingGroup>();
        Ui.Label(final, "Caption", "FINAL SCORE", Centre, new Vector2(0, 78), new Vector2(800, 60), 44, Palette.Accent, bold: true);
        var finalText = Ui.Label(final, "Value", "0", Centre, new Vector2(0, -30), new Vector2(800, 150), 120, Palette.GoldLight, bold: true);

        var (today, todayText, todayBadge) = BestPanel(panel, art, "TODAY'S BEST", new Vector2(-225, -65));
        var (allTime, allTimeText, allTimeBadge) = BestPanel(panel, art, "ALL-TIME BEST", new Vector2(225, -65));

        // Both buttons are made without a click action because their handlers are methods of
        // ScoreScreen, which does not exist yet.
        var submit = ExitButton(panel, art.ButtonPrimary, "CONTINUE", new Vector2(-225, -640));
        var view = ExitButton(panel, art.ButtonSecondary, "PROGRESS", new Vector2(225, -640));
        MatchReplayButton.Build(scene, panel, art);
        MatchTips.FeaturesTip(panel, features, art, sounds);

        // ---- the chest track, outside the panel so the panel's pop does not move it ----
        var (chestObj, track) = BuildChestTrack(layer, art, sounds);

        // ---- the chest opening screen, over the whole results screen ----
        var chestOpen = BuildChestOpen(root, art, sounds, out var chestOpenObj);
        // The track gets both the object and the script: the opening screen is built inactive, so
        // the object is needed to switch it on and the script to drive it.
        track.chestopen = chestOpenObj;
        track.chesttoopen = chestOpen;

        // ---- coins above everything ----
        var coins = BuildCoinHolder(scene, art, sounds, features.RectTransform!);
        track.coinn = coins;
        // Needs the coin manager with its canvas already set. The callback makes its icons on that
        // canvas, so they are drawn above the results and the mission card.
        track.chests = ChestTrackContents.Build(art, coins, sprite => FeatureIcon(coins.canvas!.GameObject, sprite));

        // ---- the mission card and the new-trophies strip ----
        var missions = MatchMissions.BuildMissionCard(scene, art, sounds, coins);
        var achievements = MatchMissions.BuildAchievementPopup(layer, art);

        // ---- the screen itself: after the canvases, so the chest track has started when it reads the track's state ----
        var results = scene.CreateObject("Results");
        var screen = results.AddComponent<ScoreScreen>();
        screen.FakeBGCanvas = dimGroup;
        screen.scorescreencanvas = layerGroup;
        screen.scorepanel = panel.Transform;
        screen.scoresummryaudio = results.AddComponent<AudioSource>();
        screen.Bubblesounds = sounds.Pop;
        screen.countersounds = sounds.CoinAppear;
        screen.sayyes = sounds.ScorePop;
        screen.ScoreSummuryenablesound = sounds.Whoosh;
        screen.bgmusic = music;
        (screen.basescoreobject, screen.basescoretext) = rows[0];
        (screen.roundsscoreobject, screen.roundsscoretext) = rows[1];
        (screen.timescoreobject, screen.timesscoretext) = rows[2];
        screen.finaltextcanvas = finalGroup;
        screen.Finalsscoretext = finalText;
        screen.SubmitButton = submit;
        screen.ViewButton = view;
        screen.besttoday = today;
        screen.bestalltime = allTime;
        screen.newtoday = todayBadge;
        screen.newalltime = allTimeBadge;
        screen.BestDailyscoretext = todayText;
        screen.bestAlltimescoretext = allTimeText;
        screen.Strikk = controller;
        // Two players of the same type share this object, so only the fields tell them apart: the
        // light one goes to scorehapticc and the medium one to increasehaptic. A lookup by type
        // could not choose between them.
        var rowHaptic = results.AddComponent<HapticPlayer>();
        rowHaptic.clip = Engine.Platform.HapticClip.Light;
        var countHaptic = results.AddComponent<HapticPlayer>();
        countHaptic.clip = Engine.Platform.HapticClip.Medium;
        screen.scorehapticc = rowHaptic;
        screen.increasehaptic = countHaptic;
        screen.chestobj = chestObj;
        screen.chestprogrrss = track;
        screen.missionmngr = missions;
        screen.achievementmanager = achievements;
        // The screen holds the buttons as fading groups, so the Button is fetched from the same
        // object to attach the click.
        submit.GetComponent<Button>()!.OnClick.AddListener(screen.ReturnToVantorUI);
        view.GetComponent<Button>()!.OnClick.AddListener(screen.LoadSceneProgression);
        // These three links close the circle: the track, the opening screen and the timer can now
        // call the screen that was built after them.
        track.scorescren = screen;
        chestOpen.scorescren = screen;
        timer.scrorrr = screen;
        return new MatchResultsParts(screen, track, chestOpen, coins, missions, achievements);
    }

    /// <summary>
    /// Makes one best-score box and returns the parts ScoreScreen changes later. The caption
    /// doubles as the object's name. With a width of 410 at x -225 and 225, the two boxes leave a
    /// gap of 40 between them.
    /// </summary>
    private static (Transform panel, Label value, GameObject badge) BestPanel(GameObject parent, GameArt art, string caption, Vector2 position)
    {
        var box = Ui.Image(parent, caption, art.RoundedRect, Centre, position, new Vector2(410, 200), Palette.Ink, sliced: true).GameObject;
        Ui.Label(box, "Caption", caption, Centre, new Vector2(0, 52), new Vector2(380, 50), 34, Palette.TextMuted, bold: true);
        var value = Ui.Label(box, "Value", "0", Centre, new Vector2(0, -22), new Vector2(380, 90), 66, Palette.TextLight, bold: true);
        // The badge overhangs the box's top right corner: its right edge is at 150 + 65 = 215
        // against 205, and its top at 92 + 28 = 120 against 100.
        var badge = Ui.Image(box, "New Badge", art.Pill, Centre, new Vector2(150, 92), new Vector2(130, 56), Palette.Danger, sliced: true).GameObject;
        Ui.Label(badge, "Label", "NEW!", Centre, Vector2.Zero, new Vector2(130, 56), 30, Palette.TextLight, bold: true);
        badge.SetActive(false);
        return (box.Transform, value, badge);
    }

    /// <summary>
    /// Locks the button through its fading group and returns that group, so the code that unlocks
    /// it must set Interactable there and not on the Button.
    /// </summary>
    private static FadingGroup ExitButton(GameObject parent, Sprite sprite, string text, Vector2 position)
    {
        var button = Ui.Button(parent, text, text, Centre, position, new Vector2(410, 140), new ButtonStyle(sprite, 50));
        var group = button.GameObject.AddComponent<FadingGroup>();
        // Pressable once the platform has confirmed the score.
        group.Interactable = false;
        return group;
    }

    // ---- chest track ------------------------------------------------------------------------

    private static (GameObject obj, chestprogress track) BuildChestTrack(GameObject layer, GameArt art, GameSounds? sounds)
    {
        // Placed from the layer's centre, while the panel's children count from a point 20 higher.
        // The track covers -150 to -490, which fits between the best-score boxes, ending at -145,
        // and the exit buttons, starting at -550.
        var obj = Ui.Image(layer, "Chest Track", art.RoundedRect, Centre, new Vector2(0, -320), new Vector2(880, 340), Palette.Ink.WithAlpha(0.95f), sliced: true).GameObject;
        var track = obj.AddComponent<chestprogress>();
        track.audiosource = obj.AddComponent<AudioSource>();
        track.sparklessound = sounds?.CoinArrive;
        track.animationduration = 1f;

        // The chest being filled, with its tip.
        var chestPicture = Ui.Image(obj, "Full Chest", art.Chests[0].Icon, Centre, new Vector2(-305, 0), new Vector2(220, 220), raycast: true);
        chestPicture.PreserveAspect = true;
        var fullChest = chestPicture.GameObject;
        // The button relies on the picture for its clicks, which is why that image was made with
        // raycast on.
        var tipButton = fullChest.AddComponent<Button>();
        Ui.Image(fullChest, "Info", art.Info, Centre, new Vector2(88, 88), new Vector2(58, 58));
        var tip = fullChest.AddComponent<TipButtonHandler>();
        tip.tipButton = tipButton;
        tip.audioclick = fullChest.AddComponent<AudioSource>();
        tip.audioclick.Clip = sounds?.UiClick;
        track.chestpicture = chestPicture;
        track.FullChest = fullChest;

        // The bar, its fill and the marker line that travels up it.
        var bar = Ui.Image(obj, "Bar", art.RoundedRect, Centre, new Vector2(-150, 10), new Vector2(52, 250), Palette.Night, sliced: true).GameObject;
        var fillObj = Ui.Stretch(bar, "Fill", 7);
        var fill = fillObj.AddComponent<Image>();
        fill.Sprite = art.WhitePixel;
        fill.Color = Palette.Accent;
        // The fill grows upwards from the bottom with FillAmount from 0 to 1; at 0.5 the lower
        // half of the bar is coloured. FillOrigin is a plain number, hence the cast from the
        // vertical origin enum.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = (int)OriginVertical.Bottom;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        track.chestmask = fill;
        // At 76 wide, the marker sticks out 12 on each side of the 52-wide bar.
        var line = Ui.Image(fillObj, "Marker", art.Pill, Centre, Vector2.Zero, new Vector2(76, 12), Palette.TextLight, sliced: true).GameObject;
        // The marker starts both transparent and inactive, so showing it takes switching the
        // object on and raising the alpha.
        line.AddComponent<FadingGroup>().Alpha = 0f;
        line.SetActive(false);
        track.progressLine = line.RectTransform;
        track.offset = 0f;
        track.percentage = Ui.Label(obj, "Percentage", "0%", Centre, new Vector2(-150, -142), new Vector2(150, 44), 32, Palette.TextLight, bold: true);

        // Name and contents.
        track.chesttitle = Ui.Label(obj, "Chest Name", "", Centre, new Vector2(150, 105), new Vector2(560, 64), 46, Palette.Accent, bold: true, alignment: Alignment.MiddleLeft);
        Ui.Label(obj, "Inside Caption", "INSIDE", Centre, new Vector2(150, 45), new Vector2(560, 40), 28, Palette.TextMuted, bold: true, alignment: Alignment.MiddleLeft);
        var indicator = Ui.Rect(obj, "Contents", Centre, new Vector2(150, -50), new Vector2(560, 120));
        // Lays the content icons out from the left. At 100 each with gaps of 20, four icons take
        // 460 of the 560 available and five would need 580.
        var row = indicator.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildAlignment = Alignment.MiddleLeft;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        track.chestindicator = indicator.Transform;
        // Template for one content icon. It sits beside Contents and not inside it, so the layout
        // group does not give it a place in the row.
        var icon = Ui.Image(obj, "Content Icon", null, Centre, Vector2.Zero, new Vector2(100, 100));
        icon.PreserveAspect = true;
        icon.GameObject.SetActive(false);
        track.iconinfo = icon.GameObject;

        // The tip's panel, over the track's own name and contents (the track opens it by itself,
        // so it must not hide the final score and the best scores above).
        var details = Ui.Image(obj, "Chest Details", art.CardLight, Centre, new Vector2(150, 0), new Vector2(560, 300), sliced: true).GameObject;
        var detailsText = Ui.Label(details, "Text", "", Centre, Vector2.Zero, new Vector2(510, 260), 34, Palette.TextDark, bold: true);
        detailsText.Wrap = true;
        details.SetActive(false);
        // Set only now because the panel had to be created after the name and contents it covers.
        // MatchPause reads this field to let Escape close the panel, and skips tips where it is
        // null.
        tip.detailsPanel = details;
        track.chestdetails = detailsText;
        return (obj, track);
    }

    // ---- chest opening ----------------------------------------------------------------------

    internal static ChestOpen BuildChestOpen(GameObject parent, GameArt art, GameSounds? sounds, out GameObject screenObj)
    {
        // Built under the results canvas after the dim and the layer, so it covers both. Both the
        // script and its object go back to the caller, who needs the object to show the screen.
        // With null sounds the clip fields are left null.
        var obj = Ui.Stretch(parent, "Chest Opening");
        var back = obj.AddComponent<Image>();
        back.Color = Palette.Night.WithAlpha(0.94f);
        var open = obj.AddComponent<ChestOpen>();
        open.chestcanvasgroup = obj.AddComponent<FadingGroup>();
        open.chestaudio = obj.AddComponent<AudioSource>();
        open.itemappear = sounds?.ItemAppear;
        open.itemshrink = sounds?.ItemShrink;
        open.ChestAppear = sounds?.ChestAppear;
        open.rewardhaptic = Engine.Platform.HapticClip.Medium;
        open.showrewardhaptic = Engine.Platform.HapticClip.Light;

        // Created before the chest so that the rays turn behind it. Like the track's marker they
        // start inactive and at zero alpha, and need both raised to be seen.
        var rays = Ui.Image(obj, "Rays", art.Rays, Centre, new Vector2(0, -40), new Vector2(1000, 1000), Palette.GoldLight.WithAlpha(0.45f)).GameObject;
        rays.AddComponent<UiSpin>().degreesPerSecond = 18f;
        rays.AddComponent<FadingGroup>().Alpha = 0f;
        rays.SetActive(false);
        open.particlesbelow = rays;

        var look = art.Chests[0];
        var view = Ui.Rect(obj, "Chest", Centre, new Vector2(0, -40), new Vector2(420, 420));
        var glow = Ui.Image(view, "Glow", look.Glow, Centre, ChestAnimations.Seam, new Vector2(420, 420), Color.White.WithAlpha(0.5f));
        glow.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        var body = Ui.Image(view, "Body", look.Body, Centre, ChestAnimations.Seam, new Vector2(ChestPainter.Width, ChestPainter.BodyHeight));
        // With its pivot on the top edge the body hangs down from the seam, and the lid, with its
        // pivot on the bottom edge, stands on the same point. Turning or scaling either part then
        // keeps them joined there.
        body.RectTransform!.Pivot = new Vector2(0.5f, 1f);
        var lid = Ui.Image(view, "Lid", look.Lid, Centre, ChestAnimations.Seam, new Vector2(ChestPainter.Width, ChestPainter.LidHeight));
        lid.RectTransform!.Pivot = new Vector2(0.5f, 0f);
        var animator = view.AddComponent<KeyframeAnimator>();
        ChestAnimations.AddTo(animator);
        open.skeletonView = animator;
        open.chestimage = view.RectTransform;
        // Both time windows, the burst and the loop of the open chest, come from the class that
        // supplies the animation, so a change of its keyframes and times stays in one place.
        open.startTime = ChestAnimations.BurstStart;
        open.endTime = ChestAnimations.BurstEnd;
        open.startTime2 = ChestAnimations.OpenLoopStart;
        open.endTime2 = ChestAnimations.OpenLoopEnd;

        // Created after the chest so that the sparkles are drawn over it. Their radius of 230
        // reaches a little past the chest view, which is 210 from centre to edge.
        var sparkles = Ui.Rect(obj, "Sparkles", Centre, new Vector2(0, -40), new Vector2(10, 10));
        var twinkle = sparkles.AddComponent<UiBurst>();
        twinkle.sprite = art.Sparkle;
        twinkle.loop = true;
        twinkle.radius = 230f;
        twinkle.count = 22;
        twinkle.speedMin = 10f;
        twinkle.speedMax = 60f;
        twinkle.lifetimeMin = 0.6f;
        twinkle.lifetimeMax = 1.4f;
        twinkle.colorA = Palette.GoldLight;
        twinkle.colorB = Color.White;
        sparkles.SetActive(false);
        open.particlesabove = sparkles;

        // Starts with the name of the first chest, matching the first chest's pictures used for
        // the body and lid above.
        open.titleTextField = Ui.Label(obj, "Title", look.Name + " Chest", Centre, new Vector2(0, 640), new Vector2(1040, 150), 96, Palette.GoldLight, bold: true);
        open.instructionsText = Ui.Label(obj, "Instructions", "Click To Open", Centre, new Vector2(0, -440), new Vector2(900, 90), 56, Palette.TextLight, bold: true);
        // The bonus button is only made when the host offers rewarded videos; otherwise the screen
        // has no such button at all.
        if (parent.Scene.Host.Services.Has<IRewardedVideoOffers>())
            Ads.AdsSetup.AddChestBonusButton(open, obj, art, new Vector2(0, -760));

        // Left, right, then the middle: two rewards sit as evenly as three.
        float[] slotX = { -320, 320, 0 };
        // Slot 1 is at -320, slot 2 at 320 and slot 3 at 0. With cards 280 wide, three rewards
        // stand 40 apart, and with two the middle simply stays free.
        for (int i = 0; i < 3; i++)
            open.targetRewards.Add(Ui.Rect(obj, $"Reward Slot {i + 1}", Centre, new Vector2(slotX[i], 400), new Vector2(280, 340)).RectTransform);

        // One reward card: 0 title, 1 icon, 2 amount (its child: sparkles), 3 burst.
        var card = Ui.Image(obj, "Reward Card", art.CardLight, Centre, new Vector2(0, -40), new Vector2(280, 340), sliced: true).GameObject;
        // The creation order gives the child numbers listed above, so a new part of the card must
        // come after the burst to leave them unchanged.
        Ui.Label(card, "Title", "", Centre, new Vector2(0, -130), new Vector2(260, 56), 32, Palette.TextDark, bold: true);
        var cardIcon = Ui.Image(card, "Icon", null, Centre, new Vector2(0, 55), new Vector2(170, 170));
        cardIcon.PreserveAspect = true;
        var amount = Ui.Label(card, "Amount", "0", Centre, new Vector2(0, -68), new Vector2(260, 70), 56, Palette.AccentDark, bold: true).GameObject;
        var amountSparks = Burst(amount, art, "Amount Sparkles", 12, Palette.GoldLight);
        amountSparks.SetActive(false);
        var cardBurst = Burst(card, art, "Burst", 20, Palette.Accent);
        cardBurst.SetActive(false);
        // The two bursts were switched off on their own before this, so showing a copy of the card
        // does not start them; each has to be switched on separately.
        card.SetActive(false);
        open.rewardTemplate = card;

        // Switched off only after the whole screen has been put together; it then waits for the
        // object to be activated.
        obj.SetActive(false);
        screenObj = obj;
        return open;
    }

    /// <summary>
    /// Makes a particle source whose small rectangle only marks where the particles start.
    /// Particles range from the given colour to white. The object comes back active, and each
    /// caller here switches it off until it is wanted.
    /// </summary>
    private static GameObject Burst(GameObject parent, GameArt art, string name, int count, Color color)
    {
        var obj = Ui.Rect(parent, name, Centre, Vector2.Zero, new Vector2(10, 10));
        var burst = obj.AddComponent<UiBurst>();
        burst.sprite = art.Sparkle;
        burst.count = count;
        burst.colorA = color;
        burst.colorB = Color.White;
        return obj;
    }

    // ---- coins ------------------------------------------------------------------------------

    internal static CoinManager BuildCoinHolder(Scene scene, GameArt art, GameSounds? sounds, RectTransform? featuresButton)
    {
        // The highest of the three canvases made for the results, so flying coins and unlock icons
        // pass over the panel and the mission card. The features button may be null.
        var canvas = Ui.Canvas(scene, "Coins UI", sortOrder: 30);
        var root = canvas.GameObject;
        var coins = root.AddComponent<CoinManager>();
        coins.canvas = canvas;
        coins.coinholdermoves = true;
        coins.coinsmovementspeed = 0.6f;
        coins.coinsaudio = root.AddComponent<AudioSource>();
        SceneParts.UseWalletFeedback(coins, sounds);
        coins.featuresbutton = featuresButton;

        var holder = Ui.Image(root, "Coin Holder", art.Pill, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(380, 104), Palette.Ink.WithAlpha(0.94f), sliced: true);
        coins.Buttonholder = holder.RectTransform;
        var coinIcon = Ui.Image(holder.GameObject, "Coin", art.Coin, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(86, 86));
        coinIcon.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // Replaces the position given at creation to suit the centre pivot: the icon covers 13 to
        // 99 from the holder's left edge. The pivot matters because this rectangle is also the
        // coins' target point, which should be the middle of the icon.
        coinIcon.RectTransform.AnchoredPosition = new Vector2(56, 0);
        coins.coinTargetPoint = coinIcon.RectTransform;
        coins.totalCoinsText = Ui.Label(holder.GameObject, "Total", "0", Centre, new Vector2(40, 0), new Vector2(260, 80), 56, Palette.TextLight, bold: true);
        var sparkle = Burst(coinIcon.GameObject, art, "Coin Sparkles", 14, Palette.GoldLight);
        // Unlike the other bursts from this helper, this one repeats for as long as it is switched
        // on, and it gets a fading group so it can be faded.
        sparkle.GetComponent<UiBurst>()!.loop = true;
        sparkle.AddComponent<FadingGroup>();
        sparkle.SetActive(false);
        coins.particles = sparkle;

        // Inactive pattern for the flying coins, placed directly on the canvas root so it is not
        // tied to the holder.
        var coin = Ui.Image(root, "Coin Template", art.Coin, Centre, Vector2.Zero, new Vector2(80, 80));
        coin.GameObject.SetActive(false);
        coins.coinTemplate = coin.GameObject;

        var unlockBurst = Burst(root, art, "Feature Burst", 24, Palette.Accent);
        unlockBurst.SetActive(false);
        coins.featureparticle = unlockBurst;
        // The unlock icons show the first striker cover and the board. They are made after the
        // holder, so they are drawn in front of it.
        coins.CueFeature = FeatureIcon(root, art.StrikerCovers[0]);
        coins.DecalFeature = FeatureIcon(root, art.Board);
        return coins;
    }

    /// <summary>An icon object (inactive) for the feature unlock animation.</summary>
    private static GameObject FeatureIcon(GameObject root, Sprite sprite)
    {
        // Build also uses this helper for the chest track's contents, so a change of size or
        // position here affects those icons as well as the two made in BuildCoinHolder.
        var icon = Ui.Image(root, "Feature Icon " + sprite.Name, sprite, Centre, Vector2.Zero, new Vector2(210, 210));
        icon.PreserveAspect = true;
        icon.GameObject.SetActive(false);
        return icon.GameObject;
    }
}

/*
 * Builds two pieces of match UI in code: the mission card on a canvas of its own, and the strip of
 * newly earned trophies on the results layer. Both builders follow the same path: make the visible
 * holder, make one template under an inactive Templates object, then add the manager and hand it
 * the content list, the template and the panel to fill. Nothing is shown from here; the managers
 * get references and decide when to use them. MatchResults.Build calls both, and needs its coin
 * manager ready before the mission card.
 */
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>
/// The mission card that drops in during the match and on the results screen, and the strip of
/// newly earned trophies under the results panel.
/// </summary>
internal static class MatchMissions
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The offsets inside MissionCard are fixed numbers made for this size. The title, for example,
    /// starts at 200 and is 590 wide, so it ends at 790 and leaves 30 on the right; another size
    /// means checking each offset again.
    /// </summary>
    public static readonly Vector2 MissionCardSize = new(820, 270);

    /// <summary>
    /// The canvas sorts at 20, between the results (10) and the coins (30), so the card covers the
    /// results while coins still fly over it. Sounds and coins may be null; the manager's clip and
    /// coin fields are then left null.
    /// </summary>
    internal static MissionManager BuildMissionCard(Scene scene, GameArt art, GameSounds? sounds, CoinManager? coins)
    {
        var canvas = Ui.Canvas(scene, "Mission UI", sortOrder: 20);
        var root = canvas.GameObject;
        var holder = Ui.Stretch(root, "Mission Cards");

        // The card stays hidden through this inactive parent, while its own active flag stays on.
        // The manager sits on the canvas root, outside this branch, so switching the templates off
        // does not touch it.
        var templates = new GameObject("Templates", root, ui: true);
        var card = MissionCard(templates, art);
        templates.SetActive(false);

        var manager = root.AddComponent<MissionManager>();
        manager.Missions = ProgressionContent.Missions(art);
        manager.missiontemplate = card;
        manager.contentPanel = holder;
        manager.coinn = coins;
        manager.hapttic = HapticClip.Medium;
        manager.missionsaudio = root.AddComponent<AudioSource>();
        manager.missionsaudio.MixerGroup = AudioMixer.SFXVolume;
        manager.swoosh1 = sounds?.Whoosh;
        manager.swoosh2 = sounds?.Whoosh;
        manager.missioncompleted = sounds?.ScorePop;
        return manager;
    }

    /// <summary>The card: 0 back, 1 title, 2 subtitle, 3 icon, 4 progress bar, 5 progress text, 6 completed badge.</summary>
    private static GameObject MissionCard(GameObject parent, GameArt art)
    {
        var size = MissionCardSize;
        // The position is for the centre pivot set on the next line: y is -210 - 270 / 2 = -345,
        // which puts the top edge 210 below the top of the screen.
        var card = Ui.Rect(parent, "Mission Card", new Vector2(0.5f, 1f), new Vector2(0, -210 - size.Y / 2), size);
        card.RectTransform.Pivot = Centre;
        card.AddComponent<FadingGroup>();

        // The direct children are created in the order of the indexes in the summary. A new
        // decoration belongs inside Back or another part, because a new direct child placed
        // earlier would shift the numbers after it.
        var back = Ui.Stretch(card, "Back");
        // Made first so that it lies behind the shadow and the face. It is 856 by 306, so 18 show
        // on each side of the card, and the effect added below gets it as its glow.
        var glow = Ui.Image(back, "Glow", art.RoundedRect, Centre, Vector2.Zero, size + new Vector2(36, 36), Palette.Accent.WithAlpha(0.5f), sliced: true);
        Ui.Image(back, "Shadow", art.PanelShadow, Centre, new Vector2(0, -10), size + new Vector2(70, 70), Color.White.WithAlpha(0.8f), sliced: true);
        Ui.Image(back, "Face", art.PanelDark, Centre, Vector2.Zero, size, sliced: true, raycast: false);
        Ui.Label(back, "Caption", "MISSION", new Vector2(0, 1), new Vector2(200, -22), new Vector2(300, 40), 28, Palette.Accent, bold: true, alignment: Alignment.MiddleLeft)
            .RectTransform!.Pivot = new Vector2(0, 1);
        var effect = card.AddComponent<MissionCardEffect>();
        effect.glow = glow;

        // The text column stacks down from the top edge: caption 22 to 62, title 62 to 126,
        // subtitle 128 to 178. The bar is placed from the bottom edge and covers 190 to 236 in the
        // same measure (270 - 34 - 46 = 190).
        Ui.Label(card, "Title", "", new Vector2(0, 1), new Vector2(200, -62), new Vector2(590, 64), 48, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft)
            .RectTransform!.Pivot = new Vector2(0, 1);
        var subtitle = Ui.Label(card, "Subtitle", "", new Vector2(0, 1), new Vector2(200, -128), new Vector2(590, 50), 32, Palette.TextMuted, alignment: Alignment.MiddleLeft);
        subtitle.RectTransform!.Pivot = new Vector2(0, 1);
        var icon = Ui.Image(card, "Icon", art.Mission, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(150, 150));
        icon.RectTransform!.Pivot = new Vector2(0, 0.5f);

        var bar = Ui.Slider(card, "Progress", new Vector2(0, 0), new Vector2(200, 34), new Vector2(430, 46),
            new SliderStyle(art.BarTrack, art.BarFill, Palette.Night, Palette.Primary));
        bar.RectTransform!.Pivot = new Vector2(0, 0);
        // The slider only displays progress, so the player must not be able to drag it.
        bar.Interactable = false;
        // The card never takes the pointer: the match and the results stay playable under it.
        foreach (var image in bar.GameObject.GetComponentsInChildren<Image>(includeInactive: true)) image.RaycastTarget = false;
        Ui.Label(card, "Progress Text", "0 / 0", new Vector2(1, 0), new Vector2(-30, 30), new Vector2(170, 54), 38, Palette.TextLight, bold: true, alignment: Alignment.MiddleRight)
            .RectTransform!.Pivot = new Vector2(1, 0);

        // The completed badge: a stamp with its tick (child 0) and the reward (child 1).
        var badge = Ui.Image(card, "Completed", art.Pill, new Vector2(1, 0.5f), new Vector2(-40, 10), new Vector2(300, 96), Palette.Primary, sliced: true).GameObject;
        badge.RectTransform.Pivot = Centre;
        // Replaces the position given at creation, now that the pivot is the centre. Before the
        // tilt, the right edge is at -180 + 150 = -30, the same margin as the progress text.
        badge.RectTransform.AnchoredPosition = new Vector2(-180, 24);
        badge.RectTransform.LocalRotation = 8f;
        var tick = Ui.Image(badge, "Tick", art.Circle, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(80, 80), Palette.PrimaryDark);
        tick.RectTransform!.Pivot = new Vector2(0, 0.5f);
        Ui.Image(tick.GameObject, "Check", art.Check, Centre, Vector2.Zero, new Vector2(52, 52), Palette.TextLight);
        var rewardRow = Ui.Rect(badge, "Reward", Centre, new Vector2(44, 0), new Vector2(200, 80));
        Ui.Image(rewardRow, "Coin", art.Coin, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(60, 60)).RectTransform!.Pivot = new Vector2(0, 0.5f);
        Ui.Label(rewardRow, "Amount", "+" + MissionManager.Reward, new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(130, 70), 44,
            Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft).RectTransform!.Pivot = new Vector2(0, 0.5f);
        // Tick, reward and badge are switched off one by one, so turning on the badge alone shows
        // an empty stamp and the other two can appear in later steps.
        tick.GameObject.SetActive(false);
        rewardRow.SetActive(false);
        badge.SetActive(false);
        return card;
    }

    /// <summary>The strip of newly earned trophies under the results panel, hidden until a check shows it.</summary>
    internal static AchievementManager BuildAchievementPopup(GameObject layer, GameArt art)
    {
        var strip = Ui.Image(layer, "New Trophies", art.RoundedRect, new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(1000, 200),
            Palette.Ink.WithAlpha(0.95f), sliced: true).GameObject;
        Ui.Label(strip, "Caption", "NEW TROPHIES", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(160, 120), 26, Palette.Accent, bold: true)
            .Wrap = true;
        var viewport = Ui.Rect(strip, "Viewport", new Vector2(0, 0.5f), new Vector2(180, 0), new Vector2(800, 190));
        var content = ScrollViews.Build(strip, ScrollAxis.Horizontal, viewport: viewport).Content;
        var row = content.AddComponent<HorizontalLayoutGroup>();
        // A title is 200 wide under a picture of 116, so it sticks out 42 on each side. The step
        // between cards is 116 + 90 = 206, which keeps neighbouring titles 6 apart.
        row.Spacing = 90;
        row.Padding = new Padding(20, 20, 24, 56);
        row.ChildAlignment = Alignment.MiddleLeft;
        row.ControlChildWidth = false;
        row.ControlChildHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // The content's width follows its cards so the strip can scroll. Before padding, four
        // cards need 4 * 116 + 3 * 90 = 734 and fit the viewport's 800, while five need 940 and
        // run past it.
        content.AddComponent<ContentSizeFitter>(f =>
        {
            f.HorizontalFit = FitMode.PreferredSize;
            f.VerticalFit = FitMode.Unconstrained;
        });

        var templates = new GameObject("Templates", layer, ui: true);
        var card = Ui.Image(templates, "Trophy", art.TrophyLocked, Centre, Vector2.Zero, new Vector2(116, 116));
        card.PreserveAspect = true;
        card.RectTransform!.Pivot = Centre;
        // The title's top edge is at -86 + 28 = -58, exactly the bottom edge of the 116-high
        // picture.
        var title = Ui.Label(card.GameObject, "Title", "", Centre, new Vector2(0, -86), new Vector2(200, 56), 21, Palette.TextLight, bold: true);
        title.Wrap = true;
        templates.SetActive(false);
        strip.SetActive(false);

        // The manager goes on the layer and not on the strip, so hiding the strip does not switch
        // the manager off. Its scrollview field holds the whole strip, caption included.
        var manager = layer.AddComponent<AchievementManager>();
        manager.Achievements = ProgressionContent.Achievements(art);
        manager.achievementTemplate = card.GameObject;
        manager.contentPanel = content;
        manager.scrollview = strip;
        manager.AchivementHaptic = HapticClip.Light;
        return manager;
    }
}

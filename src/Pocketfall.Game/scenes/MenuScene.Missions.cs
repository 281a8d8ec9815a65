/*
 * Builds the contents of the missions and trophies tabs. Each hook hides its tab's placeholder,
 * adds summary figures and a scroll list, prepares templates under an inactive parent, and passes
 * them to a screen component placed on the list's card. Selecting the tab calls that component's
 * Rebuild, which is how the lists get refreshed. The lock overlay is raised at the end of each
 * hook, since everything added before it would otherwise draw on top. Trophies also get a zoom
 * layer on the canvas root, above the panels.
 */
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Scenes;

// The missions tab (the list of missions with their state) and the trophies tab (the collection,
// its count, the all-time best and the zoom on a trophy). Both rebuild when their tab is shown and
// stay under their panel's lock overlay.
public static partial class MenuScene
{
    /// <summary>
    /// Used for the row's own size and for its preferred height in the layout, so both change
    /// together.
    /// </summary>
    public const float MissionRowHeight = 170f;

    /// <summary>
    /// Needs the missions panel, its placeholder, the navigation and the locks to be in parts
    /// already. The count label is left empty here and filled through summaryText.
    /// </summary>
    static partial void AddMissions(MenuParts parts)
    {
        var art = GameAssets.Art(parts.Scene.Host);
        var panel = parts.Panels[MissionsTab].GameObject;
        parts.Placeholders[MissionsTab].SetActive(false);

        var summary = Ui.Image(panel, "Summary", art.Pill, Top, new Vector2(0, -270), new Vector2(940, 90), Palette.Ink.WithAlpha(0.92f), sliced: true).GameObject;
        Ui.Image(summary, "Icon", art.Mission, Left, new Vector2(14, 0), new Vector2(72, 72));
        var count = Ui.Label(summary, "Count", "", Left, new Vector2(100, 0), new Vector2(420, 80), 36, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        var reward = Ui.Rect(summary, "Reward", Right, new Vector2(-24, 0), new Vector2(380, 80));
        // Formatted once while the menu is built; a rebuild of the list does not touch this text.
        Ui.Label(reward, "Text", $"{MissionManager.Reward} each", Right, Vector2.Zero, new Vector2(300, 80), 34, Palette.GoldLight, bold: true, alignment: Alignment.MiddleRight);
        Ui.Image(reward, "Coin", art.Coin, Right, new Vector2(-250, 0), new Vector2(64, 64));

        var (view, content) = ScrollList(panel, "MissionList", art, -340, 1340);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 16;
        column.Padding = new Padding(10, 10, 10, 10);
        // The column sets the size of its rows: width is stretched to the list, height comes from
        // each row's LayoutElement. Forced height expansion is off so a short list keeps its row
        // height instead of spreading out.
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        // Sizes the scrolled content from the column. Ten rows need 10 × 170 + 9 × 16 + 20 = 1864
        // units, more than the 1340-high card, hence the scrolling.
        content.AddComponent<ContentSizeFitter>();

        // The parent is switched off, not the row itself, so a copy placed under the active
        // content is visible without being activated.
        var templates = new GameObject("Templates", panel, ui: true);
        var row = MissionRow(templates, art);
        templates.SetActive(false);

        var screen = view.AddComponent<MissionScreen>(m =>
        {
            m.Missions = ProgressionContent.Missions(art);
            m.missiontemplate = row;
            m.contentPanel = content;
            m.summaryText = count;
        });
        // Compares with the tab's index because the event fires for other tabs too.
        parts.Navigation.TabChanged.AddListener(tab =>
        {
            if (tab == MissionsTab) screen.Rebuild();
        });
        // The summary and list were added after the overlay and would cover it. Does nothing when
        // the tab has no lock.
        parts.Locks.MissionsLock?.SetAsLastSibling();
    }

    /// <summary>A list row: 0 icon, 1 title, 2 subtitle, 3 completed mark, 4 current marker, 5 locked marker, then the reward.</summary>
    private static GameObject MissionRow(GameObject parent, GameArt art)
    {
        // Child indexes follow creation order, so the numbering above holds only while these calls
        // keep their sequence; a new child belongs after the reward.
        var row = Ui.Image(parent, "Mission Row", art.PanelDark, Top, Vector2.Zero, new Vector2(920, MissionRowHeight), sliced: true).GameObject;
        // Lets the row fade as a unit, icon and texts included.
        row.AddComponent<FadingGroup>();
        row.AddComponent<LayoutElement>().PreferredHeight = MissionRowHeight;

        Ui.Image(row, "Icon", art.Mission, Left, new Vector2(24, 0), new Vector2(122, 122));
        Ui.Label(row, "Title", "", TopLeft, new Vector2(172, -26), new Vector2(430, 60), 42, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        var subtitle = Ui.Label(row, "Subtitle", "", TopLeft, new Vector2(172, -92), new Vector2(600, 56), 31, Palette.TextMuted, alignment: Alignment.MiddleLeft);
        subtitle.Wrap = true;

        // The completed, current and locked marks occupy the same place at the right edge and are
        // all left active here; whoever fills the row must choose which one stays visible.
        var done = Ui.Image(row, "Completed", art.Circle, Right, new Vector2(-30, 0), new Vector2(96, 96), Palette.Primary).GameObject;
        Ui.Image(done, "Check", art.Check, Middle, Vector2.Zero, new Vector2(62, 62), Palette.TextLight);

        var current = Ui.Image(row, "Current", art.Pill, Right, new Vector2(-20, 0), new Vector2(164, 70), Palette.Accent, sliced: true).GameObject;
        Ui.Label(current, "Text", "NOW", Middle, new Vector2(20, 0), new Vector2(100, 62), 31, Palette.TextDark, bold: true);
        Ui.Image(current, "Arrow", art.Play, Left, new Vector2(12, 0), new Vector2(38, 38), Palette.TextDark);

        Ui.Image(row, "Locked", art.Lock, Right, new Vector2(-36, 0), new Vector2(90, 90));

        // Ends 190 units from the right edge, just clear of the widest mark, which reaches 20 +
        // 164 = 184.
        var chip = Ui.Rect(row, "Reward", TopRight, new Vector2(-190, -28), new Vector2(130, 60));
        Ui.Image(chip, "Coin", art.Coin, Left, Vector2.Zero, new Vector2(50, 50));
        Ui.Label(chip, "Amount", MissionManager.Reward.ToString(System.Globalization.CultureInfo.InvariantCulture), Left, new Vector2(56, 0),
            new Vector2(80, 56), 32, Palette.GoldLight, bold: true, alignment: Alignment.MiddleLeft);
        return row;
    }

    /// <summary>
    /// Follows the same steps as the missions hook, with a grid in place of the column and a second
    /// template for the zoomed description.
    /// </summary>
    static partial void AddAchievements(MenuParts parts)
    {
        var host = parts.Scene.Host;
        var art = GameAssets.Art(host);
        var sounds = GameAssets.Sounds(host);
        var panel = parts.Panels[TrophiesTab].GameObject;
        parts.Placeholders[TrophiesTab].SetActive(false);

        // The two figures: earned over total, and the all-time best.
        var count = StatPill(panel, art, "Trophies Count", "TROPHIES", art.Trophy, new Vector2(-240, -300));
        var best = StatPill(panel, art, "Best Score", "BEST SCORE", art.StarFilled, new Vector2(240, -300));

        var (view, content) = ScrollList(panel, "TrophyList", art, -395, 1300);
        // Three columns of 310 take 930 units, which fits the 980-wide card. A cell's 360 height
        // holds the picture and the title, together 305.
        content.AddComponent<TrophyGrid>(g =>
        {
            g.columns = 3;
            g.cellSize = new Vector2(310, 360);
        });

        var templates = new GameObject("Templates", panel, ui: true);
        var card = TrophyCard(templates, art);
        var details = TrophyDetails(templates, art);
        templates.SetActive(false);

        // The zoom layer over the whole menu: the dimming overlay, then the zoomed copy above it.
        var zoom = Ui.Stretch(parts.CanvasRoot, "TrophyZoom");
        // The dimmer is a child of the zoom layer, so a copy added to that layer later is drawn
        // above it.
        var dimObj = Ui.Stretch(zoom, "Dim");
        var dim = dimObj.AddComponent<Image>();
        dim.Color = Palette.Night.WithAlpha(0.88f);
        // Catches clicks so they do not reach the menu underneath while the dimmer is shown.
        dim.RaycastTarget = true;
        var info = dimObj.AddComponent<FadingGroup>();
        // Transparent as well as inactive, so activating it does not flash the dark overlay before
        // a fade begins.
        info.Alpha = 0f;
        Ui.Label(dimObj, "Hint", "Click anywhere to close", Bottom, new Vector2(0, 120), new Vector2(800, 60), 34, Palette.TextMuted, bold: true);
        dimObj.SetActive(false);

        // Sits on the zoom layer, which stays active, not on the dimmer, which is switched off
        // between zooms.
        var click = zoom.AddComponent<AudioSource>();
        click.Clip = sounds.Whoosh;
        click.MixerGroup = AudioMixer.SFXVolume;

        var screen = view.AddComponent<AchievementScreenScript>(a =>
        {
            a.Achievements = ProgressionContent.Achievements(art);
            a.achievementTemplate = card;
            a.contentPanel = content;
            a.achivementlocked = art.TrophyLocked;
            // The zoom layer, not the menu's canvas, despite the field's name.
            a.canvas = zoom;
            a.achinfo = info;
            a.achievementDetails = details;
            a.audiosoo = click;
            a.TrophiesTextt = count;
            a.HighScoreText = best;
        });
        // Rebuilding on each visit picks up trophies and scores earned since the tab was last
        // shown.
        parts.Navigation.TabChanged.AddListener(tab =>
        {
            if (tab == TrophiesTab) screen.Rebuild();
        });
        parts.Locks.TrophiesLock?.SetAsLastSibling();
    }

    /// <summary>
    /// Returns the value label, not the box, because that is the part the trophies screen updates;
    /// it reads "0" until then.
    /// </summary>
    private static Label StatPill(GameObject panel, GameArt art, string name, string caption, Sprite icon, Vector2 position)
    {
        var box = Card(panel, name, art, Top, position, new Vector2(450, 130)).GameObject;
        Ui.Image(box, "Icon", icon, Left, new Vector2(20, 0), new Vector2(96, 96));
        Ui.Label(box, "Caption", caption, TopLeft, new Vector2(136, -12), new Vector2(300, 40), 28, Palette.TextMuted, bold: true, alignment: Alignment.MiddleLeft);
        return Ui.Label(box, "Value", "0", TopLeft, new Vector2(136, -52), new Vector2(300, 68), 54, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
    }

    /// <summary>A trophy card: the picture on its root (a button), its title under it.</summary>
    private static GameObject TrophyCard(GameObject parent, GameArt art)
    {
        var image = Ui.Image(parent, "Trophy Card", art.TrophyLocked, Top, Vector2.Zero, new Vector2(230, 230), raycast: true);
        // A centred pivot makes the card grow evenly when it is scaled for the zoom.
        image.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        image.PreserveAspect = true;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Centred 150 below the picture's middle and 80 high, so it runs from -110 to -190, with
        // room for a wrapped second line.
        var title = Ui.Label(image.GameObject, "Title", "", Middle, new Vector2(0, -150), new Vector2(300, 80), 30, Palette.TextLight, bold: true);
        title.Wrap = true;
        return image.GameObject;
    }

    /// <summary>The description panel shown under a zoomed trophy (at half size: the zoom doubles it).</summary>
    private static GameObject TrophyDetails(GameObject parent, GameArt art)
    {
        // Centred at -250 and 120 high, its top edge is at -190, exactly where the card's title
        // ends. At double size it measures 860 by 240 and the 23-point text reads as 46.
        var panel = Ui.Image(parent, "Details", art.CardLight, Middle, new Vector2(0, -250), new Vector2(430, 120), sliced: true).GameObject;
        panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var text = Ui.Label(panel, "Text", "", Middle, Vector2.Zero, new Vector2(400, 104), 23, Palette.TextDark, bold: true);
        text.Wrap = true;
        panel.AddComponent<FadingGroup>();
        return panel;
    }

    /// <summary>A vertical scroll view on a dark card, from <paramref name="top"/> down <paramref name="height"/> units.</summary>
    private static (GameObject view, GameObject content) ScrollList(GameObject panel, string name, GameArt art, float top, float height)
    {
        // The card doubles as the returned view, and the callers attach their screen component to
        // it. A negative top moves the list down: -340 with a height of 1340 ends 1680 below the
        // panel's top.
        var list = Card(panel, name, art, Top, new Vector2(0, top), new Vector2(980, height)).GameObject;
        return (list, ScrollViews.Build(list, inset: 16).Content);
    }
}

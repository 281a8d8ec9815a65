using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Services;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>
/// The leaderboard screen: the season countdown, the top 30 in a scroll view, the player's own
/// row below it and a close button. <see cref="Build"/> makes a scene of it alone (with a small
/// stand-in for the main menu behind it); <see cref="BuildScreen"/> puts the screen into another
/// scene's canvas, such as the main menu's.
/// </summary>
public static class LeaderboardScene
{
    public const string Name = "leaderboard";

    private static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    public static void Build(Scene scene)
    {
        var art = GameAssets.Art(scene.Host);
        var canvas = Ui.Canvas(scene, "LeaderboardCanvas");
        var raycaster = canvas.GameObject.AddComponent<InputReceiver>();
        var backdrop = Ui.Stretch(canvas.GameObject, "Backdrop").AddComponent<Image>();
        backdrop.Sprite = art.Backdrops[0];

        // What stands behind the screen here: a title and a way to open it again.
        var menuObj = Ui.Stretch(canvas.GameObject, "Menu");
        var menu = menuObj.AddComponent<FadingGroup>();
        Ui.Image(menuObj, "Logo", art.Logo, Top, new Vector2(0, -260), new Vector2(720, 360)).PreserveAspect = true;
        var top = BuildScreen(scene, canvas.GameObject, menu, raycaster);
        Ui.Button(menuObj, "OpenLeaderboard", "Leaderboard", Middle, new Vector2(0, -200), new Vector2(640, 150),
            new ButtonStyle(art.ButtonPrimary, 56), top.ShowInfo);
        scene.CreateObject("OpenOnStart").AddComponent<OpenLeaderboardOnStart>().top = top;
    }

    /// <summary>
    /// Builds the screen under <paramref name="canvas"/>, closed (its layer inactive); wire the
    /// menu's leaderboard button to <see cref="LeaderboardTop.ShowInfo"/>.
    /// </summary>
    public static LeaderboardTop BuildScreen(Scene scene, GameObject canvas, FadingGroup? mainMenu, InputReceiver? raycaster)
    {
        var art = GameAssets.Art(scene.Host);
        var screenObj = Ui.Stretch(canvas, "LeaderboardScreen");
        var screen = screenObj.AddComponent<FadingGroup>();
        var dim = screenObj.AddComponent<Image>();
        dim.Color = Palette.Night.WithAlpha(0.92f);
        dim.RaycastTarget = true;

        // Title card with the countdown.
        var title = Ui.Image(screenObj, "Title", art.PanelDark, Top, new Vector2(0, -90), new Vector2(980, 250), sliced: true).GameObject;
        Ui.Image(title, "Trophy", art.Trophy, new Vector2(0, 0.5f), new Vector2(40, 10), new Vector2(150, 150));
        Ui.Label(title, "Heading", "Leaderboard", new Vector2(0, 0.5f), new Vector2(215, 40), new Vector2(600, 100), 72, Palette.TextLight, bold: true,
            alignment: Alignment.MiddleLeft);
        var pill = Ui.Image(title, "Countdown", art.Pill, new Vector2(0, 0.5f), new Vector2(215, -55), new Vector2(630, 76), Palette.Accent, sliced: true).GameObject;
        Ui.Image(pill, "Clock", art.Clock, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56));
        var countdown = Ui.Label(pill, "Text", "", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(540, 76), 34, Palette.TextDark, bold: true,
            alignment: Alignment.MiddleLeft);
        var close = Ui.Button(title, "Close", "", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(110, 110), new ButtonStyle(art.ButtonDanger, 1));
        Ui.Image(close.GameObject, "Icon", art.Close, Middle, Vector2.Zero, new Vector2(60, 60));

        // The list.
        var listPanel = Ui.Image(screenObj, "List", art.PanelDark, Top, new Vector2(0, -370), new Vector2(980, 1150), sliced: true).GameObject;
        var list = ScrollViews.Build(listPanel, inset: 24);
        var contentObj = list.Content;
        var content = list.ContentRect;
        var column = contentObj.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 14;
        column.Padding = new Padding(8, 8, 8, 8);
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        contentObj.AddComponent<ContentSizeFitter>();
        var scroll = list.Scroll;

        // Loading, unavailable (with a retry) and empty states, over the list.
        var status = Ui.Label(listPanel, "Status", "", Middle, new Vector2(0, 60), new Vector2(860, 100), 48, Palette.TextMuted, bold: true);
        var retry = Ui.Button(listPanel, "Retry", "Retry", Middle, new Vector2(0, -80), new Vector2(360, 130), new ButtonStyle(art.ButtonPrimary, 48));
        retry.GameObject.SetActive(false);

        // The player's own row when they are not in the top list.
        var mine = Ui.Image(screenObj, "MyRow", art.PanelDark, Bottom, new Vector2(0, 150), new Vector2(980, 230), sliced: true).GameObject;
        Ui.Label(mine, "Heading", "Your rank", Top, new Vector2(0, -12), new Vector2(900, 60), 34, Palette.TextMuted, bold: true, alignment: Alignment.MiddleLeft);
        // Shows until the player's row covers it.
        Ui.Label(mine, "Hint", "Your row shows here when you are outside the top 30", Bottom, new Vector2(0, 20), new Vector2(900, 124), 32,
            Palette.TextMuted);
        var myRowContainer = Ui.Rect(mine, "Container", Bottom, new Vector2(0, 20), new Vector2(924, 124));

        // The row template, kept out of sight.
        var templates = new GameObject("Templates", screenObj, ui: true);
        var row = BuildRow(templates, art);
        templates.SetActive(false);

        var top = screenObj.AddComponent<LeaderboardTop>(t =>
        {
            t.content = content;
            t.rowTemplate = row;
            t.myRowContainer = myRowContainer.Transform;
            t.scrollRect = scroll;
            t.Screen = screen;
            t.closebutton = close;
            t.MainmenuCanvas = mainMenu;
            t.childObjects2 = new[] { title.Transform, listPanel.Transform, mine.Transform };
            t.delayBetweenItems = 0.08f;
            t.raycatt = raycaster;
            t.countdownText = countdown;
            t.statusText = status;
            t.retryButton = retry;
        });
        close.OnClick.AddListener(top.HideInfo);
        retry.OnClick.AddListener(top.Reload);
        screenObj.SetActive(false);
        return top;
    }

    /// <summary>One row: a medal or the rank, the name (plain text) and the score.</summary>
    public static LeaderboardRow BuildRow(GameObject parent, GameArt art)
    {
        var background = Ui.Image(parent, "Row", art.RoundedRect, Top, Vector2.Zero, new Vector2(924, 120), Color.White, sliced: true);
        var obj = background.GameObject;
        var element = obj.AddComponent<LayoutElement>();
        element.PreferredHeight = 120;
        element.MinHeight = 120;
        var rank = Ui.Label(obj, "Rank", "", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(110, 100), 48, Palette.TextDark, bold: true);
        var medal = Ui.Image(obj, "Medal", art.MedalGold, new Vector2(0, 0.5f), new Vector2(25, 0), new Vector2(100, 100));
        var name = Ui.Label(obj, "Name", "", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(480, 100), 44, Palette.TextDark, bold: true,
            alignment: Alignment.MiddleLeft);
        var score = Ui.Label(obj, "Score", "", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(300, 100), 46, Palette.PrimaryDark, bold: true,
            alignment: Alignment.MiddleRight);
        name.Wrap = false; // one line, cut with an ellipsis before the score column
        return obj.AddComponent<LeaderboardRow>(r =>
        {
            r.rank = rank;
            r.name = name;
            r.score = score;
            r.background = background;
            r.rankIcon = medal;
            r.firstPlaceSprite = art.MedalGold;
            r.secondPlaceSprite = art.MedalSilver;
            r.thirdPlaceSprite = art.MedalBronze;
        });
    }
}

/// <summary>Opens the leaderboard when its scene starts on its own.</summary>
public sealed class OpenLeaderboardOnStart : Component
{
    public LeaderboardTop? top;

    protected override void OnStarted()
    {
        Host.Time.TargetFrameRate = 60;
        top?.ShowInfo();
    }
}

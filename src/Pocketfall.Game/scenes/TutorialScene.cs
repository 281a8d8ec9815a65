/*
 * Builds the how-to-play screen from pictures, small looping animations and text. Build makes the
 * navigation object, fills the pages through a list of builder methods, adds the dots, and gives
 * both to a TutorialScreen that the Back and Next buttons call. Each page method starts with
 * PageCard, which makes the frame and returns an empty picture box to draw in. ShowChosenCosmetics
 * has to run last, because it swaps sprites on finished pages. The rules quoted on the pages are
 * literals, so a change to the match must be repeated here.
 */
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Services;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Scenes;

/// <summary>
/// The tutorial (build index 3), opened from the platform's lobby: five pages that teach a match
/// (placing, aiming and power, pockets and multipliers, strikers and the clock, bonuses and
/// power-ups) on a strip that turns by swiping, by the buttons or by the arrow keys, with
/// pagination dots; done or close goes back to the platform.
/// </summary>
public static class TutorialScene
{
    public const string Name = "tutorial";
    /// <summary>
    /// Also the number of dots, and it must match the builder list in Build. The loop there indexes
    /// the list up to this number, so a larger value without a new builder throws, and a smaller
    /// one drops the last pages.
    /// </summary>
    public const int PageCount = 5;

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var art = GameAssets.Art(host);
        var shell = ShellArt.Of(host);
        var sounds = GameAssets.Sounds(host);

        var audio = scene.CreateObject("Audio");
        var music = SceneParts.Music(audio, sounds.MenuMusic, 0.4f);

        var canvas = Ui.Canvas(scene, "TutorialCanvas");
        var root = canvas.GameObject;
        Ui.Stretch(root, "Backdrop").AddComponent<Image>().Sprite = art.Backdrops[2];

        // Needed early because the close button takes its Close method; its screen and button
        // fields are set at the end, once those objects exist.
        var navigation = scene.CreateObject("TutorialNavigation").AddComponent<TutorialNavigation>();

        var bar = Ui.Image(root, "TopBar", art.PanelDark, Top, new Vector2(0, 24), new Vector2(1120, 200), sliced: true).GameObject;
        Ui.Image(bar, "Icon", art.Info, Left, new Vector2(50, -14), new Vector2(100, 100), Palette.Accent);
        Ui.Label(bar, "Title", "How to play", Left, new Vector2(170, -14), new Vector2(600, 100), 62, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        EscapeKeys.RootPresses(bar, CloseButton(bar, art, Right, new Vector2(-50, -14), navigation.Close, 110));

        // The strip of pages fills the band between the top bar and the buttons.
        var area = Ui.Stretch(root, "PageArea");
        // The bottom inset of 330 clears the buttons, which reach 70 + 140 = 210, and the dots,
        // which reach 250 + 40 = 290. The top inset of 190 clears the bar, which ends at 200 - 24
        // = 176.
        area.RectTransform.Stretch(0, 330, 0, 190);
        var stripObj = Ui.Stretch(area, "Strip");
        var pages = new RectTransform[PageCount];
        // Page builders in reading order. The lambdas give them one signature, since only the
        // first two pages need the shell's hand sprite.
        var builders = new Action<GameObject>[]
        {
            p => PlacePage(p, art, shell),
            p => AimPage(p, art, shell),
            p => PocketsPage(p, art),
            p => ClockPage(p, art),
            p => BonusPage(p, art),
        };
        for (int i = 0; i < PageCount; i++)
        {
            // Each page fills the whole strip, so here they still lie on top of each other. This
            // method does not spread them out; it hands their rectangles to the TutorialScreen.
            var page = Ui.Stretch(stripObj, $"Page {i + 1}");
            // An invisible image that still takes raycasts, so a press on an empty part of the
            // page also lands on it and can begin a swipe.
            var hit = page.AddComponent<Image>();
            hit.Color = Color.Clear;
            hit.RaycastTarget = true;
            builders[i](page);
            pages[i] = page.RectTransform;
        }

        // Dots and buttons.
        var dotsRow = Ui.Rect(root, "Dots", Bottom, new Vector2(0, 250), new Vector2(PageCount * 60, 40));
        var dots = new List<Image>();
        for (int i = 0; i < PageCount; i++)
            dots.Add(Ui.Image(dotsRow, $"Dot {i + 1}", art.Circle, Left, new Vector2(i * 60 + 10, 0), new Vector2(36, 36)));

        // Added after the loops because its settings need the finished pages and dots, and before
        // the buttons because they bind to its methods.
        var screen = stripObj.AddComponent<TutorialScreen>(t =>
        {
            t.images = pages;
            t.totalPages = PageCount;
            t.paginationDots = dots;
            t.activeColor = Palette.Accent;
            t.inactiveColor = Palette.TextLight.WithAlpha(0.3f);
            t.percentthreshold = 0.18f;
        });
        var back = TextButton(root, "Back", "Back", Bottom, new Vector2(-260, 70), new Vector2(400, 140), new ButtonStyle(art.ButtonSecondary, 48),
            art.ArrowBack, screen.PreviousPage);
        var next = TextButton(root, "Next", "Next", Bottom, new Vector2(260, 70), new Vector2(400, 140), new ButtonStyle(art.ButtonPrimary, 48),
            art.ArrowRight, screen.NextPage);
        // Takes the same place and size as Next, so only one of the two should be visible at a
        // time. The navigation receives both objects.
        var done = TextButton(root, "Done", "Let's play", Bottom, new Vector2(260, 70), new Vector2(400, 140), new ButtonStyle(art.ButtonPrimary, 48),
            art.Check, navigation.Close);
        navigation.screen = screen;
        navigation.backButton = back.GameObject;
        navigation.nextButton = next.GameObject;
        navigation.doneButton = done.GameObject;
        ShowChosenCosmetics(host, art, stripObj);
    }

    /// <summary>The pages' boards and strikers show the player's chosen board look and striker cover.</summary>
    private static void ShowChosenCosmetics(GameHost host, GameArt art, GameObject pages)
    {
        // The selection is given the number of looks and its result is used directly as an index,
        // so it has to lie within the list.
        var board = art.Boards[Match.CustomElements.SelectedBackground(host.Store, art.Boards.Count, host.Log)];
        var striker = art.StrikerCovers[Match.CustomElements.SelectedCardCover(host.Store, art.StrikerCovers.Count, host.Log)];
        foreach (var image in pages.GetComponentsInChildren<Image>(includeInactive: true))
        {
            // Matches by sprite and not by object name, so the slider's knob, drawn with the
            // striker, changes too. A new picture follows the player's choice simply by using
            // art.Board or art.Striker.
            if (image.Sprite == art.Board) image.Sprite = board;
            else if (image.Sprite == art.Striker) image.Sprite = striker;
        }
    }

    // ---- pages ----------------------------------------------------------------------------------

    private static GameObject PageCard(GameObject page, GameArt art, int number, string title, string body)
    {
        // The card's 1330 units hold two parts: the picture box runs from 170 to 950 below the
        // top, and the body, 330 high and 40 from the bottom, starts at 960. A taller picture
        // would run into the text.
        var card = Card(page, "Card", art, Middle, Vector2.Zero, new Vector2(960, 1330)).GameObject;
        var badge = Ui.Image(card, "Number", art.Circle, TopLeft, new Vector2(40, -40), new Vector2(96, 96), Palette.Accent);
        Ui.Label(badge.GameObject, "Text", number.ToString(System.Globalization.CultureInfo.InvariantCulture), Middle, Vector2.Zero,
            new Vector2(90, 90), 54, Palette.TextDark, bold: true);
        Ui.Label(card, "Title", title, TopLeft, new Vector2(160, -40), new Vector2(760, 96), 52, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        var text = Ui.Label(card, "Body", body, Bottom, new Vector2(0, 40), new Vector2(860, 330), 38, Palette.TextLight, alignment: Alignment.TopCenter);
        text.Wrap = true;
        text.LineSpacing = 1.1f;
        return Ui.Rect(card, "Picture", Top, new Vector2(0, -170), new Vector2(880, 780));
    }

    /// <summary>
    /// Canvas units for one board unit when the board is drawn size wide. Multiplying BoardMetrics
    /// values by it keeps the match's proportions at both sizes used here, 660 and 600.
    /// </summary>
    private static float BoardUnit(float size) => size / BoardMetrics.BoardSize;

    private static void PlacePage(GameObject page, GameArt art, ShellArt shell)
    {
        var picture = PageCard(page, art, 1, "Place the striker",
            "Slide the striker along the baseline with the slider under the board, or with the ← and → keys. " +
            "It cannot rest on a piece: it turns red and is pushed clear.");
        var stage = Ui.Rect(picture, "Stage", Top, new Vector2(0, -10), new Vector2(660, 660));
        // With the pivot in the middle, the next line places the board's centre 300 below the
        // picture's top, so the board reaches from 30 above that top to 630 below it.
        stage.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        stage.RectTransform.AnchoredPosition = new Vector2(0, -300);
        Ui.Image(stage, "Board", art.Board, Middle, Vector2.Zero, new Vector2(660, 660));
        float u = BoardUnit(660);
        // Positions and colours come from the match scene, so the picture follows a change to its
        // rosette. Kinds other than red and black are drawn white.
        foreach (var (position, kind) in MatchScene.Rosette())
        {
            var sprite = kind switch { MatchScene.PieceKind.Red => art.PieceRed, MatchScene.PieceKind.Black => art.PieceBlack, _ => art.PieceWhite };
            Ui.Image(stage, "Piece", sprite, Middle, position * u, new Vector2(BoardMetrics.PieceDiameter * u, BoardMetrics.PieceDiameter * u));
        }
        // Negative because y counts upwards from the board's centre and the player's baseline is
        // in the lower half.
        float baseline = -BoardMetrics.BaselineOffset * u;
        Ui.Image(stage, "Left", art.ArrowBack, Middle, new Vector2(-290, baseline + 70), new Vector2(80, 80), Palette.Accent);
        Ui.Image(stage, "Right", art.ArrowRight, Middle, new Vector2(290, baseline + 70), new Vector2(80, 80), Palette.Accent);
        var slide = Ui.Rect(stage, "Slide", Middle, new Vector2(-130, baseline), new Vector2(10, 10));
        slide.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // From -130, a move of 260 reaches 130, so the sweep is even around the middle.
        slide.AddComponent<TutorialLoop>(l => { l.move = new Vector2(260, 0); l.duration = 1.4f; });
        float strikerSize = BoardMetrics.StrikerDiameter * u * 1.25f;
        Ui.Image(slide, "Striker", art.Striker, Middle, Vector2.Zero, new Vector2(strikerSize, strikerSize));

        // The hand drags the slider under the board (a drag on the striker itself would shoot it);
        // the knob and the striker move together.
        float sliderY = -330 - 50;
        Ui.Image(stage, "Slider Track", art.RoundedRect, Middle, new Vector2(0, sliderY), new Vector2(560, 20), Palette.CreamShade.WithAlpha(0.45f), sliced: true);
        // Start, move and duration repeat those of Slide above and must stay equal, or the knob
        // and the striker drift apart. The track's y of -380 is 50 below the board's edge at -330.
        var knob = Ui.Rect(stage, "Slider Knob", Middle, new Vector2(-130, sliderY), new Vector2(10, 10));
        knob.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        knob.AddComponent<TutorialLoop>(l => { l.move = new Vector2(260, 0); l.duration = 1.4f; });
        Ui.Image(knob, "Knob", art.Striker, Middle, Vector2.Zero, new Vector2(74, 74));
        var hand = Ui.Image(knob, "Hand", shell.Hand, Middle, new Vector2(0, -14), new Vector2(ShellArt.HandWidth * 0.5f, ShellArt.HandHeight * 0.5f));
        // Takes the sprite's own pivot, so the offset places that point of the hand and not the
        // middle of its box.
        hand.RectTransform!.Pivot = new Vector2(shell.Hand.PivotX, shell.Hand.PivotY);
    }

    private static void AimPage(GameObject page, GameArt art, ShellArt shell)
    {
        var picture = PageCard(page, art, 2, "Aim and shoot",
            "Press on the striker and pull back, away from where it should go. The arrow shows the shot; the further you pull, " +
            "the harder it goes. Let go to shoot.");
        // Ring, striker, guide, arrow and hand are children of this holder, so turning it swings
        // the whole shot and keeps the hand opposite the arrow.
        var aim = Ui.Rect(picture, "Aim", Middle, new Vector2(0, 70), new Vector2(10, 10));
        aim.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        aim.AddComponent<TutorialLoop>(l => { l.turn = 50f; l.duration = 1.6f; });
        // From -25, a turn of 50 ends at 25, an even swing to both sides of straight up.
        aim.RectTransform.LocalRotation = -25f;
        Ui.Image(aim, "Ring", art.PowerCircle, Middle, Vector2.Zero, new Vector2(330, 330), Palette.PowerHigh.WithAlpha(0.9f));
        Ui.Image(aim, "Striker", art.Striker, Middle, Vector2.Zero, new Vector2(170, 170));
        var arrow = Ui.Image(aim, "Arrow", art.ArrowRight, Middle, new Vector2(0, 260), new Vector2(150, 150), Palette.PowerHigh);
        // The sprite points right; a quarter turn points it up, away from the hand below the
        // striker, to show that the shot goes against the pull.
        arrow.RectTransform!.LocalRotation = 90f;
        Ui.Image(aim, "Guide", art.WhitePixel, Middle, new Vector2(0, 190), new Vector2(10, 120), Palette.PowerHigh.WithAlpha(0.7f));
        var hand = Ui.Image(aim, "Hand", shell.Hand, Middle, new Vector2(0, -130), new Vector2(ShellArt.HandWidth * 0.8f, ShellArt.HandHeight * 0.8f));
        hand.RectTransform!.Pivot = new Vector2(shell.Hand.PivotX, shell.Hand.PivotY);

        (Color color, string text)[] bands = { (Palette.PowerLow, "Soft"), (Palette.PowerMid, "Medium"), (Palette.PowerHigh, "Full") };
        // Here i - 1 gives -1, 0 and 1, so the chips sit at -290, 0 and 290 with 30 units between
        // them. The formula centres exactly three entries.
        for (int i = 0; i < bands.Length; i++)
        {
            var chip = Ui.Image(picture, bands[i].text, art.Pill, Bottom, new Vector2((i - 1) * 290, 10), new Vector2(260, 80), bands[i].color, sliced: true).GameObject;
            Ui.Label(chip, "Text", bands[i].text, Middle, Vector2.Zero, new Vector2(240, 76), 36, Palette.TextDark, bold: true);
        }
    }

    private static void PocketsPage(GameObject page, GameArt art)
    {
        var picture = PageCard(page, art, 3, "Pockets multiply",
            "A white or black piece scores 10, the red queen 100, times the pocket it falls in: ×2, ×4, ×6 or ×8. " +
            "After every scoring turn the multipliers move on one pocket.");
        var board = Ui.Image(picture, "Board", art.Board, Top, new Vector2(0, 0), new Vector2(600, 600)).GameObject;
        float u = BoardUnit(600), c = BoardMetrics.PocketCentre * u;
        // Clockwise from the top left and paired by index with the values, so ×2 is top left, ×4
        // top right, ×6 bottom right and ×8 bottom left.
        Vector2[] corners = { new(-c, c), new(c, c), new(c, -c), new(-c, -c) };
        string[] values = { "×2", "×4", "×6", "×8" };
        for (int i = 0; i < 4; i++)
        {
            // The factor 0.86 pulls each badge from its pocket's centre towards the middle of the
            // board.
            var badge = Ui.Image(board, $"Multiplier {values[i]}", art.MultiplierBadge, Middle, corners[i] * 0.86f, new Vector2(112, 112));
            Ui.Label(badge.GameObject, "Text", values[i], Middle, Vector2.Zero, new Vector2(110, 100), 42, Palette.TextLight, bold: true);
        }
        (Sprite sprite, string points)[] pieces = { (art.PieceWhite, "10"), (art.PieceBlack, "10"), (art.PieceRed, "100") };
        for (int i = 0; i < pieces.Length; i++)
        {
            var spot = Ui.Rect(picture, $"Worth {i}", Bottom, new Vector2((i - 1) * 260, 0), new Vector2(240, 120));
            Ui.Image(spot, "Piece", pieces[i].sprite, Left, new Vector2(10, 0), new Vector2(96, 96));
            Ui.Label(spot, "Points", pieces[i].points, Left, new Vector2(120, 0), new Vector2(120, 90), 52, Palette.GoldLight, bold: true, alignment: Alignment.MiddleLeft);
        }
    }

    private static void ClockPage(GameObject page, GameArt art)
    {
        var picture = PageCard(page, art, 4, "Strikers and the clock",
            "You have 5 strikers and 2 minutes. A turn that pockets nothing, or sinks the striker, costs a striker. " +
            "The match ends when the board is clear, the strikers run out or the time is up.");
        var clock = Ui.Image(picture, "Clock", art.Clock, Top, new Vector2(-170, -60), new Vector2(240, 240));
        // The pivot moves to the middle so the loop rocks the clock about its own centre. The box
        // stays put: its top is at -60 and half its height is 120, giving -180.
        clock.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        clock.RectTransform.AnchoredPosition = new Vector2(-170, -180);
        clock.GameObject.AddComponent<TutorialLoop>(l => { l.turn = 8f; l.duration = 0.5f; });
        Ui.Label(picture, "Time", "2:00", Top, new Vector2(150, -100), new Vector2(320, 160), 120, Palette.TextLight, bold: true);
        // Five slots of 150 make 750; each striker starts 10 into its slot and is 130 wide, so the
        // last spans 610 to 740.
        var strikers = Ui.Rect(picture, "Strikers", Top, new Vector2(0, -370), new Vector2(5 * 150, 130));
        for (int i = 0; i < 5; i++)
            Ui.Image(strikers, $"Striker {i + 1}", art.Striker, Left, new Vector2(i * 150 + 10, 0), new Vector2(130, 130));
        Sprite[] endings = { art.BannerBoardCleared, art.BannerTimeOver, art.BannerGameOver };
        for (int i = 0; i < endings.Length; i++)
            Ui.Image(picture, $"Ending {i + 1}", endings[i], Top, new Vector2((i - 1) * 290, -590), new Vector2(280, 66));
    }

    private static void BonusPage(GameObject page, GameArt art)
    {
        var picture = PageCard(page, art, 5, "Bonuses and power-ups",
            "Each pocketed piece lights a pip; light all five to pick one of three power-ups. A lost striker empties the meter. " +
            "Clear the board and you get 100 points for every striker left and 10 for every second left.");
        (Sprite icon, string caption)[] powerUps =
        {
            (art.PowerUpPoints, "+100 points"), (art.PowerUpStriker, "Extra striker"), (art.PowerUpSuperAim, "Super aim"),
            (art.PowerUpClearBonus, "Clear bonus"), (art.PowerUpTime, "+25 seconds"),
        };
        for (int i = 0; i < powerUps.Length; i++)
        {
            int col = i % 3, row = i / 3;
            // The first row centres three cards at -290, 0 and 290, the second centres two at -145
            // and 145. A sixth card would land at 435 and stick out of the picture, so it needs a
            // new formula.
            float x = row == 0 ? (col - 1) * 290 : (col - 0.5f) * 290;
            var card = Ui.Image(picture, powerUps[i].caption, art.CardLight, Top, new Vector2(x, -20 - row * 300), new Vector2(250, 270), sliced: true).GameObject;
            Ui.Image(card, "Icon", powerUps[i].icon, Top, new Vector2(0, -20), new Vector2(160, 160));
            Ui.Label(card, "Caption", powerUps[i].caption, Bottom, new Vector2(0, 18), new Vector2(240, 60), 30, Palette.TextDark, bold: true);
        }
        var pips = Ui.Rect(picture, "Pips", Bottom, new Vector2(0, 40), new Vector2(5 * 80, 60));
        // Shows the meter part way, with the first three pips lit and the last two dim.
        for (int i = 0; i < 5; i++)
            Ui.Image(pips, $"Pip {i + 1}", art.Pip, Left, new Vector2(i * 80 + 10, 0), new Vector2(56, 56), i < 3 ? Palette.Accent : Palette.TextMuted);
    }
}

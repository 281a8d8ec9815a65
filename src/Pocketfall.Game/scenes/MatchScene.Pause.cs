using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Services;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Scenes;

/// <summary>What the pause builder made: the menu, the landscape layout of the HUD and keyboard play.</summary>
internal sealed record MatchPauseParts(PauseMenu Pause, MatchLayout Layout, KeyboardAim Keyboard);

/// <summary>
/// The pause button in the HUD, the pause menu (with its how-to-play and leave pages), keyboard
/// play with its key prompts, and Escape's place in the match.
/// </summary>
internal static class MatchPause
{
    /// <summary>The pause menu's canvas: above the match UI and the results, under the settings panel.</summary>
    public const int PauseSortOrder = 700;

    public static readonly string[] KeyboardHelp =
    {
        "Place: ←/→ or A/D slide the striker; hold Shift for fine steps.",
        "Aim: Space or Enter starts; ←/→ turn, ↑/↓ set the power.",
        "Shoot: Space. Esc cancels the aim, or pauses the match.",
        "Mouse: slide the bar under the board, then drag back from the striker and let go.",
        "Pocket every piece before the clock or the strikers run out.",
    };

    private static SpriteRenderer? FindBackdrop(Scene scene) =>
        scene.FindObject("Board")?.Find("Backdrop")?.GetComponent<SpriteRenderer>();

    public static MatchPauseParts Build(Scene scene, GameArt art, GameObject matchObj, Canvas matchUi, StrikerController controller, timereffect timer)
    {
        var canvas = Ui.Canvas(scene, "Pause Canvas", PauseSortOrder);
        var root = canvas.GameObject;
        var layer = Ui.Stretch(root, "Pause Menu");
        layer.AddComponent<FadingGroup>();
        var dim = Dim(layer, "Dim", 0.78f);
        var card = Card(layer, "Pause Card", art, Middle, new Vector2(0, 40), new Vector2(820, 1080));
        var p = card.GameObject;
        var pause = scene.CreateObject("Pause", matchObj).AddComponent<PauseMenu>(m =>
        {
            m.layer = layer;
            m.timer = timer;
            m.controller = controller;
            m.dim = dim;
        });

        // ---- the main page ----
        var main = Ui.Stretch(p, "Main Page");
        Ui.Label(main, "Title", "Paused", Top, new Vector2(0, -70), new Vector2(700, 110), 80, Palette.TextLight, bold: true);
        var resume = TextButton(main, "Resume", "Resume", Top, new Vector2(0, -250), new Vector2(620, 150), new ButtonStyle(art.ButtonPrimary, 56), art.Play, pause.Resume);
        TextButton(main, "Settings", "Settings", Top, new Vector2(0, -430), new Vector2(620, 150), new ButtonStyle(art.ButtonSecondary, 52), art.Gear, pause.OpenSettings);
        TextButton(main, "How To Play", "How to play", Top, new Vector2(0, -610), new Vector2(620, 150), new ButtonStyle(art.ButtonSecondary, 52), art.Info, pause.ShowHowTo);
        TextButton(main, "Leave", "Leave the match", Top, new Vector2(0, -790), new Vector2(620, 150), new ButtonStyle(art.ButtonDanger, 50), art.ArrowBack, pause.Leave);
        Ui.Label(main, "Hint", "Esc resumes  ·  the clock is stopped", Bottom, new Vector2(0, 40), new Vector2(760, 44), 28, Palette.TextMuted);

        // ---- how to play ----
        var howTo = Ui.Stretch(p, "How To Page");
        Ui.Label(howTo, "Title", "How to play", Top, new Vector2(0, -70), new Vector2(700, 110), 68, Palette.TextLight, bold: true);
        for (int i = 0; i < KeyboardHelp.Length; i++)
        {
            var line = Ui.Label(howTo, $"Line {i + 1}", KeyboardHelp[i], Top, new Vector2(0, -190 - i * 130), new Vector2(720, 120), 34,
                i < 3 ? Palette.Cream : Palette.TextMuted, alignment: Alignment.MiddleLeft);
            line.Wrap = true;
        }
        TextButton(howTo, "Back", "Back", Bottom, new Vector2(0, 50), new Vector2(420, 130), new ButtonStyle(art.ButtonSecondary, 48), art.ArrowBack, pause.Back);

        // ---- leaving a cash match ----
        var confirm = Ui.Stretch(p, "Confirm Page");
        Ui.Label(confirm, "Title", "Leave the match?", Top, new Vector2(0, -70), new Vector2(740, 110), 64, Palette.TextLight, bold: true);
        var text = Ui.Label(confirm, "Warning", PauseMenu.CashWarning, Top, new Vector2(0, -260), new Vector2(700, 240), 42, Palette.Cream);
        text.Wrap = true;
        TextButton(confirm, "Leave", "Leave", Bottom, new Vector2(-170, 70), new Vector2(320, 140), new ButtonStyle(art.ButtonDanger, 50), art.Close, pause.ConfirmLeave);
        TextButton(confirm, "Stay", "Stay", Bottom, new Vector2(170, 70), new Vector2(320, 140), new ButtonStyle(art.ButtonPrimary, 50), art.Play, pause.Back);

        pause.mainPage = main;
        pause.howToPage = howTo;
        pause.confirmPage = confirm;
        pause.confirmText = text;
        pause.resumeButton = resume;
        howTo.SetActive(false);
        confirm.SetActive(false);
        layer.SetActive(false);

        // Escape: the pause menu's pages first, else it opens the menu while the match is in play.
        EscapeKeys.Panel(layer, () => pause.IsOpen, pause.Back);
        EscapeKeys.Root(pause.GameObject, pause.Open);
        EscapeKeys.InstallRing(scene.Host);
        // The results' tips (chest contents, features) close on Escape like any pop-up.
        foreach (var tip in scene.FindAll<TipButtonHandler>(includeInactive: true))
            if (tip.detailsPanel is { } details)
                EscapeKeys.Panel(details, null, () => details.SetActive(false)).HoldsFocus = false;

        // ---- the pause button in the HUD ----
        var button = Ui.Button(matchUi.GameObject, "Pause Button", "", TopLeft, new Vector2(30, -225), new Vector2(92, 92), new ButtonStyle(art.ButtonSecondary, 1), pause.Open);
        pause.pauseButton = button;
        for (int i = 0; i < 2; i++)
            Ui.Image(button.GameObject, $"Bar {i + 1}", art.RoundedRect, Middle, new Vector2(i == 0 ? -13 : 13, 0), new Vector2(16, 44), Palette.TextLight);

        // ---- keyboard play and its prompts ----
        var hint = matchUi.GameObject.Find("Baseline Hint")?.GetComponent<Label>();
        if (hint is not null)
        {
            var rt = hint.RectTransform!;
            rt.SizeDelta = new Vector2(1040, 90);
            rt.AnchoredPosition += new Vector2(0, -14);
            hint.FontSize = 28;
            // Narrow columns (landscape) wrap the prompts; the portrait box fits each line.
            hint.Wrap = true;
        }
        // The aim's power as a number, on a dark plate so it reads on the wood.
        var plateObj = Ui.Rect(matchUi.GameObject, "Aim Power", Middle, Vector2.Zero, new Vector2(150, 64));
        var plate = plateObj.AddComponent<Image>();
        plate.Sprite = art.RoundedRect;
        plate.Type = ImageType.Sliced;
        plate.Color = Palette.Night.WithAlpha(0.85f);
        plate.RaycastTarget = false;
        var power = Ui.Label(plateObj, "Value", "50%", Middle, Vector2.Zero, new Vector2(150, 64), 40, Palette.GoldLight, bold: true);
        power.RectTransform!.Stretch();
        // ---- landscape: the HUD in columns beside a full-height board ----
        var ui = matchUi.GameObject;
        RectTransform? Block(string name) => ui.Find(name)?.RectTransform;
        float framed = BoardMetrics.BoardSize + 0.3f;    // what the framing shows across (portrait) or down (landscape)
        var layout = scene.CreateObject("Layout", matchObj).AddComponent<MatchLayout>(l =>
        {
            l.canvas = matchUi;
            l.backdrop = FindBackdrop(scene);
            l.framedHeight = framed;
            l.boardShare = BoardMetrics.BoardSize / framed;
            l.Add(Block("Top Bar"), MatchLayout.Side.Left, 640);
            l.Add(Block("Power Meter"), MatchLayout.Side.Left, 380);
            l.Add(Block("Pause Button"), MatchLayout.Side.TopLeftCorner, 0);
            l.Add(Block("Potted Pieces"), MatchLayout.Side.Right, 660);
            l.Add(Block("Potted Count"), MatchLayout.Side.Right, 590);
            l.Add(Block("Baseline"), MatchLayout.Side.Right, -560);
            l.Add(Block("Baseline Hint"), MatchLayout.Side.Right, -720, fitHeight: 220);
        });

        var keyboard = scene.CreateObject("Keyboard Play", matchObj).AddComponent<KeyboardAim>(k =>
        {
            k.controller = controller;
            k.pause = pause;
            k.prompt = hint;
            k.powerText = power;
            k.powerBox = plateObj;
        });
        return new MatchPauseParts(pause, layout, keyboard);
    }
}

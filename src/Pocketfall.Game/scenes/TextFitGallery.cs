using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Scenes;

/// <summary>
/// The gallery's longest-text screen: every label style the game uses, built with the same
/// helpers at the same sizes as on its own screen, each holding the longest text it ever shows.
/// A screenshot of it shows any label that spills out of its box; each box is outlined faintly.
/// </summary>
public static class TextFitGallery
{
    public const int BuildIndex = 101;
    public const string Name = "gallery-text";

    public static void Build(Scene scene)
    {
        var art = GameAssets.Art(scene.Host);
        var root = Ui.Canvas(scene, "Text Fit Canvas").GameObject;
        Ui.Stretch(root, "Backdrop").AddComponent<Image>().Sprite = art.Backdrops[0];
        Ui.Label(root, "Heading", "Longest texts", Top, new Vector2(0, -30), new Vector2(1000, 90), 60, Palette.TextLight, bold: true);

        // The menu's row of small buttons.
        TextButton(root, "HowToPlay", "How to play", Top, new Vector2(-345, -150), new Vector2(330, 100), new ButtonStyle(art.ButtonSecondary, 34), art.Info);
        TextButton(root, "Scoring", "Scoring", Top, new Vector2(0, -150), new Vector2(330, 100), new ButtonStyle(art.ButtonSecondary, 34), art.StarFilled);
        TextButton(root, "MoreGames", "More games", Top, new Vector2(345, -150), new Vector2(330, 100), new ButtonStyle(art.ButtonSecondary, 34), art.Gift);

        // The chest's reward card (light card, dark title).
        var card = Ui.Image(root, "Reward Card", art.CardLight, Top, new Vector2(-250, -300), new Vector2(300, 330), sliced: true).GameObject;
        Ui.Image(card, "Icon", art.Board, Centre, new Vector2(0, 40), new Vector2(170, 170));
        Ui.Label(card, "Title", "Board Backgrounds", Centre, new Vector2(0, -130), new Vector2(260, 56), 32, Palette.TextDark, bold: true);

        // The cash journey's level card: title, goal and reward pill.
        var level = Ui.Image(root, "Level Card", art.PanelDark, Top, new Vector2(210, -300), new Vector2(600, 250), sliced: true).GameObject;
        Ui.Label(level, "Title", "Level 30", TopLeft, new Vector2(36, -24), new Vector2(400, 64), 46, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        Ui.Label(level, "Goal", "Win 10 cash games", TopLeft, new Vector2(36, -86), new Vector2(420, 46), 32, Palette.TextMuted, alignment: Alignment.MiddleLeft);
        var reward = Ui.Image(level, "Reward", art.Pill, new Vector2(0, 0), new Vector2(26, 18), new Vector2(440, 64), Palette.Ink, sliced: true).GameObject;
        Ui.Image(reward, "Icon", art.Gift, Left, new Vector2(8, 0), new Vector2(58, 58));
        Ui.Label(reward, "Text", "Unlocks board backgrounds", Left, new Vector2(76, 0), new Vector2(360, 60), 30, Palette.GoldLight, bold: true, alignment: Alignment.MiddleLeft);

        // The journey's header.
        var header = Ui.Image(root, "Journey Header", art.PanelDark, Top, new Vector2(0, -680), new Vector2(1000, 300), sliced: true).GameObject;
        Ui.Label(header, "Completed", "Journey complete! Every reward is yours.", Top, new Vector2(0, -30), new Vector2(900, 80), 44, Palette.Accent, bold: true);
        Ui.Label(header, "Caption", "cash games won in this level", Top, new Vector2(-60, -130), new Vector2(720, 44), 28, Palette.TextMuted);
        Ui.Label(header, "Progress", "10 / 10", Top, new Vector2(390, -190), new Vector2(200, 70), 44, Palette.TextLight, bold: true);

        // The match: HUD captions, the results' rows, the pause menu, the key prompts.
        var hud = Ui.Image(root, "HUD", art.PanelDark, Top, new Vector2(0, -1020), new Vector2(1000, 170), sliced: true).GameObject;
        Ui.Label(hud, "Score", "1,234,567", new Vector2(0, 0.5f), new Vector2(60, -22), new Vector2(300, 80), 64, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
        Ui.Label(hud, "Clock", "00:59", Centre, new Vector2(40, 0), new Vector2(200, 90), 66, Palette.TextLight, bold: true);
        Ui.Label(hud, "Strikers Caption", "STRIKERS", new Vector2(1, 0.5f), new Vector2(-60, 36), new Vector2(260, 40), 30, Palette.TextMuted, bold: true, alignment: Alignment.MiddleRight);
        Ui.Label(root, "Results Row", "Striker Bonus", Top, new Vector2(-235, -1240), new Vector2(420, 80), 50, Palette.Cream, alignment: Alignment.MiddleLeft);
        TextButton(root, "Leave", "Leave the match", Top, new Vector2(240, -1230), new Vector2(500, 130), new ButtonStyle(art.ButtonDanger, 50), art.ArrowBack);
        var prompt = Ui.Label(root, "Key Prompt", Match.KeyboardAim.PlacingPrompt + "\n" + Match.KeyboardAim.PointerPrompt, Top, new Vector2(0, -1400),
            new Vector2(1040, 90), 28, Palette.TextMuted);
        prompt.Wrap = true;
        Ui.Label(root, "Toast", "Striker Covers is coming in an update", Top, new Vector2(0, -1520), new Vector2(900, 70), 40, Palette.TextLight, bold: true);
        Ui.Label(root, "Lock Title", "Daily Rewards and the Spin Wheel", Top, new Vector2(0, -1620), new Vector2(760, 90), 60, Palette.TextLight, bold: true);

        // Each label's box, outlined, so a screenshot shows text that leaves it.
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            var box = Ui.Stretch(label.GameObject, "Box");
            var outline = box.AddComponent<Image>();
            outline.Sprite = Shell.FocusArt.Of(scene.Host).Ring;
            outline.Type = ImageType.Sliced;
            outline.Color = Palette.Accent.WithAlpha(0.25f);
            outline.RaycastTarget = false;
        }
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
}

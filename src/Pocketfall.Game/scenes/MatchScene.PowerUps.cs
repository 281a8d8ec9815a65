using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Services;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>What the power-up builder made: the manager, the meter in the HUD and the picker's canvas.</summary>
internal sealed record MatchPowerUpParts(PowerUpManager Manager, GameObject Meter, Canvas Picker);

/// <summary>
/// The power-ups of the match: the meter's pips under the potted-pieces bar, the power-up screen
/// with its three slots, the card template and the five power-ups.
/// </summary>
internal static class MatchPowerUps
{
    /// <summary>
    /// Pips of the power-up meter. The board has 19 pieces and every lost striker empties the meter,
    /// so five pips give a clean match three offers and a good one with a miss or two two or three.
    /// </summary>
    public const int PowerUpPips = 5;

    /// <summary>The power-ups on offer, by id (the id picks the effect).</summary>
    public static readonly (int id, string title, string actionKey)[] PowerUpKinds =
    {
        (PowerUpManager.AddPointsId, "+100 Points", "powerup_points"),
        (PowerUpManager.ExtraStrikerId, "Extra Striker", "powerup_striker"),
        (PowerUpManager.SuperAimId, "Super Aim", "powerup_superaim"),
        (PowerUpManager.ClearBonusId, "Clear Bonus", "powerup_clearbonus"),
        (PowerUpManager.ExtraTimeId, "+25 Seconds", "powerup_time"),
    };

    public static MatchPowerUpParts Build(Scene scene, GameArt art, GameObject managerObj, Canvas matchUi, StrikerController controller)
    {
        var sounds = GameAssets.Sounds(scene.Host);
        var manager = managerObj.AddComponent<PowerUpManager>();
        manager.strikk = controller;
        manager.poweraudio = managerObj.AddComponent<AudioSource>();
        manager.powerclick = sounds.UiClick;
        manager.powershow = sounds.ItemAppear;
        manager.powerhaptic = managerObj.AddComponent<HapticPlayer>();
        var icons = art.PowerUpIcons;
        foreach (var (id, title, key) in PowerUpKinds)
            manager.allPowerUps.Add(new PowerUpManager.PowerUp(id, title, icons[id], key));

        // The fly-to targets on the match UI.
        manager.scoreTarget = scene.Find<ScoreManager>(includeInactive: true)?.scorepanel?.Transform;
        manager.ballsTarget = controller.strikerCountText?.Transform;
        manager.timeTarget = scene.Find<timereffect>(includeInactive: true)?.timeText?.Transform;

        // The meter: a caption and a row of pips under the potted-pieces count.
        var top = new Vector2(0.5f, 1f);
        var meter = Ui.Rect(matchUi.GameObject, "Power Meter", top, new Vector2(0, -335), new Vector2(640, 80));
        Ui.Label(meter, "Power Caption", "POWER-UP", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(220, 50), 30, Palette.TextMuted, bold: true, alignment: Alignment.MiddleLeft);
        var pips = new Image?[PowerUpPips];
        for (int i = 0; i < PowerUpPips; i++)
        {
            var pip = Ui.Image(meter, $"Pip {i + 1}", art.Pip, new Vector2(0.5f, 0.5f), new Vector2(70 + (i - 2) * 74, 0), new Vector2(50, 50));
            pips[i] = pip;
        }
        manager.progressImages = pips;
        manager.OffColor = Color.White.WithAlpha(0.22f);
        manager.OnColor = Palette.Accent;

        // The screen, on a canvas of its own above the match UI.
        var canvas = Ui.Canvas(scene, "Power-Up UI", sortOrder: 5);
        var root = canvas.GameObject;
        manager.canvasraycast = root.AddComponent<InputReceiver>();
        manager.canvasRoot = root.RectTransform;
        var screen = Ui.Stretch(root, "Power-Up Screen");
        var shade = screen.AddComponent<Image>();
        shade.Color = Palette.Night.WithAlpha(0.78f);
        manager.powerUpScreen = screen.AddComponent<FadingGroup>();
        var caption = Ui.Label(screen, "Caption", "Pick a power-up!", new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(1000, 120), 76, Palette.GoldLight, bold: true);
        manager.instructions = caption;
        var slots = new RectTransform[3];
        for (int i = 0; i < 3; i++)
            slots[i] = Ui.Rect(screen, $"Slot {i + 1}", new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 335, 60), new Vector2(290, 390)).RectTransform;
        manager.powerUpSlots = slots;
        screen.SetActive(false);

        // One card: a button with its picture and name.
        var card = Ui.Image(root, "Power-Up Card", art.CardLight, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 390), sliced: true, raycast: true).GameObject;
        card.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        card.AddComponent<Button>();
        card.AddComponent<FadingGroup>();
        var cardScript = card.AddComponent<PowerUpButton>();
        Ui.Image(card, "Halo", art.SoftCircle, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(240, 240), Palette.Accent.WithAlpha(0.35f));
        cardScript.iconImage = Ui.Image(card, "Icon", null, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(180, 180));
        cardScript.iconImage.PreserveAspect = true;
        cardScript.titleText = Ui.Label(card, "Title", "", new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(270, 70), 38, Palette.TextDark, bold: true);
        card.SetActive(false);
        manager.powerUpTemplate = card;

        var sparks = Ui.Rect(root, "Tap Sparkles", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var burst = sparks.AddComponent<UiBurst>();
        burst.sprite = art.Sparkle;
        burst.colorA = Palette.GoldLight;
        burst.colorB = Palette.Accent;
        burst.count = 18;
        sparks.SetActive(false);
        manager.clickParticles = sparks.RectTransform;
        return new MatchPowerUpParts(manager, meter, canvas);
    }
}

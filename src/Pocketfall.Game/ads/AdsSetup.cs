/*
 * Assembles the ad system's objects in code: a manager object, and under it a full-window overlay
 * that an AdPlayer drives. Ensure reuses the live manager or falls back to Create, which builds
 * the overlay through BuildPlayer and hands it to the new manager. BuildPlayer stores the widgets
 * in the player's fields and wires the buttons to its methods; the layer stays inactive until
 * AdPlayer.Present fills in the texts and pictures and turns it on. AddChestBonusButton stands
 * apart and only adds an offer button to a chest screen.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Ads;

/// <summary>Builds the ads manager with its ad player, and the ad buttons of the screens that offer videos.</summary>
public static class AdsSetup
{
    /// <summary>Above every scene's canvases.</summary>
    public const int PlayerSortOrder = 5000;

    /// <summary>The live manager, or a new one (with its player) on a root object of the scene.</summary>
    public static adsmanager Ensure(Scene scene)
    {
        // Instance is static while services and scenes belong to a host, so a manager living on
        // another host is not reused.
        if (adsmanager.Instance is { } live && live.Host == scene.Host) return live;
        return Create(scene);
    }

    /// <summary>A new manager with its player, whether or not one is already registered.</summary>
    public static adsmanager Create(Scene scene)
    {
        // The manager registers the offers itself only when it becomes the instance; calling it
        // here also covers a second manager. Repeating it is harmless, as services already present
        // are kept.
        adsmanager.RegisterOffers(scene.Host);
        var obj = scene.CreateObject("adsmanager");
        var player = BuildPlayer(obj);
        // The manager's OnStarted makes this player the mediation service's presenter, so the
        // field must be set before then.
        return obj.AddComponent<adsmanager>(m => m.player = player);
    }

    /// <summary>The ad player overlay, hidden, on a canvas of its own under <paramref name="owner"/>.</summary>
    public static AdPlayer BuildPlayer(GameObject owner)
    {
        var host = owner.Scene.Host;
        var art = GameAssets.Art(host);
        var canvasObj = new GameObject("AdCanvas", owner, ui: true);
        canvasObj.AddComponent<Canvas>().SortOrder = PlayerSortOrder;

        var layerObj = Ui.Stretch(canvasObj, "AdPlayer");
        var layer = layerObj.AddComponent<FadingGroup>();
        Dim(layerObj, "Dim", 1f);
        // Sits on the canvas rather than on the layer, so hiding the layer between ads does not
        // disable the player.
        var player = canvasObj.AddComponent<AdPlayer>(p => p.layer = layer);

        var tag = Ui.Image(layerObj, "Sponsored", art.Pill, TopLeft, new Vector2(40, -44), new Vector2(250, 70), Palette.Ink, sliced: true);
        Ui.Label(tag.GameObject, "Text", "AD · Pocketfall", Middle, Vector2.Zero, new Vector2(240, 60), 28, Palette.TextMuted, bold: true);

        var stage = Ui.Rect(layerObj, "Stage", Middle, new Vector2(0, 260), new Vector2(960, 600));
        Ui.Image(stage, "Glow", art.Rays, Middle, Vector2.Zero, new Vector2(1300, 1300), Palette.Accent.WithAlpha(0.18f))
            .GameObject.AddComponent<UiSpin>().degreesPerSecond = 8f;
        var picture = Ui.Image(stage, "Creative", null, Middle, Vector2.Zero, new Vector2(960, 600));
        // Present scales the picture up from 0.85; a centred pivot makes it grow from its middle.
        picture.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        picture.PreserveAspect = true;
        player.creative = picture;

        player.headline = Ui.Label(layerObj, "Headline", "", Middle, new Vector2(0, -110), new Vector2(1000, 90), 62, Palette.GoldLight, bold: true);
        player.body = Ui.Label(layerObj, "Body", "", Middle, new Vector2(0, -200), new Vector2(920, 100), 36, Palette.TextLight);
        player.body.Wrap = true;
        player.actionButton = TextButton(layerObj, "Action", "Learn more", Middle, new Vector2(0, -330), new Vector2(460, 120),
            new ButtonStyle(art.ButtonSecondary, 42), art.Play, player.ClickAd);

        var clock = Ui.Rect(layerObj, "Countdown", Bottom, new Vector2(0, 400), new Vector2(240, 240));
        clock.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        player.clock = clock;
        // The ring's pictures are set when an ad opens: the sheet is drawn in the background meanwhile.
        AdArt.Prepare(host);
        // Track and ring get the same sprite and size, so the dark track shows exactly where the
        // ring has emptied.
        player.ringTrack = Ui.Image(clock, "Track", null, Middle, Vector2.Zero, new Vector2(240, 240), Palette.PanelDarkEdge);
        var ring = Ui.Image(clock, "Ring", null, Middle, Vector2.Zero, new Vector2(240, 240), Palette.Accent);
        // The player sets the fill to remaining time over duration: 5 s into a 15 s video it is
        // 10/15, about 0.67.
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = (int)Origin360.Top;
        ring.FillClockwise = false;
        player.ring = ring;
        player.seconds = Ui.Label(clock, "Seconds", "15", Middle, Vector2.Zero, new Vector2(200, 120), 84, Palette.TextLight, bold: true);
        var done = Ui.Image(clock, "Done", art.Circle, Middle, Vector2.Zero, new Vector2(210, 210), Palette.Primary);
        Ui.Image(done.GameObject, "Check", art.Check, Middle, Vector2.Zero, new Vector2(130, 130));
        done.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // Finish shows the check mark only for a rewarded video; an interstitial hides the whole
        // clock instead.
        done.GameObject.SetActive(false);
        player.ringDone = done.GameObject;
        player.caption = Ui.Label(layerObj, "Caption", "", Bottom, new Vector2(0, 215), new Vector2(1000, 70), 38, Palette.TextLight, bold: true);

        player.closeButton = CloseButton(layerObj, art, TopRight, new Vector2(-40, -40), player.RequestClose, 110);
        // Shares the corner with the close button, as Present activates just one of them by ad
        // format. The text here is replaced when an ad opens: with a 5 s wait, 1.2 s in, it reads
        // "Skip in 4".
        player.skipButton = Ui.Button(layerObj, "Skip", "Skip in 5", TopRight, new Vector2(-40, -44), new Vector2(300, 110),
            new ButtonStyle(art.ButtonSecondary, 40), player.Skip);
        // Relies on the button having a child named "Label"; without it this line throws.
        player.skipLabel = player.skipButton.GameObject.Find("Label")!.GetComponent<Label>();
        player.continueButton = TextButton(layerObj, "Continue", "Continue", Bottom, new Vector2(0, 60), new Vector2(520, 130),
            new ButtonStyle(art.ButtonPrimary, 48), onClick: player.Continue);

        // The confirmation of an early close.
        var confirmObj = Ui.Stretch(layerObj, "Confirm");
        player.confirm = confirmObj.AddComponent<FadingGroup>();
        Dim(confirmObj, "Dim", 0.7f);
        var card = Card(confirmObj, "Card", art, Middle, Vector2.Zero, new Vector2(820, 560)).GameObject;
        // RequestClose scales this transform from 0.7 to 1; being the parent of the content
        // object, it carries the icon, texts and buttons along.
        player.confirmCard = card.Transform.Parent;
        Ui.Image(card, "Icon", art.Video, Top, new Vector2(0, -40), new Vector2(150, 150));
        Ui.Label(card, "Title", "Close the video?", Top, new Vector2(0, -215), new Vector2(760, 80), 56, Palette.TextLight, bold: true);
        Ui.Label(card, "Text", "You will lose your reward.", Top, new Vector2(0, -295), new Vector2(760, 60), 38, Palette.Accent, bold: true);
        // Time counts only in the Playing phase, so a 15 s video stopped at 6 s resumes with 9 s
        // left.
        Ui.Button(card, "Resume", "Keep watching", Bottom, new Vector2(-195, 50), new Vector2(360, 120), new ButtonStyle(art.ButtonPrimary, 40), player.Resume);
        Ui.Button(card, "CloseVideo", "Close video", Bottom, new Vector2(195, 50), new Vector2(360, 120), new ButtonStyle(art.ButtonDanger, 40), player.ConfirmClose);
        confirmObj.SetActive(false);

        layerObj.SetActive(false);
        // Placed on the canvas, outside the layer, so the "no video" message can appear while no
        // ad is open.
        player.notice = BuildToast(canvasObj, art, 330);
        return player;
    }

    /// <summary>The chest screen's bonus button: 1,500 coins for a rewarded video.</summary>
    public static GameObject AddChestBonusButton(ChestOpen chest, GameObject screen, GameArt art, Vector2 position)
    {
        // The amount in the label is plain text; keep it in step with
        // AdRewardTable.ChestBonusAmount, which sets what is paid.
        var button = TextButton(screen, "Bonus Button", "+1,500 coins", Middle, position, new Vector2(560, 130), new ButtonStyle(art.ButtonAccent, 44),
            art.Video, chest.BonusCoins);
        button.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        chest.BonusButton = button.GameObject;
        return button.GameObject;
    }
}

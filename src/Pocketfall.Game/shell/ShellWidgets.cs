using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Shell;

/// <summary>
/// Builders for the shell's screens in the game's look (cards, round icon buttons, dimmed layers,
/// the settings panel, lock overlays, the toast and the lock pop-up), shared by the menu, the
/// match, the progression room and the tutorial.
/// </summary>
public static class ShellWidgets
{
    public static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    /// <summary>A full-screen dimming image that takes the pointer (so nothing below reacts).</summary>
    public static Image Dim(GameObject parent, string name, float alpha = 0.82f)
    {
        var obj = Ui.Stretch(parent, name);
        var image = obj.AddComponent<Image>();
        image.Color = Palette.Night.WithAlpha(alpha);
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>
    /// A panel with its soft shadow: dark (the menu's cards) or light (cream paper). The face is
    /// returned (content goes under it); its parent is the card's root, which also holds the shadow,
    /// so scale the root (<see cref="RootOf"/>) to pop the whole card.
    /// </summary>
    public static Image Card(GameObject parent, string name, GameArt art, Vector2 anchor, Vector2 position, Vector2 size, bool light = false)
    {
        var obj = Ui.Rect(parent, name, anchor, position, size);
        var shadow = Ui.Image(obj, "Shadow", art.PanelShadow, Middle, new Vector2(0, -10), size + new Vector2(70, 70), sliced: true);
        shadow.Color = Color.White.WithAlpha(0.8f);
        var faceObj = Ui.Stretch(obj, "Face");
        var face = faceObj.AddComponent<Image>();
        face.Sprite = light ? art.CardLight : art.PanelDark;
        face.Type = ImageType.Sliced;
        face.RaycastTarget = true;
        return face;
    }

    /// <summary>The root of a card made by <see cref="Card"/> (face and shadow together).</summary>
    public static Transform RootOf(Image card) => card.GameObject.Parent!.Transform;

    /// <summary>A square button with an icon on it and a caption under it.</summary>
    public static Button IconButton(GameObject parent, string name, Sprite background, Sprite icon, string? caption,
        Vector2 anchor, Vector2 position, float size, Action? onClick = null, float iconScale = 0.62f)
    {
        var button = Ui.Button(parent, name, "", anchor, position, new Vector2(size, size), new ButtonStyle(background, 1), onClick);
        Ui.Image(button.GameObject, "Icon", icon, Middle, new Vector2(0, 4), new Vector2(size * iconScale, size * iconScale));
        if (caption is not null)
        {
            var label = Ui.Label(button.GameObject, "Caption", caption, Bottom, new Vector2(0, -38), new Vector2(size + 80, 40), 29, Palette.TextLight,
                bold: true);
            label.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        }
        return button;
    }

    /// <summary>A close button (a red square with a cross).</summary>
    public static Button CloseButton(GameObject parent, GameArt art, Vector2 anchor, Vector2 position, Action onClick, float size = 104f) =>
        IconButton(parent, "Close", art.ButtonDanger, art.Close, null, anchor, position, size, onClick, 0.5f);

    /// <summary>A wide button with an icon before its text.</summary>
    public static Button TextButton(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        ButtonStyle style, Sprite? icon = null, Action? onClick = null)
    {
        var button = Ui.Button(parent, name, text, anchor, position, size, style, onClick);
        if (icon is not null)
        {
            var label = button.GameObject.Find("Label")!.GetComponent<Label>()!;
            float iconSize = MathF.Min(size.Y * 0.55f, 90f);
            // The text shrinks to its box when too long, so the icon is placed for the width it is drawn at.
            float textWidth = MathF.Min(label.PreferredWidth, size.X - iconSize - 18 - 40);
            float total = iconSize + 18 + textWidth;
            Ui.Image(button.GameObject, "Icon", icon, Middle, new Vector2(-total / 2 + iconSize / 2, 4), new Vector2(iconSize, iconSize));
            label.RectTransform!.Stretch(iconSize + 18, 0, 16, 0);
        }
        return button;
    }

    /// <summary>A row for an information overlay: an icon and a wrapped paragraph.</summary>
    public static GameObject InfoRow(GameObject parent, string name, GameArt art, Sprite icon, string heading, string body, float y, float width,
        Color? iconTint = null)
    {
        var row = Ui.Rect(parent, name, Top, new Vector2(0, y), new Vector2(width, 190));
        var bubble = Ui.Image(row, "Bubble", art.Circle, Left, new Vector2(0, 0), new Vector2(130, 130), Palette.Ink);
        var picture = Ui.Image(bubble.GameObject, "Icon", icon, Middle, Vector2.Zero, new Vector2(96, 96),
            iconTint ?? (icon == art.PowerCircle ? Palette.PowerMid : null));
        if (icon == art.MultiplierBadge) BadgeText(picture.GameObject, "×8", 36);
        Ui.Label(row, "Heading", heading, TopLeft, new Vector2(160, -8), new Vector2(width - 160, 52), 40, Palette.Accent, bold: true,
            alignment: Alignment.MiddleLeft);
        var text = Ui.Label(row, "Body", body, TopLeft, new Vector2(160, -62), new Vector2(width - 160, 130), 31, Palette.TextLight,
            alignment: Alignment.TopLeft);
        text.Wrap = true;
        return row;
    }

    /// <summary>A multiplier's text on a multiplier badge.</summary>
    public static Label BadgeText(GameObject badge, string text, float fontSize) =>
        Ui.Label(badge, "Text", text, Middle, Vector2.Zero, new Vector2(120, 100), fontSize, Palette.TextLight, bold: true);

    // ---- settings -----------------------------------------------------------------------------

    /// <summary>
    /// The settings panel under <paramref name="parent"/> (a canvas or a full-screen rect), closed:
    /// music and sound sliders, the vibration switch and, when the host can change it, fullscreen.
    /// </summary>
    public static SettingsManager BuildSettingsPanel(Scene scene, GameObject parent, bool openWithEscape = false)
    {
        var host = scene.Host;
        var art = GameAssets.Art(host);
        var shell = ShellArt.Of(host);
        var sounds = GameAssets.Sounds(host);

        var holder = Ui.Stretch(parent, "Settings");
        var click = holder.AddComponent<AudioSource>();
        click.Clip = sounds.UiClick;
        click.MixerGroup = AudioMixer.SFXVolume;
        var hapticPlayer = holder.AddComponent<HapticPlayer>();

        var layerObj = Ui.Stretch(holder, "SettingsLayer");
        var layer = layerObj.AddComponent<FadingGroup>();
        Dim(layerObj, "Dim", 0.78f);
        // The fullscreen row is there only when the host can change its display mode.
        bool display = host.Services.Get<IDisplayMode>() is not null;
        var panel = Card(layerObj, "SettingsPanel", art, Middle, new Vector2(0, 20), new Vector2(940, display ? 1080 : 900));
        var p = panel.GameObject;

        Ui.Image(p, "Gear", art.Gear, TopLeft, new Vector2(50, -48), new Vector2(96, 96), Palette.Accent);
        Ui.Label(p, "Title", "Settings", TopLeft, new Vector2(170, -48), new Vector2(500, 96), 68, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);

        Slider SliderRow(string name, Sprite icon, string caption, float y)
        {
            var row = Ui.Image(p, name, art.RoundedRect, Top, new Vector2(0, y), new Vector2(840, 180), Palette.Ink, sliced: true).GameObject;
            Ui.Image(row, "Icon", icon, Left, new Vector2(30, 0), new Vector2(84, 84), Palette.Secondary);
            Ui.Label(row, "Caption", caption, Left, new Vector2(136, 36), new Vector2(460, 60), 38, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
            var slider = Ui.Slider(row, "Slider", Left, new Vector2(140, -38), new Vector2(520, 30),
                new SliderStyle(art.BarTrack, art.BarFill, Color.White, Palette.Primary, art.Knob, new Vector2(76, 76)));
            slider.MinValue = 0.0001f;
            slider.MaxValue = 1f;
            slider.Value = 1f;
            var percent = Ui.Label(row, "Percent", "100%", Right, new Vector2(-30, -38), new Vector2(130, 60), 36, Palette.Accent, bold: true,
                alignment: Alignment.MiddleRight);
            row.AddComponent<SliderPercent>(sp => { sp.slider = slider; sp.label = percent; });
            return slider;
        }

        (GameObject row, Button button, Image picture) SwitchRow(string name, Sprite icon, string caption, string note, float y)
        {
            var row = Ui.Image(p, name, art.RoundedRect, Top, new Vector2(0, y), new Vector2(840, 160), Palette.Ink, sliced: true).GameObject;
            Ui.Image(row, "Icon", icon, Left, new Vector2(30, 0), new Vector2(84, 84), Palette.Secondary);
            Ui.Label(row, "Caption", caption, Left, new Vector2(136, 22), new Vector2(460, 60), 38, Palette.TextLight, bold: true, alignment: Alignment.MiddleLeft);
            Ui.Label(row, "Note", note, Left, new Vector2(136, -30), new Vector2(500, 44), 26, Palette.TextMuted, alignment: Alignment.MiddleLeft);
            var picture = Ui.Image(row, "Switch", shell.SwitchOn, Right, new Vector2(-30, 0), new Vector2(ShellArt.SwitchWidth, ShellArt.SwitchHeight),
                raycast: true);
            var button = picture.GameObject.AddComponent<Button>();
            button.TargetGraphic = picture;
            return (row, button, picture);
        }

        var music = SliderRow("Music", art.Music, "Music", -190);
        var sfx = SliderRow("Sound", art.Sound, "Sound effects", -390);
        var (_, hapticButton, hapticPicture) = SwitchRow("Vibration", art.Vibration, "Vibration", "Rumble on a connected gamepad", -580);
        var (fullRow, fullButton, fullPicture) = SwitchRow("Fullscreen", shell.Fullscreen, "Fullscreen", "Also with F11", -760);

        Ui.Label(p, "Hint", "Esc closes this panel", Bottom, new Vector2(0, 80), new Vector2(800, 44), 28, Palette.TextMuted);
        Ui.Label(p, "Version", "Pocketfall", Bottom, new Vector2(0, 36), new Vector2(800, 44), 28, Palette.TextMuted.WithAlpha(0.7f), bold: true);

        var settings = holder.AddComponent<SettingsManager>(s =>
        {
            s.canvasgroup = layer;
            s.settingsimage = RootOf(panel);
            s.haptic = hapticPicture;
            s.onSprite = shell.SwitchOn;
            s.offSprite = shell.SwitchOff;
            s.musicSlider = music;
            s.sfxSlider = sfx;
            s.UISFX = click;
            s.UIHapatic = hapticPlayer;
            s.fullscreenToggle = fullPicture;
            s.fullscreenRow = fullRow;
            s.openWithEscape = openWithEscape;
        });
        hapticButton.OnClick.AddListener(settings.Toggle);
        fullButton.OnClick.AddListener(settings.ToggleFullscreen);
        CloseButton(p, art, TopRight, new Vector2(-36, -36), settings.closesettings);
        EscapeKeys.ForSettings(holder, settings, openWithEscape);
        layerObj.SetActive(false);
        return settings;
    }

    // ---- locks --------------------------------------------------------------------------------

    /// <summary>
    /// A lock over a whole menu panel: a dark veil with the padlock, the feature's name, what unlocks
    /// it and (shown only when rewarded videos exist) an offer to unlock it now. Returns the overlay
    /// and its offer button.
    /// </summary>
    public static (GameObject overlay, GameObject offer) PanelLock(GameObject panel, GameArt art, string flagKey, Action onOffer, float topInset = 320)
    {
        var overlay = Ui.Stretch(panel, "Lock");
        overlay.RectTransform.Stretch(0, 0, 0, topInset);
        var veil = overlay.AddComponent<Image>();
        veil.Color = Palette.Night.WithAlpha(0.86f);
        veil.RaycastTarget = true;
        var card = Card(overlay, "LockCard", art, Top, new Vector2(0, -120), new Vector2(820, 600)).GameObject;
        Ui.Image(card, "Glow", art.Rays, Top, new Vector2(0, 40), new Vector2(460, 460), Palette.Accent.WithAlpha(0.35f));
        Ui.Image(card, "Padlock", art.Lock, Top, new Vector2(0, -40), new Vector2(240, 240));
        Ui.Label(card, "Feature", UnlockHints.FeatureName(flagKey), Top, new Vector2(0, -300), new Vector2(760, 80), 58, Palette.TextLight, bold: true);
        Ui.Label(card, "Hint", UnlockHints.For(flagKey, art.Chests), Top, new Vector2(0, -395), new Vector2(760, 60), 38, Palette.Accent, bold: true);
        Ui.Label(card, "Track", "Play matches to fill the chest track", Top, new Vector2(0, -470), new Vector2(720, 50), 30, Palette.TextMuted);
        var offer = TextButton(overlay, "Offer", "Watch a video to unlock", Top, new Vector2(0, -780), new Vector2(700, 130), new ButtonStyle(art.ButtonAccent, 40), art.Video, onOffer);
        return (overlay, offer.GameObject);
    }

    /// <summary>A padlock over a small button; pressing it opens the lock pop-up instead of the feature.</summary>
    public static GameObject ButtonLock(GameObject button, GameArt art, Action onPress)
    {
        var overlay = Ui.Stretch(button, "Lock");
        var veil = overlay.AddComponent<Image>();
        veil.Sprite = art.RoundedRect;
        veil.Type = ImageType.Sliced;
        veil.Color = Palette.Night.WithAlpha(0.62f);
        veil.RaycastTarget = true;
        var press = overlay.AddComponent<Button>();
        press.TargetGraphic = veil;
        press.OnClick.AddListener(onPress);
        Ui.Image(overlay, "Padlock", art.Lock, TopRight, new Vector2(18, 18), new Vector2(76, 76));
        return overlay;
    }

    /// <summary>The pop-up of a locked feature, closed.</summary>
    public static LockPopup BuildLockPopup(GameObject parent, GameArt art)
    {
        var layerObj = Ui.Stretch(parent, "LockPopup");
        var layer = layerObj.AddComponent<FadingGroup>();
        Dim(layerObj, "Dim", 0.75f);
        var card = Card(layerObj, "Card", art, Middle, Vector2.Zero, new Vector2(820, 720)).GameObject;
        Ui.Image(card, "Padlock", art.Lock, Top, new Vector2(0, -40), new Vector2(200, 200));
        var title = Ui.Label(card, "Feature", "", Top, new Vector2(0, -260), new Vector2(760, 80), 56, Palette.TextLight, bold: true);
        var hint = Ui.Label(card, "Hint", "", Top, new Vector2(0, -350), new Vector2(720, 70), 36, Palette.Accent, bold: true);
        hint.Wrap = true;
        Ui.Label(card, "Track", "Play matches to fill the chest track", Top, new Vector2(0, -420), new Vector2(720, 50), 30, Palette.TextMuted);
        var popup = layerObj.AddComponent<LockPopup>(l =>
        {
            l.layer = layer;
            l.card = card.Transform.Parent;
            l.title = title;
            l.hint = hint;
        });
        var offer = TextButton(card, "Offer", "Unlock now", Bottom, new Vector2(-170, 50), new Vector2(380, 120),
            new ButtonStyle(art.ButtonAccent, 40), art.Video, popup.AcceptOffer);
        popup.offerButton = offer.GameObject;
        popup.okButton = Ui.Button(card, "Ok", "OK", Bottom, new Vector2(210, 50), new Vector2(300, 120), new ButtonStyle(art.ButtonSecondary, 44),
            popup.Close).RectTransform;
        CloseButton(card, art, TopRight, new Vector2(-28, -28), popup.Close, 90);
        layerObj.SetActive(false);
        return popup;
    }

    /// <summary>The toast, hidden, near the bottom of <paramref name="parent"/>.</summary>
    public static MenuToast BuildToast(GameObject parent, GameArt art, float y = 300)
    {
        var pill = Ui.Image(parent, "Toast", art.Pill, Bottom, new Vector2(0, y), new Vector2(900, 110), Palette.Ink.WithAlpha(0.95f), sliced: true);
        pill.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        var group = pill.GameObject.AddComponent<FadingGroup>();
        group.BlocksInput = false;
        var text = Ui.Label(pill.GameObject, "Text", "", Middle, Vector2.Zero, new Vector2(860, 100), 34, Palette.TextLight, bold: true);
        var toast = pill.GameObject.AddComponent<MenuToast>(t => { t.text = text; t.group = group; });
        pill.GameObject.SetActive(false);
        return toast;
    }
}

/*
 * Builds a demo page in two layers: world objects placed by hand in the band the camera shows
 * below the title bar, and a canvas whose scrolling page covers the rest of the screen. Build
 * creates a GalleryMotion component first, and BuildWorld and BuildWidgets then hand it the
 * objects they want animated. The page is laid out by a running distance y, measured downwards:
 * each section builder takes it, places its elements at -y and returns where the next may start.
 * The final y becomes the content's height. From then on GalleryMotion.OnUpdate moves everything
 * as a function of the clock, so apart from the time of the next burst it keeps no animation
 * state.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>
/// A page that shows everything the game can draw: the world renderers (sprites, the aim's
/// textured lines and masked scrolling arrow head, a trail, particle bursts) under the camera,
/// and, in a scrolling panel, every UI widget working (buttons, a slider, a text field, a pulsing
/// fading group, a horizontal layout group, animated fills), the fonts at several sizes and every
/// sprite of the atlas with its name.
/// </summary>
public static class GalleryScene
{
    public const int BuildIndex = 100;
    public const string Name = "Gallery";

    /// <summary>
    /// Widths on the page are computed from this constant in canvas units, not measured from the
    /// canvas. With a Margin of 40 on both sides, 1000 units remain for content.
    /// </summary>
    private const float PageWidth = 1080f;
    private const float TitleHeight = 150f;
    private const float WorldHeight = 560f;
    private const float Margin = 40f;

    /// <summary>
    /// Anchor for the elements of the page. Canvas y grows upwards, so an element that lies y units
    /// down the page is placed at -y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var art = GameAssets.Art(host);
        // Made before the world and the widgets because both builders store references in it.
        var motion = scene.CreateObject("Gallery Motion").AddComponent<GalleryMotion>();

        BuildWorld(scene, art, motion);

        var canvas = Ui.Canvas(scene, "Gallery Canvas");
        var root = canvas.GameObject;
        BuildTitleBar(root, art);

        // The world shows through the band under the title bar; the scrolling page fills the rest.
        Ui.Label(root, "World Caption", "World: sprites, lines, masked scroll, trail, particles", TopLeft,
            new Vector2(Margin, -(TitleHeight + WorldHeight - 44)), new Vector2(PageWidth - 2 * Margin, 40), 26, Palette.TextMuted,
            alignment: Alignment.MiddleRight);

        var view = Ui.Stretch(root, "Scroll View");
        // The inset is 150 + 560 = 710 units, which keeps the page clear of the title bar and the
        // world band. The world caption ends at 666 + 40 = 706, just above it.
        view.RectTransform.Stretch(0, 0, 0, TitleHeight + WorldHeight);
        var viewBack = view.AddComponent<Image>();
        viewBack.Color = Palette.Ink;
        var shade = Ui.Image(view, "Top Shade", art["WhitePixel"], TopLeft, Vector2.Zero, new Vector2(PageWidth, 6), Palette.Shadow);
        shade.RectTransform!.AnchorMax = new Vector2(1, 1);

        var content = ScrollViews.Build(view, viewport: view, sensitivity: 90f, movement: ScrollMovement.Elastic).Content;
        var crt = content.RectTransform;

        // Each builder returns the first free y below what it placed, so sections can be reordered
        // or resized without touching the others. The extra 40 passed along is the gap between
        // sections.
        float y = 30;
        y = BuildWidgets(content, art, motion, y);
        y = BuildFonts(content, y + 40);
        y = BuildSprites(content, art, y + 40);
        // Set last, because the height is known only once every section is placed. It gives the
        // scroll view its range, and 60 units of space stay below the last sprite row.
        crt.SizeDelta = new Vector2(0, y + 60);
    }

    // ---- world ------------------------------------------------------------------------------
    private static void BuildWorld(Scene scene, GameArt art, GalleryMotion motion)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.Size = 5f;
        camera.Background = Palette.Night;

        // Canvas units are 192 to the world unit with a size of 5: the band under the title bar
        // spans y = 1.3 .. 4.2 and x = -2.8 .. 2.8.
        const float cy = 2.85f;
        // The board is 2.6 wide around x = -1.35, so it covers -2.65 to -0.05 and leaves the right
        // half of the band to the pieces, striker and effects.
        var board = scene.CreateObject("Board");
        board.Transform.LocalPosition = new Vector2(-1.35f, cy);
        var boardShadow = scene.CreateObject("Board Shadow", board);
        boardShadow.AddComponent<SpriteRenderer>(r => { r.Sprite = art.BoardShadow; r.Size = new Vector2(2.9f, 2.9f); r.Order = -1; });
        board.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Board; r.Size = new Vector2(2.6f, 2.6f); });

        var pieces = new[] { art.PieceWhite, art.PieceBlack, art.PieceRed };
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = scene.CreateObject($"Piece {i}");
            piece.Transform.LocalPosition = new Vector2(0.55f + i * 0.55f, cy + 1.0f);
            piece.Transform.LocalScale = new Vector2(1.6f, 1.6f);
            // The lambda reads i, which a for loop shares between passes, so it has to run during
            // the AddComponent call. Run after the loop, it would see i = 3 and index past the end
            // of the array.
            piece.AddComponent<SpriteRenderer>(r => { r.Sprite = pieces[i]; r.Order = 1; });
        }

        // The circle, the striker and the aim all start from this one point. It is also passed to
        // the motion component, so moving it here moves the whole group.
        var strikerAt = new Vector2(0.9f, cy - 0.55f);
        var circle = scene.CreateObject("Power Circle");
        circle.Transform.LocalPosition = strikerAt;
        var circleRenderer = circle.AddComponent<SpriteRenderer>(r => { r.Sprite = art["PowerCircle"]; r.Order = 0; r.Color = Palette.PowerMid.WithAlpha(0.8f); });

        var striker = scene.CreateObject("Striker");
        striker.Transform.LocalPosition = strikerAt;
        striker.Transform.LocalScale = new Vector2(1.4f, 1.4f);
        striker.AddComponent<SpriteRenderer>(r => { r.Sprite = art.Striker; r.Order = 2; });

        // The line gets no points here; GalleryMotion sets both ends on each update. The texture
        // given below is likewise swapped there to match the current power band.
        var arrow = scene.CreateObject("Aim Arrow").AddComponent<LineRenderer>();
        arrow.StartWidth = arrow.EndWidth = 0.12f;
        arrow.Order = 3;
        arrow.Material!.MainTexture = art["AimArrowMid"].Texture;
        arrow.TextureMode = LineTextureMode.Stretch;

        var guide = scene.CreateObject("Guide Line").AddComponent<LineRenderer>();
        guide.StartWidth = 0.05f;
        guide.EndWidth = 0.02f;
        guide.StartColor = Color.White.WithAlpha(0.7f);
        guide.EndColor = Color.White.WithAlpha(0f);
        guide.Order = 3;

        var head = scene.CreateObject("Arrow Head");
        // This scale and the texture scale below are only starting values. GalleryMotion
        // overwrites both on each update, so a change to the head's look belongs there.
        head.Transform.LocalScale = new Vector2(0.45f, 0.45f);
        // The material is created for this scene alone, and GalleryMotion takes ownership: it
        // destroys it in OnDestroyed.
        var headMaterial = MaskedScrollMaterial.Create(art["ArrowHeadPatternMid"].Texture, art["ArrowHeadMask"].Texture, -2f, "Arrow Head");
        headMaterial.SetTextureScale(MaskedScrollMaterial.MainTex, new Vector2(1.5f, 1f));
        head.AddComponent<MeshRenderer>(r => { r.Material = headMaterial; r.Order = 4; });

        // The trail comes from this object being moved by GalleryMotion. The dot is its child, so
        // it rides at the front of the trail without any code of its own.
        var orbiter = scene.CreateObject("Trail Orbiter");
        var trail = orbiter.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.6f;
        trail.StartWidth = 0.16f;
        trail.EndWidth = 0f;
        trail.StartColor = Palette.Accent;
        trail.EndColor = Palette.Danger.WithAlpha(0f);
        trail.Order = 5;
        var dot = scene.CreateObject("Orbiter Dot", orbiter);
        dot.AddComponent<SpriteRenderer>(r => { r.Sprite = art["SoftCircle"]; r.Size = new Vector2(0.22f, 0.22f); r.Color = Palette.GoldLight; r.Order = 6; });

        var burstObj = scene.CreateObject("Sparkles");
        burstObj.Transform.LocalPosition = new Vector2(2.1f, cy + 0.2f);
        // Only configured here. GalleryMotion calls Play on it at intervals.
        var burst = burstObj.AddComponent<ParticleBurst>();
        burst.Sprite = art["Sparkle"];
        burst.Count = 26;
        burst.SpeedMin = 0.6f;
        burst.SpeedMax = 1.8f;
        burst.SizeMin = 0.25f;
        burst.SizeMax = 0.5f;
        burst.EndSizeFactor = 0.5f;
        burst.ColorA = Palette.Accent;
        burst.ColorB = Palette.Diamond;
        burst.Order = 7;

        motion.Striker = strikerAt;
        motion.Arrow = arrow;
        motion.Guide = guide;
        motion.Head = head.Transform;
        motion.HeadMaterial = headMaterial;
        motion.Circle = circleRenderer;
        motion.Orbiter = orbiter.Transform;
        // The orbit reaches 0.55 sideways and 0.3 up and down from this centre, so it stays within
        // x = 1.55 to 2.65 and y = 1.8 to 2.4, inside the visible band.
        motion.OrbitCentre = new Vector2(2.1f, cy - 0.75f);
        motion.Burst = burst;
        // Low, mid, high is the order of the band index 0, 1, 2 computed in OnUpdate. Both arrays
        // must keep that order and exactly three entries, or the update skips the texture changes.
        motion.ArrowSprites = new[] { art["AimArrowLow"], art["AimArrowMid"], art["AimArrowHigh"] };
        motion.HeadPatterns = new[] { art["ArrowHeadPatternLow"].Texture, art["ArrowHeadPatternMid"].Texture, art["ArrowHeadPatternHigh"].Texture };
    }

    // ---- title --------------------------------------------------------------------------------
    private static void BuildTitleBar(GameObject root, GameArt art)
    {
        var bar = Ui.Rect(root, "Title Bar", TopLeft, Vector2.Zero, new Vector2(0, TitleHeight));
        // With the right anchor moved to the parent's right edge, the width of 0 given above means
        // the full width of the canvas.
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        var back = bar.AddComponent<Image>();
        back.Sprite = art["WhitePixel"];
        back.Color = Palette.PanelDark;
        var edge = Ui.Image(bar, "Edge", art["WhitePixel"], new Vector2(0, 0), new Vector2(0, -4), new Vector2(0, 4), Palette.Accent);
        edge.RectTransform!.AnchorMax = new Vector2(1, 0);
        // With the pivot in the lower left corner, the offset of -4 and the height of 4 hang the
        // strip directly below the bar instead of inside it.
        edge.RectTransform.Pivot = new Vector2(0, 0);
        Ui.Image(bar, "Logo Icon", art["Coin"], new Vector2(0, 0.5f), new Vector2(Margin, 0), new Vector2(96, 96)).PreserveAspect = true;
        Ui.Label(bar, "Title", "Pocketfall Gallery", new Vector2(0, 0.5f), new Vector2(Margin + 116, 16), new Vector2(700, 70), 54, Palette.TextLight,
            bold: true, alignment: Alignment.MiddleLeft);
        Ui.Label(bar, "Subtitle", "every sprite, font and widget, drawn live", new Vector2(0, 0.5f), new Vector2(Margin + 118, -36),
            new Vector2(800, 40), 28, Palette.TextMuted, alignment: Alignment.MiddleLeft);
    }

    // ---- widgets ------------------------------------------------------------------------------
    private static float Section(GameObject content, string title, float y)
    {
        // The title doubles as the object's name, as the text does in Caption.
        Ui.Label(content, title, title, TopLeft, new Vector2(Margin, -y), new Vector2(PageWidth - 2 * Margin, 60), 44, Palette.Accent, bold: true,
            alignment: Alignment.MiddleLeft);
        var rule = Ui.Image(content, title + " Rule", null, TopLeft, new Vector2(Margin, -(y + 66)), new Vector2(PageWidth - 2 * Margin, 3),
            Palette.PanelDarkEdge);
        rule.RaycastTarget = false;
        // The title takes 60 units and the rule sits at 66 to 69, so content starts 21 units below
        // the rule.
        return y + 90;
    }

    private static float Caption(GameObject content, string text, float y)
    {
        Ui.Label(content, text, text, TopLeft, new Vector2(Margin, -y), new Vector2(PageWidth - 2 * Margin, 40), 28, Palette.TextMuted,
            alignment: Alignment.MiddleLeft);
        return y + 50;
    }

    private static float BuildWidgets(GameObject content, GameArt art, GalleryMotion motion, float y)
    {
        y = Section(content, "Widgets", y);

        // Buttons with their state tints, and a counter they share.
        y = Caption(content, "Buttons (hover, press: colour tints)", y);
        // Created before the buttons because their click handlers write to it. It lies 140 down,
        // below the 124 high buttons, and ends at 184, within the 200 this block reserves.
        var counter = Ui.Label(content, "Click Count", "Clicks: 0", TopLeft, new Vector2(Margin, -(y + 140)), new Vector2(600, 44), 32,
            Palette.TextLight, alignment: Alignment.MiddleLeft);
        // One local captured by all three handlers, so clicks on any button add to the same count.
        int clicks = 0;
        var styles = new[] { ("ButtonPrimary", "Play"), ("ButtonSecondary", "Shop"), ("ButtonDanger", "Quit") };
        for (int i = 0; i < styles.Length; i++)
        {
            var (sprite, text) = styles[i];
            // Buttons start at x = 40, 380 and 720. The last ends at 1030, inside the 1080 page; a
            // fourth would not fit in this row.
            var button = Ui.Button(content, text + " Button", text, TopLeft, new Vector2(Margin + i * 340, -y), new Vector2(310, 124),
                new ButtonStyle(art[sprite], 46), () => counter.Text = $"Clicks: {++clicks}");
            button.Colors = ColorBlock.Default with
            {
                Highlighted = new Color(1.1f, 1.1f, 1.1f),
                Pressed = new Color(0.7f, 0.7f, 0.75f),
                FadeDuration = 0.08f,
            };
        }
        y += 200;

        // A slider with its value.
        y = Caption(content, "Slider (drag the knob)", y);
        var valueLabel = Ui.Label(content, "Slider Value", "0.50", TopLeft, new Vector2(Margin + 800, -y), new Vector2(200, 80), 40, Palette.TextLight,
            bold: true, alignment: Alignment.MiddleRight);
        var slider = Ui.Slider(content, "Slider", TopLeft, new Vector2(Margin + 20, -(y + 20)), new Vector2(740, 40),
            new SliderStyle(art["BarTrack"], art["BarFill"], Color.White, Palette.Primary, art["Knob"], new Vector2(84, 84)));
        // The value is set before the listener is added, so this assignment does not update the
        // label. The label's initial text has to match it by hand, here 0.50.
        slider.Value = 0.5f;
        // The invariant culture keeps the decimal point the same on every machine, in line with
        // the label's starting text.
        slider.OnValueChanged.AddListener(v => valueLabel.Text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        y += 110;

        // A text field.
        y = Caption(content, "Text field (click, then type)", y);
        // The background is the field's target graphic and is created with raycast on, so that the
        // pointer can hit it.
        var fieldBack = Ui.Image(content, "Text Field", art["RoundedRect"], TopLeft, new Vector2(Margin, -y), new Vector2(PageWidth - 2 * Margin, 100),
            Palette.Cream, sliced: true, raycast: true);
        var field = fieldBack.GameObject.AddComponent<TextField>();
        field.TargetGraphic = fieldBack;
        field.MaxLength = 32;
        var fieldText = Ui.Label(fieldBack.GameObject, "Text", "", new Vector2(0, 0.5f), new Vector2(30, 0),
            new Vector2(PageWidth - 2 * Margin - 60, 80), 40, Palette.TextDark, alignment: Alignment.MiddleLeft);
        // Has the same position, size and font size as the text label, so typed text begins
        // exactly where the hint stood. Change the two together.
        var placeholder = Ui.Label(fieldBack.GameObject, "Placeholder", "Type a player name...", new Vector2(0, 0.5f), new Vector2(30, 0),
            new Vector2(PageWidth - 2 * Margin - 60, 80), 40, Palette.TextMuted, alignment: Alignment.MiddleLeft);
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        y += 130;

        // A fading group pulsing its whole subtree.
        y = Caption(content, "Fading group (alpha multiplied down the tree)", y);
        var fadePanel = Ui.Image(content, "Fading Panel", art["PanelDark"], TopLeft, new Vector2(Margin, -y), new Vector2(PageWidth - 2 * Margin, 130),
            Color.White, sliced: true);
        // The group sits on the panel itself, so its alpha covers the panel image as well as the
        // star, the diamond and the text. GalleryMotion drives that alpha.
        var group = fadePanel.GameObject.AddComponent<FadingGroup>();
        Ui.Image(fadePanel.GameObject, "Star", art["StarFilled"], new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(90, 90)).PreserveAspect = true;
        Ui.Image(fadePanel.GameObject, "Diamond", art["Diamond"], new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(90, 90)).PreserveAspect = true;
        Ui.Label(fadePanel.GameObject, "Fade Text", "Everything in this panel fades together", new Vector2(0, 0.5f), new Vector2(250, 0),
            new Vector2(720, 60), 34, Palette.TextLight, alignment: Alignment.MiddleLeft);
        motion.Group = group;
        y += 160;

        // A horizontal layout group sizing its children.
        y = Caption(content, "Horizontal layout group (children sized and spaced by the group)", y);
        var row = Ui.Rect(content, "Layout Row", TopLeft, new Vector2(Margin, -y), new Vector2(PageWidth - 2 * Margin, 100));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 18;
        // With the group controlling width and height, the position and the 100 by 100 size given
        // to each pill below do not decide the result. Without padding, six pills share 1000 - 5 *
        // 18 = 910 units, about 151.7 each.
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        var pillColors = new[] { Palette.Primary, Palette.Secondary, Palette.Purple, Palette.Teal, Palette.Accent, Palette.Danger };
        for (int i = 0; i < pillColors.Length; i++)
        {
            var pill = Ui.Image(row, $"Pill {i + 1}", art["Pill"], TopLeft, Vector2.Zero, new Vector2(100, 100), pillColors[i], sliced: true);
            var label = Ui.Label(pill.GameObject, "Number", $"x{(i + 1) * 2}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), 40,
                Palette.TextLight, bold: true);
            // The pill's final width comes from the layout group, so the label is stretched over
            // its parent instead of keeping its fixed 100 units.
            label.RectTransform!.Stretch();
        }
        y += 130;

        // Filled images: radial 360, 180 and 90, horizontal and vertical.
        y = Caption(content, "Filled images (radial 360 / 180 / 90, horizontal, vertical)", y);
        var fills = new (FillMethod Method, string Sprite, Color Color, string Name)[]
        {
            (FillMethod.Radial360, "Circle", Palette.Accent, "Radial 360"),
            (FillMethod.Radial180, "Circle", Palette.Teal, "Radial 180"),
            (FillMethod.Radial90, "Circle", Palette.Purple, "Radial 90"),
            (FillMethod.Horizontal, "RoundedRect", Palette.Primary, "Horizontal"),
            (FillMethod.Vertical, "RoundedRect", Palette.Secondary, "Vertical"),
        };
        var fillImages = new Image[fills.Length];
        for (int i = 0; i < fills.Length; i++)
        {
            var (method, spriteName, color, name) = fills[i];
            // Columns are 200 apart and images 170 wide, so the fifth spans x = 850 to 1020.
            var at = new Vector2(Margin + 10 + i * 200, -y);
            // A faint copy of the same shape stays whole behind the filled image, so the part not
            // yet filled remains visible.
            Ui.Image(content, name + " Back", art[spriteName], TopLeft, at, new Vector2(170, 170), color.WithAlpha(0.18f));
            var image = Ui.Image(content, name, art[spriteName], TopLeft, at, new Vector2(170, 170), color);
            image.Type = ImageType.Filled;
            image.FillMethod = method;
            image.FillOrigin = 0;
            fillImages[i] = image;
            // The label is 30 wider than the image and shifted 15 to the left, which centres it
            // below. It spans 180 to 220 down, within the 240 reserved for the block.
            Ui.Label(content, name + " Label", name, TopLeft, at + new Vector2(-15, -180), new Vector2(200, 40), 26, Palette.TextMuted);
        }
        motion.Fills = fillImages;
        y += 240;
        return y;
    }

    // ---- fonts --------------------------------------------------------------------------------
    private static float BuildFonts(GameObject content, float y)
    {
        y = Section(content, "Fonts", y);
        var sizes = new[] { 24f, 32f, 48f, 64f, 96f };
        foreach (bool bold in new[] { false, true })
        {
            foreach (var size in sizes)
            {
                // Sizes from 64 up get a short sample, since the long sentence needs far more of
                // the 1000 units at those sizes.
                string text = size >= 64 ? $"{(bold ? "Bold" : "Regular")} {size:0} Aa" : $"{(bold ? "Bold" : "Regular")} {size:0}: The quick brown fox";
                // Line height grows with the font size: 24 gives 32.4 and 96 gives 129.6. One
                // weight takes 264 * 1.35 + 5 * 6 + 20 = 406.4 units in all.
                float h = size * 1.35f;
                Ui.Label(content, $"Font {(bold ? "B" : "R")}{size}", text, TopLeft, new Vector2(Margin, -y), new Vector2(PageWidth - 2 * Margin, h),
                    size, Palette.TextLight, bold: bold, alignment: Alignment.MiddleLeft);
                y += h + 6;
            }
            y += 20;
        }

        var rich = Ui.Label(content, "Rich Text",
            "Markup: <b>bold</b>, <i>italic</i>, <color=#FFC233>gold</color>, <color=#5FD8FF>ice</color> and <size=56>big</size>", TopLeft,
            new Vector2(Margin, -y), new Vector2(PageWidth - 2 * Margin, 80), 36, Palette.TextLight, alignment: Alignment.MiddleLeft);
        // Markup is switched on for this label explicitly; the sample string depends on it.
        rich.RichText = true;
        y += 90;
        Ui.Label(content, "Number", "Numbers (N0): " + Label.FormatNumber(1234567), TopLeft, new Vector2(Margin, -y),
            new Vector2(PageWidth - 2 * Margin, 50), 36, Palette.GoldLight, alignment: Alignment.MiddleLeft);
        y += 70;
        var para = Ui.Label(content, "Paragraph",
            "A wrapped paragraph, centred: pocket every piece before the clock runs out. The red piece is worth ten times a plain one, and every pocket multiplies what falls into it.",
            TopLeft, new Vector2(Margin, -y), new Vector2(PageWidth - 2 * Margin, 200), 34, Palette.Cream, alignment: Alignment.TopCenter);
        // The box is fixed at 200 high and y moves on by 210 whatever the text needs, so a longer
        // paragraph calls for larger numbers here.
        para.Wrap = true;
        y += 210;
        return y;
    }

    // ---- sprites ------------------------------------------------------------------------------
    private static float BuildSprites(GameObject content, GameArt art, float y)
    {
        var sprites = art.AllSprites;
        y = Section(content, $"Sprites ({sprites.Count})", y);
        const int columns = 5;
        // Five cells of 200 fill the 1000 units between the margins exactly. If the column count
        // changes, cellW has to change with it.
        const float cellW = 200, cellH = 250, box = 176;
        for (int i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            // Fills row by row. Sprite 7, for example, lands in column 2 of row 1, at x = 440 and
            // 250 units below the first row.
            int col = i % columns, rowIndex = i / columns;
            var at = new Vector2(Margin + col * cellW, -(y + rowIndex * cellH));
            var cell = Ui.Image(content, "Cell " + sprite.Name, art["PanelDark"], TopLeft, at, new Vector2(box + 8, box + 8), Color.White, sliced: true);
            // The picture area is 160 inside a cell of 184, and preserving the aspect lets sprites
            // of other proportions fit without distortion.
            var image = Ui.Image(cell.GameObject, sprite.Name, sprite, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(box - 16, box - 16));
            image.PreserveAspect = true;
            // The name starts 188 below the cell's top and is 56 high, so it ends at 244, just
            // short of the next row. Shifted 4 to the left and 8 wider than the cell, it stays
            // centred.
            var name = Ui.Label(content, sprite.Name + " Name", sprite.Name, TopLeft, at + new Vector2(-4, -(box + 12)), new Vector2(cellW - 8, 56),
                20, Palette.TextMuted, alignment: Alignment.TopCenter);
            name.Wrap = true;
        }
        // Rounds up so that a partly filled last row counts in full: 12 sprites give 16 / 5 = 3
        // rows, 10 give 14 / 5 = 2, and none give 0.
        int rows = (sprites.Count + columns - 1) / columns;
        return y + rows * cellH;
    }

    /// <summary>The gallery's moving parts: aim visuals sweeping through the power bands, the orbiting trail, bursts, fades and fills.</summary>
    private sealed class GalleryMotion : Component
    {
        /// <summary>
        /// These fields are filled by BuildWorld and BuildWidgets after the component is added.
        /// OnUpdate checks the references for null and the arrays for length, so a part that was
        /// not supplied is simply left out.
        /// </summary>
        public Vector2 Striker;
        public LineRenderer? Arrow, Guide;
        public Transform? Head;
        public Material? HeadMaterial;
        public SpriteRenderer? Circle;
        public Transform? Orbiter;
        public Vector2 OrbitCentre;
        public ParticleBurst? Burst;
        public Sprite[] ArrowSprites = Array.Empty<Sprite>();
        public Texture[] HeadPatterns = Array.Empty<Texture>();
        public FadingGroup? Group;
        public Image[] Fills = Array.Empty<Image>();
        /// <summary>
        /// Clock time from which the next burst may play. It is compared with Time.Time itself, not
        /// with the time since this component started.
        /// </summary>
        private double _nextBurst = 0.3;

        protected override void OnStarted() => Host.Time.TargetFrameRate = 60;

        /// <summary>
        /// Releases the material BuildWorld created for the arrow head, which this component owns.
        /// </summary>
        protected override void OnDestroyed() => HeadMaterial?.Destroy();

        protected override void OnUpdate()
        {
            float t = (float)Time.Time;
            // Power sweeps 0..1 and back; the aim turns slowly.
            float power = 0.5f - 0.5f * MathF.Cos(t * 0.9f);
            // In radians, from 0.1 to 1.1, or about 6 to 63 degrees. The aim therefore always
            // points right and upwards, away from the board.
            float angle = 0.6f + 0.5f * MathF.Sin(t * 0.5f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // Index into ArrowSprites and HeadPatterns: a power of 0.3 gives 0, 0.45 already gives
            // 1, and 0.75 and above give 2.
            int band = power < 0.45f ? 0 : power < 0.75f ? 1 : 2;

            float circleScale = 0.5f + power * 1.0f;
            float radius = 0.5f;
            if (Circle is not null)
            {
                Circle.Transform.LocalScale = new Vector2(circleScale, circleScale);
                // Half the sprite's world width at the current scale, so the aim lines follow the
                // circle's drawn edge. A circle without a sprite counts as 1 wide, and with no
                // circle the radius stays 0.5.
                radius = circleScale * (Circle.Sprite?.WorldSize.X ?? 1f) * 0.5f;
            }
            // The arrow stops at 80 percent of the radius, inside the circle, while the guide line
            // below starts at its edge.
            var tip = Striker + dir * radius * 0.8f;
            if (Arrow is not null)
            {
                Arrow.SetPosition(0, Striker);
                Arrow.SetPosition(1, tip);
                // All three sprites are needed because band can be 2. With the default empty array
                // the material keeps the texture it was built with.
                if (ArrowSprites.Length == 3 && Arrow.Material is { } m)
                {
                    m.MainTexture = ArrowSprites[band].Texture;
                    m.MainTextureOffset = new Vector2(-2f * t, 0);
                    // The repeat count runs from 1.5 at no power to 4.5 at full power.
                    m.MainTextureScale = new Vector2(MathF.Max(0.1f, (power + 0.5f) * 3f), 1);
                }
            }
            if (Guide is not null)
            {
                var start = Striker + dir * radius;
                Guide.SetPosition(0, start);
                // The guide grows with power from 0.4 to 1.3 units beyond the circle.
                Guide.SetPosition(1, start + dir * (0.4f + power * 0.9f));
            }
            if (Head is not null)
            {
                Head.LocalPosition = tip;
                // The angle is in radians for Cos and Sin, and the rotation is given in degrees.
                Head.LocalRotation = angle * 180f / MathF.PI;
                float s = 0.25f + power * 0.3f;
                Head.LocalScale = new Vector2(s, s);
            }
            if (HeadMaterial is not null && HeadPatterns.Length == 3)
            {
                HeadMaterial.SetTexture(MaskedScrollMaterial.MainTex, HeadPatterns[band]);
                HeadMaterial.SetTextureScale(MaskedScrollMaterial.MainTex, new Vector2(power + 0.5f, 1));
            }

            if (Orbiter is not null)
                Orbiter.LocalPosition = OrbitCentre + new Vector2(MathF.Cos(t * 3f) * 0.55f, MathF.Sin(t * 3f) * 0.3f);

            if (Burst is not null && Time.Time >= _nextBurst)
            {
                Burst.Play();
                // Counted from the moment of playing and not from the planned time, so a long
                // frame delays the following bursts instead of causing several in a row.
                _nextBurst = Time.Time + 1.4;
            }

            // Swings between 0.2 and 1, so the panel never vanishes completely.
            if (Group is not null) Group.Alpha = 0.6f + 0.4f * MathF.Cos(t * 2.2f);

            for (int i = 0; i < Fills.Length; i++)
            {
                // Each image runs 0.17 of a cycle ahead of the one before it, so they do not fill
                // in step.
                float phase = t * 0.45f + i * 0.17f;
                float f = phase - MathF.Floor(phase);
                // Turns the rising fraction into an even fill and drain: f = 0.25 gives 0.5, f =
                // 0.5 gives 1 and f = 0.75 gives 0.5 again. The amount stays within 0 to 1 and has
                // no jump when f wraps to 0.
                Fills[i].FillAmount = f < 0.5f ? f * 2f : 2f - f * 2f;
            }
        }
    }
}

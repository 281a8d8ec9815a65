/*
 * Lays out one texture atlas holding six game tiles, an app icon and two glyphs, and paints it
 * with vector drawing. Of hands out the RetentionArt stored in a host's services, building and
 * storing one on the first call. Building only fixes the sprite rectangles and gives the texture
 * PaintSheet as its pixel source. PaintSheet then runs the painters, which draw from their own
 * origin at a size passed in, while At moves them into their cell. The cell positions are written
 * out twice, in the constructor and in PaintSheet, and the two must agree. AppIconPng uses the
 * icon painter alone, on a bitmap of its own.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>
/// The pictures of the retention screens and the more-games page: the app's icon (the reminders'
/// "icon_0" and "icon_1", also the desktop entry's icon), a tile for each promoted game, and the
/// community and photo-profile glyphs. Drawn once per host into one sheet (100 pixels per unit).
/// </summary>
public sealed class RetentionArt
{
    public const int TileSize = 320, IconSize = 256, GlyphSize = 128;
    /// <summary>
    /// Must equal the number of entries in Tiles, because Tile looks its colours up there by index.
    /// The sheet has room for two rows of three: a seventh tile would land at row 2, y = 640, over
    /// the icon, unless SheetHeight and the lower row's offsets grow too.
    /// </summary>
    public const int TileCount = 6;
    /// <summary>
    /// Three tiles take 960 of the 1024 pixels across. The height is 640 for two tile rows, then
    /// 256 for the icon with 4 pixels of space above and below, 904 in all.
    /// </summary>
    private const int SheetWidth = 1024, SheetHeight = TileSize * 2 + IconSize + 8;

    /// <summary>The promoted games' looks: name and two colours of the tile.</summary>
    public static readonly (string Name, Color Top, Color Bottom)[] Tiles =
    {
        ("Marble Drift", Palette.Secondary, Palette.Purple),
        ("Dice Dash", Palette.Danger, Palette.AccentDark),
        ("Orbit Golf", Palette.PurpleDark, Palette.Night),
        ("Paper Pilot", Palette.Teal, Palette.SecondaryDark),
        ("Gem Garden", Palette.Primary, Palette.TealDark),
        ("Tile Tumble", Palette.Accent, Palette.Danger),
    };

    /// <summary>
    /// Cuts the sheet into sprites without touching pixels. Tiles fill row by row, so index 4 sits
    /// at column 1, row 1, which is (320, 320). The lower row starts at y = 644, with the icon at x
    /// = 0, Community at 260 and Camera at 392, leaving 4 pixels between neighbours.
    /// </summary>
    private RetentionArt(Texture sheet)
    {
        Sheet = sheet;
        var tiles = new Sprite[TileCount];
        for (int i = 0; i < TileCount; i++)
            tiles[i] = new Sprite("MoreGame" + i, sheet, (i % 3) * TileSize, (i / 3) * TileSize, TileSize, TileSize);
        GameTiles = tiles;
        AppIcon = new Sprite("AppIcon", sheet, 0, TileSize * 2 + 4, IconSize, IconSize);
        Community = new Sprite("Community", sheet, IconSize + 4, TileSize * 2 + 4, GlyphSize, GlyphSize);
        Camera = new Sprite("Camera", sheet, IconSize + GlyphSize + 8, TileSize * 2 + 4, GlyphSize, GlyphSize);
    }

    public Texture Sheet { get; }
    /// <summary>One picture per promoted game, in the order of <see cref="Tiles"/>.</summary>
    public IReadOnlyList<Sprite> GameTiles { get; }
    public Sprite AppIcon { get; }
    /// <summary>Three heads: the maker's community page.</summary>
    public Sprite Community { get; }
    /// <summary>A camera: the maker's photo profile.</summary>
    public Sprite Camera { get; }

    /// <summary>
    /// Being private, this type cannot be named by outside code, so the entry stored under it in
    /// the host's services belongs to Of alone.
    /// </summary>
    private sealed class Holder(RetentionArt art) { public RetentionArt Art { get; } = art; }

    public static RetentionArt Of(GameHost host)
    {
        if (host.Services.Get<Holder>() is { } h) return h.Art;
        var holder = new Holder(Build());
        host.Services.Set(holder);
        return holder.Art;
    }

    /// <summary>The sheet's layout; its pixels are painted when a screen first shows them.</summary>
    public static RetentionArt Build() => new(new Texture("RetentionArt", SheetWidth, SheetHeight, PaintSheet) { UploadOnce = true });

    /// <summary>
    /// The offsets here repeat those in the constructor; change one without the other and a sprite
    /// shows the wrong part of the sheet.
    /// </summary>
    private static byte[] PaintSheet() => ArtKit.PaintSheet(SheetWidth, SheetHeight, c =>
    {
        // The lambda captures the loop variable itself, which is right only because At calls it
        // before the loop moves on. Run later, it would see i = 6.
        for (int i = 0; i < TileCount; i++) At(c, (i % 3) * TileSize, (i / 3) * TileSize, cv => Tile(cv, i, TileSize));
        At(c, 0, TileSize * 2 + 4, cv => Icon(cv, IconSize));
        At(c, IconSize + 4, TileSize * 2 + 4, cv => CommunityGlyph(cv, GlyphSize));
        At(c, IconSize + GlyphSize + 8, TileSize * 2 + 4, cv => CameraGlyph(cv, GlyphSize));
    });

    /// <summary>The app's icon as a PNG file's bytes, <paramref name="size"/> pixels square.</summary>
    public static byte[] AppIconPng(int size)
    {
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            // The icon's frame is inset and rounded, so what lies outside it keeps this
            // transparency in the PNG.
            c.Clear(SKColors.Transparent);
            Icon(c, size);
            c.Flush();
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Shifts the origin so a painter can draw from (0, 0), then undoes the shift and any other
    /// canvas state the painter left at this level. It does not clip, so a painter that draws
    /// beyond its size would mark the neighbouring cells.
    /// </summary>
    private static void At(SKCanvas c, float x, float y, Action<SKCanvas> draw)
    {
        c.Save();
        c.Translate(x, y);
        draw(c);
        c.Restore();
    }

    // ---- the app icon: a small carrom board with the red queen ----

    private static void Icon(SKCanvas c, float s)
    {
        // Measures are fractions of s, so the same drawing serves the sheet and any PNG size. At
        // 256 the margin is about 15 pixels and the playing surface starts at about 44, leaving a
        // wooden rim some 28 wide.
        float m = s * 0.06f;
        using var frame = RoundRect(m, m, s - 2 * m, s - 2 * m, s * 0.2f);
        DropShadow(c, frame, s);
        using (var wood = Fill(SKColors.White))
        {
            wood.Shader = Vertical(m, s - m, Palette.WoodLight.Sk(), Palette.WoodDark.Sk());
            c.DrawPath(frame, wood);
        }
        float inset = s * 0.17f;
        using var surface = RoundRect(inset, inset, s - 2 * inset, s - 2 * inset, s * 0.07f);
        using (var paper = Fill(SKColors.White))
        {
            paper.Shader = Radial(s / 2, s * 0.45f, s * 0.45f, new[] { Palette.Surface.Shade(0.2f).Sk(), Palette.SurfaceShade.Sk() });
            c.DrawPath(surface, paper);
        }
        using (var hole = Fill(Palette.PocketHole.Sk()))
        {
            // The hole centres sit 0.9 of a radius in from the surface's edges, so the circles
            // overlap the rim by a tenth of a radius. At 256, r is 16.6 and the centres lie at
            // 58.5 and 197.5.
            float r = s * 0.065f, a = inset + r * 0.9f, b = s - inset - r * 0.9f;
            c.DrawCircle(a, a, r, hole); c.DrawCircle(b, a, r, hole); c.DrawCircle(a, b, r, hole); c.DrawCircle(b, b, r, hole);
        }
        // The lower bound of 1.5 takes over below a size of about 107, so the ring does not thin
        // out to nothing in small icons.
        using (var ring = Stroke(Palette.BoardInk.Sk(160), MathF.Max(1.5f, s * 0.014f)))
            c.DrawCircle(s / 2, s / 2, s * 0.2f, ring);
        using var queen = Circle(s / 2, s / 2, s * 0.12f);
        Badge(c, queen, Palette.BoardRed, s, outline: Palette.BoardRed.Shade(-0.5f));
        Gloss(c, frame, 0.22f);
    }

    // ---- game tiles ----

    private static void Tile(SKCanvas c, int index, float s)
    {
        var (_, top, bottom) = Tiles[index];
        // A fixed margin in pixels, unlike the other measures, which scale with s.
        float m = 10f;
        using var card = RoundRect(m, m, s - 2 * m, s - 2 * m, s * 0.14f);
        // Drawn before the clip is set, since the clip would cut off whatever shadow falls outside
        // the card.
        DropShadow(c, card, s);
        c.Save();
        c.ClipPath(card, antialias: true);
        using (var bg = Fill(SKColors.White))
        {
            bg.Shader = Vertical(m, s - m, top.Shade(0.15f).Sk(), bottom.Sk());
            c.DrawPath(card, bg);
        }
        using (var glow = Fill(SKColors.White))
        {
            glow.Shader = Radial(s / 2, s * 0.42f, s * 0.5f, new[] { new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0) });
            c.DrawCircle(s / 2, s * 0.42f, s * 0.5f, glow);
        }
        // Seeding from the index gives a tile the same dots on every paint, and a different seed
        // from its neighbours. The values are drawn in the order x, y, radius, so an extra draw in
        // between would move all the later dots.
        var rng = Rng(31 + index);
        using (var dot = Fill(new SKColor(255, 255, 255, 40)))
            for (int i = 0; i < 14; i++) c.DrawCircle(rng.Range(0, s), rng.Range(0, s), rng.Range(3, 10), dot);
        // The cases follow the order of Tiles, so reordering that table means reordering these.
        // The default stands for index 5; an index outside the table has already thrown at the
        // lookup above.
        switch (index)
        {
            case 0: Marbles(c, s); break;
            case 1: Dice(c, s); break;
            case 2: Planet(c, s); break;
            case 3: Plane(c, s); break;
            case 4: Gems(c, s); break;
            default: Blocks(c, s); break;
        }
        // Ends the clip before the edge is stroked. A stroke is centred on its path, so the clip
        // would have removed its outer half.
        c.Restore();
        Gloss(c, card, 0.25f);
        using var edge = Stroke(bottom.Shade(-0.45f).Sk(), 5f);
        c.DrawPath(card, edge);
    }

    private static void Ball(SKCanvas c, float x, float y, float r, Color color, float s)
    {
        using var ball = Circle(x, y, r);
        DropShadow(c, ball, s * 0.7f);
        using var p = Fill(SKColors.White);
        // The gradient's centre lies up and to the left, about 0.53 r from the ball's centre. The
        // far rim is therefore about 1.53 r away, so the last colour, at 1.5 r, is reached just at
        // the lower right.
        p.Shader = Radial(x - r * 0.35f, y - r * 0.4f, r * 1.5f, new[] { color.Shade(0.7f).Sk(), color.Sk(), color.Shade(-0.45f).Sk() }, new[] { 0f, 0.45f, 1f });
        c.DrawPath(ball, p);
        using var shine = Fill(new SKColor(255, 255, 255, 200));
        c.DrawOval(new SKRect(x - r * 0.55f, y - r * 0.7f, x - r * 0.05f, y - r * 0.35f), shine);
    }

    private static void Marbles(SKCanvas c, float s)
    {
        using (var swirl = Stroke(new SKColor(255, 255, 255, 110), s * 0.03f))
        using (var path = Path(b => { b.MoveTo(s * 0.1f, s * 0.75f); b.CubicTo(s * 0.3f, s * 0.45f, s * 0.7f, s * 0.95f, s * 0.92f, s * 0.5f); }))
            c.DrawPath(path, swirl);
        Ball(c, s * 0.34f, s * 0.56f, s * 0.15f, Palette.Accent, s);
        Ball(c, s * 0.62f, s * 0.42f, s * 0.12f, Palette.Teal, s);
        Ball(c, s * 0.66f, s * 0.7f, s * 0.1f, Palette.Danger, s);
    }

    private static void Dice(SKCanvas c, float s)
    {
        void Die(float cx, float cy, float size, float degrees, int pips)
        {
            c.Save();
            // Turns the canvas about the die's own centre, so the body and pips below can be
            // placed as if it stood upright.
            c.RotateDegrees(degrees, cx, cy);
            using var body = RoundRect(cx - size / 2, cy - size / 2, size, size, size * 0.2f);
            Badge(c, body, Palette.Cream, s, outline: Palette.CreamShade.Shade(-0.4f));
            using var pip = Fill(Palette.Ink.Sk());
            float q = size * 0.26f, r = size * 0.08f;
            // Offsets from the die's centre. Any count other than 5 gives the six-pip face.
            var spots = pips switch
            {
                5 => new[] { (-q, -q), (q, -q), (0f, 0f), (-q, q), (q, q) },
                _ => new[] { (-q, -q), (q, -q), (-q, 0f), (q, 0f), (-q, q), (q, q) },
            };
            foreach (var (dx, dy) in spots) c.DrawCircle(cx + dx, cy + dy, r, pip);
            c.Restore();
        }
        Die(s * 0.38f, s * 0.58f, s * 0.34f, -14, 5);
        Die(s * 0.66f, s * 0.4f, s * 0.28f, 18, 6);
    }

    private static void Planet(SKCanvas c, float s)
    {
        using (var star = Fill(new SKColor(255, 255, 255, 200)))
        {
            var rng = Rng(7);
            for (int i = 0; i < 18; i++) c.DrawCircle(rng.Range(0, s), rng.Range(0, s * 0.9f), rng.Range(1.2f, 3f), star);
        }
        using var ringBack = Stroke(Palette.GoldLight.Sk(180), s * 0.035f);
        var ringRect = new SKRect(s * 0.16f, s * 0.42f, s * 0.84f, s * 0.62f);
        c.Save(); c.RotateDegrees(-16, s / 2, s / 2);
        // Angles run clockwise from the right, so 180 to 360 is the ring's upper half. It is drawn
        // before the ball, which covers its middle, and the lower half is drawn after, across the
        // ball. Both need the same rotation for their ends to meet.
        c.DrawArc(ringRect, 180, 180, false, ringBack);
        c.Restore();
        Ball(c, s / 2, s / 2, s * 0.2f, Palette.Secondary, s);
        c.Save(); c.RotateDegrees(-16, s / 2, s / 2);
        using var ringFront = Stroke(Palette.Gold.Sk(), s * 0.035f);
        c.DrawArc(ringRect, 0, 180, false, ringFront);
        c.Restore();
        Ball(c, s * 0.78f, s * 0.24f, s * 0.05f, Palette.Cream, s);
    }

    private static void Plane(SKCanvas c, float s)
    {
        using (var trail = Stroke(new SKColor(255, 255, 255, 150), s * 0.02f))
        {
            trail.PathEffect = SKPathEffect.CreateDash(new[] { s * 0.05f, s * 0.04f }, 0);
            using var path = Path(b => { b.MoveTo(s * 0.08f, s * 0.86f); b.QuadTo(s * 0.2f, s * 0.5f, s * 0.46f, s * 0.6f); });
            c.DrawPath(path, trail);
        }
        using var wing = Polygon(new SKPoint(s * 0.3f, s * 0.52f), new SKPoint(s * 0.86f, s * 0.2f), new SKPoint(s * 0.5f, s * 0.72f));
        Badge(c, wing, Palette.Cream, s, outline: Palette.CreamShade.Shade(-0.4f));
        // Shares two corners with the wing, so its long edge lies on the wing's edge; move those
        // points in both shapes together.
        using var fold = Polygon(new SKPoint(s * 0.5f, s * 0.72f), new SKPoint(s * 0.86f, s * 0.2f), new SKPoint(s * 0.56f, s * 0.56f));
        using var shade = Fill(Palette.CreamShade.Sk());
        c.DrawPath(fold, shade);
        using var line = Stroke(Palette.CreamShade.Shade(-0.4f).Sk(), StrokeFor(s));
        c.DrawPath(fold, line);
    }

    private static void Gems(SKCanvas c, float s)
    {
        using (var leaf = Fill(Palette.PrimaryDark.Shade(0.2f).Sk()))
        {
            c.DrawOval(new SKRect(s * 0.14f, s * 0.56f, s * 0.46f, s * 0.72f), leaf);
            c.DrawOval(new SKRect(s * 0.54f, s * 0.56f, s * 0.86f, s * 0.72f), leaf);
        }
        // The diamond is drawn at full size s and shrunk by the canvas, filling 0.18 s to 0.82 s
        // across and 0.12 s to 0.76 s down, over the leaves.
        c.Save(); c.Translate(s * 0.18f, s * 0.12f); c.Scale(0.64f); IconPainter.Diamond(c, s); c.Restore();
    }

    private static void Blocks(SKCanvas c, float s)
    {
        float u = s * 0.16f;
        (int x, int y, Color color)[] cells =
        {
            (1, 3, Palette.Secondary), (2, 3, Palette.Secondary), (3, 3, Palette.Purple), (4, 3, Palette.Purple),
            (2, 2, Palette.Primary), (3, 2, Palette.Purple), (2, 1, Palette.Primary), (3, 1, Palette.Teal),
        };
        foreach (var (x, y, color) in cells)
        {
            // Rows count downwards, so y = 3 is the bottom one. Blocks are 0.92 of a cell wide,
            // which leaves about 4 pixels between them when s is 320.
            using var block = RoundRect(x * u - u * 0.5f + u * 0.04f, y * u + u * 0.3f, u * 0.92f, u * 0.92f, u * 0.18f);
            Badge(c, block, color, s * 0.6f);
        }
    }

    // ---- glyphs (white, for tinting) ----

    private static void CommunityGlyph(SKCanvas c, float s)
    {
        // The body ovals overlap. With the same direction throughout, the winding fill keeps the
        // overlaps solid, where opposite directions would cancel out into holes.
        using var path = Path(b =>
        {
            b.AddCircle(s * 0.5f, s * 0.34f, s * 0.14f, SKPathDirection.Clockwise);
            b.AddOval(new SKRect(s * 0.26f, s * 0.52f, s * 0.74f, s * 0.9f), SKPathDirection.Clockwise);
            b.AddCircle(s * 0.22f, s * 0.42f, s * 0.1f, SKPathDirection.Clockwise);
            b.AddOval(new SKRect(s * 0.05f, s * 0.56f, s * 0.38f, s * 0.84f), SKPathDirection.Clockwise);
            b.AddCircle(s * 0.78f, s * 0.42f, s * 0.1f, SKPathDirection.Clockwise);
            b.AddOval(new SKRect(s * 0.62f, s * 0.56f, s * 0.95f, s * 0.84f), SKPathDirection.Clockwise);
        });
        using var clip = Path(b => b.AddRect(new SKRect(0, 0, s, s * 0.8f)));
        // Op returns null when it fails; the glyph then keeps its uncut, rounded bottoms. The copy
        // gives shape a path of its own to dispose.
        using var shape = path.Op(clip, SKPathOp.Intersect) ?? new SKPath(path);
        Glyph(c, shape, s);
    }

    private static void CameraGlyph(SKCanvas c, float s)
    {
        using var body = RoundRect(s * 0.1f, s * 0.28f, s * 0.8f, s * 0.56f, s * 0.14f);
        using var lens = Circle(s * 0.5f, s * 0.56f, s * 0.17f);
        using var dot = Circle(s * 0.74f, s * 0.4f, s * 0.04f);
        using var shape = body.Op(lens, SKPathOp.Difference) ?? new SKPath(body);
        using var withDot = shape.Op(dot, SKPathOp.Difference) ?? new SKPath(shape);
        Glyph(c, withDot, s);
        // Fills the middle of the lens hole, leaving an open ring 0.07 s wide, about 9 pixels at
        // 128.
        using var inner = Circle(s * 0.5f, s * 0.56f, s * 0.1f);
        using var p = Fill(SKColors.White);
        c.DrawPath(inner, p);
    }
}

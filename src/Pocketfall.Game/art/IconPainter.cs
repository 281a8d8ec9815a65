/*
 * Draws the game's icons with Skia, one method per picture, listed by name in All as draw
 * delegates. A painter takes a canvas and a side length s and gives positions and widths as
 * fractions of s, with y growing downwards, so a picture keeps its proportions at any size. Badges
 * are painted in layers from back to front, so the order of the draw calls decides what covers
 * what. Glyphs merge their parts into a white path, where needed through path unions and
 * differences, and hand it to Glyph. Clips and transforms are bracketed by Save and Restore, so
 * they do not leak into later drawing.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>
/// Icons on a square canvas. Coloured ones use the badge look (shadow, top-lit gradient, dark
/// outline, gloss); white ones are glyphs for the UI to tint (tabs, close, play, arrows, gear...).
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// The painters scale by their own s argument and do not read this constant, so changing it
    /// does not alter any proportions here.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// The table refers to painters by method, so a new icon needs an entry here as well as a
    /// method. The medals go through lambdas because Medal takes a metal and a number on top of the
    /// canvas and size.
    /// </summary>
    public static readonly (string Name, Action<SKCanvas, float> Draw)[] All =
    {
        ("Coin", Coin), ("Diamond", Diamond), ("StarFilled", StarFilled), ("StarEmpty", StarEmpty),
        ("Trophy", Trophy), ("Lock", Lock), ("Wheel", Wheel), ("Calendar", Calendar), ("Mission", Mission),
        ("Clock", Clock), ("MedalGold", (c, s) => Medal(c, s, Palette.Gold, "1")),
        ("MedalSilver", (c, s) => Medal(c, s, Palette.Silver, "2")), ("MedalBronze", (c, s) => Medal(c, s, Palette.Bronze, "3")),
        ("PowerUpPoints", PowerUpPoints), ("PowerUpStriker", PowerUpStriker), ("PowerUpSuperAim", PowerUpSuperAim),
        ("PowerUpClearBonus", PowerUpClearBonus), ("PowerUpTime", PowerUpTime),
        ("Video", Video), ("Cash", Cash), ("Gift", Gift), ("Avatar", Avatar),
        ("Gear", Gear), ("Share", Share), ("Leaderboard", Leaderboard),
        ("TabHome", TabHome), ("TabCards", TabCards), ("TabBoard", TabBoard), ("TabMissions", TabMissions), ("TabTrophy", TabTrophy),
        ("Close", Close), ("Play", Play), ("ArrowBack", ArrowBack), ("ArrowRight", ArrowRight), ("Check", Check), ("Plus", Plus),
        ("Info", Info), ("Sound", Sound), ("Music", Music), ("Vibration", Vibration),
        ("Replay", Replay),
    };

    // ---- Badges ----

    public static void Coin(SKCanvas c, float s)
    {
        // The radii are nested so that the parts stay apart. At s = 128 the disc radius is about
        // 53.8, the ring lies at 39.8 and the star reaches out to 26.9.
        float r = s * 0.42f, cx = s / 2, cy = s / 2;
        using var disc = Circle(cx, cy, r);
        Badge(c, disc, Palette.Gold, s, outline: Palette.GoldDark.Shade(-0.35f));
        using var ring = Stroke(Palette.GoldDark.Sk(0.8f), s * 0.03f);
        c.DrawCircle(cx, cy, r * 0.74f, ring);
        using var star = SoftStar(cx, cy + s * 0.01f, r * 0.5f, r * 0.23f, s * 0.015f);
        using var emboss = Fill(Palette.GoldDark.Sk());
        // The dark copy of the star is moved down by 0.012 s and painted first. The light star
        // then covers all but its lower rim, which reads as relief.
        c.Save(); c.Translate(0, s * 0.012f); c.DrawPath(star, emboss); c.Restore();
        using var face = Fill(Palette.GoldLight.Sk());
        c.DrawPath(star, face);
    }

    public static void Diamond(SKCanvas c, float s)
    {
        // Three heights carry the whole gem: the flat top, the widest line and the bottom tip. The
        // facets share their corner points, so moving a named point moves all the facets that meet
        // there and leaves no gap.
        var top = s * 0.22f; var mid = s * 0.42f; var bottom = s * 0.88f;
        SKPoint a = new(s * 0.1f, mid), b = new(s * 0.28f, top), cc = new(s * 0.72f, top), d = new(s * 0.9f, mid), e = new(s * 0.5f, bottom);
        using var outline = Polygon(a, b, cc, d, e);
        DropShadow(c, outline, s);
        var col = Palette.Diamond;
        // Facets are filled without a stroke; the single outline drawn after them gives the dark
        // edge. Path and paint are disposed at the end of each call.
        void Facet(SKColor k, params SKPoint[] pts) { using var p = Polygon(pts); using var f = Fill(k); c.DrawPath(p, f); }
        SKPoint t1 = new(s * 0.38f, top), t2 = new(s * 0.62f, top), m1 = new(s * 0.32f, mid), m2 = new(s * 0.5f, mid), m3 = new(s * 0.68f, mid);
        // Seven facets fill the band above the widest line and four run from it to the tip.
        // Positive shades sit mainly on the left and the darkest, -0.25, at the lower right, so
        // light seems to come from the left.
        Facet(col.Shade(0.5f).Sk(), b, t1, m1);
        Facet(col.Shade(0.25f).Sk(), t1, t2, m2);
        Facet(col.Shade(0.65f).Sk(), t1, m2, m1);
        Facet(col.Shade(0.35f).Sk(), t2, m3, m2);
        Facet(col.Shade(0.1f).Sk(), t2, cc, m3);
        Facet(col.Shade(0.3f).Sk(), a, b, m1);
        Facet(col.Shade(-0.05f).Sk(), cc, d, m3);
        Facet(col.Shade(0.1f).Sk(), a, m1, e);
        Facet(col.Shade(0.45f).Sk(), m1, m2, e);
        Facet(col.Sk(), m2, m3, e);
        Facet(col.Shade(-0.25f).Sk(), m3, d, e);
        using var edge = Stroke(Palette.DiamondDark.Shade(-0.3f).Sk(), StrokeFor(s));
        c.DrawPath(outline, edge);
        Sparkle(c, s * 0.3f, s * 0.3f, s * 0.09f);
    }

    public static void StarFilled(SKCanvas c, float s)
    {
        // These five numbers are the same as in StarEmpty, so a filled star lies exactly over an
        // empty one. Change both together.
        using var star = SoftStar(s / 2, s * 0.53f, s * 0.46f, s * 0.22f, s * 0.04f);
        Badge(c, star, Palette.Gold, s, outline: Palette.GoldDark.Shade(-0.3f));
    }

    public static void StarEmpty(SKCanvas c, float s)
    {
        using var star = SoftStar(s / 2, s * 0.53f, s * 0.46f, s * 0.22f, s * 0.04f);
        using var inner = Fill(Palette.Night.Sk(0.55f));
        c.DrawPath(star, inner);
        using var insetShade = Stroke(new SKColor(0, 0, 0, 90), s * 0.05f);
        // The clip keeps the shade inside the star and the shift makes it thicker under upper
        // edges. The stroke reaches 0.025 s to each side, so moved down by 0.02 s it shows 0.045 s
        // inside a level top edge but only 0.005 s inside a bottom one.
        c.Save(); c.ClipPath(star, antialias: true); c.Translate(0, s * 0.02f); c.DrawPath(star, insetShade); c.Restore();
        // The edge is drawn after Restore, because the clip would cut away the outer half of its
        // width.
        using var edge = Stroke(Palette.PanelDarkEdge.Shade(0.2f).Sk(), StrokeFor(s));
        c.DrawPath(star, edge);
    }

    public static void Trophy(SKCanvas c, float s)
    {
        using var cup = Path(b =>
        {
            b.MoveTo(s * 0.26f, s * 0.16f);
            b.LineTo(s * 0.74f, s * 0.16f);
            b.CubicTo(s * 0.74f, s * 0.46f, s * 0.66f, s * 0.6f, s * 0.5f, s * 0.62f);
            b.CubicTo(s * 0.34f, s * 0.6f, s * 0.26f, s * 0.46f, s * 0.26f, s * 0.16f);
            b.Close();
        });
        using var handles = Stroke(Palette.GoldDark.Sk(), s * 0.06f);
        // The outline stroke is wider than the handle by StrokeFor(s) on each side, so painting
        // the handle over it leaves a dark border of that width.
        using var handleOutline = Stroke(Palette.GoldDark.Shade(-0.4f).Sk(), s * 0.06f + StrokeFor(s) * 2);
        var left = new SKRect(s * 0.1f, s * 0.2f, s * 0.34f, s * 0.46f);
        var right = new SKRect(s * 0.66f, s * 0.2f, s * 0.9f, s * 0.46f);
        foreach (var p in new[] { handleOutline, handles })
        {
            // Skia measures angles in degrees clockwise from three o'clock. Starting at 90 and
            // sweeping 180 passes through the left side; the right handle starts at 270 and passes
            // through the right side.
            c.DrawArc(left, 90, 180, false, p);
            c.DrawArc(right, 270, 180, false, p);
        }
        using var stem = Polygon(new(s * 0.44f, s * 0.6f), new(s * 0.56f, s * 0.6f), new(s * 0.6f, s * 0.74f), new(s * 0.4f, s * 0.74f));
        Badge(c, stem, Palette.Gold, s, shadow: false, gloss: false, outline: Palette.GoldDark.Shade(-0.4f));
        using var bas = RoundRect(s * 0.28f, s * 0.74f, s * 0.44f, s * 0.14f, s * 0.03f);
        Badge(c, bas, Palette.Wood, s, outline: Palette.WoodDark.Shade(-0.4f));
        using var plate = RoundRect(s * 0.4f, s * 0.775f, s * 0.2f, s * 0.07f, s * 0.015f);
        using var plateFill = Fill(Palette.GoldLight.Sk());
        c.DrawPath(plate, plateFill);
        // The cup goes on after the stem, whose top at 0.60 s lies under the cup's lowest point at
        // 0.62 s, so no seam shows between them.
        Badge(c, cup, Palette.Gold, s, outline: Palette.GoldDark.Shade(-0.4f));
        using var star = SoftStar(s / 2, s * 0.35f, s * 0.12f, s * 0.055f, s * 0.01f);
        using var starFill = Fill(Palette.GoldLight.Sk());
        c.DrawPath(star, starFill);
    }

    public static void Lock(SKCanvas c, float s)
    {
        using var shackleOut = Stroke(Palette.SilverDark.Shade(-0.4f).Sk(), s * 0.13f, SKStrokeCap.Butt);
        // Here the border is taken from the inside: the coloured stroke is narrower than the dark
        // one by two outline widths, so the shackle's full width stays 0.13 s.
        using var shackle = Stroke(Palette.Silver.Sk(), s * 0.13f - StrokeFor(s) * 2, SKStrokeCap.Butt);
        var arc = new SKRect(s * 0.3f, s * 0.12f, s * 0.7f, s * 0.56f);
        foreach (var p in new[] { shackleOut, shackle })
        {
            // The arc's box is centred at y = 0.34 s, so the half circle ends exactly where the
            // two straight legs start. The legs run to 0.5 s and the body, drawn later from 0.44 s
            // down, hides their cut ends.
            c.DrawArc(arc, 180, 180, false, p);
            c.DrawLine(s * 0.3f, s * 0.34f, s * 0.3f, s * 0.5f, p);
            c.DrawLine(s * 0.7f, s * 0.34f, s * 0.7f, s * 0.5f, p);
        }
        using var body = RoundRect(s * 0.18f, s * 0.44f, s * 0.64f, s * 0.46f, s * 0.1f);
        Badge(c, body, Palette.Gold, s, outline: Palette.GoldDark.Shade(-0.4f));
        using var hole = Path(b =>
        {
            // Circle and wedge overlap between 0.64 s and 0.685 s. Both run clockwise, so under
            // the winding rule the overlap stays filled instead of cancelling out.
            b.AddCircle(s * 0.5f, s * 0.62f, s * 0.065f, SKPathDirection.Clockwise);
            b.AddPoly(new SKPoint[] { new(s * 0.47f, s * 0.64f), new(s * 0.53f, s * 0.64f), new(s * 0.55f, s * 0.78f), new(s * 0.45f, s * 0.78f) }, true);
        });
        using var holeFill = Fill(Palette.GoldDark.Shade(-0.5f).Sk());
        c.DrawPath(hole, holeFill);
    }

    public static void Wheel(SKCanvas c, float s)
    {
        float cx = s / 2, cy = s * 0.5f, r = s * 0.42f;
        using var disc = Circle(cx, cy, r);
        DropShadow(c, disc, s);
        // One colour per segment, clockwise from the top. Accent appears three times, but no two
        // neighbours match, including the last and the first; keep that when changing colours, and
        // keep eight entries for the loop below.
        var cols = new[] { Palette.Danger, Palette.Accent, Palette.Secondary, Palette.Primary, Palette.Purple, Palette.Accent, Palette.Teal, Palette.Accent };
        var box = new SKRect(cx - r, cy - r, cx + r, cy + r);
        for (int i = 0; i < 8; i++)
        {
            // Subtracting half a segment centres number 0 under the pointer: it spans -112.5 to
            // -67.5 degrees around the top at -90. ArcTo without a forced move adds the line from
            // the centre to the rim, and Close adds the line back.
            using var seg = Path(b => { b.MoveTo(cx, cy); b.ArcTo(box, -90 + i * 45 - 22.5f, 45, false); b.Close(); });
            using var f = Fill(cols[i].Sk());
            c.DrawPath(seg, f);
        }
        using var dividers = Stroke(Palette.Cream.Sk(), s * 0.015f);
        for (int i = 0; i < 8; i++)
        {
            // The same angle as the segment's start, now in radians for MathF. If the segment
            // count or offset changes, both formulas must change or the dividers leave the colour
            // borders.
            float a = (-90 + i * 45 - 22.5f) * MathF.PI / 180f;
            c.DrawLine(cx, cy, cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), dividers);
        }
        Gloss(c, disc, 0.3f);
        using var rim = Stroke(Palette.GoldDark.Sk(), s * 0.05f);
        c.DrawCircle(cx, cy, r, rim);
        using var rimOut = Stroke(Palette.GoldDark.Shade(-0.45f).Sk(), StrokeFor(s) * 0.7f);
        // The rim stroke is centred on r and 0.05 s wide, so its outer edge lies at r + 0.025 s,
        // where this thin dark line follows it.
        c.DrawCircle(cx, cy, r + s * 0.025f, rimOut);
        using var hub = Circle(cx, cy, s * 0.08f);
        Badge(c, hub, Palette.Gold, s * 0.6f, shadow: false);
        // The pointer is painted last and its tip at 0.17 s reaches past the top of the disc at
        // 0.08 s, so it overlaps the first segment.
        using var pointer = Polygon(new(cx - s * 0.07f, s * 0.02f), new(cx + s * 0.07f, s * 0.02f), new(cx, s * 0.17f));
        Badge(c, pointer, Palette.Danger, s * 0.7f, gloss: false);
    }

    public static void Calendar(SKCanvas c, float s)
    {
        using var page = RoundRect(s * 0.14f, s * 0.18f, s * 0.72f, s * 0.68f, s * 0.1f);
        Badge(c, page, Palette.Cream, s, gloss: false, outline: Palette.Ink.Shade(0.2f));
        c.Save();
        // The header rectangle is larger than the page at the top and sides; the clip trims it to
        // the page's rounded corners.
        c.ClipPath(page, antialias: true);
        using var header = Fill(Palette.Danger.Sk());
        c.DrawRect(s * 0.1f, s * 0.1f, s * 0.8f, s * 0.24f, header);
        c.Restore();
        // The header has covered the inner half of the page's outline, so the outline is drawn
        // again once the clip is gone.
        using var outline = Stroke(Palette.Ink.Shade(0.2f).Sk(), StrokeFor(s));
        c.DrawPath(page, outline);
        using var rings = Stroke(Palette.Ink.Shade(0.2f).Sk(), s * 0.05f);
        c.DrawLine(s * 0.34f, s * 0.12f, s * 0.34f, s * 0.26f, rings);
        c.DrawLine(s * 0.66f, s * 0.12f, s * 0.66f, s * 0.26f, rings);
        using var dots = Fill(Palette.TextMuted.Sk());
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 4; col++)
            {
                var x = s * (0.27f + col * 0.153f); var y = s * (0.52f + row * 0.17f);
                // This cell is left empty for the star below, which repeats the same grid sums: x
                // = 0.27 + 2 * 0.153 = 0.576 and y = 0.52 + 0.17 = 0.69. Moving the grid means
                // moving the star too.
                if (row == 1 && col == 2) continue;
                c.DrawRoundRect(x - s * 0.05f, y - s * 0.045f, s * 0.1f, s * 0.09f, s * 0.02f, s * 0.02f, dots);
            }
        using var today = SoftStar(s * (0.27f + 2 * 0.153f), s * 0.69f, s * 0.075f, s * 0.035f, s * 0.008f);
        using var todayFill = Fill(Palette.Accent.Sk());
        c.DrawPath(today, todayFill);
    }

    public static void Mission(SKCanvas c, float s)
    {
        using var board = RoundRect(s * 0.18f, s * 0.14f, s * 0.64f, s * 0.76f, s * 0.08f);
        Badge(c, board, Palette.Secondary, s);
        using var paper = RoundRect(s * 0.26f, s * 0.24f, s * 0.48f, s * 0.58f, s * 0.04f);
        using var paperFill = Fill(Palette.Cream.Sk());
        c.DrawPath(paper, paperFill);
        using var clip = RoundRect(s * 0.36f, s * 0.1f, s * 0.28f, s * 0.12f, s * 0.04f);
        Badge(c, clip, Palette.Silver, s * 0.7f, shadow: false);
        using var tick = Stroke(Palette.Primary.Shade(-0.1f).Sk(), s * 0.045f);
        using var bar = Stroke(Palette.TextMuted.Sk(), s * 0.04f);
        for (int i = 0; i < 3; i++)
        {
            float y = s * (0.38f + i * 0.15f);
            // Rows lie at 0.38, 0.53 and 0.68 s. The first two get a tick and the last a plain
            // dot, so the list looks partly done.
            if (i < 2)
            {
                using var t = Path(b => { b.MoveTo(s * 0.32f, y); b.LineTo(s * 0.36f, y + s * 0.04f); b.LineTo(s * 0.43f, y - s * 0.04f); });
                c.DrawPath(t, tick);
            }
            else c.DrawCircle(s * 0.37f, y, s * 0.03f, bar);
            c.DrawLine(s * 0.5f, y, s * 0.66f, y, bar);
        }
    }

    public static void Clock(SKCanvas c, float s) => ClockFace(c, s, s / 2, s * 0.54f, s * 0.36f, Palette.Secondary);

    /// <summary>
    /// Shared by Clock and PowerUpTime, which differ in centre and colour. The knob sits above the
    /// ring, so cy - r must leave at least 0.12 s free at the top; Clock has 0.18 s there.
    /// </summary>
    private static void ClockFace(SKCanvas c, float s, float cx, float cy, float r, Color color)
    {
        using var knob = RoundRect(cx - s * 0.07f, cy - r - s * 0.12f, s * 0.14f, s * 0.1f, s * 0.03f);
        Badge(c, knob, color, s * 0.8f, shadow: false);
        using var ring = Circle(cx, cy, r);
        Badge(c, ring, color, s);
        using var face = Fill(Palette.Cream.Sk());
        c.DrawCircle(cx, cy, r * 0.76f, face);
        using var ticks = Stroke(Palette.Ink.Sk(0.6f), s * 0.025f);
        // Stepping by 3 through twelve hours marks only the quarters, at 0, 90, 180 and 270
        // degrees.
        for (int i = 0; i < 12; i += 3)
        {
            float a = i * MathF.PI / 6;
            c.DrawLine(cx + r * 0.6f * MathF.Cos(a), cy + r * 0.6f * MathF.Sin(a), cx + r * 0.68f * MathF.Cos(a), cy + r * 0.68f * MathF.Sin(a), ticks);
        }
        using var hands = Stroke(Palette.Ink.Sk(), s * 0.045f);
        c.DrawLine(cx, cy, cx, cy - r * 0.5f, hands);
        c.DrawLine(cx, cy, cx + r * 0.38f, cy + r * 0.1f, hands);
        using var pin = Fill(Palette.Danger.Sk());
        c.DrawCircle(cx, cy, s * 0.03f, pin);
    }

    /// <summary>
    /// The ribbons cross, with the right one on top, and the disc is drawn after them. Their lower
    /// ends at 0.46 s fall well within the disc, which starts at 0.32 s, so it hides them.
    /// </summary>
    private static void Medal(SKCanvas c, float s, Color metal, string number)
    {
        using var ribbonL = Polygon(new(s * 0.26f, s * 0.04f), new(s * 0.44f, s * 0.04f), new(s * 0.58f, s * 0.46f), new(s * 0.4f, s * 0.46f));
        using var ribbonR = Polygon(new(s * 0.56f, s * 0.04f), new(s * 0.74f, s * 0.04f), new(s * 0.6f, s * 0.46f), new(s * 0.42f, s * 0.46f));
        Badge(c, ribbonL, Palette.Secondary, s, gloss: false);
        Badge(c, ribbonR, Palette.Danger, s, gloss: false);
        using var disc = Circle(s / 2, s * 0.62f, s * 0.3f);
        Badge(c, disc, metal, s, outline: metal.Shade(-0.55f));
        using var ring = Stroke(metal.Shade(-0.3f).Sk(), s * 0.025f);
        c.DrawCircle(s / 2, s * 0.62f, s * 0.22f, ring);
        using var text = TextPath(number, s / 2, s * 0.63f, s * 0.28f);
        using var shade = Fill(metal.Shade(-0.45f).Sk());
        // A dark copy shifted down by 0.015 s lies under the light digit and makes it look raised
        // from the metal.
        c.Save(); c.Translate(0, s * 0.015f); c.DrawPath(text, shade); c.Restore();
        using var face = Fill(metal.Shade(0.45f).Sk());
        c.DrawPath(text, face);
    }

    public static void PowerUpPoints(SKCanvas c, float s)
    {
        // The twelve points dip only from 0.46 s to 0.38 s, which leaves a broad middle for the
        // text. The last argument turns the star so that a point faces straight up.
        using var burst = Star(s / 2, s / 2, s * 0.46f, s * 0.38f, 12, -90);
        Badge(c, burst, Palette.Purple, s);
        OutlinedText(c, "+100", s / 2, s * 0.5f, s * 0.27f, s * 0.7f, Palette.TextLight, Palette.PurpleDark.Shade(-0.4f), s);
    }

    public static void PowerUpStriker(SKCanvas c, float s)
    {
        // The disc sits left of and below the centre to make room for the plus at the upper right.
        // The two still overlap, so the plus has to be drawn last.
        using var disc = Circle(s * 0.46f, s * 0.54f, s * 0.34f);
        Badge(c, disc, Palette.Cream, s, outline: Palette.Ink.Shade(0.2f));
        using var ring = Stroke(Palette.BoardRed.Sk(), s * 0.04f);
        c.DrawCircle(s * 0.46f, s * 0.54f, s * 0.25f, ring);
        using var star = Star(s * 0.46f, s * 0.54f, s * 0.15f, s * 0.06f, 8, -90);
        using var starFill = Fill(Palette.BoardRed.Sk());
        c.DrawPath(star, starFill);
        PlusBadge(c, s * 0.78f, s * 0.26f, s * 0.17f, s, Palette.Primary);
    }

    public static void PowerUpSuperAim(SKCanvas c, float s)
    {
        float cx = s / 2, cy = s / 2;
        using var disc = Circle(cx, cy, s * 0.4f);
        Badge(c, disc, Palette.Danger, s);
        using var white = Stroke(Palette.Cream.Sk(), s * 0.05f);
        c.DrawCircle(cx, cy, s * 0.27f, white);
        c.DrawCircle(cx, cy, s * 0.12f, white);
        using var hair = Stroke(Palette.Cream.Sk(), s * 0.045f, SKStrokeCap.Round);
        // Each hair starts 0.04 s outside the disc, crosses the outer ring at radius 0.27 s and
        // stops at 0.24 s from the centre, short of the inner ring, so the middle stays open for
        // the dot.
        c.DrawLine(cx, s * 0.06f, cx, s * 0.26f, hair);
        c.DrawLine(cx, s * 0.74f, cx, s * 0.94f, hair);
        c.DrawLine(s * 0.06f, cy, s * 0.26f, cy, hair);
        c.DrawLine(s * 0.74f, cy, s * 0.94f, cy, hair);
        using var dot = Fill(Palette.Accent.Sk());
        c.DrawCircle(cx, cy, s * 0.045f, dot);
    }

    public static void PowerUpClearBonus(SKCanvas c, float s)
    {
        using var board = RoundRect(s * 0.14f, s * 0.18f, s * 0.72f, s * 0.72f, s * 0.08f);
        Badge(c, board, Palette.Wood, s, outline: Palette.WoodDark.Shade(-0.4f));
        using var surf = Fill(Palette.Surface.Sk());
        c.DrawRoundRect(s * 0.23f, s * 0.27f, s * 0.54f, s * 0.54f, s * 0.02f, s * 0.02f, surf);
        using var pocket = Fill(Palette.PocketHole.Sk());
        // The pocket positions are fractions of the whole icon, chosen to fall in the corners of
        // the playing surface, which spans 0.23 to 0.77 s across and 0.27 to 0.81 s down.
        foreach (var (x, y) in new[] { (0.28f, 0.32f), (0.72f, 0.32f), (0.28f, 0.76f), (0.72f, 0.76f) })
            c.DrawCircle(s * x, s * y, s * 0.045f, pocket);
        using var star = SoftStar(s * 0.5f, s * 0.55f, s * 0.2f, s * 0.09f, s * 0.02f);
        Badge(c, star, Palette.Gold, s * 0.7f, outline: Palette.GoldDark.Shade(-0.3f));
        Sparkle(c, s * 0.84f, s * 0.16f, s * 0.1f);
        Sparkle(c, s * 0.14f, s * 0.86f, s * 0.07f);
    }

    public static void PowerUpTime(SKCanvas c, float s)
    {
        ClockFace(c, s, s * 0.5f, s * 0.56f, s * 0.36f, Palette.Teal);
        // The pill covers 0.62 to 0.92 s and the clock's rim ends at 0.56 + 0.36 = 0.92 s, so it
        // hides the lower part of the dial and both end level. It must follow ClockFace.
        using var pill = RoundRect(s * 0.08f, s * 0.62f, s * 0.84f, s * 0.3f, s * 0.15f);
        Badge(c, pill, Palette.Primary, s * 0.8f);
        OutlinedText(c, "+25s", s / 2, s * 0.77f, s * 0.22f, s * 0.74f, Palette.TextLight, Palette.PrimaryDark.Shade(-0.4f), s);
    }

    public static void Video(SKCanvas c, float s)
    {
        using var body = RoundRect(s * 0.1f, s * 0.24f, s * 0.8f, s * 0.56f, s * 0.12f);
        Badge(c, body, Palette.Purple, s);
        using var tri = Polygon(new(s * 0.42f, s * 0.38f), new(s * 0.66f, s * 0.52f), new(s * 0.42f, s * 0.66f));
        using var corner = Stroke(SKColors.White, s * 0.04f);
        using var fill = Fill(SKColors.White);
        c.DrawPath(tri, fill);
        // Stroking the filled triangle in the same white pushes its edges out by half the stroke,
        // 0.02 s.
        c.DrawPath(tri, corner);
    }

    public static void Cash(SKCanvas c, float s)
    {
        // Counting down paints the back note first. It is turned by 2 degrees, lighter and without
        // gloss or sign; the front note is turned by -12 degrees.
        for (int i = 1; i >= 0; i--)
        {
            // Each note saves and restores the canvas, otherwise the second rotation would be
            // added to the first.
            c.Save();
            c.RotateDegrees(-12 + i * 14, s / 2, s / 2);
            using var note = RoundRect(s * 0.1f, s * 0.3f, s * 0.8f, s * 0.42f, s * 0.06f);
            Badge(c, note, Palette.Primary.Shade(i * 0.15f), s, gloss: i == 0);
            using var ring = Stroke(Palette.PrimaryDark.Sk(), s * 0.025f);
            c.DrawRoundRect(s * 0.17f, s * 0.36f, s * 0.66f, s * 0.3f, s * 0.03f, s * 0.03f, ring);
            if (i == 0) OutlinedText(c, "$", s / 2, s * 0.51f, s * 0.28f, s, Palette.Cream, Palette.PrimaryDark.Shade(-0.3f), s * 0.7f);
            c.Restore();
        }
    }

    public static void Gift(SKCanvas c, float s)
    {
        using var box = RoundRect(s * 0.16f, s * 0.44f, s * 0.68f, s * 0.46f, s * 0.06f);
        Badge(c, box, Palette.Danger, s);
        using var lid = RoundRect(s * 0.1f, s * 0.3f, s * 0.8f, s * 0.18f, s * 0.06f);
        Badge(c, lid, Palette.Danger.Shade(0.1f), s);
        using var ribbon = Fill(Palette.Gold.Sk());
        // The band runs from the lid's top at 0.3 s to the box's bottom at 0.9 s, so box and lid
        // must both be painted before it.
        c.DrawRect(s * 0.43f, s * 0.3f, s * 0.14f, s * 0.6f, ribbon);
        using var bow = Stroke(Palette.Gold.Sk(), s * 0.07f);
        c.DrawOval(new SKRect(s * 0.24f, s * 0.12f, s * 0.48f, s * 0.3f), bow);
        c.DrawOval(new SKRect(s * 0.52f, s * 0.12f, s * 0.76f, s * 0.3f), bow);
        using var edge = Stroke(Palette.GoldDark.Sk(), s * 0.015f);
        c.DrawRect(s * 0.43f, s * 0.3f, s * 0.14f, s * 0.6f, edge);
    }

    public static void Avatar(SKCanvas c, float s)
    {
        using var disc = Circle(s / 2, s / 2, s * 0.44f);
        Badge(c, disc, Palette.PanelDarkEdge, s, gloss: false);
        c.Save();
        // The shoulder oval reaches down to 1.05 s, beyond the canvas; clipping to the disc trims
        // it to the round frame.
        c.ClipPath(disc, antialias: true);
        using var person = Fill(Palette.TextMuted.Shade(0.3f).Sk());
        c.DrawCircle(s / 2, s * 0.4f, s * 0.16f, person);
        c.DrawOval(new SKRect(s * 0.2f, s * 0.6f, s * 0.8f, s * 1.05f), person);
        c.Restore();
    }

    // ---- Glyphs (white, tinted by the UI) ----

    public static void Gear(SKCanvas c, float s)
    {
        float cx = s / 2, cy = s / 2;
        var pts = new List<SKPoint>();
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float a0 = i * MathF.Tau / teeth;
            // Each tooth is four corners: a root at radius 0.3, two tips at 0.42 and a root again,
            // at angle offsets that grow steadily. Teeth are 0.785 radians apart and 0.4 wide at
            // the root, so the 32 points go round once without crossing.
            foreach (var (da, r) in new[] { (-0.2f, 0.3f), (-0.12f, 0.42f), (0.12f, 0.42f), (0.2f, 0.3f) })
                pts.Add(new SKPoint(cx + s * r * MathF.Cos(a0 + da), cy + s * r * MathF.Sin(a0 + da)));
        }
        using var gear = Path(b =>
        {
            b.AddPoly(pts.ToArray(), true);
            b.AddCircle(cx, cy, s * 0.13f, SKPathDirection.CounterClockwise);
        });
        using var round = Stroke(SKColors.White, s * 0.03f);
        // The stroke's outline is merged with the gear to soften its corners, which adds 0.015 s
        // all round but also shrinks the centre hole. That is why the hole is cut again
        // afterwards.
        using var body = round.GetFillPath(gear);
        using var full = gear.Op(body, SKPathOp.Union);
        using var hole = Circle(cx, cy, s * 0.13f);
        // Op returns null when Skia cannot combine the paths. The fallback in the next step is the
        // unsoftened gear, which already has its hole from the circle wound against the teeth.
        using var final = full?.Op(hole, SKPathOp.Difference);
        Glyph(c, final ?? gear, s);
    }

    public static void Share(SKCanvas c, float s)
    {
        SKPoint a = new(s * 0.3f, s * 0.5f), b = new(s * 0.7f, s * 0.26f), d = new(s * 0.7f, s * 0.74f);
        using var links = Stroke(SKColors.White, s * 0.07f);
        using var lines = Path(p => { p.MoveTo(b); p.LineTo(a); p.LineTo(d); });
        // Glyph takes a shape to fill, so the two open lines are first turned into the outline of
        // their stroke. Only then can they be merged with the dots into one silhouette.
        using var lineFill = links.GetFillPath(lines);
        using var dots = Path(p =>
        {
            p.AddCircle(a.X, a.Y, s * 0.12f, SKPathDirection.Clockwise);
            p.AddCircle(b.X, b.Y, s * 0.12f, SKPathDirection.Clockwise);
            p.AddCircle(d.X, d.Y, s * 0.12f, SKPathDirection.Clockwise);
        });
        using var all = lineFill.Op(dots, SKPathOp.Union);
        // If the union fails, the three dots are drawn without their links.
        Glyph(c, all ?? dots, s);
    }

    public static void Leaderboard(SKCanvas c, float s)
    {
        using var bars = Path(b =>
        {
            // The bars share a foot at 0.86 s and rise to 0.5, 0.3 and 0.6 s, so the middle one is
            // tallest, then the left, like a podium. Gaps between them are 0.02 s.
            b.AddRoundRect(new SKRect(s * 0.12f, s * 0.5f, s * 0.36f, s * 0.86f), s * 0.04f, s * 0.04f, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(s * 0.38f, s * 0.3f, s * 0.62f, s * 0.86f), s * 0.04f, s * 0.04f, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(s * 0.64f, s * 0.6f, s * 0.88f, s * 0.86f), s * 0.04f, s * 0.04f, SKPathDirection.Clockwise);
        });
        using var star = SoftStar(s / 2, s * 0.17f, s * 0.12f, s * 0.055f, s * 0.01f);
        using var all = bars.Op(star, SKPathOp.Union);
        Glyph(c, all ?? bars, s);
    }

    public static void TabHome(SKCanvas c, float s)
    {
        using var house = Path(b =>
        {
            b.MoveTo(s * 0.5f, s * 0.12f);
            b.LineTo(s * 0.9f, s * 0.48f);
            b.LineTo(s * 0.78f, s * 0.48f);
            b.LineTo(s * 0.78f, s * 0.88f);
            b.LineTo(s * 0.58f, s * 0.88f);
            // The outline steps up into the doorway and back down, so the door is a notch in one
            // contour and needs no separate hole.
            b.LineTo(s * 0.58f, s * 0.64f);
            b.LineTo(s * 0.42f, s * 0.64f);
            b.LineTo(s * 0.42f, s * 0.88f);
            b.LineTo(s * 0.22f, s * 0.88f);
            b.LineTo(s * 0.22f, s * 0.48f);
            b.LineTo(s * 0.1f, s * 0.48f);
            b.Close();
        });
        // Rounding grows the shape by 0.04 s on each side, which narrows openings as well: the
        // doorway shrinks from 0.16 s to 0.08 s wide.
        Glyph(c, Rounded(house, s * 0.04f), s);
    }

    public static void TabCards(SKCanvas c, float s)
    {
        using var back = RoundRect(s * 0.16f, s * 0.2f, s * 0.46f, s * 0.62f, s * 0.07f);
        c.Save();
        // The pivot is the centre of the back card: 0.16 + 0.23 = 0.39 and 0.2 + 0.31 = 0.51. The
        // card leans without drifting, and the front card is drawn upright after Restore.
        c.RotateDegrees(-14, s * 0.39f, s * 0.51f);
        DropShadow(c, back, s, 0.6f);
        // White at alpha 150 of 255 is about 59 percent opaque, so the back card stays fainter
        // than the front one once a tint is applied.
        using var dim = Fill(new SKColor(255, 255, 255, 150));
        c.DrawPath(back, dim);
        c.Restore();
        using var front = RoundRect(s * 0.38f, s * 0.18f, s * 0.46f, s * 0.64f, s * 0.07f);
        using var cut = Circle(s * 0.61f, s * 0.5f, s * 0.12f);
        using var withHole = front.Op(cut, SKPathOp.Difference);
        Glyph(c, withHole ?? front, s);
        using var dot = Fill(SKColors.White);
        // The hole cut in the front card has radius 0.12 s and the dot 0.06 s, so a clear ring
        // 0.06 s wide remains around it. The dot is drawn on its own, after Glyph.
        c.DrawCircle(s * 0.61f, s * 0.5f, s * 0.06f, dot);
    }

    public static void TabBoard(SKCanvas c, float s)
    {
        using var frame = Path(b =>
        {
            b.AddRoundRect(new SKRect(s * 0.12f, s * 0.12f, s * 0.88f, s * 0.88f), s * 0.1f, s * 0.1f, SKPathDirection.Clockwise);
            // The inner square runs against the outer one, so under the winding rule the middle is
            // empty and a frame 0.12 s wide remains. With both in the same direction the board
            // would be solid.
            b.AddRect(new SKRect(s * 0.24f, s * 0.24f, s * 0.76f, s * 0.76f), SKPathDirection.CounterClockwise);
        });
        using var pockets = Path(b =>
        {
            foreach (var (x, y) in new[] { (0.31f, 0.31f), (0.69f, 0.31f), (0.31f, 0.69f), (0.69f, 0.69f) })
                b.AddCircle(s * x, s * y, s * 0.045f, SKPathDirection.Clockwise);
            b.AddCircle(s * 0.5f, s * 0.5f, s * 0.09f, SKPathDirection.Clockwise);
        });
        using var all = frame.Op(pockets, SKPathOp.Union);
        Glyph(c, all ?? frame, s);
    }

    public static void TabMissions(SKCanvas c, float s)
    {
        using var paper = RoundRect(s * 0.18f, s * 0.12f, s * 0.64f, s * 0.78f, s * 0.08f);
        using var lines = Path(b =>
        {
            for (int i = 0; i < 3; i++)
            {
                float y = s * (0.3f + i * 0.19f);
                b.AddRoundRect(new SKRect(s * 0.48f, y - s * 0.035f, s * 0.72f, y + s * 0.035f), s * 0.03f, s * 0.03f, SKPathDirection.Clockwise);
                b.AddCircle(s * 0.34f, y, s * 0.055f, SKPathDirection.Clockwise);
            }
        });
        // The rows are cut out rather than painted, because a single tint could not set them apart
        // from the paper; the background shows through instead. If the cut fails, a plain sheet is
        // drawn.
        using var cut = paper.Op(lines, SKPathOp.Difference);
        Glyph(c, cut ?? paper, s);
    }

    public static void TabTrophy(SKCanvas c, float s)
    {
        using var cup = Path(b =>
        {
            b.MoveTo(s * 0.26f, s * 0.14f);
            b.LineTo(s * 0.74f, s * 0.14f);
            b.CubicTo(s * 0.74f, s * 0.46f, s * 0.66f, s * 0.58f, s * 0.56f, s * 0.6f);
            b.LineTo(s * 0.58f, s * 0.74f);
            b.LineTo(s * 0.7f, s * 0.74f);
            b.LineTo(s * 0.7f, s * 0.88f);
            b.LineTo(s * 0.3f, s * 0.88f);
            b.LineTo(s * 0.3f, s * 0.74f);
            b.LineTo(s * 0.42f, s * 0.74f);
            b.LineTo(s * 0.44f, s * 0.6f);
            b.CubicTo(s * 0.34f, s * 0.58f, s * 0.26f, s * 0.46f, s * 0.26f, s * 0.14f);
            b.Close();
        });
        using var handles = Stroke(SKColors.White, s * 0.06f);
        using var hp = Path(b =>
        {
            // AddArc starts a new contour for each handle, so no line joins the two across the
            // cup.
            b.AddArc(new SKRect(s * 0.1f, s * 0.18f, s * 0.34f, s * 0.44f), 90, 180);
            b.AddArc(new SKRect(s * 0.66f, s * 0.18f, s * 0.9f, s * 0.44f), 270, 180);
        });
        using var hFill = handles.GetFillPath(hp);
        using var all = cup.Op(hFill, SKPathOp.Union);
        // The fallback is the cup without handles. Rounding is applied after the union so that cup
        // and handles are treated as one shape.
        Glyph(c, Rounded(all ?? cup, s * 0.02f), s);
    }

    public static void Close(SKCanvas c, float s)
    {
        using var x = Path(b =>
        {
            b.MoveTo(s * 0.26f, s * 0.26f); b.LineTo(s * 0.74f, s * 0.74f);
            // The second MoveTo starts a separate stroke, so the two diagonals are not linked
            // along a side.
            b.MoveTo(s * 0.74f, s * 0.26f); b.LineTo(s * 0.26f, s * 0.74f);
        });
        StrokeGlyph(c, x, s, s * 0.13f);
    }

    public static void Play(SKCanvas c, float s)
    {
        using var tri = Polygon(new(s * 0.3f, s * 0.18f), new(s * 0.84f, s * 0.5f), new(s * 0.3f, s * 0.82f));
        // Rounded adds 0.06 s outside the triangle, so its left edge ends up at 0.24 s and not at
        // 0.3 s; allow for that when moving the corners.
        Glyph(c, Rounded(tri, s * 0.06f), s);
    }

    /// <summary>A play triangle inside an arrow that runs back round it: a match played again.</summary>
    public static void Replay(SKCanvas c, float s)
    {
        // A radius of 0.34 s with a pen of 0.09 s leaves a clear space of radius 0.295 s. The
        // triangle's farthest corner is about 0.15 s from the centre, so it stays clear of the
        // ring.
        float cx = s / 2, cy = s / 2, r = s * 0.34f, w = s * 0.09f;
        // The ring, open at the top left, where its arrowhead points back along it.
        using var arc = Path(b => b.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), -120, 300, true));
        using var pen = Stroke(SKColors.White, w);
        pen.StrokeCap = SKStrokeCap.Round;
        using var ring = pen.GetFillPath(arc);
        // The sweep of 300 degrees from -120 leaves 60 open, from 180 to 240. For s = 1 the start
        // point is about (0.33, 0.21), and the clockwise tangent there is about (0.87, -0.5), up
        // and to the right.
        float a = -120 * MathF.PI / 180, hx = cx + r * MathF.Cos(a), hy = cy + r * MathF.Sin(a);
        // The head sits at the ring's start, pointing against the ring's direction (clockwise).
        var along = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
        var outward = new SKPoint(MathF.Cos(a), MathF.Sin(a));
        float len = s * 0.2f, half = s * 0.13f;
        // The tip lies 0.9 of len back from the start, at about (0.17, 0.30) for s = 1, inside the
        // opening. The two base corners sit 0.3 of len further along the ring, so the head
        // overlaps the stroke and the union leaves no seam.
        using var head = Polygon(
            new(hx - along.X * len * 0.9f, hy - along.Y * len * 0.9f),
            new(hx + outward.X * half + along.X * len * 0.3f, hy + outward.Y * half + along.Y * len * 0.3f),
            new(hx - outward.X * half + along.X * len * 0.3f, hy - outward.Y * half + along.Y * len * 0.3f));
        // The uneven offsets of -0.08 and +0.14 put the triangle's centre of area within 0.01 s of
        // the ring's centre, so it looks centred.
        using var tri = Polygon(new(cx - s * 0.08f, cy - s * 0.13f), new(cx + s * 0.14f, cy), new(cx - s * 0.08f, cy + s * 0.13f));
        using var arrow = ring.Op(head, SKPathOp.Union);
        // If the first union failed, the ring goes on without its head but still gets the
        // triangle; if this one fails, the bare ring is drawn.
        using var all = (arrow ?? ring).Op(tri, SKPathOp.Union);
        Glyph(c, all ?? ring, s);
    }

    public static void ArrowBack(SKCanvas c, float s)
    {
        using var a = Path(b =>
        {
            b.MoveTo(s * 0.46f, s * 0.22f); b.LineTo(s * 0.2f, s * 0.5f); b.LineTo(s * 0.46f, s * 0.78f);
            // The shaft is a second stroke that starts at 0.22 s, next to the point of the head at
            // 0.2 s, so the wide strokes overlap there.
            b.MoveTo(s * 0.22f, s * 0.5f); b.LineTo(s * 0.8f, s * 0.5f);
        });
        StrokeGlyph(c, a, s, s * 0.12f);
    }

    public static void ArrowRight(SKCanvas c, float s)
    {
        using var a = Path(b => { b.MoveTo(s * 0.38f, s * 0.2f); b.LineTo(s * 0.68f, s * 0.5f); b.LineTo(s * 0.38f, s * 0.8f); });
        StrokeGlyph(c, a, s, s * 0.13f);
    }

    public static void Check(SKCanvas c, float s)
    {
        using var a = Path(b => { b.MoveTo(s * 0.2f, s * 0.52f); b.LineTo(s * 0.42f, s * 0.74f); b.LineTo(s * 0.8f, s * 0.3f); });
        StrokeGlyph(c, a, s, s * 0.13f);
    }

    public static void Plus(SKCanvas c, float s)
    {
        using var a = Path(b =>
        {
            b.MoveTo(s * 0.5f, s * 0.2f); b.LineTo(s * 0.5f, s * 0.8f);
            b.MoveTo(s * 0.2f, s * 0.5f); b.LineTo(s * 0.8f, s * 0.5f);
        });
        StrokeGlyph(c, a, s, s * 0.14f);
    }

    public static void Info(SKCanvas c, float s)
    {
        using var ring = Path(b =>
        {
            b.AddCircle(s / 2, s / 2, s * 0.4f, SKPathDirection.Clockwise);
            // The dot and the bar run against the outer circle and so become holes. This gives the
            // letter without a path operation; reversing either one would fill it in.
            b.AddCircle(s / 2, s * 0.3f, s * 0.065f, SKPathDirection.CounterClockwise);
            b.AddRoundRect(new SKRect(s * 0.44f, s * 0.42f, s * 0.56f, s * 0.76f), s * 0.05f, s * 0.05f, SKPathDirection.CounterClockwise);
        });
        Glyph(c, ring, s);
    }

    public static void Sound(SKCanvas c, float s)
    {
        using var speaker = Polygon(new(s * 0.12f, s * 0.38f), new(s * 0.3f, s * 0.38f), new(s * 0.52f, s * 0.18f), new(s * 0.52f, s * 0.82f), new(s * 0.3f, s * 0.62f), new(s * 0.12f, s * 0.62f));
        using var waves = Stroke(SKColors.White, s * 0.07f);
        using var arcs = Path(b =>
        {
            // Both waves span 100 degrees centred on the right-hand side, from -50 to 50. They
            // reach x = 0.76 s and 0.9 s, so the second appears as the outer one.
            b.AddArc(new SKRect(s * 0.4f, s * 0.32f, s * 0.76f, s * 0.68f), -50, 100);
            b.AddArc(new SKRect(s * 0.36f, s * 0.18f, s * 0.9f, s * 0.82f), -50, 100);
        });
        using var wf = waves.GetFillPath(arcs);
        using var all = speaker.Op(wf, SKPathOp.Union);
        Glyph(c, Rounded(all ?? speaker, s * 0.02f), s);
    }

    public static void Music(SKCanvas c, float s)
    {
        using var note = Path(b =>
        {
            b.AddOval(new SKRect(s * 0.16f, s * 0.64f, s * 0.42f, s * 0.86f), SKPathDirection.Clockwise);
            b.AddOval(new SKRect(s * 0.56f, s * 0.56f, s * 0.82f, s * 0.78f), SKPathDirection.Clockwise);
            b.AddPoly(new SKPoint[] { new(s * 0.34f, s * 0.76f), new(s * 0.34f, s * 0.24f), new(s * 0.82f, s * 0.12f), new(s * 0.82f, s * 0.68f), new(s * 0.74f, s * 0.68f), new(s * 0.74f, s * 0.3f), new(s * 0.42f, s * 0.38f), new(s * 0.42f, s * 0.76f) }, true);
        });
        // The stems run into both note heads, so the raw path has overlapping contours. Simplify
        // turns them into plain outlines of the same silhouette, and the raw path is used if that
        // fails.
        using var simple = note.Simplify();
        Glyph(c, simple ?? note, s);
    }

    public static void Vibration(SKCanvas c, float s)
    {
        using var phone = Path(b =>
        {
            b.AddRoundRect(new SKRect(s * 0.32f, s * 0.14f, s * 0.68f, s * 0.86f), s * 0.08f, s * 0.08f, SKPathDirection.Clockwise);
            // The screen is wound against the case to leave a hole. Its border is 0.10 s at the
            // top and 0.14 s at the bottom.
            b.AddRoundRect(new SKRect(s * 0.38f, s * 0.24f, s * 0.62f, s * 0.72f), s * 0.03f, s * 0.03f, SKPathDirection.CounterClockwise);
        });
        using var waves = Stroke(SKColors.White, s * 0.055f);
        using var zig = Path(b =>
        {
            b.MoveTo(s * 0.22f, s * 0.3f); b.LineTo(s * 0.14f, s * 0.4f); b.LineTo(s * 0.22f, s * 0.5f); b.LineTo(s * 0.14f, s * 0.6f); b.LineTo(s * 0.22f, s * 0.7f);
            // The right-hand zigzag mirrors the left one about the middle: x = 0.22 becomes 0.78
            // and 0.14 becomes 0.86. Edit both lines together to keep the icon even.
            b.MoveTo(s * 0.78f, s * 0.3f); b.LineTo(s * 0.86f, s * 0.4f); b.LineTo(s * 0.78f, s * 0.5f); b.LineTo(s * 0.86f, s * 0.6f); b.LineTo(s * 0.78f, s * 0.7f);
        });
        using var zf = waves.GetFillPath(zig);
        using var all = phone.Op(zf, SKPathOp.Union);
        Glyph(c, all ?? phone, s);
    }

    // ---- Shared bits ----

    /// <summary>A four-point twinkle.</summary>
    public static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        // An inner radius of 0.22 r gives long thin points. Everything here is sized from r, so
        // the twinkle scales without knowing the icon's side.
        using var star = Star(x, y, r, r * 0.22f, 4, -90);
        using var glow = Fill(new SKColor(255, 255, 255, 120));
        // The blur also follows r, so small and large twinkles have the same softness; it goes on
        // first so that the sharp star lies over it.
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.25f);
        c.DrawCircle(x, y, r * 0.4f, glow);
        using var white = Fill(SKColors.White);
        c.DrawPath(star, white);
    }

    /// <summary>
    /// The plus is sized from the badge's radius r: arms of half r and a stroke of 0.32 r. Only
    /// Badge is given the icon's side, reduced to 0.8 of it.
    /// </summary>
    private static void PlusBadge(SKCanvas c, float x, float y, float r, float s, Color color)
    {
        using var disc = Circle(x, y, r);
        Badge(c, disc, color, s * 0.8f);
        using var plus = Stroke(SKColors.White, r * 0.32f);
        c.DrawLine(x - r * 0.5f, y, x + r * 0.5f, y, plus);
        c.DrawLine(x, y - r * 0.5f, x, y + r * 0.5f, plus);
    }

    /// <summary>Text with the game's outline and a drop under it.</summary>
    public static void OutlinedText(SKCanvas c, string text, float cx, float cy, float size, float maxWidth, Color fill, Color outline, float s)
    {
        using var path = TextPath(text, cx, cy, size, maxWidth);
        using var drop = Fill(outline.Sk());
        c.Save(); c.Translate(0, size * 0.08f); c.DrawPath(path, drop); c.Restore();
        // Half of this stroke, 0.08 of size, falls outside the letters and the face painted
        // afterwards covers the inner half. The outline is added after TextPath has applied
        // maxWidth, so the result can exceed that width by 0.08 of size on each side.
        using var edge = Stroke(outline.Sk(), size * 0.16f);
        c.DrawPath(path, edge);
        using var face = Fill(fill.Sk());
        c.DrawPath(path, face);
    }

    private static void StrokeGlyph(SKCanvas c, SKPath path, float s, float width)
    {
        using var p = Stroke(SKColors.White, width);
        // Turns the open lines into a shape that can be filled, because Glyph draws areas and not
        // centre lines. The width reaches half to each side of the points, so they must lie at
        // least that far from the canvas edge.
        using var outline = p.GetFillPath(path);
        Glyph(c, outline, s);
    }

    /// <summary>Softens a shape's corners by the given radius.</summary>
    private static SKPath Rounded(SKPath path, float radius)
    {
        // Half of the stroke lies outside the shape, so a width of twice the radius grows it by
        // exactly the radius.
        using var p = Stroke(SKColors.White, radius * 2);
        using var grown = p.GetFillPath(path);
        // The stroke alone is only a band along the edge; the union with the original fills the
        // middle. If the union fails the argument itself is returned, so the result may only be
        // used while the caller's path is still alive.
        return grown.Op(path, SKPathOp.Union) ?? path;
    }
}

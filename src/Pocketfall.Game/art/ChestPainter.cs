/*
 * Draws a treasure chest as separate front-view pictures, each coloured by one Look. Body and Lid
 * follow the same course: build the outline path, cast its shadow, fill it with Planks, lay Bands
 * over them, add metal fittings, and stroke the outline last so that it covers the clipped edges.
 * Their fitting sizes are fixed numbers meant for a canvas of Width by BodyHeight or LidHeight, so
 * Icon scales the canvas and passes those sizes instead of smaller ones. Glow stands apart and
 * takes its tint from the gem's colour.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>
/// Treasure chests seen from the front, in parts the chest screen animates apart: the body (pivot
/// on its top edge), the lid (pivot on its bottom edge, so both sit on the same point when closed)
/// and a glow to put behind them.
/// </summary>
internal static class ChestPainter
{
    public const int Width = 280, BodyHeight = 170, LidHeight = 130, GlowSize = 400, IconSize = 160;

    /// <summary>
    /// Main colours the planks and, darkened, the outline; Metal the bands, lock plate, corner caps
    /// and rim; Gem the disc on the lid and the tint of Glow.
    /// </summary>
    internal readonly record struct Look(string Name, Color Main, Color Metal, Color Gem);

    public static readonly Look[] Looks =
    {
        new("Wooden", Palette.Wood, Palette.Silver, Palette.Danger),
        new("Sapphire", Palette.Secondary, Palette.Silver, Palette.Diamond),
        new("Emerald", Palette.Primary.Shade(-0.1f), Palette.Gold, Palette.Primary.Shade(0.4f)),
        new("Ruby", Palette.Danger, Palette.Gold, Palette.Danger.Shade(0.35f)),
        new("Royal", Palette.Purple, Palette.Gold, Palette.Diamond),
        new("Legendary", Palette.Gold, Palette.Ink.Shade(0.15f), Palette.Danger),
    };

    /// <summary>
    /// Empty border round each part. The body has none at its top and the lid none at its bottom,
    /// since those edges must meet at the seam.
    /// </summary>
    private const float Margin = 10f;

    public static void Body(SKCanvas c, int w, int h, Look look)
    {
        float m = Margin, s = w;
        var rect = new SKRect(m, 0, w - m, h - m);
        using var shape = RoundedBottom(rect, 22f);
        DropShadow(c, shape, s * 0.6f);
        Planks(c, shape, rect, look.Main, 3);
        Bands(c, shape, rect, look.Metal);
        // The lid's shade on the top of the body.
        using (var shade = Fill(SKColors.White))
        {
            shade.Shader = Vertical(0, 26, new SKColor(0, 0, 0, 110), new SKColor(0, 0, 0, 0));
            c.Save();
            c.ClipPath(shape, antialias: true);
            c.DrawRect(rect.Left, 0, rect.Width, 26, shade);
            c.Restore();
        }
        // Corner caps and the lock plate hanging from the top edge.
        using var capL = Polygon(new(rect.Left, rect.Bottom - 46), new(rect.Left + 46, rect.Bottom), new(rect.Left, rect.Bottom));
        using var capR = Polygon(new(rect.Right, rect.Bottom - 46), new(rect.Right - 46, rect.Bottom), new(rect.Right, rect.Bottom));
        c.Save();
        c.ClipPath(shape, antialias: true);
        Badge(c, capL, look.Metal, s * 0.5f, shadow: false);
        Badge(c, capR, look.Metal, s * 0.5f, shadow: false);
        c.Restore();
        using var plate = Path(b =>
        {
            float cx = w / 2f;
            b.MoveTo(cx - 30, 0); b.LineTo(cx + 30, 0); b.LineTo(cx + 30, 46);
            b.QuadTo(cx + 30, 66, cx, 74); b.QuadTo(cx - 30, 66, cx - 30, 46); b.Close();
        });
        Badge(c, plate, look.Metal, s * 0.6f);
        using var keyhole = Path(b =>
        {
            // Circle and slot overlap between y 32 and 38; both wind clockwise, so the overlap
            // stays filled under the nonzero winding rule.
            b.AddCircle(w / 2f, 30, 8, SKPathDirection.Clockwise);
            b.AddPoly(new SKPoint[] { new(w / 2f - 4, 32), new(w / 2f + 4, 32), new(w / 2f + 7, 52), new(w / 2f - 7, 52) }, true);
        });
        using var hole = Fill(look.Metal.Shade(-0.7f).Sk());
        c.DrawPath(keyhole, hole);
        using var outline = Stroke(look.Main.Shade(-0.6f).Sk(), 4f);
        c.DrawPath(shape, outline);
    }

    public static void Lid(SKCanvas c, int w, int h, Look look)
    {
        float m = Margin, s = w;
        var rect = new SKRect(m, m, w - m, h);
        using var dome = Path(b =>
        {
            b.MoveTo(rect.Left, rect.Bottom);
            b.LineTo(rect.Left, rect.Top + 56);
            // The control points do not lie on the curve: the dome peaks at rect.Top + 11, from (2
            // * 56 - 6 * 4) / 8.
            b.CubicTo(rect.Left, rect.Top - 4, rect.Right, rect.Top - 4, rect.Right, rect.Top + 56);
            b.LineTo(rect.Right, rect.Bottom);
            b.Close();
        });
        DropShadow(c, dome, s * 0.6f);
        Planks(c, dome, rect, look.Main.Shade(0.06f), 2);
        Bands(c, dome, rect, look.Metal);
        // The lid's front rim, a metal strip along its bottom edge.
        using var rim = RoundRect(rect.Left - 4, rect.Bottom - 22, rect.Width + 8, 22, 6);
        Badge(c, rim, look.Metal, s * 0.5f, shadow: false);
        using var rivets = Fill(look.Metal.Shade(-0.45f).Sk());
        // Seven rivets have six gaps between them, hence the division by 6: they run from x = 24
        // to 256 in steps of about 38.7.
        for (int i = 0; i < 7; i++)
            c.DrawCircle(rect.Left + 14 + i * (rect.Width - 28) / 6f, rect.Bottom - 11, 3f, rivets);
        using var gem = Star(w / 2f, rect.Top + 44, 20, 12, 8, -90);
        using var gemDisc = Circle(w / 2f, rect.Top + 44, 15);
        Badge(c, gemDisc, look.Gem, s * 0.45f);
        IconPainter.Sparkle(c, w / 2f - 6, rect.Top + 38, 7);
        using var outline = Stroke(look.Main.Shade(-0.6f).Sk(), 4f);
        c.DrawPath(dome, outline);
    }

    public static void Glow(SKCanvas c, int w, int h, Look look)
    {
        float cx = w / 2f, cy = h / 2f;
        var tint = look.Gem.Shade(0.5f);
        using var halo = Fill(SKColors.White);
        halo.Shader = Radial(cx, cy, w / 2f, new[] { tint.Sk(0.95f), tint.Sk(0.45f), tint.Sk(0f) }, new[] { 0f, 0.45f, 1f });
        c.DrawCircle(cx, cy, w / 2f, halo);
        c.Save();
        using (var clip = Circle(cx, cy, w / 2f)) c.ClipPath(clip, antialias: true);
        using var ray = Fill(SKColors.White);
        ray.Shader = Radial(cx, cy, w / 2f, new[] { new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0) });
        for (int i = 0; i < 12; i++)
        {
            // The twelve rays start 30 degrees apart and are 0.16 radians wide, about 9 degrees.
            // Their far corners lie at distance w, twice the halo's radius, so the clip hides
            // their straight ends.
            float a0 = i * MathF.Tau / 12, a1 = a0 + 0.16f;
            using var tri = Polygon(new SKPoint(cx, cy), new SKPoint(cx + w * MathF.Cos(a0), cy + w * MathF.Sin(a0)), new SKPoint(cx + w * MathF.Cos(a1), cy + w * MathF.Sin(a1)));
            c.DrawPath(tri, ray);
        }
        c.Restore();
    }

    /// <summary>The closed chest in one picture, for lists and the chest track.</summary>
    public static void Icon(SKCanvas c, int w, int h, Look look)
    {
        // Fits the chest's 280 by 300 into 94% of the icon. At 160 by 160 the height decides, k is
        // about 0.501, and the seam falls at 4.8 + 65.2 = 70 from the top.
        float k = Math.Min(w * 0.94f / Width, h * 0.94f / (BodyHeight + LidHeight));
        float seam = (h - (BodyHeight + LidHeight) * k) / 2f + LidHeight * k;
        c.Save();
        c.Translate((w - Width * k) / 2f, seam);
        c.Scale(k);
        // The body goes first so that the lid's rim lies over it at the seam.
        Body(c, Width, BodyHeight, look);
        c.Restore();
        c.Save();
        c.Translate((w - Width * k) / 2f, seam - LidHeight * k);
        c.Scale(k);
        Lid(c, Width, LidHeight, look);
        c.Restore();
    }

    private static SKPath RoundedBottom(SKRect r, float radius) => Path(b =>
    {
        b.MoveTo(r.Left, r.Top);
        b.LineTo(r.Right, r.Top);
        b.LineTo(r.Right, r.Bottom - radius);
        b.QuadTo(r.Right, r.Bottom, r.Right - radius, r.Bottom);
        b.LineTo(r.Left + radius, r.Bottom);
        b.QuadTo(r.Left, r.Bottom, r.Left, r.Bottom - radius);
        b.Close();
    });

    /// <summary>Horizontal planks with grain lines, clipped to the shape.</summary>
    private static void Planks(SKCanvas c, SKPath shape, SKRect rect, Color main, int count)
    {
        c.Save();
        c.ClipPath(shape, antialias: true);
        // Bounds takes in control points as well, so for the lid it starts at y 6 although the
        // dome peaks at 21; the extra strip is clipped away.
        var b = shape.Bounds;
        float ph = (b.Bottom - b.Top) / count;
        // Seeded from the colour, so a chest of the same colour repeats its grain within a run.
        // Changing the order or number of Range calls shifts the lines that follow.
        var rng = Rng(main.GetHashCode());
        for (int i = 0; i < count; i++)
        {
            float top = b.Top + i * ph;
            using var plank = Fill(SKColors.White);
            var tone = main.Shade(i % 2 == 0 ? 0.04f : -0.04f);
            plank.Shader = Vertical(top, top + ph, tone.Shade(0.18f).Sk(), tone.Shade(-0.12f).Sk());
            c.DrawRect(b.Left, top, b.Width, ph, plank);
            using var grain = Stroke(main.Shade(-0.4f).Sk(0.25f), 1.6f);
            for (int g = 0; g < 4; g++)
            {
                float y = top + rng.Range(0.2f, 0.85f) * ph;
                // Start and length are each at most half the width, so a line ends no further than
                // the right edge.
                float x0 = b.Left + rng.Range(0, b.Width * 0.5f), len = rng.Range(b.Width * 0.2f, b.Width * 0.5f);
                c.DrawLine(x0, y, x0 + len, y + rng.Range(-2f, 2f), grain);
            }
            using var seam = Stroke(main.Shade(-0.5f).Sk(0.8f), 3f, SKStrokeCap.Butt);
            // The first plank has no seam above it. The seam is drawn after this plank's fill,
            // which would otherwise cover its lower half.
            if (i > 0) c.DrawLine(b.Left, top, b.Right, top, seam);
        }
        Gloss(c, shape, 0.18f);
        c.Restore();
    }

    /// <summary>Two vertical metal bands with rivets.</summary>
    private static void Bands(SKCanvas c, SKPath shape, SKRect rect, Color metal)
    {
        c.Save();
        c.ClipPath(shape, antialias: true);
        var b = shape.Bounds;
        foreach (float fx in new[] { 0.2f, 0.8f })
        {
            float x = rect.Left + rect.Width * fx;
            // Runs 10 past both ends so that its rounded corners fall outside the clip.
            using var band = RoundRect(x - 15, b.Top - 10, 30, b.Height + 20, 4);
            Badge(c, band, metal, rect.Width * 0.45f, shadow: false);
            using var rivet = Fill(metal.Shade(-0.45f).Sk());
            // The body gets four rivets per band, at y 18, 52, 86 and 120; the lid gets three, at
            // 24, 58 and 92, clear of its rim, which starts at 108.
            for (float y = b.Top + 18; y < b.Bottom - 10; y += 34)
                c.DrawCircle(x, y, 3.2f, rivet);
        }
        c.Restore();
    }
}

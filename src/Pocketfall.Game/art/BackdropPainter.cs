/*
 * Paints one of six background pictures onto a Skia canvas, picked by a design number. Draw works
 * in layers: a vertical two-colour gradient over the full area, then one faint pattern chosen by
 * the same number, then a light pool and a vignette on top of both. The pattern methods share no
 * state and add only translucent shapes, so they count on the gradient already being there. Leaves
 * is the one that moves the canvas, and it restores it after each leaf.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>Full-screen backdrops for behind the board (portrait, drawn small and stretched).</summary>
internal static class BackdropPainter
{
    /// <summary>
    /// The patterns mostly use fixed pixel steps and radii, so a larger canvas shows more shapes,
    /// not bigger ones.
    /// </summary>
    public const int Width = 360, Height = 640;

    /// <summary>
    /// The order lines up with the design numbers in Draw, so a new name needs a new arm in both
    /// switches there.
    /// </summary>
    public static readonly string[] Names = { "Midnight", "Lagoon", "Sunset", "Royal", "Forest", "Crimson" };

    public static void Draw(SKCanvas c, int w, int h, int design)
    {
        // Design 5 has no arm of its own: it and any number outside 0 to 4 take the last arm, here
        // and in the pattern switch.
        var (top, bottom) = design switch
        {
            0 => (Palette.PanelDark, Palette.Night),
            1 => (Palette.Teal.Shade(-0.35f), Palette.SecondaryDark.Shade(-0.55f)),
            2 => (Palette.Accent.Shade(-0.1f), Palette.PurpleDark.Shade(-0.3f)),
            3 => (Palette.Purple.Shade(-0.35f), Palette.PurpleDark.Shade(-0.65f)),
            4 => (Palette.Primary.Shade(-0.45f), Palette.TealDark.Shade(-0.7f)),
            _ => (Palette.Danger.Shade(-0.3f), Palette.DangerDark.Shade(-0.65f)),
        };
        // A shader replaces the paint's colour but is still scaled by its alpha, so opaque white
        // leaves the gradient at full strength.
        using (var bg = Fill(SKColors.White))
        {
            bg.Shader = Vertical(0, h, top.Sk(), bottom.Sk());
            c.DrawRect(0, 0, w, h, bg);
        }
        switch (design)
        {
            case 0: Rings(c, w, h); break;
            case 1: Waves(c, w, h); break;
            case 2: Bokeh(c, w, h); break;
            case 3: Lattice(c, w, h); break;
            case 4: Leaves(c, w, h); break;
            default: Sunburst(c, w, h); break;
        }
        // A light pool behind the board and a vignette, shared by every design.
        using var pool = Fill(SKColors.White);
        pool.Shader = Radial(w / 2f, h * 0.48f, w * 0.75f, new[] { new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 0) });
        c.DrawRect(0, 0, w, h, pool);
        using var vignette = Fill(SKColors.White);
        // Clear out to 0.55 of the radius, then darkening. At 360x640 the radius is about 397: the
        // middle of each side, 180 away, stays clear, while a corner, 367 away, gets an alpha of
        // about 108.
        vignette.Shader = Radial(w / 2f, h / 2f, h * 0.62f, new[] { new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 130) }, new[] { 0f, 0.55f, 1f });
        c.DrawRect(0, 0, w, h, vignette);
    }

    private static SKPaint Soft(byte alpha, float width) => Stroke(new SKColor(255, 255, 255, alpha), width);

    /// <summary>Rows of faint carrom rings.</summary>
    private static void Rings(SKCanvas c, int w, int h)
    {
        using var ring = Soft(13, 1.5f);
        using var dot = Fill(new SKColor(255, 255, 255, 9));
        // Odd rows shift by half a column. With steps of 30 and 26 the slanted neighbour is also
        // about 30 away, giving an even honeycomb.
        for (int row = 0; row * 26 < h + 26; row++)
            for (int col = -1; col * 30 < w + 30; col++)
            {
                float x = col * 30 + (row % 2) * 15, y = row * 26;
                c.DrawCircle(x, y, 9, ring);
                c.DrawCircle(x, y, 4, dot);
            }
    }

    private static void Waves(SKCanvas c, int w, int h)
    {
        using var wave = Soft(22, 3f);
        // The row count is fixed and doesn't follow h: the last row sits at 23 * 30 - 10 = 680,
        // enough for a height of 640.
        for (int row = 0; row < 24; row++)
        {
            float y0 = row * 30 - 10;
            var pts = new SKPoint[61];
            for (int i = 0; i <= 60; i++)
            {
                float x = i * w / 60f;
                // Two full waves span the width whatever w is, and each row starts 0.9 radians
                // further on, so the crests drift sideways down the picture.
                pts[i] = new SKPoint(x, y0 + 8 * MathF.Sin(x / w * MathF.Tau * 2 + row * 0.9f));
            }
            using var path = Polyline(pts, false);
            c.DrawPath(path, wave);
        }
    }

    private static void Bokeh(SKCanvas c, int w, int h)
    {
        var rng = Rng(12);
        using var p = Fill(SKColors.White);
        for (int i = 0; i < 40; i++)
        {
            // Position, radius and alpha come in turn from one generator, so an extra draw here
            // changes the discs that follow.
            float x = rng.Range(0, w), y = rng.Range(0, h), r = rng.Range(8, 46);
            p.Color = new SKColor(255, 240, 210, (byte)rng.Next(10, 34));
            c.DrawCircle(x, y, r, p);
        }
    }

    private static void Lattice(SKCanvas c, int w, int h)
    {
        using var line = Stroke(Palette.Gold.Sk(0.14f), 1.6f);
        using var dot = Fill(Palette.Gold.Sk(0.22f));
        const float step = 44;
        for (float y = -step; y < h + step; y += step)
            for (float x = -step; x < w + step; x += step)
            {
                // Neighbouring diamonds meet at their tips: those at (0, 0) and (44, 0) share (22,
                // 0). The dot at (22, 22) lands in the middle of the gap between four of them.
                using var diamond = Polygon(new(x, y - step / 2), new(x + step / 2, y), new(x, y + step / 2), new(x - step / 2, y));
                c.DrawPath(diamond, line);
                c.DrawCircle(x + step / 2, y + step / 2, 2.5f, dot);
            }
    }

    private static void Leaves(SKCanvas c, int w, int h)
    {
        var rng = Rng(5);
        using var leaf = Fill(new SKColor(255, 255, 255, 16));
        using var vein = Soft(22, 1.2f);
        for (int i = 0; i < 46; i++)
        {
            float x = rng.Range(-20, w + 20), y = rng.Range(-20, h + 20), size = rng.Range(18, 40);
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(rng.Range(0, 360));
            using var p = Path(b =>
            {
                // A quadratic curve reaches half way to its control point, so a leaf of size 30 is
                // 60 long and 18 wide.
                b.MoveTo(0, -size);
                b.QuadTo(size * 0.6f, 0, 0, size);
                b.QuadTo(-size * 0.6f, 0, 0, -size);
                b.Close();
            });
            c.DrawPath(p, leaf);
            c.DrawLine(0, -size * 0.9f, 0, size * 0.9f, vein);
            c.Restore();
        }
    }

    private static void Sunburst(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h * 0.48f, r = h;
        using var ray = Fill(new SKColor(255, 255, 255, 16));
        for (int i = 0; i < 24; i++)
        {
            // Each wedge fills 7.5 of its 15 degrees, leaving equal bare gaps. The rays meet where
            // Draw centres the light pool, and a length of h carries them past the corners of a
            // portrait canvas.
            float a0 = i * MathF.Tau / 24, a1 = a0 + MathF.Tau / 48;
            using var tri = Polygon(new SKPoint(cx, cy), new SKPoint(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0)), new SKPoint(cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1)));
            c.DrawPath(tri, ray);
        }
    }
}

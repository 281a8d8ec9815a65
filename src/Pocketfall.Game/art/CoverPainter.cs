/*
 * Paints a striker cover chosen by its id, which is also its index in Names. Draw hands ids below
 * PieceDesigns to PiecePainter.Striker; for the others it calls PiecePainter.Begin, then Marble or
 * Carbon, then Dome, in that order, so that the dome finishes over the design. Both designs start
 * from PiecePainter.Disc, clip to a face of 0.9 of the striker's radius and give their sizes as
 * fractions of that radius.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.BoardMetrics;

namespace Pocketfall.Game.Art;

/// <summary>
/// The striker covers sold in the shop, by card cover id. The first six are the piece painter's
/// enamel designs; the later ones are materials of their own (veined marble, woven carbon).
/// </summary>
internal static class CoverPainter
{
    public static readonly string[] Names = { "Classic", "Tide", "Blaze", "Galaxy", "Bloom", "Sun King", "Marble", "Carbon" };

    /// <summary>Designs the piece painter draws; ids from here on are drawn below.</summary>
    private const int PieceDesigns = 6;

    public static void Draw(SKCanvas c, int w, int h, int id)
    {
        if (id < PieceDesigns)
        {
            PiecePainter.Striker(c, w, h, id);
            return;
        }
        PiecePainter.Begin(c, w, h, StrikerRadius);
        float r = StrikerRadius, fr = r * 0.9f;
        switch (id)
        {
            case 6: Marble(c, r, fr); break;
            // Takes 7 and any higher id, so a new cover needs its own case above this one and its
            // name at the end of Names.
            default: Carbon(c, r, fr); break;
        }
        PiecePainter.Dome(c, r);
    }

    /// <summary>White marble with grey-gold veins, a brass bezel and an inlaid gold star.</summary>
    private static void Marble(SKCanvas c, float r, float fr)
    {
        PiecePainter.Disc(c, r, Color.FromHex("#F2EFE9"), Palette.Gold);
        c.Save();
        using (var clip = ArtKit.Circle(0, 0, fr)) c.ClipPath(clip, antialias: true);
        // A fixed seed gives the same veins on each draw, as long as the Range calls keep their
        // order and number.
        var rng = ArtKit.Rng(61);
        using var vein = ArtKit.Stroke(Color.FromHex("#8D8A86").Sk(0.55f), r * 0.018f);
        using var goldVein = ArtKit.Stroke(Palette.GoldDark.Sk(0.6f), r * 0.012f);
        for (int v = 0; v < 9; v++)
        {
            float y = rng.Range(-fr, fr), slope = rng.Range(-0.8f, 0.8f);
            var pts = new SKPoint[24];
            float wobble = 0;
            for (int i = 0; i < pts.Length; i++)
            {
                float x = -fr + 2 * fr * i / (pts.Length - 1);
                // The offset adds up from point to point, so the vein wanders instead of jittering
                // about a straight line.
                wobble += rng.Range(-0.06f, 0.06f) * r;
                pts[i] = new SKPoint(x, y + slope * x + wobble);
            }
            using var path = ArtKit.Polyline(pts, false);
            // Veins 0, 3 and 6 are gold, the other six grey. The width set next replaces the one
            // the paint was made with.
            var paint = v % 3 == 0 ? goldVein : vein;
            paint.StrokeWidth = r * rng.Range(0.006f, 0.022f);
            c.DrawPath(path, paint);
        }
        using var bezel = ArtKit.Stroke(Palette.Gold.Sk(), r * 0.07f);
        c.DrawCircle(0, 0, fr * 0.93f, bezel);
        using var bezelInk = ArtKit.Stroke(Palette.GoldDark.Sk(0.8f), r * 0.015f);
        // At 0.873r and 0.801r these two lines trace the edges of the bezel, which spans about
        // 0.802r to 0.872r.
        c.DrawCircle(0, 0, fr * 0.97f, bezelInk);
        c.DrawCircle(0, 0, fr * 0.89f, bezelInk);
        using var star = ArtKit.Star(0, 0, r * 0.36f, r * 0.15f, 4, 45);
        using var fill = ArtKit.Fill(SKColors.White);
        fill.Shader = ArtKit.Radial(0, 0, r * 0.36f, new[] { Palette.GoldLight.Sk(), Palette.Gold.Sk(), Palette.GoldDark.Sk() });
        c.DrawPath(star, fill);
        c.DrawPath(star, bezelInk);
        c.Restore();
    }

    /// <summary>Woven carbon fibre under clear coat, with a glowing cyan ring and a hex hub.</summary>
    private static void Carbon(SKCanvas c, float r, float fr)
    {
        var dark = Color.FromHex("#15181D");
        PiecePainter.Disc(c, r, dark, Color.FromHex("#3A4049"));
        c.Save();
        using (var clip = ArtKit.Circle(0, 0, fr)) c.ClipPath(clip, antialias: true);
        float cell = r * 0.16f;
        using var lit = ArtKit.Fill(SKColors.White);
        using var shade = ArtKit.Fill(SKColors.White);
        // One cell more than the face needs: 0.9 / 0.16 rounds up to 6, so n is 7 and the grid
        // reaches 1.12r each way, with the clip trimming it.
        int n = (int)MathF.Ceiling(fr / cell) + 1;
        for (int iy = -n; iy < n; iy++)
            for (int ix = -n; ix < n; ix++)
            {
                float x = ix * cell, y = iy * cell;
                // Cells alternate like a chequerboard, and & 1 holds for negative indices too. The
                // gradient runs across in one kind and down in the other, which gives the
                // over-and-under look of a weave.
                bool along = ((ix + iy) & 1) == 0;
                var paint = along ? lit : shade;
                paint.Shader = along
                    ? SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x + cell, y), new[] { new SKColor(70, 78, 90), new SKColor(38, 42, 50) }, SKShaderTileMode.Clamp)
                    : SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x, y + cell), new[] { new SKColor(30, 33, 40), new SKColor(56, 62, 72) }, SKShaderTileMode.Clamp);
                c.DrawRect(new SKRect(x + cell * 0.04f, y + cell * 0.04f, x + cell * 0.96f, y + cell * 0.96f), paint);
                // Each cell makes a new native shader, so it is released once drawn, and the paint
                // is cleared so that it does not keep a disposed one.
                paint.Shader?.Dispose();
                paint.Shader = null;
            }
        var neon = Color.FromHex("#39E6FF");
        using var glow = ArtKit.Stroke(neon.Sk(0.35f), r * 0.16f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.05f);
        c.DrawCircle(0, 0, fr * 0.8f, glow);
        using var ring = ArtKit.Stroke(neon.Sk(0.95f), r * 0.04f);
        c.DrawCircle(0, 0, fr * 0.8f, ring);
        var hex = new SKPoint[6];
        for (int i = 0; i < 6; i++)
        {
            // The extra 30 degrees puts corners at the top and bottom and upright sides at the
            // left and right.
            float a = i * MathF.Tau / 6 + MathF.PI / 6;
            hex[i] = new SKPoint(r * 0.3f * MathF.Cos(a), r * 0.3f * MathF.Sin(a));
        }
        using var hub = ArtKit.Polygon(hex);
        using var hubFill = ArtKit.Fill(SKColors.White);
        hubFill.Shader = ArtKit.Radial(0, 0, r * 0.3f, new[] { new SKColor(90, 98, 112), new SKColor(28, 31, 37) });
        c.DrawPath(hub, hubFill);
        using var hubEdge = ArtKit.Stroke(neon.Sk(0.8f), r * 0.02f);
        c.DrawPath(hub, hubEdge);
        using var core = ArtKit.Fill(neon.Sk());
        c.DrawCircle(0, 0, r * 0.07f, core);
        c.Restore();
    }
}

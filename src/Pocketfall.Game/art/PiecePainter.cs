/*
 * Draws carrom pieces and strikers on a Skia canvas as layers, each covering the last. Piece and
 * Striker both start with Begin, which moves the origin to the sprite's centre, switches to world
 * units and lays the shadow; every later step depends on that transform. Disc then paints rim and
 * face, the grooves or one of six striker patterns go on top, and Dome finishes with shading over
 * everything. Begin does not save the canvas state, so its transform is still in force when the
 * entry methods return.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.BoardMetrics;

namespace Pocketfall.Game.Art;

/// <summary>
/// Carrom pieces and striker covers, seen from above. Everything is drawn round the centre so a
/// spinning body looks right: a soft contact shadow, a bevelled rim and a domed, engraved face.
/// </summary>
internal static class PiecePainter
{
    /// <summary>Sprite size (px) for a disc of the given world diameter: room for the contact shadow.</summary>
    public static int SizeFor(float diameter) => (int)MathF.Ceiling(diameter * PiecePixelsPerUnit * 1.22f / 2f) * 2;

    public static void Piece(SKCanvas c, int w, int h, Color face, Color ring)
    {
        Begin(c, w, h, PieceRadius);
        float r = PieceRadius;
        // The rim colour leans 60% towards the ring colour, which ties the side of the piece to
        // its engraving.
        Disc(c, r, face, Color.Lerp(face, ring, 0.6f));
        Groove(c, r * 0.80f, r * 0.055f, ring, face);
        Groove(c, r * 0.52f, r * 0.05f, ring, face);
        using (var dot = ArtKit.Fill(ring.Sk(0.85f)))
            c.DrawCircle(0, 0, r * 0.16f, dot);
        // Dome goes last so that its sheen and dark edge fall across the engraving as well as the
        // face.
        Dome(c, r);
    }

    /// <summary>
    /// Any design outside 0 to 4 gets the gold sunburst. The colour switch and the pattern switch
    /// both test the same number, so a new design needs a case in each.
    /// </summary>
    public static void Striker(SKCanvas c, int w, int h, int design)
    {
        Begin(c, w, h, StrikerRadius);
        float r = StrikerRadius;
        var (face, accent, ink) = design switch
        {
            0 => (Palette.Cream, Palette.BoardRed, Palette.Ink),
            1 => (Palette.Secondary, Palette.Diamond, Palette.SecondaryDark.Shade(-0.4f)),
            2 => (Palette.Danger.Shade(0.05f), Palette.Accent, Palette.DangerDark.Shade(-0.4f)),
            3 => (Palette.PurpleDark.Shade(-0.35f), Palette.Purple.Shade(0.35f), Palette.Night),
            4 => (Palette.Teal, Palette.Cream, Palette.TealDark.Shade(-0.4f)),
            _ => (Palette.Gold, Palette.GoldLight, Palette.GoldDark.Shade(-0.35f)),
        };
        Disc(c, r, face, design == 0 ? Color.Lerp(face, accent, 0.15f) : face);
        // Matches the 0.9 face radius used in Disc. The patterns receive this as their r, so their
        // fractions are of the face, not of the whole striker.
        float fr = r * 0.9f;
        // The clip keeps patterns off the rim, for instance Galaxy specks centred near the face's
        // edge. It is undone before Dome, which has to shade the rim too.
        c.Save();
        using (var clip = ArtKit.Circle(0, 0, fr)) c.ClipPath(clip, antialias: true);
        switch (design)
        {
            case 0: Classic(c, fr, accent, ink); break;
            case 1: Waves(c, fr, face, accent); break;
            case 2: Flame(c, fr, accent, ink); break;
            case 3: Galaxy(c, fr, accent); break;
            case 4: Flower(c, fr, accent, ink); break;
            default: Sunburst(c, fr, accent, ink); break;
        }
        c.Restore();
        Dome(c, r);
    }

    /// <summary>
    /// Sizes passed to later drawing are in world units with y pointing up. Translate must come
    /// before Scale, because the half-size offset is in pixels and would otherwise be multiplied by
    /// the scale.
    /// </summary>
    internal static void Begin(SKCanvas c, int w, int h, float radius)
    {
        c.Translate(w / 2f, h / 2f);
        c.Scale(PiecePixelsPerUnit, -PiecePixelsPerUnit);
        using var shadow = ArtKit.Fill(new SKColor(10, 6, 2, 110));
        // Two blur sigmas beyond the 1.04 radius disc reach 1.04 + 0.18 = 1.22 radii, the margin
        // SizeFor allows. A wider blur needs a larger sprite.
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius * 0.09f);
        c.DrawCircle(0, 0, radius * 1.04f, shadow);
    }

    /// <summary>Rim and face: the rim is the piece's side catching light, the face slightly domed.</summary>
    internal static void Disc(SKCanvas c, float r, Color face, Color side)
    {
        // The shader supplies the colours; the white paint only contributes full opacity.
        using (var rim = ArtKit.Fill(SKColors.White))
        {
            // The face hides everything inside 0.9, so the visible rim climbs to its lightest tone
            // at 0.93 and then falls to its darkest at the outer edge.
            rim.Shader = ArtKit.Radial(0, 0, r, new[] { side.Shade(-0.22f).Sk(), side.Shade(-0.05f).Sk(), side.Shade(-0.4f).Sk() }, new[] { 0.85f, 0.93f, 1f });
            c.DrawCircle(0, 0, r, rim);
        }
        using var top = ArtKit.Fill(SKColors.White);
        top.Shader = ArtKit.Radial(0, 0, r * 0.9f, new[] { face.Shade(0.14f).Sk(), face.Sk(), face.Shade(-0.08f).Sk() }, new[] { 0f, 0.7f, 1f });
        c.DrawCircle(0, 0, r * 0.9f, top);
    }

    /// <summary>An engraved ring: a dark cut with a light lip just inside it.</summary>
    private static void Groove(SKCanvas c, float radius, float width, Color ring, Color face)
    {
        using var cut = ArtKit.Stroke(ring.Sk(), width);
        c.DrawCircle(0, 0, radius, cut);
        // The lip's outer edge lies 0.625 widths inside the groove's centre line and the cut ends
        // at 0.5, leaving a sliver of face between them.
        using var lip = ArtKit.Stroke(face.Shade(0.35f).Sk(0.8f), width * 0.45f);
        c.DrawCircle(0, 0, radius - width * 0.85f, lip);
    }

    /// <summary>A soft centred sheen and a darkened edge: reads as a dome under any rotation.</summary>
    internal static void Dome(SKCanvas c, float r)
    {
        using var p = ArtKit.Fill(SKColors.White);
        // The two middle stops are fully transparent, so the face shows unchanged between 0.45 and
        // 0.8 of the radius.
        p.Shader = ArtKit.Radial(0, 0, r, new[] { new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 60) },
            new[] { 0f, 0.45f, 0.8f, 1f });
        c.DrawCircle(0, 0, r, p);
        using var edge = ArtKit.Stroke(new SKColor(0, 0, 0, 90), r * 0.025f);
        // Pulled in by half the stroke width so that the line's outer side lands exactly on r.
        c.DrawCircle(0, 0, r - r * 0.0125f, edge);
    }

    private static void Classic(SKCanvas c, float r, Color accent, Color ink)
    {
        using var ring = ArtKit.Stroke(accent.Sk(), r * 0.1f);
        c.DrawCircle(0, 0, r * 0.82f, ring);
        using var thin = ArtKit.Stroke(ink.Sk(0.7f), r * 0.025f);
        c.DrawCircle(0, 0, r * 0.7f, thin);
        c.DrawCircle(0, 0, r * 0.94f, thin);
        using var star = ArtKit.Star(0, 0, r * 0.55f, r * 0.22f, 8, 90);
        using var fill = ArtKit.Fill(accent.Sk());
        c.DrawPath(star, fill);
        c.DrawPath(star, thin);
        // Drawn after the star to cover its middle.
        using var dot = ArtKit.Fill(Palette.Cream.Sk());
        c.DrawCircle(0, 0, r * 0.14f, dot);
        c.DrawCircle(0, 0, r * 0.14f, thin);
    }

    private static void Waves(SKCanvas c, float r, Color face, Color accent)
    {
        using var bg = ArtKit.Fill(SKColors.White);
        bg.Shader = ArtKit.Radial(0, 0, r, new[] { face.Shade(0.25f).Sk(), face.Shade(-0.25f).Sk() });
        c.DrawCircle(0, 0, r, bg);
        using var wave = ArtKit.Stroke(accent.Sk(0.9f), r * 0.07f);
        for (int k = 0; k < 4; k++)
        {
            // Rings sit at 0.3, 0.5, 0.7 and 0.9 of r. The outermost reaches 0.9 + 0.035 wobble +
            // 0.035 half stroke = 0.97, still inside the face.
            float rr = r * (0.3f + k * 0.2f);
            var pts = new SKPoint[96];
            for (int i = 0; i < 96; i++)
            {
                float a = i / 96f * MathF.Tau;
                // Ripple counts are 6, 8, 10 and 12. They must stay whole numbers, or the ring
                // would not meet itself after a full turn.
                float rad = rr + r * 0.035f * MathF.Sin(a * (6 + k * 2));
                pts[i] = new SKPoint(rad * MathF.Cos(a), rad * MathF.Sin(a));
            }
            using var path = ArtKit.Polyline(pts, true);
            wave.Color = (k % 2 == 0 ? accent : Palette.Cream).Sk(0.85f);
            c.DrawPath(path, wave);
        }
        using var pearl = ArtKit.Fill(Palette.Cream.Sk());
        c.DrawCircle(0, 0, r * 0.12f, pearl);
    }

    private static void Flame(SKCanvas c, float r, Color accent, Color ink)
    {
        using var petal = ArtKit.Fill(SKColors.White);
        petal.Shader = ArtKit.Radial(0, 0, r, new[] { Palette.GoldLight.Sk(), accent.Sk(), accent.Shade(-0.2f).Sk() }, new[] { 0f, 0.5f, 1f });
        using var line = ArtKit.Stroke(ink.Sk(0.6f), r * 0.02f);
        for (int i = 0; i < 8; i++)
        {
            // Save and Restore keep each turn measured from zero; without them the angles would
            // add up. The gradient is centred on the origin, so turning does not change it.
            c.Save();
            c.RotateDegrees(i * 45);
            using var p = ArtKit.Path(b =>
            {
                b.MoveTo(0, r * 0.1f);
                // The tip and control points are off the axis, which makes each flame lean to one
                // side.
                b.CubicTo(r * 0.28f, r * 0.3f, r * 0.1f, r * 0.6f, r * 0.02f, r * 0.96f);
                b.CubicTo(-r * 0.06f, r * 0.7f, -r * 0.3f, r * 0.45f, 0, r * 0.1f);
                b.Close();
            });
            c.DrawPath(p, petal);
            c.DrawPath(p, line);
            c.Restore();
        }
        // Covers the petal roots, which start at 0.1 of r.
        using var core = ArtKit.Fill(Palette.GoldLight.Sk());
        c.DrawCircle(0, 0, r * 0.2f, core);
        c.DrawCircle(0, 0, r * 0.2f, line);
    }

    private static void Galaxy(SKCanvas c, float r, Color accent)
    {
        using var swirl = ArtKit.Fill(SKColors.White);
        // Both ends of the sweep are transparent, so no seam shows where the gradient wraps round.
        swirl.Shader = SKShader.CreateSweepGradient(SKPoint.Empty,
            new[] { accent.Sk(0.0f), accent.Sk(0.55f), Palette.Diamond.Sk(0.35f), accent.Sk(0.0f) }, new[] { 0f, 0.3f, 0.55f, 1f });
        c.DrawCircle(0, 0, r, swirl);
        using var glow = ArtKit.Fill(SKColors.White);
        glow.Shader = ArtKit.Radial(0, 0, r * 0.5f, new[] { new SKColor(255, 255, 255, 200), accent.Sk(0.4f), accent.Sk(0f) });
        c.DrawCircle(0, 0, r * 0.5f, glow);
        var rng = ArtKit.Rng(33);
        using var dot = ArtKit.Fill(SKColors.White);
        for (int i = 0; i < 26; i++)
        {
            // The square root spreads specks evenly by area instead of crowding the centre; the
            // 0.05 minimum keeps them at least 0.22 of r away from it. Adding or reordering random
            // draws rearranges the whole sky.
            float a = rng.Range(0, MathF.Tau), d = r * MathF.Sqrt(rng.Range(0.05f, 1f));
            dot.Color = new SKColor(255, 255, 255, (byte)rng.Next(120, 255));
            c.DrawCircle(d * MathF.Cos(a), d * MathF.Sin(a), r * rng.Range(0.012f, 0.03f), dot);
        }
        using var star = ArtKit.Star(r * 0.38f, r * 0.32f, r * 0.13f, r * 0.04f, 4, 0);
        using var white = ArtKit.Fill(SKColors.White);
        c.DrawPath(star, white);
        using var star2 = ArtKit.Star(-r * 0.45f, -r * 0.3f, r * 0.09f, r * 0.03f, 4, 0);
        c.DrawPath(star2, white);
    }

    private static void Flower(SKCanvas c, float r, Color accent, Color ink)
    {
        using var petal = ArtKit.Fill(accent.Sk(0.92f));
        using var line = ArtKit.Stroke(ink.Sk(0.55f), r * 0.02f);
        for (int layer = 0; layer < 2; layer++)
        {
            float len = layer == 0 ? r * 0.95f : r * 0.6f, wid = layer == 0 ? r * 0.22f : r * 0.16f;
            petal.Color = (layer == 0 ? accent : Palette.Gold).Sk(0.92f);
            for (int i = 0; i < 6; i++)
            {
                c.Save();
                // The second, shorter layer is turned by 30 degrees, half the petal spacing, so
                // its petals fall between those below.
                c.RotateDegrees(i * 60 + layer * 30);
                var oval = new SKRect(-wid, r * 0.08f, wid, len);
                c.DrawOval(oval, petal);
                c.DrawOval(oval, line);
                c.Restore();
            }
        }
        // Hides the inner ends of the petals, which begin at 0.08 of r.
        using var core = ArtKit.Fill(Palette.Cream.Sk());
        c.DrawCircle(0, 0, r * 0.17f, core);
        c.DrawCircle(0, 0, r * 0.17f, line);
    }

    private static void Sunburst(SKCanvas c, float r, Color accent, Color ink)
    {
        using var ray = ArtKit.Fill(accent.Sk(0.75f));
        for (int i = 0; i < 16; i++)
        {
            c.Save();
            c.RotateDegrees(i * 22.5f);
            // Rays are widest at the centre, where neighbours overlap and their 75% opacity builds
            // up; the crown and core drawn later cover much of that.
            using var p = ArtKit.Polygon(new SKPoint(-r * 0.09f, 0), new SKPoint(r * 0.09f, 0), new SKPoint(0, r));
            c.DrawPath(p, ray);
            c.Restore();
        }
        using var line = ArtKit.Stroke(ink.Sk(0.6f), r * 0.03f);
        c.DrawCircle(0, 0, r * 0.8f, line);
        using var crown = ArtKit.Star(0, 0, r * 0.42f, r * 0.28f, 12, 90);
        using var fill = ArtKit.Fill(Palette.GoldDark.Sk());
        c.DrawPath(crown, fill);
        c.DrawPath(crown, line);
        using var core = ArtKit.Fill(Palette.GoldLight.Sk());
        c.DrawCircle(0, 0, r * 0.22f, core);
        c.DrawCircle(0, 0, r * 0.22f, line);
    }
}

/*
 * Holds the colours and pattern choice of the board backgrounds, and draws the patterns.
 * BoardLooks.All is the fixed table, and BoardLookSprites hands its entries to the board painter
 * by index. BoardInlays.Draw picks a pattern from the look's Inlay and passes it just the colours
 * it needs. It expects a canvas already set to world units with the board's centre at the origin,
 * and wraps the pattern in a saved clip, so the pattern methods may draw past the surface's edge.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.BoardMetrics;

namespace Pocketfall.Game.Art;

/// <summary>A pattern laid faintly into the playing surface, under the markings.</summary>
internal enum BoardInlay { None, Ripples, Sunrays, Lattice, Parquet, Lacquer }

/// <summary>
/// One board background: the playing surface (colour, how strongly its grain shows, an inlaid
/// pattern), the frame's wood and the colour of the markings. The index in
/// <see cref="BoardLooks.All"/> is the background id.
/// </summary>
internal sealed record BoardLook(string Name, Color Surface, Color SurfaceShade, Color WoodDark, Color Wood, Color WoodLight,
    Color Ink, Color Accent, float Grain, BoardInlay Inlay);

/// <summary>
/// The constructor of BoardLookSprites reads All[i] for every index from 1 up to its count, so the
/// table must be at least that long. Reordering entries changes the board an id shows. The seven
/// colours in a row share one type, so the compiler won't notice two that are swapped.
/// </summary>
internal static class BoardLooks
{
    /// <summary>Background id order; each look goes with the backdrop of the same id.</summary>
    public static readonly BoardLook[] All =
    {
        new("Classic Maple", Palette.Surface, Palette.SurfaceShade, Palette.WoodDark, Palette.Wood, Palette.WoodLight,
            Palette.BoardInk, Palette.BoardRed, 1f, BoardInlay.None),
        new("Lagoon Ash", Color.FromHex("#D6E8E4"), Color.FromHex("#A5C7C3"), Color.FromHex("#2F3E43"), Color.FromHex("#56686D"), Color.FromHex("#8CA2A3"),
            Color.FromHex("#123036"), Color.FromHex("#178585"), 0.8f, BoardInlay.Ripples),
        new("Sunset Cherry", Color.FromHex("#F4CB8C"), Color.FromHex("#DB9A56"), Color.FromHex("#3A100E"), Color.FromHex("#742116"), Color.FromHex("#A6412A"),
            Color.FromHex("#3A140C"), Color.FromHex("#D9571F"), 1.2f, BoardInlay.Sunrays),
        new("Royal Ebony", Color.FromHex("#E6DEF0"), Color.FromHex("#B9AACF"), Color.FromHex("#150F1E"), Color.FromHex("#2A2140"), Color.FromHex("#4A3B66"),
            Color.FromHex("#2A1840"), Color.FromHex("#C79B2E"), 0.45f, BoardInlay.Lattice),
        new("Forest Walnut", Color.FromHex("#DCE4C2"), Color.FromHex("#ADBF86"), Color.FromHex("#2B1D0E"), Color.FromHex("#553819"), Color.FromHex("#80592D"),
            Color.FromHex("#1F2E17"), Color.FromHex("#3B7D36"), 1f, BoardInlay.Parquet),
        new("Crimson Lacquer", Color.FromHex("#F4D4C9"), Color.FromHex("#DCA090"), Color.FromHex("#140A0A"), Color.FromHex("#2B1414"), Color.FromHex("#4E2626"),
            Color.FromHex("#3A0C11"), Color.FromHex("#B0101D"), 0.3f, BoardInlay.Lacquer),
    };
}

/// <summary>The inlaid patterns, drawn in world units (y up) and clipped to the playing surface.</summary>
internal static class BoardInlays
{
    public static void Draw(SKCanvas c, BoardLook look)
    {
        // Leaves before Save, so a plain board costs nothing and the Save and Restore below stay
        // paired.
        if (look.Inlay == BoardInlay.None) return;
        float s = HalfSurface;
        c.Save();
        // Rings, rays and tiles overrun the surface and are trimmed here; Restore lifts the clip
        // so that it doesn't cut what is drawn afterwards.
        c.ClipRect(new SKRect(-s, -s, s, s), antialias: true);
        var ink = look.Ink;
        // An inlay value with no case here draws nothing.
        switch (look.Inlay)
        {
            case BoardInlay.Ripples: Ripples(c, ink); break;
            case BoardInlay.Sunrays: Sunrays(c, look.Accent); break;
            case BoardInlay.Lattice: Lattice(c, look.Accent, ink); break;
            case BoardInlay.Parquet: Parquet(c, look.SurfaceShade); break;
            case BoardInlay.Lacquer: Lacquer(c, look.Accent); break;
        }
        c.Restore();
    }

    /// <summary>Rings spreading from each pocket, like rain on still water.</summary>
    private static void Ripples(SKCanvas c, Color ink)
    {
        using var ring = ArtKit.Stroke(ink.Sk(0.07f), 0.03f);
        // Seven rings round each corner pocket, with radii from 0.55 to 3.85. Each circle blends
        // on its own, so the crossings come out slightly darker.
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            for (int k = 1; k <= 7; k++)
                c.DrawCircle(sx * PocketCentre, sy * PocketCentre, 0.55f * k, ring);
        using var centre = ArtKit.Stroke(ink.Sk(0.05f), 0.02f);
        // Starts 0.35 outside the centre circle, so the rings don't run along its line.
        for (int k = 1; k <= 4; k++) c.DrawCircle(0, 0, CentreCircleRadius + 0.35f * k, centre);
    }

    /// <summary>Warm rays from the centre, alternating with the bare wood.</summary>
    private static void Sunrays(SKCanvas c, Color accent)
    {
        using var ray = ArtKit.Fill(SKColors.White);
        // Opacity rises from 0.02 at the centre to 0.14 and falls back to 0.04. The radius of 1.45
        // half surfaces lies just beyond the corners, which are about 1.414 away.
        ray.Shader = ArtKit.Radial(0, 0, HalfSurface * 1.45f, new[] { accent.Sk(0.02f), accent.Sk(0.14f), accent.Sk(0.04f) }, new[] { 0f, 0.45f, 1f });
        // Longer than the distance to a corner, so the flat outer ends of the wedges fall outside
        // the clip.
        float r = HalfSurface * 1.5f;
        for (int i = 0; i < 32; i++)
        {
            // A ray covers 5.625 of every 11.25 degrees, leaving as much bare wood between them.
            float a0 = i * MathF.Tau / 32, a1 = a0 + MathF.Tau / 64;
            using var tri = ArtKit.Polygon(new SKPoint(0, 0), new SKPoint(r * MathF.Cos(a0), r * MathF.Sin(a0)), new SKPoint(r * MathF.Cos(a1), r * MathF.Sin(a1)));
            c.DrawPath(tri, ray);
        }
    }

    /// <summary>A fine diamond lattice in gold with a dot at every crossing.</summary>
    private static void Lattice(SKCanvas c, Color accent, Color ink)
    {
        using var line = ArtKit.Stroke(accent.Sk(0.22f), 0.018f, SKStrokeCap.Butt);
        using var dot = ArtKit.Fill(ink.Sk(0.16f));
        const float step = 0.6f;
        // Begins one step outside the surface so the border is covered too. The grid is therefore
        // counted from the left and bottom edges, not from the centre.
        float s = HalfSurface + step;
        for (float y = -s; y <= s; y += step)
            for (float x = -s; x <= s; x += step)
            {
                using var diamond = ArtKit.Polygon(new(x, y - step / 2), new(x + step / 2, y), new(x, y + step / 2), new(x - step / 2, y));
                c.DrawPath(diamond, line);
                // Diamonds touch at their tips, half a step from their centres, so this point is
                // the middle of the gap between four of them.
                c.DrawCircle(x + step / 2, y + step / 2, 0.035f, dot);
            }
    }

    /// <summary>Herringbone-free parquet: squares of boards laid alternately across and along.</summary>
    private static void Parquet(SKCanvas c, Color shade)
    {
        const float tile = 1.1f;
        using var dark = ArtKit.Fill(shade.Shade(-0.2f).Sk(0.22f));
        using var seam = ArtKit.Stroke(shade.Shade(-0.5f).Sk(0.25f), 0.012f, SKStrokeCap.Butt);
        float s = HalfSurface;
        // Rounds up so the tiles reach past the edge. If the half surface were 4, n would be 4 and
        // the tiles would span -4.4 to 4.4, with the clip trimming the rest. Four tiles meet at
        // the board's centre.
        int n = (int)MathF.Ceiling(s / tile);
        for (int iy = -n; iy < n; iy++)
            for (int ix = -n; ix < n; ix++)
            {
                float x = ix * tile, y = iy * tile;
                // The low bit alternates through negative sums as well (-2 gives 0, -1 gives 1),
                // so the chequer pattern runs unbroken across the centre.
                bool across = ((ix + iy) & 1) == 0;
                if (across) c.DrawRect(new SKRect(x, y, x + tile, y + tile), dark);
                for (int k = 1; k < 4; k++)
                {
                    // Three seams at 0.275, 0.55 and 0.825 split a tile into four equal boards.
                    float t = k * tile / 4f;
                    if (across) c.DrawLine(x, y + t, x + tile, y + t, seam);
                    else c.DrawLine(x + t, y, x + t, y + tile, seam);
                }
                // Adjoining tiles both stroke their common edge, so tile borders show darker than
                // the seams within.
                c.DrawRect(new SKRect(x, y, x + tile, y + tile), seam);
            }
    }

    /// <summary>A deep gloss: a diagonal sheen and a pinstripe border in the accent colour.</summary>
    private static void Lacquer(SKCanvas c, Color accent)
    {
        float s = HalfSurface;
        using var sheen = ArtKit.Fill(SKColors.White);
        // With y up this runs from the top left to the bottom right. It makes a strong streak
        // peaking at 0.33 and a weaker one at 0.6; Clamp extends the clear end stops to the
        // corners.
        sheen.Shader = SKShader.CreateLinearGradient(new SKPoint(-s, s), new SKPoint(s, -s),
            new[] { new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 46), new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 22), new SKColor(255, 255, 255, 0) },
            new[] { 0.2f, 0.33f, 0.45f, 0.6f, 0.7f }, SKShaderTileMode.Clamp);
        c.DrawRect(new SKRect(-s, -s, s, s), sheen);
        using var stripe = ArtKit.Stroke(accent.Sk(0.45f), 0.025f, SKStrokeCap.Butt);
        // Distances of 0.2 and 0.28 in from the surface's edge, for the outer and the inner
        // stripe.
        float i1 = s - 0.2f, i2 = s - 0.28f;
        c.DrawRect(new SKRect(-i1, -i1, i1, i1), stripe);
        // The same paint is thinned for the inner stripe, so the wider outer one has to be drawn
        // first.
        stripe.StrokeWidth = 0.012f;
        c.DrawRect(new SKRect(-i2, -i2, i2, i2), stripe);
    }
}

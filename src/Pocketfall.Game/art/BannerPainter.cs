/*
 * Draws two pieces of lettered artwork with Skia: a ribbon with a caller's text and colour, and a
 * fixed logo plate. Both build up strictly from back to front, so the order of the calls decides
 * what hides what, and several shapes are drawn oversized because a later layer covers the excess.
 * Positions come mainly from fractions of the width and height passed in. Shading of solid shapes
 * goes through the shared Badge helper, while the logo's wood, surface and letters are layered by
 * hand.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>Ribbon banners for the match endings, and the game's logo.</summary>
internal static class BannerPainter
{
    /// <summary>
    /// Dash lengths, most stroke widths and some insets are plain pixels tuned to these sizes, so
    /// they don't scale if the numbers change.
    /// </summary>
    public const int Width = 900, Height = 210, LogoWidth = 1000, LogoHeight = 400;

    public static void Banner(SKCanvas c, int w, int h, string text, Color color)
    {
        // At 900x210 this gives a band 126 high centred on 98.7, with an arch of 14.7. The tails
        // reach from the band's ends exactly to x = 0 and x = 900.
        float midY = h * 0.47f, bandH = h * 0.6f, arch = h * 0.07f;
        float left = w * 0.1f, right = w * 0.9f, tail = w * 0.1f;
        var dark = color.Shade(-0.45f);
        // Folded tails behind the band.
        foreach (int side in new[] { -1, 1 })
        {
            // The inner end is tucked 0.04 of the width under the band, so its straight edge is
            // hidden once the band is drawn.
            float x0 = side < 0 ? left + w * 0.04f : right - w * 0.04f;
            float x1 = side < 0 ? left - tail : right + tail;
            float y = midY + bandH * 0.18f;
            // The third point pulls the outer edge inwards, cutting the swallowtail notch;
            // multiplying by side makes it point the right way on both ends.
            using var t = Polygon(new(x0, y - bandH / 2), new(x1, y - bandH / 2), new(x1 - side * w * 0.04f, y), new(x1, y + bandH / 2), new(x0, y + bandH / 2));
            Badge(c, t, color.Shade(-0.2f), h, gloss: false, outline: dark);
            // The dark triangle joins the lower tail to the band's corner. It must come before the
            // band, which covers its upper part and leaves a sliver of shadow below.
            using var fold = Polygon(new(x0, y + bandH / 2), new(side < 0 ? left : right, midY + bandH / 2 + arch * 0.2f), new(x0, midY + bandH / 2 - h * 0.02f));
            using var foldFill = Fill(dark.Sk());
            c.DrawPath(fold, foldFill);
        }
        using var band = Path(b =>
        {
            // The ends sit arch below the nominal edge and the control point arch above it, so the
            // curve's middle lands exactly on the edge: 50.4 at the ends and 35.7 in the centre
            // for a height of 210.
            b.MoveTo(left, midY - bandH / 2 + arch);
            b.QuadTo(w / 2f, midY - bandH / 2 - arch, right, midY - bandH / 2 + arch);
            b.LineTo(right, midY + bandH / 2 + arch);
            b.QuadTo(w / 2f, midY + bandH / 2 - arch, left, midY + bandH / 2 + arch);
            b.Close();
        });
        Badge(c, band, color, h * 1.2f, outline: dark);
        using var stitch = Stroke(color.Shade(0.55f).Sk(0.7f), 3f);
        stitch.PathEffect = SKPathEffect.CreateDash(new[] { 12f, 8f }, 0);
        using var stitchPath = Path(b =>
        {
            // These are the band's own curves moved 12 pixels inwards, control points included, so
            // the stitching follows the edges. The second MoveTo starts a separate curve, letting
            // one call dash both.
            b.MoveTo(left + 12, midY - bandH / 2 + arch + 12);
            b.QuadTo(w / 2f, midY - bandH / 2 - arch + 12, right - 12, midY - bandH / 2 + arch + 12);
            b.MoveTo(left + 12, midY + bandH / 2 + arch - 12);
            b.QuadTo(w / 2f, midY + bandH / 2 - arch - 12, right - 12, midY + bandH / 2 + arch - 12);
        });
        c.DrawPath(stitchPath, stitch);
        IconPainter.OutlinedText(c, text, w / 2f, midY + h * 0.01f, bandH * 0.6f, (right - left) * 0.86f, Palette.TextLight, dark.Shade(-0.3f), h);
        IconPainter.Sparkle(c, left + 6, midY - bandH / 2 - 6, 16);
        IconPainter.Sparkle(c, right - 20, midY + bandH / 2 + 12, 11);
    }

    /// <summary>
    /// The name in gold on a little carrom board: a wooden frame round a maple surface, and a red
    /// piece dropping into the corner pocket.
    /// </summary>
    public static void Logo(SKCanvas c, int w, int h)
    {
        const string text = "Pocketfall";
        var plate = new SKRect(w * 0.04f, h * 0.16f, w * 0.96f, h * 0.86f);
        using var frame = RoundRect(plate, h * 0.11f);
        // Comes first, so the frame painted next hides all but the part that spills out.
        DropShadow(c, frame, h * 1.4f);
        using (var wood = Fill(SKColors.White))
        {
            wood.Shader = Vertical(plate.Top, plate.Bottom, new[] { Palette.WoodLight.Shade(0.1f).Sk(), Palette.Wood.Sk(), Palette.WoodDark.Sk() }, new[] { 0f, 0.45f, 1f });
            c.DrawPath(frame, wood);
        }
        using (var grain = Stroke(Palette.WoodDark.Shade(-0.3f).Sk(0.35f), 2f))
        {
            var rng = Rng(4);
            c.Save();
            // Grain lines run up to 220 pixels either side of a random point, so the clip keeps
            // them on the wood. Restore then lifts it for the later layers.
            c.ClipPath(frame, antialias: true);
            for (int i = 0; i < 26; i++)
            {
                float y = rng.Range(plate.Top, plate.Bottom), x = rng.Range(plate.Left, plate.Right);
                c.DrawLine(x - rng.Range(60, 220), y, x + rng.Range(60, 220), y + rng.Range(-3f, 3f), grain);
            }
            c.Restore();
        }
        using var frameEdge = Stroke(Palette.WoodDark.Shade(-0.5f).Sk(), 5f);
        c.DrawPath(frame, frameEdge);
        // The surface is laid over the finished wood, leaving a visible frame 0.06 of the height
        // wide, 24 pixels at 400.
        var inner = new SKRect(plate.Left + h * 0.06f, plate.Top + h * 0.06f, plate.Right - h * 0.06f, plate.Bottom - h * 0.06f);
        using (var surf = Fill(SKColors.White))
        {
            surf.Shader = Radial(inner.MidX, inner.MidY, inner.Width * 0.6f, new[] { Palette.Surface.Shade(0.3f).Sk(), Palette.SurfaceShade.Sk() });
            c.DrawRoundRect(inner, h * 0.03f, h * 0.03f, surf);
        }
        using var cushion = Stroke(Palette.WoodDark.Shade(-0.6f).Sk(), 4f);
        c.DrawRoundRect(inner, h * 0.03f, h * 0.03f, cushion);
        using var line = Stroke(Palette.BoardInk.Sk(0.5f), 2.5f);
        // Stops 0.3 of the height short of the right edge, where the upper line stops at 0.16, to
        // leave room for the pocket.
        c.DrawLine(inner.Left + h * 0.16f, inner.Bottom - h * 0.09f, inner.Right - h * 0.3f, inner.Bottom - h * 0.09f, line);
        c.DrawLine(inner.Left + h * 0.16f, inner.Top + h * 0.09f, inner.Right - h * 0.16f, inner.Top + h * 0.09f, line);
        using var redDot = Fill(Palette.BoardRed.Sk());
        // Only three corners get a dot; the fourth belongs to the pocket.
        foreach (var (x, y) in new[] { (inner.Left + h * 0.16f, inner.Bottom - h * 0.09f), (inner.Left + h * 0.16f, inner.Top + h * 0.09f), (inner.Right - h * 0.16f, inner.Top + h * 0.09f) })
        {
            c.DrawCircle(x, y, h * 0.025f, redDot);
            c.DrawCircle(x, y, h * 0.025f, line);
        }

        // The pocket in the bottom-right corner and the red piece dropping in.
        float pr = h * 0.085f, px = inner.Right - pr - 4, py = inner.Bottom - pr - 4;
        // At 1000x400 the pocket has radius 34 around (898, 282). Its 4 pixel margin holds the
        // rim, which reaches 3.5 pixels beyond the hole.
        using (var hole = Fill(SKColors.White))
        {
            hole.Shader = Radial(px, py, pr, new[] { Palette.PocketHole.Sk(), Palette.PocketHole.Sk(), Palette.PocketHole.Shade(0.2f).Sk() }, new[] { 0f, 0.6f, 1f });
            c.DrawCircle(px, py, pr, hole);
        }
        using var rim = Stroke(Palette.WoodLight.Shade(0.2f).Sk(), 3f);
        c.DrawCircle(px, py, pr + 2, rim);

        float size = h * 0.34f;
        // The position and width limit come from the space between the surface's left edge and the
        // pocket, so the name keeps clear of the hole: 464 and 752 at full size.
        using var path = TextPath(text, (inner.Left + px - pr) / 2f, inner.MidY + h * 0.01f, size, (px - pr - inner.Left) * 0.94f);
        var bounds = path.Bounds;
        using (var drop = Fill(Palette.Night.Sk(0.5f)))
        {
            drop.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.Save(); c.Translate(0, 12); c.DrawPath(path, drop); c.Restore();
        }
        // Half of this stroke falls inside the letters and is covered by the face, so about 0.09
        // of the text size shows as outline.
        using var outer = Stroke(Palette.Ink.Sk(), size * 0.18f);
        c.DrawPath(path, outer);
        using var edge = Fill(Palette.AccentDark.Shade(-0.35f).Sk());
        // Copies at offsets 7, 5, 3 and 1 build a solid side below the letters; the face then goes
        // on top, unshifted.
        for (int i = 7; i > 0; i -= 2)
        {
            c.Save(); c.Translate(0, i); c.DrawPath(path, edge); c.Restore();
        }
        using var face = Fill(SKColors.White);
        face.Shader = Vertical(bounds.Top, bounds.Bottom, new[] { Palette.GoldLight.Shade(0.35f).Sk(), Palette.Gold.Sk(), Palette.Accent.Shade(-0.15f).Sk() }, new[] { 0f, 0.5f, 1f });
        c.DrawPath(path, face);
        c.Save();
        // Clipping to the letters lets a plain rectangle serve as the shine on their top third.
        c.ClipPath(path, antialias: true);
        using var sheen = Fill(new SKColor(255, 255, 255, 100));
        c.DrawRect(bounds.Left, bounds.Top, bounds.Width, bounds.Height * 0.34f, sheen);
        c.Restore();

        // The piece sits up and left of the pocket's centre and is drawn last, so it overlaps the
        // rim and seems to be still falling in.
        float cx = px - pr * 0.35f, cy = py - pr * 0.55f, r = pr * 0.78f;
        using var motion = Stroke(new SKColor(255, 255, 255, 170), 5f);
        c.DrawLine(cx - r * 1.1f, cy - r * 2.1f, cx - r * 0.6f, cy - r * 1.3f, motion);
        c.DrawLine(cx + r * 0.1f, cy - r * 2.4f, cx + r * 0.2f, cy - r * 1.45f, motion);
        using var piece = Circle(cx, cy, r);
        Badge(c, piece, Palette.PieceRed, h * 0.5f, outline: Palette.PieceRed.Shade(-0.55f));
        using var ring = Stroke(Palette.PieceRedRing.Sk(), 3f);
        c.DrawCircle(cx, cy, r * 0.62f, ring);
    }
}

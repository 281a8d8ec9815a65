using System.Runtime.CompilerServices;
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>
/// The aim visuals' textures: the aim arrow's line texture (chevrons along u, repeated along the
/// line), the arrow head's scrolling pattern (tiles along x) and the arrow head's mask.
/// </summary>
internal static class AimPainter
{
    public const int LineWidth = 64, LineHeight = 32, PatternSize = 64, MaskSize = 128;

    /// <summary>One chevron pointing along +u (toward the shot), band colour with a light core.</summary>
    public static void ArrowLine(SKCanvas c, int w, int h, Color band)
    {
        // A faint continuous band under the chevrons, so the arrow reads as one line.
        using (var core = Fill(band.Sk(0.4f)))
            c.DrawRect(0, h * 0.36f, w, h * 0.28f, core);
        using var chevron = Path(b => { b.MoveTo(w * 0.12f, h * 0.12f); b.LineTo(w * 0.7f, h * 0.5f); b.LineTo(w * 0.12f, h * 0.88f); });
        using var glow = Stroke(band.Sk(0.45f), h * 0.42f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
        c.DrawPath(chevron, glow);
        using var body = Stroke(band.Sk(), h * 0.28f);
        c.DrawPath(chevron, body);
        using var light = Stroke(band.Shade(0.6f).Sk(), h * 0.09f);
        c.DrawPath(chevron, light);
    }

    /// <summary>
    /// Chevron bands pointing +x, period 32 px so the tile repeats seamlessly along x (and y).
    /// Opaque: the mask gives the shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HeadPattern(SKCanvas c, int w, int h, Color band)
    {
        var bytes = new byte[w * h * 4];
        Color dark = band.Shade(-0.25f), light = band.Shade(0.45f);
        const float period = 32f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = x + 0.5f + MathF.Abs(y + 0.5f - h / 2f);
                float f = ((d % period) + period) % period / period; // 0..1 across one chevron
                float tri = MathF.Abs(f - 0.5f) * 2f;                 // 1 at the band edges, 0 mid-band
                float k = Math.Clamp((tri - 0.45f) * 6f, 0f, 1f);     // antialiased step
                var col = Color.Lerp(light, dark, k);
                int i = (y * w + x) * 4;
                bytes[i] = (byte)(col.R * 255); bytes[i + 1] = (byte)(col.G * 255); bytes[i + 2] = (byte)(col.B * 255); bytes[i + 3] = 255;
            }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var img = SKImage.FromPixelCopy(info, bytes);
        c.DrawImage(img, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None));
    }

    /// <summary>The arrow head's shape pointing +x, white with alpha.</summary>
    public static void HeadMask(SKCanvas c, int w, int h)
    {
        using var head = Polygon(new(w * 0.06f, h * 0.08f), new(w * 0.96f, h * 0.5f), new(w * 0.06f, h * 0.92f), new(w * 0.28f, h * 0.5f));
        using var soft = Stroke(SKColors.White, w * 0.05f);
        using var rounded = soft.GetFillPath(head);
        using var shape = rounded.Op(head, SKPathOp.Union);
        using var f = Fill(SKColors.White);
        c.DrawPath(shape ?? head, f);
    }
}

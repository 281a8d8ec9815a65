using System.Runtime.CompilerServices;
using Pocketfall.Engine.Core;
using SkiaSharp;

namespace Pocketfall.Game.Art;

/// <summary>
/// Shared drawing helpers, so every picture uses the same strokes, shadows, gloss and type.
/// Sizes are given as fractions of the picture where that keeps the style the same at every size.
/// </summary>
internal static class ArtKit
{
    private static readonly Lazy<SKTypeface> BoldFace = new(() =>
        SKTypeface.FromFamilyName("sans-serif", SKFontStyle.Bold) ?? SKTypeface.Default, LazyThreadSafetyMode.ExecutionAndPublication);

    public static SKTypeface Bold => BoldFace.Value;

    /// <summary>
    /// A sheet of <paramref name="width"/> x <paramref name="height"/> pixels: <paramref name="draw"/>
    /// paints it on a transparent canvas, and its pixels come back as texture bytes (premultiplied
    /// RGBA rows, top first). <paramref name="finish"/>, if given, works on the bitmap before that.
    /// </summary>
    public static byte[] PaintSheet(int width, int height, Action<SKCanvas> draw, Action<SKBitmap>? finish = null)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            draw(c);
            c.Flush();
        }
        finish?.Invoke(bmp);
        var bytes = new byte[width * height * 4];
        CopyRows(bmp, bytes, width, 0, 0);
        return bytes;
    }

    /// <summary>Copies a bitmap's rows into texture bytes <paramref name="destWidth"/> pixels wide, its top-left corner at (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void CopyRows(SKBitmap bmp, byte[] dest, int destWidth, int x, int y)
    {
        var src = bmp.GetPixelSpan();
        int rowBytes = bmp.RowBytes, w = bmp.Width * 4;
        for (int r = 0; r < bmp.Height; r++)
            src.Slice(r * rowBytes, w).CopyTo(dest.AsSpan(((y + r) * destWidth + x) * 4, w));
    }

    /// <summary>Outline width of a badge icon of the given size.</summary>
    public static float StrokeFor(float size) => MathF.Max(2f, size * 0.045f);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };

    public static SKShader Vertical(float top, float bottom, SKColor a, SKColor b) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), new[] { a, b }, SKShaderTileMode.Clamp);

    public static SKShader Vertical(float top, float bottom, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(0.001f, r), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>The soft drop shadow under every raised shape: down a little, blurred.</summary>
    public static void DropShadow(SKCanvas c, SKPath path, float size, float alpha = 1f)
    {
        using var p = Fill(Palette.Shadow.Sk(alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, MathF.Max(0.5f, size * 0.025f));
        c.Save();
        c.Translate(0, size * 0.035f);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>
    /// The game's badge look: drop shadow, a top-lit gradient of the colour, a darker outline and a
    /// soft highlight over the upper half.
    /// </summary>
    public static void Badge(SKCanvas c, SKPath path, Color color, float size, bool shadow = true, bool gloss = true, Color? outline = null)
    {
        var b = path.Bounds;
        if (shadow) DropShadow(c, path, size);
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Vertical(b.Top, b.Bottom, new[] { color.Shade(0.35f).Sk(), color.Sk(), color.Shade(-0.18f).Sk() }, new[] { 0f, 0.45f, 1f });
            c.DrawPath(path, p);
        }
        if (gloss) Gloss(c, path);
        using var s = Stroke((outline ?? color.Shade(-0.5f)).Sk(), StrokeFor(size));
        c.DrawPath(path, s);
    }

    /// <summary>A white sheen over the top of a shape, clipped to it.</summary>
    public static void Gloss(SKCanvas c, SKPath path, float strength = 0.35f)
    {
        var b = path.Bounds;
        c.Save();
        c.ClipPath(path, antialias: true);
        using var p = Fill(SKColors.White);
        p.Shader = Vertical(b.Top, b.Top + b.Height * 0.55f, new SKColor(255, 255, 255, (byte)(255 * strength)), new SKColor(255, 255, 255, 0));
        c.DrawOval(new SKRect(b.Left - b.Width * 0.1f, b.Top - b.Height * 0.35f, b.Right + b.Width * 0.1f, b.Top + b.Height * 0.5f), p);
        c.Restore();
    }

    /// <summary>A white glyph (for tinting by the UI) with a soft dark shadow under it.</summary>
    public static void Glyph(SKCanvas c, SKPath path, float size, SKPaint? paint = null)
    {
        DropShadow(c, path, size, 0.6f);
        using var p = paint ?? Fill(SKColors.White);
        c.DrawPath(path, p);
    }

    /// <summary>Builds a path with Skia's path builder.</summary>
    public static SKPath Path(Action<SKPathBuilder> build)
    {
        using var b = new SKPathBuilder();
        build(b);
        return b.Detach();
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r) =>
        Path(b => b.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r, SKPathDirection.Clockwise));

    public static SKPath RoundRect(SKRect rect, float r) => Path(b => b.AddRoundRect(rect, r, r, SKPathDirection.Clockwise));

    public static SKPath Circle(float cx, float cy, float r) => Path(b => b.AddCircle(cx, cy, r, SKPathDirection.Clockwise));

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90f)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A star with rounded tips: the star path stroked with round joins and filled.</summary>
    public static SKPath SoftStar(float cx, float cy, float outer, float inner, float round, int points = 5)
    {
        using var star = Star(cx, cy, outer - round, inner - round * 0.5f, points);
        using var paint = Stroke(SKColors.White, round * 2f);
        using var outline = paint.GetFillPath(star);
        return outline.Op(star, SKPathOp.Union) ?? Polygon();
    }

    public static SKPath Polygon(params SKPoint[] pts) => Path(b => b.AddPoly(pts, true));

    /// <summary>A closed or open polyline through the points.</summary>
    public static SKPath Polyline(IReadOnlyList<SKPoint> pts, bool close)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(pts[0]);
        for (int i = 1; i < pts.Count; i++) b.LineTo(pts[i]);
        if (close) b.Close();
        return b.Detach();
    }

    public static SKFont Font(float size) => new(Bold, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>The path of a text centred on (cx, cy), fitted to maxWidth if given.</summary>
    public static SKPath TextPath(string text, float cx, float cy, float size, float maxWidth = float.MaxValue)
    {
        using var font = Font(size);
        float w = font.MeasureText(text);
        if (w > maxWidth) { font.Size = size * maxWidth / w; w = font.MeasureText(text); }
        font.GetFontMetrics(out var m);
        float baseline = cy - (m.Ascent + m.Descent) / 2f;
        return font.GetTextPath(text, new SKPoint(cx - w / 2f, baseline));
    }

    /// <summary>Deterministic noise for grain and scatter.</summary>
    public static Random Rng(int seed) => new(seed);

    public static float Range(this Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
}

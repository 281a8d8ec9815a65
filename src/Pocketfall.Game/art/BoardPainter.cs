/*
 * Paints the whole carrom board onto a canvas in two stages. Draw first asks PaintWood for an
 * opaque bitmap of frame and surface, computed pixel by pixel on several threads, and places it in
 * pixel coordinates; it then switches the canvas to world units and lays vector details over it in
 * a fixed order, where later layers cover earlier ones. The wood takes its pattern from Grain, a
 * locked cache keyed by board width, and its colours from the BoardLook. The pixel code relies on
 * a square board, since one width sizes both the cache and the four frame strips.
 */
using System.Runtime.CompilerServices;
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.BoardMetrics;

namespace Pocketfall.Game.Art;

/// <summary>The carrom board: mitred wooden frame, maple surface, baselines, corner arrows, centre design and pockets.</summary>
internal static class BoardPainter
{
    private const float Line = 0.028f; // marking stroke, world units

    public static int PixelSize => (int)MathF.Round(BoardSize * BoardPixelsPerUnit);

    public static void Draw(SKCanvas c, int w, int h) => Draw(c, w, h, BoardLooks.All[0]);

    public static void Draw(SKCanvas c, int w, int h, BoardLook look)
    {
        // The bitmap already has the output's resolution, so nearest sampling copies it one to
        // one. This must come before the transform below because it is placed in pixels.
        using (var wood = PaintWood(w, h, look))
        using (var image = SKImage.FromBitmap(wood))
            c.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None));
        // From here on the origin is the board's centre and the negative y scale turns y upward.
        // The flip also makes positive rotations turn anticlockwise on screen, which the drawing
        // methods' angles depend on.
        c.Translate(w / 2f, h / 2f);
        c.Scale(w / BoardSize, -h / BoardSize); // world units, y up
        DrawSurfaceShade(c);
        BoardInlays.Draw(c, look);
        DrawMarkings(c, look);
        DrawFrameDetails(c, look);
        // Pockets come last because their rim ring reaches 0.045 past the surface edge and has to
        // cover the cushion line there.
        for (int i = 0; i < 4; i++)
            DrawPocket(c, look, (i % 2 == 0 ? -1 : 1) * PocketCentre, (i < 2 ? -1 : 1) * PocketCentre);
    }

    /// <summary>
    /// The maple surface and the frame's wood, computed per pixel: grain from lattice noise, the
    /// frame's bevel as a profile across its width. The grain changes slowly along its length, so
    /// the noise is sampled every <see cref="Step"/> pixels along it and interpolated between.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SKBitmap PaintWood(int w, int h, BoardLook look)
    {
        var bytes = new byte[w * h * 4];
        float ppu = w / BoardSize, o = BoardSize / 2f;
        int frame = (int)MathF.Round(FrameWidth * ppu);
        // Indexed by side as 0 bottom, 1 right, 2 top, 3 left, the numbering shared by SideTint,
        // the mitre loop below and Grain.Frame.
        var strips = new byte[4][];
        const int chunk = 48;
        // Rounds up to keep a short last chunk: a 1212 px board has a 90 px frame and 1032 surface
        // rows, giving 22 chunks, the last with 24 rows.
        int chunks = (h - 2 * frame + chunk - 1) / chunk;
        // Items 0 to 3 build frame strips and the rest paint separate ranges of surface rows, so
        // no two write the same memory and no lock is needed. Parallel.For returns after the last
        // item ends, so the strips are complete when the mitre loop reads them.
        Parallel.For(0, 4 + chunks, k =>
        {
            if (k < 4) strips[k] = FrameStrip(k, w, frame, ppu, look);
            else PaintSurface(bytes, w, frame, ppu, o, look, frame + (k - 4) * chunk, Math.Min(h - frame, frame + (k - 3) * chunk));
        });

        // Frame pixels take the strip of the nearest outer edge (mitred corners).
        for (int py = 0; py < h; py++)
        {
            int row = py * w * 4;
            bool band = py < frame || py >= h - frame;
            for (int px = 0; px < w; px++)
            {
                // On rows that cross the surface, jump to its last column so that the loop's
                // increment lands on the first pixel of the right frame; PaintSurface has already
                // filled what is skipped.
                if (!band && px >= frame && px < w - frame) { px = w - frame - 1; continue; }
                int top = py, bottom = h - 1 - py, left = px, right = w - 1 - px;
                int side, v, u;
                // The smallest distance picks the side and is below the frame width here, so v
                // stays inside the strip. For px 5, py 10 it is 5: the left side, with v = 5 and u
                // = 10. On a diagonal two distances tie, and bottom and top win over right and
                // left.
                int m = Math.Min(Math.Min(top, bottom), Math.Min(left, right));
                if (m == bottom) { side = 0; v = bottom; u = px; }
                else if (m == top) { side = 2; v = top; u = px; }
                else if (m == right) { side = 1; v = right; u = py; }
                else { side = 3; v = left; u = py; }
                Buffer.BlockCopy(strips[side], (v * w + u) * 4, bytes, row + px * 4, 4);
            }
        }

        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var dst = bmp.GetPixels();
        // Copied row by row because the bitmap's RowBytes may be larger than w * 4.
        for (int r = 0; r < h; r++)
            System.Runtime.InteropServices.Marshal.Copy(bytes, r * w * 4, dst + r * bmp.RowBytes, w * 4);
        bmp.NotifyPixelsChanged();
        return bmp;
    }

    /// <summary>
    /// Pixels between grain samples. Compute, PaintSurface and FrameStrip must share this value, or
    /// their sample counts and indices no longer agree.
    /// </summary>
    private const int Step = 8;

    private static readonly float[] SideTint = { -0.06f, 0.03f, 0.07f, -0.02f }; // bottom, right, top, left: lit from the upper left

    /// <summary>
    /// Fills the surface rows from rowFrom up to but not including rowTo. Colour runs from light
    /// through mid to edge with distance from the centre, is multiplied by the grain band, then
    /// pulled toward ink by the line strength.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintSurface(byte[] bytes, int w, int frame, float ppu, float o, BoardLook look, int rowFrom, int rowTo)
    {
        Color light = look.Surface.Shade(0.25f), mid = look.Surface, edge = look.SurfaceShade, ink = look.SurfaceShade.Shade(-0.45f);
        float grain = look.Grain;
        // One sample per step plus two spares, since interpolation reads k + 1: 1032 pixels give
        // 131 samples, and the last pixel reads samples 128 and 129.
        int n = (w - 2 * frame) / Step + 2;
        var bandAt = new float[n];
        var lineAt = new float[n];
        var field = Grain.For(w, frame, ppu, o);
        // Scales distance so that the surface's corners come to about 0.975 (1.414 / 1.45), which
        // keeps the second blend below from running past the edge colour.
        float inv = 1f / (HalfSurface * 1.45f);
        for (int py = rowFrom; py < rowTo; py++)
        {
            float y = o - (py + 0.5f) / ppu;
            int at = (py - frame) * n;
            for (int k = 0; k < n; k++)
            {
                // Band is centred on 0, so this brightens and darkens around 1; a look.Grain of 0
                // leaves the surface without figure or lines.
                bandAt[k] = 1f + 0.13f * grain * field.Band[at + k];
                lineAt[k] = 0.1f * grain * field.Line[at + k];
            }
            int row = py * w * 4;
            float y2 = y * y;
            for (int px = frame; px < w - frame; px++)
            {
                int k = (px - frame) / Step;
                float f = (px - frame - k * Step) * (1f / Step);
                float band = bandAt[k] + (bandAt[k + 1] - bandAt[k]) * f;
                float line = lineAt[k] + (lineAt[k + 1] - lineAt[k]) * f;
                float x = (px + 0.5f) / ppu - o;
                float d = MathF.Sqrt(x * x + y2) * inv;
                float r, g, b;
                // Both branches give mid at d = 0.55, so no ring shows where they meet.
                if (d < 0.55f) { float t = d * (1f / 0.55f); r = light.R + (mid.R - light.R) * t; g = light.G + (mid.G - light.G) * t; b = light.B + (mid.B - light.B) * t; }
                else { float t = (d - 0.55f) * (1f / 0.45f); r = mid.R + (edge.R - mid.R) * t; g = mid.G + (edge.G - mid.G) * t; b = mid.B + (edge.B - mid.B) * t; }
                r *= band; g *= band; b *= band;
                int i = row + px * 4;
                bytes[i] = ToByte(r + (ink.R - r) * line);
                bytes[i + 1] = ToByte(g + (ink.G - g) * line);
                bytes[i + 2] = ToByte(b + (ink.B - b) * line);
                bytes[i + 3] = 255;
            }
        }
    }

    /// <summary>One side of the frame as a strip, v = pixels from the outer edge, u = along the side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] FrameStrip(int side, int length, int frame, float ppu, BoardLook look)
    {
        float t0 = SideTint[side];
        var profile = new[]
        {
            Rgb(look.WoodDark.Shade(t0 - 0.3f)), Rgb(look.WoodLight.Shade(t0)), Rgb(look.Wood.Shade(t0)),
            Rgb(look.Wood.Shade(t0 - 0.08f)), Rgb(look.WoodLight.Shade(t0 + 0.15f)), Rgb(look.WoodDark.Shade(t0 - 0.15f)),
            Rgb(look.WoodDark.Shade(t0 - 0.55f)),
        };
        // Positions of the seven profile colours, from 0 at the outer edge to 1 at the cushion;
        // one stop per colour, in rising order as Profile needs.
        float[] stops = { 0f, 0.06f, 0.16f, 0.74f, 0.84f, 0.93f, 1f };
        var strip = new byte[length * frame * 4];
        int n = length / Step + 2;
        var darkAt = new float[n];
        var fibres = Grain.For(length, frame, ppu, BoardSize / 2f).Frame[side];
        for (int vp = 0; vp < frame; vp++)
        {
            float v = (vp + 0.5f) / ppu, t = Math.Clamp(v / FrameWidth, 0f, 1f);
            var baseCol = Profile(profile, stops, t);
            float sheen = 0;
            // The highlight climbs from 0 at t = 0.08 to its peak at 0.2 and falls back to 0 at
            // 0.48. A positive side tint strengthens it: the top's 0.07 gives a peak of 0.151,
            // while a darkened side stays at 0.13.
            if (t > 0.08f && t < 0.48f)
                sheen = Math.Max(0, 1f - MathF.Abs((t - 0.2f) / (t < 0.2f ? 0.12f : 0.28f))) * (0.13f + 0.3f * Math.Max(0, t0));
            Array.Copy(fibres, vp * n, darkAt, 0, n);
            for (int up = 0; up < length; up++)
            {
                int k = up / Step;
                float f = (up - k * Step) / (float)Step;
                float dark = darkAt[k] + (darkAt[k + 1] - darkAt[k]) * f;
                var col = Mix(Scale(baseCol, 1f - dark), (1f, 0.95f, 0.88f), sheen);
                Put(strip, (vp * length + up) * 4, col);
            }
        }
        return strip;
    }

    /// <summary>
    /// The wood's grain, the same for every board look (only the colours and the grain's strength
    /// change), so it is computed once per board size and shared by every look.
    /// Surface: per row, the band (figure, centred on 0) and the dark line strength at every
    /// <see cref="Step"/>-th pixel. Frame: per side, the darkening of each sample of its strip.
    /// </summary>
    private sealed class Grain
    {
        public required float[] Band { get; init; }
        public required float[] Line { get; init; }
        public required float[][] Frame { get; init; }

        private static readonly object Gate = new();
        /// <summary>
        /// Keyed by width alone, which is enough because the callers derive frame and ppu from it
        /// and pass the same o.
        /// </summary>
        private static readonly Dictionary<int, Grain> Cached = new();

        /// <summary>The grain for boards <paramref name="w"/> pixels across (kept: a board look may be drawn later, on first use).</summary>
        public static Grain For(int w, int frame, float ppu, float o)
        {
            // Held during Compute as well, so when several work items ask at once for a new size,
            // one computes it and the others wait and share the result.
            lock (Gate)
            {
                if (Cached.TryGetValue(w, out var field)) return field;
                field = Compute(w, frame, ppu, o);
                Cached[w] = field;
                return field;
            }
        }

        /// <summary>
        /// Samples the noise for a square board w pixels across. Coordinates are converted to world
        /// units first, so the figure keeps its size relative to the board at other resolutions.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static Grain Compute(int w, int frame, float ppu, float o)
        {
            int h = w, n = (w - 2 * frame) / Step + 2, rows = h - 2 * frame;
            var band = new float[rows * n];
            var line = new float[rows * n];
            int fn = w / Step + 2;
            var strips = new float[4][];
            for (int side = 0; side < 4; side++) strips[side] = new float[frame * fn];
            Parallel.For(0, rows + 4, r =>
            {
                if (r >= rows)
                {
                    // Side seeds step by 7 and the fibres add 3, so the eight seeds differ (20 and
                    // 23 up to 41 and 44) and the sides do not repeat one pattern.
                    int side = r - rows, seed = 20 + side * 7;
                    var dark = strips[side];
                    for (int vp = 0; vp < frame; vp++)
                    {
                        float v = (vp + 0.5f) / ppu;
                        for (int k = 0; k < fn; k++)
                        {
                            float u = (k * Step) / ppu;
                            // A low frequency along u and a high one across v stretch the noise
                            // into grain that runs along the side.
                            float figure = Noise.Fbm(u * 0.22f, v * 1.6f, seed);
                            float stripes = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (v * 7.5f + 2.2f * figure));
                            float fibre = Noise.Value(u * 1.6f, v * 110f, seed + 3) - 0.5f;
                            dark[vp * fn + k] = 0.3f * stripes * stripes * stripes + 0.16f * fibre;
                        }
                    }
                    return;
                }
                float y = o - (frame + r + 0.5f) / ppu;
                int at = r * n;
                for (int k = 0; k < n; k++)
                {
                    float x = (frame + k * Step + 0.5f) / ppu - o;
                    // One slow warp bends both the band and the lines, so the fine lines follow
                    // the figure.
                    float warp = Noise.Value(x * 0.3f, y * 0.3f, 3);
                    band[at + k] = Noise.Fbm(x * 0.35f, y * 3.2f + 1.5f * warp, 5) - 0.5f;
                    // Noise below 0.72 gives no line and above 0.98 a full one; 0.85 gives 0.5.
                    line[at + k] = SmoothStep(0.72f, 0.98f, Noise.Value(x * 0.2f, y * 40f + 8f * warp, 9));
                }
            });
            return new Grain { Band = band, Line = line, Frame = strips };
        }
    }

    private static void Put(byte[] bytes, int i, (float R, float G, float B) col)
    {
        bytes[i] = ToByte(col.R); bytes[i + 1] = ToByte(col.G); bytes[i + 2] = ToByte(col.B); bytes[i + 3] = 255;
    }

    private static (float R, float G, float B) Rgb(Color c) => (c.R, c.G, c.B);

    private static (float R, float G, float B) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static (float R, float G, float B) Scale((float R, float G, float B) a, float k) => (a.R * k, a.G * k, a.B * k);

    /// <summary>
    /// Blends the two colours around t. Stops must rise strictly, since the gap between them is a
    /// divisor. With the frame's stops and t = 0.5, k ends at 3 and colours 2 and 3 mix by 0.34 /
    /// 0.58, about 0.59.
    /// </summary>
    private static (float R, float G, float B) Profile((float R, float G, float B)[] cols, float[] stops, float t)
    {
        int k = 1;
        while (k < stops.Length - 1 && t > stops[k]) k++;
        return Mix(cols[k - 1], cols[k], Math.Clamp((t - stops[k - 1]) / (stops[k] - stops[k - 1]), 0f, 1f));
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Rounds a 0..1 channel to the nearest byte, 0.5 giving 128. The clamp is needed because grain
    /// and shading can push a channel past 1, and a bare cast would wrap: 1.2 comes to 306, which
    /// would turn into 50.
    /// </summary>
    private static byte ToByte(float v)
    {
        int i = (int)(v * 255f + 0.5f);
        return (byte)(i < 0 ? 0 : i > 255 ? 255 : i);
    }

    /// <summary>Shade cast by the frame's inner edge onto the surface.</summary>
    private static void DrawSurfaceShade(SKCanvas c)
    {
        using var shade = ArtKit.Fill(SKColors.White);
        for (int side = 0; side < 4; side++)
        {
            // Each side is drawn as the top one and turned into place; Save and Restore keep the
            // turns from adding up.
            c.Save();
            c.RotateDegrees(90 * side);
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, HalfSurface), new SKPoint(0, HalfSurface - 0.16f),
                new[] { new SKColor(40, 20, 5, 120), new SKColor(40, 20, 5, 0) }, SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(-HalfSurface, HalfSurface - 0.16f, HalfSurface, HalfSurface), shade);
            c.Restore();
        }
    }

    private static void DrawMarkings(SKCanvas c, BoardLook look)
    {
        var ink = look.Ink.Sk();
        using var line = ArtKit.Stroke(ink, Line, SKStrokeCap.Butt);
        using var thin = ArtKit.Stroke(ink, Line * 0.6f, SKStrokeCap.Butt);
        using var red = ArtKit.Fill(look.Accent.Sk());

        for (int side = 0; side < 4; side++)
        {
            c.Save();
            c.RotateDegrees(90 * side);
            // Baseline pair at y = -3.5, ends closed by red circles that touch both lines.
            float y0 = -BaselineOffset - BaselineGap / 2f, y1 = -BaselineOffset + BaselineGap / 2f;
            float r = BaselineGap / 2f;
            c.DrawLine(-BaselineHalfLength, y0, BaselineHalfLength, y0, line);
            c.DrawLine(-BaselineHalfLength, y1, BaselineHalfLength, y1, thin);
            foreach (float x in new[] { -BaselineHalfLength, BaselineHalfLength })
            {
                c.DrawCircle(x, -BaselineOffset, r, red);
                c.DrawCircle(x, -BaselineOffset, r, line);
                c.DrawCircle(x, -BaselineOffset, r * 0.45f, thin);
            }
            c.Restore();
        }

        // Corner arrows: from near each pocket along the diagonal, heads toward the centre, with the
        // decorative arc across the shaft near the head.
        for (int corner = 0; corner < 4; corner++)
        {
            c.Save();
            c.RotateDegrees(45 + 90 * corner); // +x now runs from the centre toward a pocket
            float start = PocketCentre * MathF.Sqrt(2) - PocketRadius - 0.33f;
            float end = 2.35f;
            // The shaft stops at 2.37, between the head's tip at 2.29 and its notch at 2.49, so
            // the two join without a gap and the tip stays sharp.
            c.DrawLine(end + 0.02f, 0, start, 0, line);
            using (var head = ArtKit.Polygon(new SKPoint(end - 0.06f, 0), new SKPoint(end + 0.2f, 0.09f), new SKPoint(end + 0.14f, 0), new SKPoint(end + 0.2f, -0.09f)))
            using (var headFill = ArtKit.Fill(ink))
                c.DrawPath(head, headFill);
            // A double arc round the head, bulging toward the centre.
            float ac = end + 0.5f, arcR = 0.62f;
            // Both sweeps are centred on 180 degrees, the side facing the board's centre: 147 + 33
            // and 146 + 34.
            c.DrawArc(new SKRect(ac - arcR, -arcR, ac + arcR, arcR), 147, 66, false, line);
            c.DrawArc(new SKRect(ac - arcR + 0.07f, -arcR + 0.07f, ac + arcR - 0.07f, arcR - 0.07f), 146, 68, false, thin);
            c.Restore();
        }

        // Centre: two rings around an eight-point rosette, the red spot in the middle.
        c.DrawCircle(0, 0, CentreCircleRadius, line);
        c.DrawCircle(0, 0, CentreCircleRadius - 0.07f, thin);
        using (var rose = ArtKit.Star(0, 0, CentreCircleRadius - 0.11f, CentreCircleRadius * 0.42f, 8, 0))
        using (var rose2 = ArtKit.Star(0, 0, CentreCircleRadius * 0.62f, CentreCircleRadius * 0.3f, 8, 22.5f))
        using (var fillA = ArtKit.Fill(look.Accent.Sk(0.85f)))
        using (var fillB = ArtKit.Fill(look.Surface.Shade(0.3f).Sk()))
        {
            c.DrawPath(rose, fillA);
            c.DrawPath(rose, thin);
            c.DrawPath(rose2, fillB);
            c.DrawPath(rose2, thin);
        }
        using (var spotInk = ArtKit.Fill(ink))
            c.DrawCircle(0, 0, CentreSpotRadius + 0.03f, spotInk);
        c.DrawCircle(0, 0, CentreSpotRadius, red);
        c.DrawCircle(0, 0, CentreSpotRadius * 0.5f, thin);
    }

    private static void DrawFrameDetails(SKCanvas c, BoardLook look)
    {
        float o = BoardSize / 2f, i = HalfSurface;
        // Mitre joints and the cushion line.
        using var joint = ArtKit.Stroke(look.WoodDark.Shade(-0.6f).Sk(0.7f), 0.012f, SKStrokeCap.Butt);
        for (int k = 0; k < 4; k++)
        {
            float sx = k % 2 == 0 ? -1 : 1, sy = k < 2 ? -1 : 1;
            c.DrawLine(sx * o, sy * o, sx * i, sy * i, joint);
        }
        using var cushion = ArtKit.Stroke(look.WoodDark.Shade(-0.7f).Sk(), 0.02f, SKStrokeCap.Butt);
        c.DrawRect(new SKRect(-i, -i, i, i), cushion);

        // Rounded outer corners: cut the square's corners away.
        using var cut = ArtKit.Path(b => b.AddRect(new SKRect(-o - 1, -o - 1, o + 1, o + 1), SKPathDirection.Clockwise));
        // Subtracting this from the oversized rectangle leaves the area outside the rounded board.
        // Clear then erases the wood there to transparent, so the canvas needs an alpha channel,
        // and the rim is stroked afterwards so that it is not erased with it.
        using var outline = ArtKit.RoundRect(new SKRect(-o, -o, o, o), 0.2f);
        using var corners = cut.Op(outline, SKPathOp.Difference);
        using var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
        // Op returns null when the path operation fails; the corners then stay square.
        if (corners != null) c.DrawPath(corners, clear);
        using var rim = ArtKit.Stroke(look.WoodDark.Shade(-0.5f).Sk(), 0.025f);
        c.DrawRoundRect(new SKRect(-o + 0.0125f, -o + 0.0125f, o - 0.0125f, o - 0.0125f), 0.19f, 0.19f, rim);
    }

    private static void DrawPocket(SKCanvas c, BoardLook look, float x, float y)
    {
        float r = PocketRadius;
        // A brass-dark rim ring just outside the hole, then the hole darkening toward its middle.
        using (var ring = ArtKit.Fill(SKColors.White))
        {
            ring.Shader = SKShader.CreateSweepGradient(new SKPoint(x, y),
                new[] { look.WoodDark.Shade(-0.3f).Sk(), look.WoodLight.Shade(0.2f).Sk(), look.WoodDark.Shade(-0.3f).Sk(), look.WoodDark.Shade(-0.5f).Sk(), look.WoodDark.Shade(-0.3f).Sk() },
                new[] { 0f, 0.37f, 0.6f, 0.85f, 1f });
            c.DrawCircle(x, y, r + 0.045f, ring);
        }
        using (var hole = ArtKit.Fill(SKColors.White))
        {
            hole.Shader = ArtKit.Radial(x, y, r,
                new[] { Palette.PocketHole.Sk(), Palette.PocketHole.Sk(), Palette.PocketHole.Shade(0.12f).Sk() }, new[] { 0f, 0.7f, 1f });
            c.DrawCircle(x, y, r, hole);
        }
        // Inner shadow on the side toward the light, and a thin catch-light on the far rim.
        using (var inner = ArtKit.Stroke(new SKColor(0, 0, 0, 150), 0.05f))
        {
            inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.02f);
            c.Save();
            using var clip = ArtKit.Circle(x, y, r);
            c.ClipPath(clip, antialias: true);
            // Shifted right and down by 0.02 so that, inside the clip, the stroke shows on the
            // upper left and is mostly cut off on the lower right.
            c.DrawCircle(x + 0.02f, y - 0.02f, r, inner);
            c.Restore();
        }
        using var catchLight = ArtKit.Stroke(new SKColor(255, 230, 200, 90), 0.012f);
        // Radius r + 0.022 puts the arc in the middle of the 0.045 wide rim ring.
        c.DrawArc(new SKRect(x - r - 0.022f, y - r - 0.022f, x + r + 0.022f, y + r + 0.022f), 200, 70, false, catchLight);
    }
}

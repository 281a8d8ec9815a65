using System.Numerics;

namespace Pocketfall.Engine.Rendering;

/// <summary>
/// A material that shows a pattern ("_MainTex") through a mask ("_MaskTex"), the pattern running
/// along x at "_ScrollSpeed".x texture widths per second of game time ("_ScrollSpeed".y along y).
/// The picture is composed on the CPU into a texture the size of the mask (of the pattern when
/// there is no mask), again only when an input changed or the scroll moved, and drawn like any
/// other texture.
///
/// Per output pixel at (u, v) (0..1, v down the rows): the pattern is sampled at
/// (u, v) × its scale + its offset + speed × time, wrapping; the mask at (u, v) × its scale + its
/// offset, clamped; the result is the premultiplied pattern times the mask's coverage, which is
/// its brightest premultiplied channel (the alpha of a white mask, the brightness of an opaque
/// black-and-white one).
/// </summary>
public static class MaskedScrollMaterial
{
    public const string MainTex = "_MainTex";
    public const string MaskTex = "_MaskTex";
    public const string ScrollSpeed = "_ScrollSpeed";

    public static Material Create(Texture? pattern = null, Texture? mask = null, float scrollSpeedX = 0f,
        string name = "MaskedScroll")
    {
        var m = new Material(name, MaterialShader.MaskedScroll);
        m.SetTexture(MainTex, pattern);
        m.SetTexture(MaskTex, mask);
        m.SetVector(ScrollSpeed, new Vector4(scrollSpeedX, 0, 0, 0));
        return m;
    }

    /// <summary>
    /// The picture for this moment (game seconds), recomposed if needed; null when there is no
    /// pattern. The same texture object is reused, so a renderer can keep drawing it.
    /// </summary>
    public static Texture? Resolve(Material material, double time)
    {
        if (material.IsDestroyed) return null;
        var pattern = material.GetTexture(MainTex);
        if (pattern is null) return null;
        var mask = material.GetTexture(MaskTex);
        var speed = material.GetVector(ScrollSpeed);
        // Only the fractional part of the scroll matters (the pattern wraps); keeping it small
        // also keeps precision after hours of play.
        double sx = Frac(speed.X * time), sy = Frac(speed.Y * time);
        var key = (material.Version, pattern.Id, pattern.Version, mask?.Id ?? 0, mask?.Version ?? 0, sx, sy);

        int w = mask?.Width ?? pattern.Width, h = mask?.Height ?? pattern.Height;
        var dest = material.Composed;
        if (dest is null || dest.Width != w || dest.Height != h)
        {
            dest = material.Composed = new Texture(material.Name + " (composed)", w, h);
            material.ComposedKey = default;
        }
        if (material.ComposedKey == key) return dest;

        var ps = material.GetTextureScale(MainTex);
        var po = material.GetTextureOffset(MainTex) + new Vector2((float)sx, (float)sy);
        var ms = material.GetTextureScale(MaskTex);
        var mo = material.GetTextureOffset(MaskTex);
        // The mask does not scroll: its coverage is worked out again only when it changes.
        var coverageKey = (mask?.Id ?? 0, mask?.Version ?? 0, ms, mo, w, h);
        if (material.Coverage is null || material.Coverage.Length != w * h || material.CoverageKey != coverageKey)
        {
            material.Coverage ??= new byte[w * h];
            if (material.Coverage.Length != w * h) material.Coverage = new byte[w * h];
            MaskCoverage(mask, ms, mo, w, h, material.Coverage);
            material.CoverageKey = coverageKey;
        }
        Compose(pattern, ps, po, material.Coverage, dest);
        material.ComposedKey = key;
        return dest;
    }

    /// <summary>Writes the masked pattern into <paramref name="dest"/> (see the class summary) and marks it changed.</summary>
    public static void Compose(Texture pattern, Vector2 patternScale, Vector2 patternOffset,
        Texture? mask, Vector2 maskScale, Vector2 maskOffset, Texture dest)
    {
        var coverage = new byte[dest.Width * dest.Height];
        MaskCoverage(mask, maskScale, maskOffset, dest.Width, dest.Height, coverage);
        Compose(pattern, patternScale, patternOffset, coverage, dest);
    }

    /// <summary>The mask's coverage (0..255) at every output pixel.</summary>
    internal static void MaskCoverage(Texture? mask, Vector2 scale, Vector2 offset, int w, int h, byte[] into)
    {
        if (mask is null)
        {
            Array.Fill(into, (byte)255, 0, w * h);
            return;
        }
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                Sample(mask, u * scale.X + offset.X, v * scale.Y + offset.Y, wrap: false, out float r, out float g, out float b, out _);
                into[y * w + x] = ToByte(MathF.Max(r, MathF.Max(g, b)));
            }
        }
    }

    /// <summary>
    /// The pattern, wrapped and sampled bilinearly, times the coverage. The pattern's horizontal
    /// position depends on the column only and its vertical on the row only, so both are worked
    /// out once per column and row; the blend itself is integer arithmetic.
    /// </summary>
    internal static void Compose(Texture pattern, Vector2 scale, Vector2 offset, byte[] coverage, Texture dest)
    {
        int w = dest.Width, h = dest.Height, pw = pattern.Width, ph = pattern.Height;
        Span<int> cx0 = w <= 1024 ? stackalloc int[w] : new int[w];
        Span<int> cx1 = w <= 1024 ? stackalloc int[w] : new int[w];
        Span<int> cwx = w <= 1024 ? stackalloc int[w] : new int[w];
        for (int x = 0; x < w; x++)
        {
            float fx = ((x + 0.5f) / w * scale.X + offset.X) * pw - 0.5f;
            int x0 = (int)MathF.Floor(fx);
            cwx[x] = (int)((fx - x0) * 256f);
            cx0[x] = Mod(x0, pw) * 4;
            cx1[x] = Mod(x0 + 1, pw) * 4;
        }
        var src = pattern.Pixels;
        var outPixels = dest.Pixels;
        for (int y = 0; y < h; y++)
        {
            float fy = ((y + 0.5f) / h * scale.Y + offset.Y) * ph - 0.5f;
            int y0 = (int)MathF.Floor(fy);
            int wy = (int)((fy - y0) * 256f);
            int row0 = Mod(y0, ph) * pw * 4, row1 = Mod(y0 + 1, ph) * pw * 4;
            int o = y * w * 4;
            for (int x = 0; x < w; x++, o += 4)
            {
                int cov = coverage[y * w + x];
                if (cov == 0)
                {
                    outPixels[o] = outPixels[o + 1] = outPixels[o + 2] = outPixels[o + 3] = 0;
                    continue;
                }
                int wx = cwx[x];
                int i00 = row0 + cx0[x], i10 = row0 + cx1[x], i01 = row1 + cx0[x], i11 = row1 + cx1[x];
                int w00 = (256 - wx) * (256 - wy), w10 = wx * (256 - wy), w01 = (256 - wx) * wy, w11 = wx * wy;
                for (int c = 0; c < 4; c++)
                {
                    int p = (src[i00 + c] * w00 + src[i10 + c] * w10 + src[i01 + c] * w01 + src[i11 + c] * w11) >> 16;
                    outPixels[o + c] = (byte)((p * cov + 127) / 255);
                }
            }
        }
        dest.MarkChanged();
    }

    /// <summary>Bilinear sample of premultiplied channels (0..1) at texture coordinates (u, v), v down the rows.</summary>
    internal static void Sample(Texture t, float u, float v, bool wrap, out float r, out float g, out float b, out float a)
    {
        float fx = u * t.Width - 0.5f, fy = v * t.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int x1 = x0 + 1, y1 = y0 + 1;
        if (wrap)
        {
            x0 = Mod(x0, t.Width); x1 = Mod(x1, t.Width);
            y0 = Mod(y0, t.Height); y1 = Mod(y1, t.Height);
        }
        else
        {
            x0 = Math.Clamp(x0, 0, t.Width - 1); x1 = Math.Clamp(x1, 0, t.Width - 1);
            y0 = Math.Clamp(y0, 0, t.Height - 1); y1 = Math.Clamp(y1, 0, t.Height - 1);
        }
        var p = t.Pixels;
        int w = t.Width;
        int i00 = (y0 * w + x0) * 4, i10 = (y0 * w + x1) * 4, i01 = (y1 * w + x0) * 4, i11 = (y1 * w + x1) * 4;
        float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
        const float inv = 1f / 255f;
        r = (p[i00] * w00 + p[i10] * w10 + p[i01] * w01 + p[i11] * w11) * inv;
        g = (p[i00 + 1] * w00 + p[i10 + 1] * w10 + p[i01 + 1] * w01 + p[i11 + 1] * w11) * inv;
        b = (p[i00 + 2] * w00 + p[i10 + 2] * w10 + p[i01 + 2] * w01 + p[i11 + 2] * w11) * inv;
        a = (p[i00 + 3] * w00 + p[i10 + 3] * w10 + p[i01 + 3] * w01 + p[i11 + 3] * w11) * inv;
    }

    private static int Mod(int a, int n)
    {
        int m = a % n;
        return m < 0 ? m + n : m;
    }

    private static double Frac(double x) => x - Math.Floor(x);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>Panels, buttons and the plain shapes the UI tints. 9-slice borders are given with the jobs.</summary>
internal static class UiPainter
{
    public const float ButtonRadius = 30f;
    public const float PanelRadius = 36f;
    public const int ButtonLip = 10;
    public const int ShadowMargin = 6;
    public const int PanelMargin = 12;

    /// <summary>A soft dark square to lay under the board.</summary>
    public static void BoardShadow(SKCanvas c, int w, int h)
    {
        using var p = Fill(new SKColor(0, 0, 0, 200));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.025f);
        float m = w * 0.05f;
        c.DrawRoundRect(new SKRect(m, m, w - m, h - m), w * 0.03f, w * 0.03f, p);
    }

    /// <summary>A raised button: face over a darker lip, a soft shadow under both.</summary>
    public static void Button(SKCanvas c, int w, int h, Color face, Color lip)
    {
        float m = ShadowMargin, r = ButtonRadius;
        var lipRect = new SKRect(m, m + ButtonLip, w - m, h - m);
        var faceRect = new SKRect(m, m, w - m, h - m - ButtonLip);
        using (var shadow = Fill(Palette.Shadow.Sk(0.8f)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            c.DrawRoundRect(new SKRect(lipRect.Left, lipRect.Top + 3, lipRect.Right, lipRect.Bottom + 2), r, r, shadow);
        }
        using (var l = Fill(lip.Sk())) c.DrawRoundRect(lipRect, r, r, l);
        using (var f = Fill(SKColors.White))
        {
            f.Shader = Vertical(faceRect.Top, faceRect.Bottom, face.Shade(0.22f).Sk(), face.Shade(-0.04f).Sk());
            c.DrawRoundRect(faceRect, r, r, f);
        }
        using var hi = Stroke(new SKColor(255, 255, 255, 90), 3f);
        c.Save();
        using (var clip = RoundRect(faceRect, r)) c.ClipPath(clip, antialias: true);
        c.DrawRoundRect(new SKRect(faceRect.Left + 1.5f, faceRect.Top + 1.5f, faceRect.Right - 1.5f, faceRect.Bottom + 8), r - 1.5f, r - 1.5f, hi);
        c.Restore();
        using var edge = Stroke(lip.Shade(-0.35f).Sk(0.9f), 2f);
        c.DrawRoundRect(new SKRect(m + 1, m + 1, w - m - 1, h - m - 1), r, r, edge);
    }

    public static SpriteBorderPx ButtonBorder => new(ShadowMargin + ButtonRadius + 4, ShadowMargin + ButtonLip + ButtonRadius + 4, ShadowMargin + ButtonRadius + 4, ShadowMargin + ButtonRadius + 4);

    /// <summary>A panel with a shadow, gradient fill, an edge line and a faint top highlight.</summary>
    public static void Panel(SKCanvas c, int w, int h, Color top, Color bottom, Color edge, float edgeWidth = 3f)
    {
        float m = PanelMargin, r = PanelRadius;
        var rect = new SKRect(m, m, w - m, h - m);
        using (var shadow = Fill(Palette.Shadow.Sk()))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4.5f);
            c.DrawRoundRect(new SKRect(rect.Left, rect.Top + 4, rect.Right, rect.Bottom + 4), r, r, shadow);
        }
        using (var f = Fill(SKColors.White))
        {
            f.Shader = Vertical(rect.Top, rect.Bottom, top.Sk(), bottom.Sk());
            c.DrawRoundRect(rect, r, r, f);
        }
        using var e = Stroke(edge.Sk(), edgeWidth);
        c.DrawRoundRect(new SKRect(rect.Left + edgeWidth / 2, rect.Top + edgeWidth / 2, rect.Right - edgeWidth / 2, rect.Bottom - edgeWidth / 2), r - edgeWidth / 2, r - edgeWidth / 2, e);
        using var hi = Stroke(new SKColor(255, 255, 255, 40), 2f);
        c.DrawRoundRect(new SKRect(rect.Left + edgeWidth + 1, rect.Top + edgeWidth + 1, rect.Right - edgeWidth - 1, rect.Bottom - edgeWidth - 1), r - edgeWidth - 1, r - edgeWidth - 1, hi);
    }

    public static SpriteBorderPx PanelBorder => new(PanelMargin + PanelRadius + 6, PanelMargin + PanelRadius + 6, PanelMargin + PanelRadius + 6, PanelMargin + PanelRadius + 6);

    /// <summary>Soft shadow alone, to lay under any panel or the board.</summary>
    public static void PanelShadow(SKCanvas c, int w, int h)
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 150));
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12f);
        c.DrawRoundRect(new SKRect(28, 28, w - 28, h - 28), PanelRadius, PanelRadius, shadow);
    }

    public static void WhiteRoundRect(SKCanvas c, int w, int h, float r)
    {
        using var f = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(0, 0, w, h), r, r, f);
    }

    /// <summary>The dark groove of a progress bar or slider.</summary>
    public static void Track(SKCanvas c, int w, int h)
    {
        float r = h / 2f;
        using var f = Fill(Palette.Night.Sk(0.85f));
        c.DrawRoundRect(new SKRect(0, 0, w, h), r, r, f);
        using var inner = Stroke(new SKColor(0, 0, 0, 120), 4f);
        c.Save();
        using (var clip = RoundRect(new SKRect(0, 0, w, h), r)) c.ClipPath(clip, antialias: true);
        c.DrawRoundRect(new SKRect(0, 2, w, h + 4), r, r, inner);
        c.Restore();
        using var edge = Stroke(new SKColor(255, 255, 255, 40), 2f);
        c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), r - 1, r - 1, edge);
    }

    /// <summary>A white pill with a top sheen, tinted as the fill of a bar.</summary>
    public static void BarFill(SKCanvas c, int w, int h)
    {
        float r = h / 2f;
        using var f = Fill(SKColors.White);
        f.Shader = Vertical(0, h, new SKColor(255, 255, 255), new SKColor(215, 215, 215));
        c.DrawRoundRect(new SKRect(0, 0, w, h), r, r, f);
        using var sheen = Fill(new SKColor(255, 255, 255, 140));
        c.DrawRoundRect(new SKRect(r * 0.5f, h * 0.14f, w - r * 0.5f, h * 0.42f), h * 0.14f, h * 0.14f, sheen);
    }

    public static void Knob(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w * 0.4f;
        using var disc = Circle(cx, cy, r);
        DropShadow(c, disc, w);
        using var f = Fill(SKColors.White);
        f.Shader = Vertical(cy - r, cy + r, SKColors.White, new SKColor(222, 224, 232));
        c.DrawPath(disc, f);
        using var edge = Stroke(new SKColor(0, 0, 0, 50), 2f);
        c.DrawPath(disc, edge);
    }

    public static void WhiteCircle(SKCanvas c, int w, int h)
    {
        using var f = Fill(SKColors.White);
        c.DrawCircle(w / 2f, h / 2f, w / 2f - 1, f);
    }

    /// <summary>White disc fading out from the middle: particles, glows, the power circle's fill.</summary>
    public static void SoftCircle(SKCanvas c, int w, int h)
    {
        using var f = Fill(SKColors.White);
        f.Shader = Radial(w / 2f, h / 2f, w / 2f, new[] { SKColors.White, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.4f, 1f });
        c.DrawCircle(w / 2f, h / 2f, w / 2f, f);
    }

    /// <summary>The power circle round the striker: a bright ring over a faint fill, white for tinting.</summary>
    public static void PowerCircle(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w * 0.47f;
        using var fill = Fill(SKColors.White);
        fill.Shader = Radial(cx, cy, r, new[] { new SKColor(255, 255, 255, 10), new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 90) }, new[] { 0f, 0.75f, 1f });
        c.DrawCircle(cx, cy, r, fill);
        using var glow = Stroke(new SKColor(255, 255, 255, 110), w * 0.03f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.012f);
        c.DrawCircle(cx, cy, r, glow);
        // A dark band under the white ring keeps the circle visible on the pale wood.
        using var halo = Stroke(Palette.BoardInk.Sk(0.55f), w * 0.05f);
        c.DrawCircle(cx, cy, r - w * 0.004f, halo);
        using var ring = Stroke(new SKColor(255, 255, 255, 245), w * 0.02f);
        c.DrawCircle(cx, cy, r, ring);
        using var ticks = Stroke(Palette.BoardInk.Sk(0.6f), w * 0.014f);
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24;
            c.DrawLine(cx + r * 0.9f * MathF.Cos(a), cy + r * 0.9f * MathF.Sin(a), cx + r * 0.96f * MathF.Cos(a), cy + r * 0.96f * MathF.Sin(a), ticks);
        }
    }

    public static void Sparkle(SKCanvas c, int w, int h) => IconPainter.Sparkle(c, w / 2f, h / 2f, w * 0.46f);

    /// <summary>White sunburst rays fading outward, to spin behind rewards.</summary>
    public static void Rays(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f;
        c.Save();
        using (var clip = Circle(cx, cy, r)) c.ClipPath(clip, antialias: true);
        using var ray = Fill(SKColors.White);
        ray.Shader = Radial(cx, cy, r, new[] { new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 60), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.6f, 1f });
        const int n = 14;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = a0 + MathF.Tau / n * 0.45f;
            using var tri = Polygon(new SKPoint(cx, cy), new SKPoint(cx + r * 1.5f * MathF.Cos(a0), cy + r * 1.5f * MathF.Sin(a0)), new SKPoint(cx + r * 1.5f * MathF.Cos(a1), cy + r * 1.5f * MathF.Sin(a1)));
            c.DrawPath(tri, ray);
        }
        c.Restore();
    }

    /// <summary>Round dark plate with a gold ring, under a pocket's multiplier number.</summary>
    public static void MultiplierBadge(SKCanvas c, int w, int h)
    {
        using var disc = Circle(w / 2f, h / 2f, w * 0.42f);
        Badge(c, disc, Palette.PanelDark, w, outline: Palette.Gold);
        using var ring = Stroke(Palette.GoldDark.Sk(0.8f), w * 0.025f);
        c.DrawCircle(w / 2f, h / 2f, w * 0.34f, ring);
    }

    /// <summary>
    /// A pip of the power-up meter: a glossy bead with a dark rim, a strong top-lit shade, a ring
    /// and a specular spot, drawn in greys so a tint keeps its depth (lit it reads as a gem, off as a
    /// dim bead, and it stays crisp when it pops up to several times its size).
    /// </summary>
    public static void Pip(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w * 0.4f;
        using var disc = Circle(cx, cy, r);
        DropShadow(c, disc, w, 0.7f);
        using (var f = Fill(SKColors.White))
        {
            f.Shader = Vertical(cy - r, cy + r, new[] { SKColors.White, new SKColor(226, 226, 226), new SKColor(128, 128, 128) }, new[] { 0f, 0.45f, 1f });
            c.DrawPath(disc, f);
        }
        using (var inner = Stroke(new SKColor(255, 255, 255, 150), w * 0.03f))
            c.DrawCircle(cx, cy, r * 0.72f, inner);
        using (var rim = Stroke(new SKColor(70, 70, 70, 255), w * 0.05f))
            c.DrawCircle(cx, cy, r, rim);
        using var sheen = Fill(new SKColor(255, 255, 255, 210));
        sheen.Shader = Vertical(cy - r * 0.8f, cy - r * 0.1f, new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 0));
        c.DrawOval(new SKRect(cx - r * 0.55f, cy - r * 0.82f, cx + r * 0.55f, cy - r * 0.1f), sheen);
        using var spot = Fill(SKColors.White);
        c.DrawCircle(cx - r * 0.3f, cy - r * 0.42f, r * 0.13f, spot);
    }
}

/// <summary>A 9-slice border in pixels (left, bottom, right, top).</summary>
internal readonly record struct SpriteBorderPx(float Left, float Bottom, float Right, float Top)
{
    public Pocketfall.Engine.Rendering.SpriteBorder ToBorder() => new(Left, Bottom, Right, Top);
}

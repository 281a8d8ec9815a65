/*
 * Paints banner pictures for the game's promotions, and a plain white ring, on a canvas the caller
 * supplies. Creative lays down a shared backdrop of gradient, rays, glow and scattered dots, hands
 * over to one scene method picked by name, then strokes the border. The scenes place icons through
 * At, by fractions of the width and height. The class keeps no state between calls.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>
/// The house ads' creatives, the game's own promotions: a feature waiting to be unlocked, the
/// cash journey and the daily spin; and the countdown ring of the ad player.
/// </summary>
internal static class AdCreativePainter
{
    public const int Width = 800, Height = 500, RingSize = 256;

    /// <summary>The creative's name as the ad service sends it.</summary>
    public static readonly string[] Creatives = ["feature", "cashjourney", "dailyspin"];

    public static void Creative(SKCanvas c, string creative, int w, int h)
    {
        // An unknown name is not an error: it falls through to the "feature" colours here and the
        // Feature scene below, so a new creative needs a case in both switches.
        var (top, bottom) = creative switch
        {
            "cashjourney" => (Palette.Teal, Palette.SecondaryDark),
            "dailyspin" => (Palette.Purple, Palette.PurpleDark.Shade(-0.3f)),
            _ => (Palette.Accent, Palette.Danger.Shade(-0.2f)),
        };
        using var frame = RoundRect(0, 0, w, h, h * 0.08f);
        using (var fill = Fill(SKColors.White))
        {
            fill.Shader = Vertical(0, h, top.Sk(), bottom.Sk());
            c.DrawPath(frame, fill);
        }
        c.Save();
        // The rays run w px from the centre, 800 on an 800 x 500 picture whose farthest corner is
        // about 485 px away, so the clip trims them to the rounded frame.
        c.ClipPath(frame, antialias: true);
        Rays(c, w * 0.5f, h * 0.55f, w, 14, SKColors.White.WithAlpha(34));
        using (var glow = Fill(SKColors.White))
        {
            glow.Shader = Radial(w * 0.5f, h * 0.55f, h * 0.55f, [SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0)]);
            c.DrawCircle(w * 0.5f, h * 0.55f, h * 0.55f, glow);
        }
        // Seeding from the name's length makes the scatter repeatable: "feature" has 7 letters,
        // giving 55433. Names of equal length share a scatter.
        var rng = Rng(creative.Length * 7919);
        for (int i = 0; i < 26; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h), r = rng.Range(4, 11);
            using var dot = Fill((i % 3 == 0 ? Palette.GoldLight : i % 3 == 1 ? Palette.Cream : Palette.Diamond).Sk(150));
            c.DrawCircle(x, y, r, dot);
        }
        switch (creative)
        {
            case "cashjourney": Journey(c, w, h); break;
            case "dailyspin": Spin(c, w, h); break;
            default: Feature(c, w, h); break;
        }
        // The clip must end before the border is drawn: the stroke is centred on the frame's path,
        // and the clip would cut away its outer half.
        c.Restore();
        using var edge = Stroke(bottom.Shade(-0.45f).Sk(), 8f);
        c.DrawPath(frame, edge);
    }

    private static void Rays(SKCanvas c, float cx, float cy, float r, int count, SKColor color)
    {
        using var paint = Fill(color);
        for (int i = 0; i < count; i++)
        {
            // A wedge fills 45% of its step: 14 rays start about 25.7 degrees apart and are about
            // 11.6 degrees wide.
            float a0 = i * MathF.Tau / count, a1 = a0 + MathF.Tau / count * 0.45f;
            using var ray = Polygon(new(cx, cy), new(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0)), new(cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1)));
            c.DrawPath(ray, paint);
        }
    }

    private static void At(SKCanvas c, float x, float y, float size, Action<SKCanvas, float> draw)
    {
        c.Save();
        // Moves the origin so that a size-wide box is centred on (x, y). On 800 x 500 the gift is
        // 310 px, centred on (400, 280), so its box starts at (245, 125).
        c.Translate(x - size / 2, y - size / 2);
        draw(c, size);
        c.Restore();
    }

    /// <summary>A gift with the padlock breaking open, trophies and missions around it.</summary>
    private static void Feature(SKCanvas c, int w, int h)
    {
        At(c, w * 0.5f, h * 0.56f, h * 0.62f, IconPainter.Gift);
        At(c, w * 0.66f, h * 0.36f, h * 0.26f, IconPainter.Lock);
        At(c, w * 0.2f, h * 0.62f, h * 0.3f, IconPainter.Trophy);
        At(c, w * 0.8f, h * 0.68f, h * 0.28f, IconPainter.Mission);
        IconPainter.Sparkle(c, w * 0.34f, h * 0.28f, 22);
        IconPainter.Sparkle(c, w * 0.75f, h * 0.2f, 16);
        IconPainter.Sparkle(c, w * 0.12f, h * 0.35f, 13);
    }

    /// <summary>A climbing trail of diamonds up to a stack of cash.</summary>
    private static void Journey(SKCanvas c, int w, int h)
    {
        using var trail = Stroke(Palette.Cream.Sk(200), 12f);
        // The stroke's round caps add 6 px to both ends of a dash, so the 18 px gaps show as about
        // 6 px.
        trail.PathEffect = SKPathEffect.CreateDash([26f, 18f], 0);
        using var path = Path(b =>
        {
            b.MoveTo(w * 0.1f, h * 0.9f);
            b.CubicTo(w * 0.35f, h * 0.95f, w * 0.25f, h * 0.45f, w * 0.5f, h * 0.55f);
            b.CubicTo(w * 0.7f, h * 0.62f, w * 0.65f, h * 0.25f, w * 0.78f, h * 0.3f);
        });
        c.DrawPath(path, trail);
        // Rows hold x as a fraction of the width, then y and size as fractions of the height.
        float[][] steps = [[0.14f, 0.86f, 0.16f], [0.33f, 0.66f, 0.18f], [0.52f, 0.55f, 0.2f]];
        foreach (var s in steps) At(c, w * s[0], h * s[1], h * s[2], IconPainter.Diamond);
        At(c, w * 0.76f, h * 0.36f, h * 0.46f, IconPainter.Cash);
        IconPainter.Sparkle(c, w * 0.88f, h * 0.16f, 20);
        IconPainter.Sparkle(c, w * 0.6f, h * 0.2f, 13);
    }

    /// <summary>The prize wheel with coins flying off it.</summary>
    private static void Spin(SKCanvas c, int w, int h)
    {
        At(c, w * 0.5f, h * 0.55f, h * 0.8f, IconPainter.Wheel);
        At(c, w * 0.17f, h * 0.4f, h * 0.2f, IconPainter.Coin);
        At(c, w * 0.83f, h * 0.5f, h * 0.24f, IconPainter.Coin);
        At(c, w * 0.24f, h * 0.76f, h * 0.16f, IconPainter.Coin);
        IconPainter.Sparkle(c, w * 0.78f, h * 0.2f, 20);
        IconPainter.Sparkle(c, w * 0.22f, h * 0.18f, 14);
    }

    /// <summary>A white ring (tinted and filled radially by the player).</summary>
    public static void Ring(SKCanvas c, int s)
    {
        // Radius plus half the stroke comes to 0.475 of s, so at 256 px a margin of 6.4 px stays
        // clear around the ring.
        using var ring = Stroke(SKColors.White, s * 0.11f, SKStrokeCap.Butt);
        c.DrawCircle(s / 2f, s / 2f, s * 0.42f, ring);
    }
}

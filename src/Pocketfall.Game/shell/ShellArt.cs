using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Art;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Shell;

/// <summary>
/// The few pictures the shell needs beyond the game's atlas: the settings switch (on and off), the
/// tutorial's pointing hand and the dimmed diamond of a journey level not reached yet. They are
/// drawn once per host into one sheet (100 pixels per unit, like the rest of the UI art).
/// </summary>
public sealed class ShellArt
{
    public const int SwitchWidth = 168, SwitchHeight = 92, HandWidth = 180, HandHeight = 230, DiamondSize = 128;
    private const int SheetWidth = 512, SheetHeight = 272, Gap = 4, GlyphSize = 128;

    private ShellArt(Texture sheet)
    {
        Sheet = sheet;
        SwitchOn = new Sprite("SwitchOn", sheet, 0, 0, SwitchWidth, SwitchHeight);
        SwitchOff = new Sprite("SwitchOff", sheet, 0, SwitchHeight + Gap, SwitchWidth, SwitchHeight);
        Hand = new Sprite("Hand", sheet, SwitchWidth + Gap, 0, HandWidth, HandHeight, pivotX: 0.42f, pivotY: 0.95f);
        DiamondLocked = new Sprite("DiamondLocked", sheet, SwitchWidth + HandWidth + 2 * Gap, 0, DiamondSize, DiamondSize);
        Fullscreen = new Sprite("Fullscreen", sheet, SwitchWidth + HandWidth + 2 * Gap, DiamondSize + Gap, GlyphSize, GlyphSize);
    }

    public Texture Sheet { get; }
    public Sprite SwitchOn { get; }
    public Sprite SwitchOff { get; }
    /// <summary>A gloved hand pointing up; its pivot is the finger tip, so it can be placed on what it points at.</summary>
    public Sprite Hand { get; }
    public Sprite DiamondLocked { get; }
    /// <summary>A white glyph of four corners (for tinting), the fullscreen switch's icon.</summary>
    public Sprite Fullscreen { get; }

    private sealed class Holder(ShellArt art) { public ShellArt Art { get; } = art; }

    /// <summary>Gives a host a sheet made elsewhere (one set that headless re-plays share), unless it has one already.</summary>
    public static void Provide(GameHost host, ShellArt art)
    {
        if (!host.Services.Has<Holder>()) host.Services.Set(new Holder(art));
    }

    /// <summary>The host's shell art, laid out on first use.</summary>
    public static ShellArt Of(GameHost host)
    {
        if (host.Services.Get<Holder>() is { } h) return h.Art;
        var holder = new Holder(Build());
        host.Services.Set(holder);
        return holder.Art;
    }

    /// <summary>The sheet's layout; its pixels are painted when something first shows them.</summary>
    public static ShellArt Build() => new(new Texture("ShellArt", SheetWidth, SheetHeight, PaintSheet) { UploadOnce = true });

    private static byte[] PaintSheet() => ArtKit.PaintSheet(SheetWidth, SheetHeight, c =>
    {
        Draw(c, 0, 0, cv => Switch(cv, SwitchWidth, SwitchHeight, on: true));
        Draw(c, 0, SwitchHeight + Gap, cv => Switch(cv, SwitchWidth, SwitchHeight, on: false));
        Draw(c, SwitchWidth + Gap, 0, cv => HandPicture(cv, HandWidth, HandHeight));
        Draw(c, SwitchWidth + HandWidth + 2 * Gap, 0, cv => IconPainter.Diamond(cv, DiamondSize));
        Draw(c, SwitchWidth + HandWidth + 2 * Gap, DiamondSize + Gap, cv => FullscreenGlyph(cv, GlyphSize));
    }, bmp => Dim(bmp, SwitchWidth + HandWidth + 2 * Gap, 0, DiamondSize, DiamondSize));

    private static void Draw(SKCanvas c, float x, float y, Action<SKCanvas> draw)
    {
        c.Save();
        c.Translate(x, y);
        draw(c);
        c.Restore();
    }

    /// <summary>A pill-shaped switch: green with the knob on the right when on, grey with it on the left when off.</summary>
    private static void Switch(SKCanvas c, float w, float h, bool on)
    {
        float m = 6f;
        using var track = RoundRect(m, m, w - 2 * m, h - 2 * m - 4, (h - 2 * m - 4) / 2);
        Badge(c, track, on ? Palette.Primary : Palette.TextMuted.Shade(-0.2f), h * 1.4f, gloss: false);
        float r = (h - 2 * m - 4) / 2 - 7;
        float cx = on ? w - m - 7 - r : m + 7 + r, cy = m + (h - 2 * m - 4) / 2;
        using var knob = Circle(cx, cy, r);
        Badge(c, knob, Palette.Cream, h * 1.2f, outline: Palette.CreamShade.Shade(-0.35f));
    }

    /// <summary>A cartoon glove pointing up with its index finger.</summary>
    private static void HandPicture(SKCanvas c, float w, float h)
    {
        var glove = Palette.Cream;
        var outline = Palette.Ink.Sk();
        float stroke = 7f;
        using var shape = Path(b =>
        {
            // Index finger, palm with folded fingers and the thumb, as one outline.
            b.AddRoundRect(new SKRect(w * 0.3f, h * 0.04f, w * 0.54f, h * 0.62f), w * 0.12f, w * 0.12f, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(w * 0.2f, h * 0.4f, w * 0.9f, h * 0.84f), w * 0.16f, w * 0.16f, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(w * 0.54f, h * 0.36f, w * 0.72f, h * 0.56f), w * 0.09f, w * 0.09f, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(w * 0.7f, h * 0.4f, w * 0.88f, h * 0.6f), w * 0.09f, w * 0.09f, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(w * 0.04f, h * 0.5f, w * 0.34f, h * 0.66f), w * 0.08f, w * 0.08f, SKPathDirection.Clockwise);
        });
        using var simple = shape.Simplify() ?? new SKPath(shape);
        DropShadow(c, simple, w);
        using (var fill = Fill(glove.Sk()))
        {
            fill.Shader = Vertical(0, h, glove.Shade(0.4f).Sk(), glove.Shade(-0.08f).Sk());
            c.DrawPath(simple, fill);
        }
        using (var s = Stroke(outline, stroke)) c.DrawPath(simple, s);
        // Knuckle creases.
        using (var crease = Stroke(outline.WithAlpha(150), 4f))
        {
            c.DrawLine(w * 0.58f, h * 0.56f, w * 0.58f, h * 0.64f, crease);
            c.DrawLine(w * 0.74f, h * 0.6f, w * 0.74f, h * 0.66f, crease);
        }
        // The cuff.
        using var cuff = RoundRect(w * 0.22f, h * 0.8f, w * 0.66f, h * 0.16f, w * 0.05f);
        Badge(c, cuff, Palette.Secondary, w, shadow: false, outline: Palette.Ink);
    }

    /// <summary>Four corner brackets pointing out, in white with a soft shadow.</summary>
    private static void FullscreenGlyph(SKCanvas c, float s)
    {
        float a = s * 0.16f, b = s * 0.42f, e = s * 0.84f;
        using var path = Path(p =>
        {
            p.MoveTo(a, b); p.LineTo(a, a); p.LineTo(b, a);
            p.MoveTo(s - b, a); p.LineTo(e, a); p.LineTo(e, b);
            p.MoveTo(e, s - b); p.LineTo(e, e); p.LineTo(s - b, e);
            p.MoveTo(b, e); p.LineTo(a, e); p.LineTo(a, s - b);
        });
        using var stroke = Stroke(SKColors.White, s * 0.11f);
        using var outline = stroke.GetFillPath(path);
        Glyph(c, outline, s);
    }

    /// <summary>Greys a region out: keeps its shape and shading at a third of its colour.</summary>
    private static void Dim(SKBitmap bmp, int x0, int y0, int w, int h)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = bmp.GetPixel(x, y);
                if (p.Alpha == 0) continue;
                int grey = (p.Red * 30 + p.Green * 59 + p.Blue * 11) / 100;
                byte v = (byte)Math.Clamp(grey * 0.45f + 30, 0, 255);
                bmp.SetPixel(x, y, new SKColor(v, (byte)Math.Min(255, v + 6), (byte)Math.Min(255, v + 20), (byte)(p.Alpha * 0.9f)));
            }
    }
}

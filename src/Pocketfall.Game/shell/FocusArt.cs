using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Shell;

/// <summary>
/// The keyboard focus ring: a white rounded outline with a soft outer glow, nine-sliced so it fits
/// any control, tinted by the focus system. Drawn once per host.
/// </summary>
public sealed class FocusArt
{
    private const int Size = 96, Corner = 32;

    private FocusArt(Sprite ring) => Ring = ring;

    public Sprite Ring { get; }

    private sealed class Holder(FocusArt art) { public FocusArt Art { get; } = art; }

    public static FocusArt Of(GameHost host)
    {
        if (host.Services.Get<Holder>() is { } h) return h.Art;
        var holder = new Holder(Build());
        host.Services.Set(holder);
        return holder.Art;
    }

    private static FocusArt Build()
    {
        var bytes = PaintSheet(Size, Size, c =>
        {
            var r = new SKRect(8, 8, Size - 8, Size - 8);
            using (var glow = Stroke(new SKColor(255, 255, 255, 90), 10f))
            {
                glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
                c.DrawRoundRect(r, 24, 24, glow);
            }
            using var line = Stroke(SKColors.White, 8f);
            c.DrawRoundRect(r, 24, 24, line);
        });
        var texture = new Texture("FocusRing", Size, Size, bytes) { UploadOnce = true };
        return new FocusArt(new Sprite("FocusRing", texture, 0, 0, Size, Size) { Border = new SpriteBorder(Corner, Corner, Corner, Corner) });
    }
}

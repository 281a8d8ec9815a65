using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Art;
using SkiaSharp;

namespace Pocketfall.Game.Ads;

/// <summary>The ad player's pictures: the three creatives and the countdown ring, drawn once per host into one sheet.</summary>
public sealed class AdArt
{
    private const int Gap = 4;
    private const int SheetWidth = AdCreativePainter.Width + Gap + AdCreativePainter.RingSize;
    private const int SheetHeight = 3 * AdCreativePainter.Height + 2 * Gap;

    private readonly Dictionary<string, Sprite> _creatives = new(StringComparer.Ordinal);

    private AdArt(Texture sheet)
    {
        for (int i = 0; i < AdCreativePainter.Creatives.Length; i++)
        {
            var name = AdCreativePainter.Creatives[i];
            _creatives[name] = new Sprite("Ad_" + name, sheet, 0, i * (AdCreativePainter.Height + Gap), AdCreativePainter.Width, AdCreativePainter.Height);
        }
        Ring = new Sprite("AdRing", sheet, AdCreativePainter.Width + Gap, 0, AdCreativePainter.RingSize, AdCreativePainter.RingSize);
    }

    public Sprite Ring { get; }

    /// <summary>The creative the service named; an unknown name shows the feature promotion.</summary>
    public Sprite Creative(string? name) => name is not null && _creatives.TryGetValue(name, out var s) ? s : _creatives["feature"];

    private sealed class Holder(AdArt art) { public AdArt Art { get; } = art; }

    /// <summary>The host's sheet; drawn now if <see cref="Prepare"/> has not delivered it yet.</summary>
    public static AdArt Of(GameHost host)
    {
        if (host.Services.Get<Holder>() is { } h) return h.Art;
        var holder = new Holder(Build());
        host.Services.Set(holder);
        return holder.Art;
    }

    /// <summary>
    /// Draws the sheet off the main thread (it takes tens of milliseconds) and registers it on the
    /// main thread, so the first ad opens without a stall and start-up does not wait for it.
    /// </summary>
    public static void Prepare(GameHost host)
    {
        if (host.Services.Has<Holder>()) return;
        Task.Run(Build).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                host.MainThread.Post(() => { if (!host.Services.Has<Holder>()) host.Services.Set(new Holder(t.Result)); });
        }, TaskScheduler.Default);
    }

    public static AdArt Build() =>
        new(new Texture("AdArt", SheetWidth, SheetHeight, ArtKit.PaintSheet(SheetWidth, SheetHeight, Paint)) { UploadOnce = true });

    private static void Paint(SKCanvas c)
    {
        for (int i = 0; i < AdCreativePainter.Creatives.Length; i++)
        {
            c.Save();
            c.Translate(0, i * (AdCreativePainter.Height + Gap));
            AdCreativePainter.Creative(c, AdCreativePainter.Creatives[i], AdCreativePainter.Width, AdCreativePainter.Height);
            c.Restore();
        }
        c.Save();
        c.Translate(AdCreativePainter.Width + Gap, 0);
        AdCreativePainter.Ring(c, AdCreativePainter.RingSize);
        c.Restore();
    }
}

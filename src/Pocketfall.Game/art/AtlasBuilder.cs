using System.Runtime.CompilerServices;
using Pocketfall.Engine.Rendering;
using SkiaSharp;

namespace Pocketfall.Game.Art;

/// <summary>One picture to draw: its size in pixels, how it maps to world units and the code that draws it.</summary>
internal sealed class ArtJob
{
    public required string Name { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required Action<SKCanvas, int, int> Draw { get; init; }
    public float PixelsPerUnit { get; init; } = 100f;
    /// <summary>Pivot as a fraction of the size, y counted from the bottom (y up, as everywhere).</summary>
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;
    public SpriteBorder Border { get; init; }
    /// <summary>Gets a texture of its own (sampled with repeat) instead of a place in an atlas page.</summary>
    public bool OwnTexture { get; init; }
    public bool Repeat { get; init; }
    /// <summary>Rough drawing cost, so the expensive jobs start first.</summary>
    public int Cost { get; init; } = 1;

    internal SKBitmap? Bitmap;
}

/// <summary>
/// Draws every job into its own bitmap (in parallel), then packs the bitmaps into atlas pages with
/// a shelf packer. Skia's premultiplied RGBA8888 rows, top to bottom, are exactly the texture's bytes.
/// </summary>
internal static class AtlasBuilder
{
    public const int PageSize = 4096;
    private const int Gap = 2;

    public static (List<Texture> Pages, List<Texture> Own, Dictionary<string, Sprite> Sprites) Build(IReadOnlyList<ArtJob> jobs)
    {
        var names = new HashSet<string>();
        foreach (var j in jobs)
            if (!names.Add(j.Name)) throw new InvalidOperationException($"two pictures are named '{j.Name}'");

        var order = jobs.OrderByDescending(j => j.Cost).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, Render);

        var sprites = new Dictionary<string, Sprite>(jobs.Count);
        var own = new List<Texture>();
        foreach (var j in jobs.Where(j => j.OwnTexture))
        {
            var tex = new Texture(j.Name, j.Width, j.Height, CopyPixels(j.Bitmap!)) { Repeat = j.Repeat };
            own.Add(tex);
            sprites[j.Name] = MakeSprite(j, tex, 0, 0);
            j.Bitmap!.Dispose();
        }

        var pages = Pack(jobs.Where(j => !j.OwnTexture).ToList(), sprites);
        return (pages, own, sprites);
    }

    /// <summary>Draws one job into a texture of its own, outside the atlas (pictures drawn on first use).</summary>
    public static Sprite RenderAlone(ArtJob j)
    {
        Render(j);
        var tex = new Texture(j.Name, j.Width, j.Height, CopyPixels(j.Bitmap!)) { Repeat = j.Repeat };
        j.Bitmap!.Dispose();
        j.Bitmap = null;
        return MakeSprite(j, tex, 0, 0);
    }

    private static void Render(ArtJob j)
    {
        var bmp = new SKBitmap(new SKImageInfo(j.Width, j.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            j.Draw(canvas, j.Width, j.Height);
            canvas.Flush();
        }
        j.Bitmap = bmp;
    }

    private static byte[] CopyPixels(SKBitmap bmp)
    {
        var bytes = new byte[bmp.Width * bmp.Height * 4];
        CopyRows(bmp, bytes, bmp.Width, 0, 0);
        return bytes;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyRows(SKBitmap bmp, byte[] dest, int destWidth, int x, int y)
    {
        var src = bmp.GetPixelSpan();
        int rowBytes = bmp.RowBytes, w = bmp.Width * 4;
        for (int r = 0; r < bmp.Height; r++)
            src.Slice(r * rowBytes, w).CopyTo(dest.AsSpan(((y + r) * destWidth + x) * 4, w));
    }

    private static Sprite MakeSprite(ArtJob j, Texture tex, int x, int y) =>
        new(j.Name, tex, x, y, j.Width, j.Height, j.PixelsPerUnit, j.PivotX, j.PivotY) { Border = j.Border };

    private static List<Texture> Pack(List<ArtJob> jobs, Dictionary<string, Sprite> sprites)
    {
        // Tallest first onto shelves; a new page when the current one is full.
        var sorted = jobs.OrderByDescending(j => j.Height).ThenByDescending(j => j.Width).ToList();
        var placements = new List<List<(ArtJob Job, int X, int Y)>>();
        var pageHeights = new List<int>();
        var open = new List<(int Page, int Y, int Height, int X)>();

        foreach (var j in sorted)
        {
            if (j.Width + Gap > PageSize || j.Height + Gap > PageSize)
                throw new InvalidOperationException($"'{j.Name}' is larger than an atlas page");
            int shelf = open.FindIndex(s => s.X + j.Width + Gap <= PageSize && j.Height <= s.Height);
            if (shelf < 0)
            {
                int page = pageHeights.FindIndex(h => h + j.Height + Gap <= PageSize);
                if (page < 0)
                {
                    page = pageHeights.Count;
                    pageHeights.Add(0);
                    placements.Add(new());
                }
                open.Add((page, pageHeights[page], j.Height, 0));
                pageHeights[page] += j.Height + Gap;
                shelf = open.Count - 1;
            }
            var s = open[shelf];
            placements[s.Page].Add((j, s.X, s.Y));
            open[shelf] = s with { X = s.X + j.Width + Gap };
        }

        var pages = new List<Texture>(placements.Count);
        for (int p = 0; p < placements.Count; p++)
        {
            int height = Math.Max(4, pageHeights[p]);
            var tex = new Texture($"Atlas{p}", PageSize, height);
            Parallel.ForEach(placements[p], pl => CopyRows(pl.Job.Bitmap!, tex.Pixels, PageSize, pl.X, pl.Y));
            foreach (var (job, x, y) in placements[p])
            {
                sprites[job.Name] = MakeSprite(job, tex, x, y);
                job.Bitmap!.Dispose();
                job.Bitmap = null;
            }
            pages.Add(tex);
        }
        return pages;
    }
}

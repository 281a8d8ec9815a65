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
/// Packs jobs into atlas pages by their sizes (a skyline packer), then draws each job into its own
/// bitmap (in parallel) and copies it into its page. Skia's premultiplied RGBA8888 rows, top to
/// bottom, are exactly the texture's bytes. Pages are drawn at once, or (for sheets seldom shown)
/// when a renderer first needs them, and again after it has let them go.
/// </summary>
internal static class AtlasBuilder
{
    public const int PageSize = 4096;
    private const int Gap = 2;

    /// <summary>Draws every job now.</summary>
    public static (List<Texture> Pages, List<Texture> Own, Dictionary<string, Sprite> Sprites) Build(IReadOnlyList<ArtJob> jobs) =>
        Build(jobs, paintNow: true);

    /// <summary>Draws nothing yet: each page and own texture is painted when its pixels are first needed.</summary>
    public static (List<Texture> Pages, List<Texture> Own, Dictionary<string, Sprite> Sprites) BuildOnDemand(IReadOnlyList<ArtJob> jobs) =>
        Build(jobs, paintNow: false);

    private static (List<Texture> Pages, List<Texture> Own, Dictionary<string, Sprite> Sprites) Build(IReadOnlyList<ArtJob> jobs, bool paintNow)
    {
        var names = new HashSet<string>();
        foreach (var j in jobs)
            if (!names.Add(j.Name)) throw new InvalidOperationException($"two pictures are named '{j.Name}'");
        if (paintNow)
            Parallel.ForEach(jobs.OrderByDescending(j => j.Cost).ToArray(), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, Render);

        var sprites = new Dictionary<string, Sprite>(jobs.Count);
        var own = new List<Texture>();
        foreach (var j in jobs.Where(j => j.OwnTexture))
        {
            // Kept on the CPU when drawn now: some are read there too (the aim's patterns and mask).
            var tex = paintNow
                ? new Texture(j.Name, j.Width, j.Height, TakePixels(j)) { Repeat = j.Repeat }
                : new Texture(j.Name, j.Width, j.Height, () => { Render(j); return TakePixels(j); }) { Repeat = j.Repeat, UploadOnce = true };
            own.Add(tex);
            sprites[j.Name] = MakeSprite(j, tex, 0, 0);
        }

        var pages = new List<Texture>();
        foreach (var (placed, height) in Pack(jobs.Where(j => !j.OwnTexture).ToList()))
        {
            var tex = paintNow
                ? new Texture($"Atlas{pages.Count}", PageSize, height, PaintPage(placed, height)) { UploadOnce = true }
                : new Texture($"Atlas{pages.Count}", PageSize, height, () => PaintPage(placed, height)) { UploadOnce = true };
            foreach (var (job, x, y) in placed) sprites[job.Name] = MakeSprite(job, tex, x, y);
            pages.Add(tex);
        }
        return (pages, own, sprites);
    }

    /// <summary>Draws one job into a texture of its own, outside the atlas (pictures drawn on first use).</summary>
    public static Sprite RenderAlone(ArtJob j)
    {
        Render(j);
        var tex = new Texture(j.Name, j.Width, j.Height, TakePixels(j)) { Repeat = j.Repeat, UploadOnce = true };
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

    /// <summary>The job's bitmap as texture bytes; the bitmap is let go.</summary>
    private static byte[] TakePixels(ArtJob j)
    {
        var bytes = new byte[j.Width * j.Height * 4];
        ArtKit.CopyRows(j.Bitmap!, bytes, j.Width, 0, 0);
        j.Bitmap!.Dispose();
        j.Bitmap = null;
        return bytes;
    }

    /// <summary>A page's bytes with every placed job copied in (drawn first unless they already are); the bitmaps are let go.</summary>
    private static byte[] PaintPage(List<(ArtJob Job, int X, int Y)> placed, int height)
    {
        var bytes = new byte[PageSize * height * 4];
        Parallel.ForEach(placed, pl =>
        {
            if (pl.Job.Bitmap is null) Render(pl.Job);
            ArtKit.CopyRows(pl.Job.Bitmap!, bytes, PageSize, pl.X, pl.Y);
            pl.Job.Bitmap!.Dispose();
            pl.Job.Bitmap = null;
        });
        return bytes;
    }

    private static Sprite MakeSprite(ArtJob j, Texture tex, int x, int y) =>
        new(j.Name, tex, x, y, j.Width, j.Height, j.PixelsPerUnit, j.PivotX, j.PivotY) { Border = j.Border };

    /// <summary>
    /// Places the jobs on pages: tallest first, each where it sits highest on a page's skyline
    /// (leftmost on a tie), a new page when it fits on none. Answers each page's jobs and height.
    /// </summary>
    private static List<(List<(ArtJob Job, int X, int Y)> Placed, int Height)> Pack(List<ArtJob> jobs)
    {
        var sorted = jobs.OrderByDescending(j => j.Height).ThenByDescending(j => j.Width).ToList();
        var placements = new List<List<(ArtJob Job, int X, int Y)>>();
        var skylines = new List<Skyline>();

        foreach (var j in sorted)
        {
            if (j.Width + Gap > PageSize || j.Height + Gap > PageSize)
                throw new InvalidOperationException($"'{j.Name}' is larger than an atlas page");
            int page = 0, x = 0, y = 0;
            while (page < skylines.Count && !skylines[page].TryPlace(j.Width + Gap, j.Height + Gap, out x, out y)) page++;
            if (page == skylines.Count)
            {
                skylines.Add(new Skyline(PageSize, PageSize));
                placements.Add(new());
                skylines[page].TryPlace(j.Width + Gap, j.Height + Gap, out x, out y);
            }
            placements[page].Add((j, x, y));
        }
        return placements.Select((placed, p) => (placed, Math.Max(4, skylines[p].Height))).ToList();
    }

    /// <summary>
    /// The free space of a page as its skyline: the top edge of what is placed so far, as runs of
    /// equal height across the page. A rectangle goes where its top ends up lowest.
    /// </summary>
    internal sealed class Skyline(int width, int maxHeight)
    {
        private readonly List<(int X, int Y, int Width)> _runs = new() { (0, 0, width) };

        /// <summary>The rows used so far.</summary>
        public int Height { get; private set; }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            int best = -1, bestY = int.MaxValue;
            for (int i = 0; i < _runs.Count; i++)
            {
                if (_runs[i].X + w > width) break;
                int top = 0;
                for (int k = i, covered = 0; covered < w; covered += _runs[k].Width, k++) top = Math.Max(top, _runs[k].Y);
                if (top + h <= maxHeight && top < bestY) { best = i; bestY = top; }
            }
            x = y = 0;
            if (best < 0) return false;
            x = _runs[best].X;
            y = bestY;
            // The new run replaces every run it covers; the last one covered keeps what sticks out.
            int end = x + w, k2 = best;
            while (k2 < _runs.Count && _runs[k2].X + _runs[k2].Width <= end) k2++;
            if (k2 < _runs.Count && _runs[k2].X < end)
                _runs[k2] = (end, _runs[k2].Y, _runs[k2].X + _runs[k2].Width - end);
            _runs.RemoveRange(best, k2 - best);
            _runs.Insert(best, (x, y + h, w));
            // Neighbours at one height become one run, so later searches stay short.
            for (int i = _runs.Count - 1; i > 0; i--)
                if (_runs[i - 1].Y == _runs[i].Y) { _runs[i - 1] = (_runs[i - 1].X, _runs[i - 1].Y, _runs[i - 1].Width + _runs[i].Width); _runs.RemoveAt(i); }
            Height = Math.Max(Height, y + h);
            return true;
        }
    }
}

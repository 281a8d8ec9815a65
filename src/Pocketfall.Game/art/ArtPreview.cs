/*
 * Turns the game's generated textures and sprites into PNG files for inspection, in three layouts:
 * whole textures stacked, one scaled sprite, or a labelled grid of sprites. Each writer sizes a
 * bitmap, paints a checkerboard so that transparent areas show, draws images made through
 * ToBitmap, and passes the result to Save.
 */
using System.Runtime.InteropServices;
using Pocketfall.Engine.Rendering;
using SkiaSharp;

namespace Pocketfall.Game.Art;

/// <summary>Writes the generated art to PNG files, to look at it without a window.</summary>
public static class ArtPreview
{
    /// <summary>Builds the art and writes every texture (atlas pages, then the repeating ones) stacked into one PNG.</summary>
    public static void WriteAtlasPng(string path) => WriteAtlasPng(GameArt.Build(), path);

    public static void WriteAtlasPng(GameArt art, string path)
    {
        const int gap = 16;
        // The widest texture sets the width, and each texture adds its height plus the gap, the
        // last one too: heights 1024 and 256 give 1312. Max throws if there are no textures.
        int width = art.Textures.Max(t => t.Width);
        int height = art.Textures.Sum(t => t.Height + gap);
        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(sheet))
        {
            DrawChecker(c, width, height);
            int y = 0;
            foreach (var t in art.Textures)
            {
                using var img = ToBitmap(t);
                using var image = SKImage.FromBitmap(img);
                c.DrawImage(image, 0, y, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None));
                y += t.Height + gap;
            }
        }
        Save(sheet, path);
    }

    /// <summary>One sprite, enlarged by <paramref name="scale"/>, over a checkerboard.</summary>
    public static void WriteSpritePng(Sprite sprite, string path, float scale = 1f)
    {
        // The cast truncates, so a small scale could reach 0; the floor of 1 keeps the bitmap
        // drawable.
        int w = Math.Max(1, (int)(sprite.Width * scale)), h = Math.Max(1, (int)(sprite.Height * scale));
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            DrawChecker(c, w, h);
            using var tex = ToBitmap(sprite.Texture);
            using var image = SKImage.FromBitmap(tex);
            c.DrawImage(image, new SKRect(sprite.X, sprite.Y, sprite.X + sprite.Width, sprite.Y + sprite.Height), new SKRect(0, 0, w, h),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }
        Save(bmp, path);
    }

    /// <summary>Every sprite in a grid, each fitted into a cell and labelled with its name.</summary>
    public static void WriteGalleryPng(GameArt art, string path, int cell = 200, int columns = 8)
    {
        var sprites = art.AllSprites;
        // Rounds up so a part-filled last row is counted: 17 sprites in 8 columns need 3 rows.
        int rows = (sprites.Count + columns - 1) / columns;
        int w = cell * columns, h = (cell + 20) * rows;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        DrawChecker(c, w, h);
        using var font = ArtKit.Font(13);
        using var text = ArtKit.Fill(SKColors.White);
        // Converts each texture once, as many sprites can share one. The image outlives its source
        // bitmap, and the loop after the drawing disposes it. A sprite whose texture is not in
        // art.Textures would fail the lookup.
        var images = art.Textures.ToDictionary(t => t, t => { using var b = ToBitmap(t); return SKImage.FromBitmap(b); });
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            float x = i % columns * cell, y = i / columns * (cell + 20);
            // Leaves 6 px free on each side and only ever shrinks: in a 200 px cell a 376 px
            // sprite is halved, while a 50 px one keeps its size.
            float k = Math.Min(1f, (cell - 12f) / Math.Max(s.Width, s.Height));
            float dw = s.Width * k, dh = s.Height * k;
            c.DrawImage(images[s.Texture], new SKRect(s.X, s.Y, s.X + s.Width, s.Y + s.Height),
                new SKRect(x + (cell - dw) / 2, y + (cell - dh) / 2, x + (cell + dw) / 2, y + (cell + dh) / 2),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            c.DrawText(s.Name, x + cell / 2f, y + cell + 14, SKTextAlign.Center, font, text);
        }
        foreach (var img in images.Values) img.Dispose();
        // The canvas is still open here, so pending drawing is flushed before the bitmap is
        // encoded.
        c.Flush();
        Save(bmp, path);
    }

    /// <summary>
    /// Expects tightly packed, premultiplied RGBA rows, top first. Rows are copied one by one
    /// because the bitmap's stride may exceed width * 4. The caller owns the result and must
    /// dispose it.
    /// </summary>
    internal static SKBitmap ToBitmap(Texture t)
    {
        var bmp = new SKBitmap(new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var dst = bmp.GetPixels();
        for (int r = 0; r < t.Height; r++)
            Marshal.Copy(t.Pixels, r * t.Width * 4, dst + r * bmp.RowBytes, t.Width * 4);
        // The pixels were written through a raw pointer, so Skia has to be told they changed.
        bmp.NotifyPixelsChanged();
        return bmp;
    }

    private static void DrawChecker(SKCanvas c, int w, int h)
    {
        c.Clear(new SKColor(52, 56, 66));
        using var p = ArtKit.Fill(new SKColor(64, 68, 80));
        // Odd rows start 16 px further right: squares begin at x = 0, 32 in the first row and 16,
        // 48 in the second.
        for (int y = 0; y < h; y += 16)
            for (int x = (y / 16) % 2 * 16; x < w; x += 32)
                c.DrawRect(x, y, 16, 16, p);
    }

    private static void Save(SKBitmap bmp, string path)
    {
        // The full path is resolved first so that a bare file name also yields a folder; a missing
        // folder is created and an existing file overwritten.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}

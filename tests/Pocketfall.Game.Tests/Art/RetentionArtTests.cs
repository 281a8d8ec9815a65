/*
 * Checks that the retention pictures are well filled and distinguishable, and that the app icon
 * exports as a PNG at a requested size. Measure reduces a sprite to a count of opaque pixels and a
 * weighted colour sum, which the test uses as a rough fingerprint.
 */
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Art;
using SkiaSharp;

namespace Pocketfall.Game.Tests.Art;

public sealed class RetentionArtTests
{
    /// <summary>
    /// The weights 3, 5 and 7 keep the channels apart: 10 more red adds 30, 10 more blue adds 70.
    /// The sum is a long because a white picture of 1024 by 1024 reaches about 4 billion, past the
    /// range of int.
    /// </summary>
    private static (int opaque, long colourSum) Measure(Sprite s)
    {
        int opaque = 0;
        long sum = 0;
        var p = s.Texture.Pixels;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                int i = ((s.Y + y) * s.Texture.Width + s.X + x) * 4;
                if (p[i + 3] > 200) opaque++;
                sum += p[i] * 3 + p[i + 1] * 5 + p[i + 2] * 7;
            }
        return (opaque, sum);
    }

    [Fact]
    public void Every_game_tile_is_a_full_picture_of_its_own_and_the_app_icon_is_a_png_of_the_asked_size()
    {
        var art = RetentionArt.Build();
        Assert.Equal(RetentionArt.TileCount, art.GameTiles.Count);
        Assert.True(art.GameTiles.Count >= 6);
        var sums = new HashSet<long>();
        foreach (var tile in art.GameTiles.Append(art.AppIcon))
        {
            var (opaque, sum) = Measure(tile);
            Assert.True(opaque > tile.Width * tile.Height * 0.7, $"{tile.Name} is mostly empty");
            // Dividing first makes near-equal sums collide: 120000 and 129999 both become 12, so
            // Add returns false and the test fails.
            Assert.True(sums.Add(sum / 10000), $"{tile.Name} looks like another picture");
        }
        // Glyphs are mostly empty by nature, so they need a fixed number of opaque pixels rather
        // than a share of their area.
        foreach (var glyph in new[] { art.Community, art.Camera })
            Assert.True(Measure(glyph).opaque > 500, glyph.Name);

        foreach (int size in new[] { 64, 256 })
        {
            using var bitmap = SKBitmap.Decode(RetentionArt.AppIconPng(size));
            Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha); // rounded corners, clear outside
            Assert.Equal(255, bitmap.GetPixel(size / 2, size / 2).Alpha);
        }
    }
}

/*
 * Checks the generated daily art by sampling its pixels. At turns a bearing and a radius on the
 * wheel's disc into a point for Pixel to read, and Distance compares two such colours. The wheel
 * test uses them to prove that each landing zone keeps to one colour that differs from the next
 * piece's.
 */
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Art;

namespace Pocketfall.Game.Tests.Economy;

public class DailyArtTests
{
    private static (int R, int G, int B, int A) Pixel(Sprite s, int x, int y)
    {
        int i = ((s.Y + y) * s.Texture.Width + s.X + x) * 4;
        var p = s.Texture.Pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>The disc's colour at a bearing (degrees clockwise from the top) and a fraction of its radius.</summary>
    private static (int R, int G, int B, int A) At(Sprite disc, float bearing, float radius)
    {
        float a = bearing * MathF.PI / 180f, r = disc.Width / 2f * radius;
        // Rows run downwards, hence the minus before the cosine: bearing 0 lands above the centre
        // and bearing 90 to its right.
        return Pixel(disc, (int)(disc.Width / 2f + r * MathF.Sin(a)), (int)(disc.Height / 2f - r * MathF.Cos(a)));
    }

    /// <summary>
    /// Sums the three channel differences, giving 0..765, and ignores alpha.
    /// </summary>
    private static int Distance((int R, int G, int B, int A) a, (int R, int G, int B, int A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(12)]
    public void Each_pieces_landing_zone_lies_inside_one_wedge_of_its_own_colour(int count)
    {
        var disc = DailyArt.Build(count).WheelDisc;
        // The division is in whole numbers, which is exact for 5, 8 and 12. With 8 pieces the
        // angle is 45 and the pad 16.875, so the zone spans three quarters of the wedge.
        float angle = 360 / count, pad = angle * 0.375f;
        for (int i = 0; i < count; i++)
        {
            var centre = At(disc, i * angle, 0.85f);
            Assert.Equal(255, centre.A);
            Assert.True(Distance(centre, At(disc, i * angle - pad, 0.85f)) < 40, $"piece {i}'s left edge of its landing zone");
            Assert.True(Distance(centre, At(disc, i * angle + pad, 0.85f)) < 40, $"piece {i}'s right edge of its landing zone");
            // The remainder wraps the last piece round to piece 0, its neighbour on the wheel.
            var next = At(disc, ((i + 1) % count) * angle, 0.85f);
            Assert.True(Distance(centre, next) > 60, $"pieces {i} and {(i + 1) % count} share a colour");
        }
    }

    [Fact]
    public void The_daily_pictures_are_drawn()
    {
        var art = DailyArt.Build(8);
        foreach (var sprite in art.AllSprites)
        {
            bool visible = false;
            for (int y = 0; y < sprite.Height && !visible; y += 3)
                for (int x = 0; x < sprite.Width && !visible; x += 3)
                    visible = Pixel(sprite, x, y).A > 0;
            Assert.True(visible, sprite.Name + " is empty");
        }
        Assert.Equal(4, art.MilestoneChests.Count);
        // The rim must be fully transparent at its centre.
        Assert.Equal(0, Pixel(art.WheelRim, DailyArt.RimSize / 2, DailyArt.RimSize / 2).A);
    }
}

/*
 * Checks the built game art by reading its pixels back rather than by comparing stored pictures.
 * One GameArt is built in the fixture and shared by the tests, which only read it. Pixel finds a
 * sprite's pixel inside its texture, and BoardAt goes through it to sample the board at world
 * positions. The tests then compare brightness, opacity and measured widths with the layout
 * constants in BoardMetrics.
 */
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Art;
using static Pocketfall.Game.Art.BoardMetrics;

namespace Pocketfall.Game.Tests.Art;

public sealed class ArtFixture
{
    /// <summary>
    /// Built once per fixture; xUnit makes a new ArtTests object for each test but hands them the
    /// same fixture.
    /// </summary>
    public GameArt Art { get; } = GameArt.Build();
}

public class ArtTests(ArtFixture fixture) : IClassFixture<ArtFixture>
{
    private readonly GameArt _art = fixture.Art;

    private static (byte R, byte G, byte B, byte A) Pixel(Sprite s, int x, int y)
    {
        // x and y count from the sprite's own top left corner, four bytes to a pixel. For a sprite
        // at (10, 5) in a texture 256 wide, pixel (2, 1) starts at ((5 + 1) * 256 + 10 + 2) * 4 =
        // 6192. Nothing checks x and y against the sprite, so a value past its edge reads a
        // neighbour.
        int i = ((s.Y + y) * s.Texture.Width + s.X + x) * 4;
        var p = s.Texture.Pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255. Alpha plays no part.
    /// </summary>
    private static float Luma((byte R, byte G, byte B, byte A) p) => 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;

    /// <summary>The board pixel under a world point (board centre at the origin, y up).</summary>
    private (byte R, byte G, byte B, byte A) BoardAt(float wx, float wy)
    {
        var b = _art.Board;
        int x = (int)(b.Width * b.PivotX + wx * b.PixelsPerUnit);
        // Rows grow downwards while world y grows upwards, so the pivot is flipped and wy
        // subtracted. On a board 1000 pixels tall with its pivot at 0.5 and 100 pixels per unit,
        // wy = 2 gives row 500 - 200 = 300.
        int y = (int)(b.Height * (1 - b.PivotY) - wy * b.PixelsPerUnit);
        return Pixel(b, x, y);
    }

    [Fact]
    public void EverySpriteIsAVisibleRegionOfItsTextureAndNoneOverlap()
    {
        Assert.True(_art.AllSprites.Count > 100);
        foreach (var s in _art.AllSprites)
        {
            Assert.True(s.Width > 0 && s.Height > 0, s.Name);
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= s.Texture.Width && s.Y + s.Height <= s.Texture.Height, $"{s.Name} lies outside {s.Texture.Name}");
            bool visible = false;
            // Both loops stop at the first pixel that is not fully transparent.
            for (int y = 0; y < s.Height && !visible; y++)
                for (int x = 0; x < s.Width && !visible; x++)
                    visible = Pixel(s, x, y).A > 0;
            Assert.True(visible, $"{s.Name} is fully transparent");
        }
        // Positions are only comparable within one texture, so the pairs are formed per texture.
        foreach (var group in _art.AllSprites.GroupBy(s => s.Texture))
        {
            var list = group.ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var (a, b) = (list[i], list[j]);
                    // Strict comparisons let sprites share an edge: one ending at x = 10 and one
                    // starting at x = 10 do not overlap.
                    bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                    Assert.False(overlap, $"{a.Name} and {b.Name} overlap in {group.Key.Name}");
                }
        }
    }

    [Fact]
    public void NineSliceBordersLeaveAStretchableMiddle()
    {
        // The named sprites must be in this list, otherwise a build that lost its borders would
        // leave the loop below with nothing to check.
        var sliced = _art.AllSprites.Where(s => !s.Border.IsEmpty).ToList();
        foreach (var s in new[] { _art.ButtonPrimary, _art.ButtonSecondary, _art.ButtonDanger, _art.PanelDark, _art.CardLight, _art.RoundedRect })
            Assert.Contains(s, sliced);
        foreach (var s in sliced)
        {
            var b = s.Border;
            Assert.True(b.Left >= 0 && b.Right >= 0 && b.Top >= 0 && b.Bottom >= 0, s.Name);
            // Strictly less, because borders that add up to the full width or height would leave
            // no middle to stretch.
            Assert.True(b.Left + b.Right < s.Width && b.Top + b.Bottom < s.Height, $"{s.Name}: border {b} does not fit {s.Width}x{s.Height}");
        }
    }

    [Fact]
    public void BoardHasTheWorldSizeAndTheSurfaceAndPocketsWhereTheyBelong()
    {
        var size = _art.Board.WorldSize;
        Assert.Equal(BoardSize, size.X, 0.01f);
        Assert.Equal(BoardSize, size.Y, 0.01f);

        // Pockets: dark in their middle and inside their radius, the light surface just beyond it.
        foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            Assert.True(Luma(BoardAt(sx * PocketCentre, sy * PocketCentre)) < 30);
            // Both are coordinates measured from the board centre. The inside point moves along x
            // only, 0.6 of a radius from the pocket's centre; the outside point uses its value on
            // both axes and so lies on the diagonal towards the board's middle.
            float inside = PocketCentre - PocketRadius * 0.6f, outside = PocketCentre - PocketRadius - 0.15f;
            Assert.True(Luma(BoardAt(sx * inside, sy * PocketCentre)) < 60, "pocket smaller than its size");
            Assert.True(Luma(BoardAt(sx * outside, sy * outside)) > 150, "pocket larger than its size");
        }
        // Frame outside the surface, surface inside it.
        foreach (var (wx, wy) in new[] { (HalfSurface + FrameWidth / 2, 0f), (0f, -HalfSurface - FrameWidth / 2), (-HalfSurface - 0.1f, 1f) })
        {
            // Dark alone would also fit a black line or a pocket, so the frame must have more red
            // than blue as well.
            var wood = BoardAt(wx, wy);
            Assert.True(Luma(wood) < 140 && wood.R > wood.B, $"no frame at ({wx}, {wy})");
        }
        Assert.True(Luma(BoardAt(HalfSurface - 0.25f, 0.5f)) > 150);
        // The striker's rail: red end circles at (±3, -3.5), clear surface between the lines.
        foreach (float x in new[] { -BaselineHalfLength, BaselineHalfLength })
        {
            // The sample sits 0.3 of a gap to the right of the circle's centre at both ends; it is
            // not mirrored.
            var red = BoardAt(x + BaselineGap * 0.3f, -BaselineOffset);
            Assert.True(red.R > 150 && red.G < 90, $"no red circle at ({x}, -3.5)");
        }
        Assert.True(Luma(BoardAt(0.9f, -BaselineOffset)) > 150);
    }

    /// <summary>Width in pixels of the opaque disc across a sprite's middle row (shadows are translucent).</summary>
    private static int DiscWidth(Sprite s)
    {
        // Counts opaque pixels wherever they lie in the row, so a hole would shorten the result.
        // Edge pixels softened to an alpha of 200 or less are left out.
        int row = s.Height / 2, count = 0;
        for (int x = 0; x < s.Width; x++)
            if (Pixel(s, x, row).A > 200) count++;
        return count;
    }

    [Fact]
    public void PiecesAndStrikersKeepTheirSizeAgainstTheDrawnSurface()
    {
        // Measure the surface on the board itself: between the dark cushion lines where the frame
        // meets the light surface, on a row clear of markings.
        var board = _art.Board;
        int row = board.Height / 2 + 60;
        float L(int x) => Luma(Pixel(board, x, row));
        // Searching from the left, this is the first dark pixel whose right neighbour is light.
        // First throws if there is none, which also fails the test.
        int left = Enumerable.Range(0, board.Width / 2).First(x => L(x) < 40 && L(x + 1) > 90);
        // The mirror image: the last dark pixel whose left neighbour is light, so both ends are
        // the outermost such change on their side.
        int right = Enumerable.Range(board.Width / 2, board.Width / 2 - 1).Last(x => L(x) < 40 && L(x - 1) > 90);
        float surface = (right - left) / board.PixelsPerUnit;
        Assert.Equal(SurfaceSize, surface, 0.03f);

        foreach (var (sprite, realCm) in new[] { (_art.PieceWhite, 3.18f), (_art.PieceBlack, 3.18f), (_art.PieceRed, 3.18f) }
                     .Concat(_art.StrikerCovers.Select(s => (s, 4.13f))))
        {
            float diameter = DiscWidth(sprite) / sprite.PixelsPerUnit;
            // Ratios cancel out the pixel density of each sprite. A piece must span 3.18 / 74 =
            // 0.043 of the measured surface and a striker cover 4.13 / 74 = 0.056.
            Assert.Equal(realCm / 74f, diameter / surface, 0.0015f);
            Assert.Equal(0.5f, sprite.PivotX);
            Assert.Equal(0.5f, sprite.PivotY);
        }
    }

    [Fact]
    public void PowerCircleIsOneUnitAcrossAndAimTexturesRepeatSeamlessly()
    {
        Assert.Equal(1f, _art.PowerCircle.WorldSize.X, 0.001f);
        var repeating = new[] { _art.AimArrowLow.Texture, _art.AimArrowMid.Texture, _art.AimArrowHigh.Texture,
            _art.ArrowHeadPatternLow, _art.ArrowHeadPatternMid, _art.ArrowHeadPatternHigh };
        // No two of the six may share a texture.
        Assert.Equal(6, repeating.Distinct().Count());
        foreach (var t in repeating)
        {
            Assert.True(t.Repeat, t.Name);
            // Repeating wraps the whole texture, so a tile on an atlas page would bring its
            // neighbours along.
            Assert.DoesNotContain(_art.Pages, p => p == t);
            // The step from the last column round to the first is no larger than any step inside the tile.
            int ColumnStep(int a, int b)
            {
                // Largest difference in any channel of any row between columns a and b.
                int worst = 0;
                for (int y = 0; y < t.Height; y++)
                    for (int k = 0; k < 4; k++)
                        worst = Math.Max(worst, Math.Abs(t.Pixels[(y * t.Width + a) * 4 + k] - t.Pixels[(y * t.Width + b) * 4 + k]));
                return worst;
            }
            // For a tile 4 wide this looks at columns 0-1, 1-2 and 2-3; the seam is then 3 back to
            // 0.
            int inner = Enumerable.Range(0, t.Width - 1).Max(x => ColumnStep(x, x + 1));
            Assert.True(ColumnStep(t.Width - 1, 0) <= inner, $"{t.Name} has a seam");
        }
        var mask = _art.ArrowHeadMask;
        Assert.True(mask.Pixels[(mask.Height / 2 * mask.Width + mask.Width / 2) * 4 + 3] > 200);
        // Byte 3 is the alpha of the top left pixel, which must be clear.
        Assert.Equal(0, mask.Pixels[3]);
        // The head points along +x: more of it on the left (its base) than near its right-hand tip.
        int Column(int x) => Enumerable.Range(0, mask.Height).Count(y => mask.Pixels[(y * mask.Width + x) * 4 + 3] > 128);
        // In a mask 100 wide, column 20 must hold more than twice the solid pixels of column 90.
        Assert.True(Column(mask.Width / 5) > 2 * Column(mask.Width * 9 / 10));
    }

    [Fact]
    public void ChestPartsMeetAtTheSeamAndEveryChestLooksDifferent()
    {
        Assert.Equal(GameArt.ChestCount, _art.Chests.Count);
        foreach (var chest in _art.Chests)
        {
            Assert.Equal(chest.Body.Width, chest.Lid.Width);
            // Pivots count from the bottom, so the body hangs from its top edge and the lid stands
            // on its bottom edge. Placed at the same point, they meet at the seam.
            Assert.Equal(1f, chest.Body.PivotY);
            Assert.Equal(0f, chest.Lid.PivotY);
            int Opaque(Sprite s, int y) => Enumerable.Range(0, s.Width).Count(x => Pixel(s, x, y).A > 200);
            // The seam is the body's first row and the lid's last; each must be opaque over more
            // than half its width.
            Assert.True(Opaque(chest.Body, 0) > chest.Body.Width / 2, $"{chest.Name}: body does not reach the seam");
            Assert.True(Opaque(chest.Lid, chest.Lid.Height - 1) > chest.Lid.Width / 2, $"{chest.Name}: lid does not reach the seam");
        }
        // One sample per chest, a third across and two thirds down the body. Distinct compares all
        // four channels, so a difference in one is enough.
        var bodyColours = _art.Chests.Select(c => Pixel(c.Body, c.Body.Width / 3, c.Body.Height * 2 / 3)).ToList();
        Assert.Equal(bodyColours.Count, bodyColours.Distinct().Count());
    }

    [Fact]
    public void BuildingAgainGivesTheSamePixels()
    {
        var again = GameArt.Build();
        // Zip below stops at the shorter list, so this comparison must come first: it proves equal
        // counts and the same order.
        Assert.Equal(_art.AllSprites.Select(s => s.Name), again.AllSprites.Select(s => s.Name));
        foreach (var (a, b) in _art.AllSprites.Zip(again.AllSprites))
        {
            Assert.Equal((a.X, a.Y, a.Width, a.Height), (b.X, b.Y, b.Width, b.Height));
            // Compares only the sprite's own rows, each located with the width of its own texture.
            for (int y = 0; y < a.Height; y++)
                Assert.True(a.Texture.Pixels.AsSpan(((a.Y + y) * a.Texture.Width + a.X) * 4, a.Width * 4)
                    .SequenceEqual(b.Texture.Pixels.AsSpan(((b.Y + y) * b.Texture.Width + b.X) * 4, b.Width * 4)), $"{a.Name} row {y} differs");
        }
    }
}

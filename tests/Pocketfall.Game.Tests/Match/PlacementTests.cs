using System.Numerics;
using Pocketfall.Game.Scenes;
using static Pocketfall.Game.Scenes.MatchScene;

namespace Pocketfall.Game.Tests.Match;

public class PlacementTests
{
    private static MatchFixture WithPieces(params Vector2[] at) =>
        new(options: new MatchOptions { Pieces = at.Select(p => (p, PieceKind.White)).ToArray() });

    [Theory]
    // A piece just right of the placement pushes the striker left, one just left pushes it right.
    [InlineData(0.1f, -1)]
    [InlineData(-0.1f, 1)]
    // A piece straight above (|dx| <= 0.01) tries the left side first.
    [InlineData(0.0f, -1)]
    public void A_placement_on_a_piece_is_pushed_to_the_free_side(float pieceDx, int expectedSide)
    {
        using var m = WithPieces(new Vector2(pieceDx, -3.5f), new Vector2(2.5f, 2.5f));
        var c = m.Controller;
        var adjusted = c.AdjustPositionForOverlaps(new Vector2(0, -3.5f));
        Assert.Equal(-3.5f, adjusted.Y);
        Assert.Equal(expectedSide, Math.Sign(adjusted.X));
        // The result is clear of the piece, and the first step (overlap × 1) already frees it.
        float overlap = c.overlapCheckRadius + 0.1f + c.pushAwayDistance - MathF.Abs(pieceDx);
        Assert.Equal(expectedSide * overlap, adjusted.X, 3);
    }

    [Fact]
    public void When_both_sides_stay_blocked_the_far_end_of_the_roomier_side_is_scanned()
    {
        // A row of pieces covers x in [-1.6, 2.9]; the free spots are near the ends only.
        var row = Enumerable.Range(0, 16).Select(i => new Vector2(-1.6f + i * 0.3f, -3.5f)).ToArray();
        using var m = WithPieces(row);
        var c = m.Controller;
        var p = new Vector2(-1.0f, -3.5f);
        var adjusted = c.AdjustPositionForOverlaps(p);
        Assert.NotEqual(p, adjusted);
        Assert.Null(m.Runner.Host.Physics.OverlapCircleAny(adjusted, c.overlapCheckRadius, PieceMask));
        Assert.True(adjusted.X < -1.6f - 0.3f, $"expected the left end, got {adjusted.X}");
    }

    [Fact]
    public void A_baseline_with_no_free_spot_leaves_the_striker_where_it_was()
    {
        var wall = Enumerable.Range(0, 25).Select(i => new Vector2(-3.6f + i * 0.3f, -3.5f)).ToArray();
        using var m = WithPieces(wall);
        var p = new Vector2(0.4f, -3.5f);
        Assert.Equal(p, m.Controller.AdjustPositionForOverlaps(p));
    }

    [Fact]
    public void Releasing_the_slider_over_a_piece_moves_the_striker_and_the_slider_without_notifying()
    {
        using var m = WithPieces(new Vector2(0.05f, -3.5f));
        var c = m.Controller;
        int changes = 0;
        c.positionSlider!.OnValueChanged.AddListener(_ => changes++);
        c.isSliderDragging = true;
        c.UpdateStrikerPosition(0.5f);
        Assert.Equal(c.overlapColor, c.strikerSpriteRenderer!.Color);
        c.OnSliderPointerUp();
        Assert.True(c.strikerTransform!.Position.X < -0.3f);
        Assert.Equal((c.strikerTransform.Position.X - c.minX) / (c.maxX - c.minX), c.positionSlider.Value, 4);
        Assert.Equal(0, changes);
        Assert.Equal(c.normalColor, c.strikerSpriteRenderer.Color);
    }

    [Fact]
    public void Arrow_keys_slide_the_striker_without_adjusting_it()
    {
        using var m = WithPieces(new Vector2(-1.5f, -3.5f));
        var c = m.Controller;
        m.Runner.HoldKey(Pocketfall.Engine.Input.Key.Left, 1.0f);
        // 0.5 of the slider per second: from 0.5 to about 0 in a second, across the piece, which it may rest on.
        Assert.InRange(c.positionSlider!.Value, 0f, 0.03f);
        Assert.Equal(c.minX + c.positionSlider.Value * (c.maxX - c.minX), c.strikerTransform!.Position.X, 3);
    }
}

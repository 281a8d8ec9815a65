/*
 * Checks when a hole accepts a body, what a potted piece scores and what a second entry does. The
 * depth and second-entry tests place or call the piece directly, while the scoring test plays a
 * real shot through the bot and reads the runner's log. Each test builds its own fixture with a
 * small set of pieces.
 */
using System.Numerics;
using Pocketfall.Engine.Physics;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;
using static Pocketfall.Game.Scenes.MatchScene;

namespace Pocketfall.Game.Tests.Match;

public class PocketTests
{
    /// <summary>
    /// Depth is 0 at distance R + r and 1 at R - r, so a smaller distance means a deeper piece; the
    /// 0.6 limit falls somewhere between 0.25 and 0.20.
    /// </summary>
    [Theory]
    // depth = (dist - (R + r)) / ((R - r) - (R + r)); a body counts from 0.6 of the way in.
    [InlineData(0.40f, false)]
    [InlineData(0.25f, false)]
    [InlineData(0.20f, true)]
    [InlineData(0.00f, true)]
    public void A_piece_counts_only_once_it_is_deep_enough(float distance, bool counts)
    {
        var pocket = PocketSigns[1] * BoardMetrics.PocketCentre;
        // Far from the pocket, so the physics does not take it first.
        using var m = new MatchFixture(options: new MatchOptions { Pieces = new[] { (new Vector2(0, 2), PieceKind.White) } });
        var hole = m.Scene.FindAll<CarromHole>().Single(h => h.holeIndex == 1);
        var piece = m.Pieces[0];
        // The piece is moved by hand and judged at once, with no step in between, so the answer
        // rests on the distance alone.
        piece.Transform.Position = pocket - new Vector2(distance, 0);
        Assert.Equal(counts, hole.IsDeepEnoughInHole(piece.circleCollider!, hole.insideThreshold));
    }

    [Fact]
    public void Without_a_multiplier_manager_pieces_score_their_base_value()
    {
        var pocket = PocketSigns[0] * BoardMetrics.PocketCentre;
        var from = new Vector2(-3f, -3.5f);
        using var m = new MatchFixture(options: new MatchOptions
        {
            Pieces = new[] { (Vector2.Lerp(from, pocket, 0.75f), PieceKind.Red), (new Vector2(3f, 3f), PieceKind.White) },
        });
        // The manager goes before the shot, and a step runs before play. The red piece must then
        // score 100 x 1 = 100 and the missing manager must be logged.
        m.Multipliers.GameObject.Destroy();
        m.Runner.Step();
        var red = m.Pieces.Single(p => p.isRed);
        Assert.True(m.Bot.Play(m.Bot.AimAt(red, pocket, power: 1.4f)));
        Assert.True(m.Runner.Logged("Hole 0 - RED piece (base: 100) x multiplier 1 = 100"));
        Assert.True(m.Runner.Logged("HoleMultiplierManager instance not found!"));
    }

    [Fact]
    public void A_body_already_in_a_hole_is_not_taken_again()
    {
        using var m = new MatchFixture(options: new MatchOptions { Pieces = new[] { (new Vector2(0, 2), PieceKind.White) } });
        var piece = m.Pieces[0];
        piece.EnterHole(new Vector2(4, 4));
        // The second call names a different hole, so a retake would show up as a changed
        // holePosition or a second log entry.
        piece.EnterHole(new Vector2(-4, 4));
        Assert.Equal(new Vector2(4, 4), piece.holePosition);
        Assert.Equal(1, m.Runner.LogCapture.Count("Piece entering hole at"));
        m.Runner.RunSeconds(0.8f);
        Assert.False(piece.GameObject.ActiveSelf);
    }
}

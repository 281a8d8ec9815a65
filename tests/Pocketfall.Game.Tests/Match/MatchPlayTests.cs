/*
 * Plays the standard match with its full set of pieces and checks the opening state, a full-power
 * break and repeatability. Shots go through MatchBot, and positions are copied into arrays so they
 * can be compared later.
 */
using System.Numerics;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Game.Tests.Match;

public class MatchPlayTests
{
    [Fact]
    public void A_fresh_match_counts_nineteen_pieces_and_deals_the_multipliers()
    {
        using var m = new MatchFixture();
        Assert.Empty(m.Runner.Errors);
        Assert.Equal(19, m.Controller.totalPiecesToPot);
        Assert.Equal(5, m.Controller.currentStrikerCount);
        // The deal is random, so the values are sorted first: each of 2, 4, 6 and 8 must appear
        // exactly once.
        Assert.Equal(new[] { 2, 4, 6, 8 }, Enumerable.Range(0, 4).Select(m.Multipliers.GetMultiplierForHole).OrderBy(x => x));
        Assert.True(m.Runner.Logged("=== Initial Random Multiplier Assignment ==="));
        Assert.Equal("0 / 19", m.Controller.pottedPiecesText!.Text);
    }

    [Fact]
    public void A_full_power_break_scatters_the_rosette_and_the_board_settles()
    {
        using var m = new MatchFixture();
        var before = m.Pieces.Select(p => p.Transform.Position).ToArray();
        var shot = new BotShot(0.5f, new Vector2(0, -3.5f));
        Assert.True(m.Bot.Play(shot));
        // This pull reaches the full shot impulse of 45.
        Assert.Equal(45f, m.Controller.LastShotImpulse.Length(), 2);
        var after = m.Pieces.Select(p => p.Transform.Position).ToArray();
        // Only moves of more than 0.05 count, so a slight nudge is not taken for a scattered
        // piece.
        Assert.True(before.Zip(after).Count(pair => Vector2.Distance(pair.First, pair.Second) > 0.05f) >= 5);
        // Nothing leaves the board.
        float limit = BoardMetrics.HalfSurface + 0.01f;
        Assert.All(m.Pieces.Where(p => !p.isInHole), p => Assert.True(MathF.Abs(p.Transform.Position.X) <= limit && MathF.Abs(p.Transform.Position.Y) <= limit));
        Assert.True(m.Controller.canShoot);
    }

    [Fact]
    public void The_same_shots_replayed_in_two_fresh_matches_end_in_the_same_positions()
    {
        Vector2[] Play()
        {
            // Both sources of chance are fixed, the match by seed 3 and the bot by seed 11, so the
            // final positions must be exactly equal, not merely close.
            using var m = new MatchFixture(seed: 3);
            var bot = new MatchBot(m.Runner, seed: 11);
            for (int i = 0; i < 3; i++) bot.Play(bot.RandomShot());
            return m.Pieces.Select(p => p.Transform.Position).Append(m.Controller.strikerTransform!.Position).ToArray();
        }
        Assert.Equal(Play(), Play());
    }
}

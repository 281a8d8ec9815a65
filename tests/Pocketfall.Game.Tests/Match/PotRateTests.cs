using System.Numerics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Game.Tests.Match;

public class PotRateTests
{
    /// <summary>
    /// Straight pots as the bot plays them through the pointer: a piece on the line from a baseline
    /// point to a far pocket, the striker driven through it at a power drawn from the band.
    /// Returns the share of shots that pocketed the piece.
    /// </summary>
    private static double PotRate(float low, float high, int shots, int seed)
    {
        var random = new Random(seed);
        using var runner = new HeadlessRunner(seed: seed) { FrameTime = 1f / 60f };
        var pieceAt = Vector2.Zero;
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions
        {
            Pieces = new[] { (pieceAt, MatchScene.PieceKind.White), (new Vector2(0, 0.2f), MatchScene.PieceKind.Black) },
            MatchSeconds = 1000,
        }));
        int potted = 0;
        for (int i = 0; i < shots; i++)
        {
            var start = new Vector2(-2.5f + (float)random.NextDouble() * 5f, -BoardMetrics.BaselineOffset);
            var pocket = MatchScene.PocketSigns[random.Next(2)] * BoardMetrics.PocketCentre;
            pieceAt = Vector2.Lerp(start, pocket, 0.33f + (float)random.NextDouble() * 0.42f);
            float power = low + (float)random.NextDouble() * (high - low);
            runner.Host.Scenes.Load(1);
            runner.Step();
            var bot = new MatchBot(runner);
            var c = bot.Controller;
            var piece = runner.Scene.FindAll<CarromPiece>().First(p => Vector2.Distance(p.Transform.Position, pieceAt) < 0.01f);
            float slider = (start.X - c.minX) / (c.maxX - c.minX);
            bot.Play(new BotShot(slider, Vector2.Normalize(pieceAt - start) * power * c.maxDragDistance), maxSeconds: 30f);
            if (piece.isInHole) potted++;
        }
        return potted / (double)shots;
    }

    [Theory]
    [InlineData(0.40f, 0.60f, 0.85, 1.0)]   // a middling pull pots a straight piece
    [InlineData(0.20f, 0.30f, 0.0, 0.1)]    // a soft one does not reach the pocket
    public void Straight_pots_answer_to_the_power(float low, float high, double atLeast, double atMost) =>
        Assert.InRange(PotRate(low, high, shots: 40, seed: 3), atLeast, atMost);
}

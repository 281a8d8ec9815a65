using System.Numerics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Benchmarks.Match;

/// <summary>
/// How the board answers straight pots, played by the bot through the pointer: one piece on the
/// line from a random baseline point to one of the two far pockets (between a third and three
/// quarters of the way), the striker driven straight through it. Reports, for each power band,
/// how often the piece drops and how often the striker follows it into a pocket.
/// </summary>
public static class PotRates
{
    public static readonly (string name, float low, float high)[] Bands =
    {
        ("20-30 %", 0.20f, 0.30f), ("40-60 %", 0.40f, 0.60f), ("75-90 %", 0.75f, 0.90f), ("100 %", 1f, 1f),
    };

    public readonly record struct Rate(string Band, int Shots, int Potted, int StrikerIn)
    {
        public double PotRate => Shots == 0 ? 0 : Potted / (double)Shots;
        public double StrikerRate => Shots == 0 ? 0 : StrikerIn / (double)Shots;
    }

    public static int Run(string[] args)
    {
        int shots = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        Console.WriteLine($"pots: {shots} straight pots per band, seed {seed}");
        foreach (var band in Bands)
        {
            var r = Measure(band.name, band.low, band.high, shots, seed);
            Console.WriteLine($"pots: {r.Band,-8} piece potted {r.PotRate,6:P1}   striker pocketed {r.StrikerRate,6:P1}");
        }
        return 0;
    }

    public static Rate Measure(string band, float low, float high, int shots, int seed)
    {
        var random = new Random(seed);
        int potted = 0, strikerIn = 0;
        // One host for all the shots: the match scene is loaded afresh for each (the art is made once).
        using var runner = new HeadlessRunner(seed: seed) { FrameTime = 1f / 60f };
        var pieceAt = Vector2.Zero;
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions
        {
            Pieces = new[] { (pieceAt, MatchScene.PieceKind.White), (new Vector2(0, 0.2f), MatchScene.PieceKind.Black) },
            MatchSeconds = 1000,
        }));
        for (int i = 0; i < shots; i++)
        {
            float x = -2.5f + (float)random.NextDouble() * 5f;
            var start = new Vector2(x, -BoardMetrics.BaselineOffset);
            var pocket = MatchScene.PocketSigns[random.Next(2)] * BoardMetrics.PocketCentre;
            float along = 0.33f + (float)random.NextDouble() * 0.42f;
            pieceAt = Vector2.Lerp(start, pocket, along);
            float power = low + (float)random.NextDouble() * (high - low);
            runner.Host.Scenes.Load(1);
            runner.Step();
            var (inPocket, strikerSank) = Shoot(runner, start, pieceAt, power);
            if (inPocket) potted++;
            if (strikerSank) strikerIn++;
        }
        return new Rate(band, shots, potted, strikerIn);
    }

    private static int StrikerEntries(HeadlessRunner runner) =>
        runner.LogCapture.Entries.Count(e => e.Message.StartsWith("Striker '", StringComparison.Ordinal) && e.Message.Contains("entered hole at"));

    /// <summary>One straight shot at a freshly loaded board: was the piece pocketed, did the striker sink?</summary>
    public static (bool potted, bool strikerSank) Shoot(HeadlessRunner runner, Vector2 strikerAt, Vector2 pieceAt, float power)
    {
        var bot = new MatchBot(runner);
        var c = bot.Controller;
        float slider = (strikerAt.X - c.minX) / (c.maxX - c.minX);
        var dir = Vector2.Normalize(pieceAt - strikerAt);
        var target = runner.Scene.FindAll<CarromPiece>().First(p => Vector2.Distance(p.Transform.Position, pieceAt) < 0.01f);
        int entriesBefore = StrikerEntries(runner);
        bot.Play(new BotShot(slider, dir * power * c.maxDragDistance), maxSeconds: 30f);
        return (target.isInHole, StrikerEntries(runner) > entriesBefore);
    }
}

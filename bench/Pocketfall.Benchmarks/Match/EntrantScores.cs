using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;
using Pocketfall.Game.Tournament;

namespace Pocketfall.Benchmarks.Match;

/// <summary>
/// Plays whole headless matches with the bot at a few skill levels and prints the score table the
/// services draw simulated entrants from (<see cref="EntrantScoreTable"/>). A match's final score
/// is its score plus 100 per striker left, plus 10 per whole second left only when the board was
/// cleared. `entrants [matches-per-level] [seed]`; the same arguments print the same table.
/// </summary>
public static class EntrantScores
{
    /// <summary>How one level of player shoots: how often it aims, how far its aim strays, how hard, how long it thinks.</summary>
    /// <summary>
    /// How one level of player shoots: how often it aims, how far its aim strays, how hard, how long
    /// it thinks, and how many strikers it keeps rather than spend on a shot with no open cut
    /// (a careful player waits for an opening instead of ending the match early).
    /// </summary>
    public readonly record struct Skill(string Name, double AimShare, float AimNoiseDegrees, float MinPower, float MaxPower, float ThinkSeconds, int Keep);

    public static readonly Skill[] Skills =
    [
        new("beginner", 0.45, 7f, 1.2f, 2.6f, 6f, 0),
        new("casual", 0.75, 4f, 1.4f, 2.4f, 5f, 2),
        new("good", 0.92, 2f, 1.6f, 2.2f, 4f, 4),
        new("expert", 1.0, 0.5f, 1.8f, 2.2f, 3f, 5),
    ];

    /// <summary>What a player who never shoots scores: the board is not cleared, so no bonus at all.</summary>
    static long IdleScore() => ScoreScreen.StrikerBonus(5, boardCleared: false) + ScoreScreen.TimeBonus(120f, boardCleared: false, aborted: false);

    public static int Run(string[] args)
    {
        int perLevel = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 40;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        long idle = IdleScore();
        int beatenByIdle = 0, total = 0;
        var rows = new List<long[]>();
        for (int level = 0; level < Skills.Length; level++)
        {
            var scores = new List<long>();
            int cleared = 0;
            for (int i = 0; i < perLevel; i++)
            {
                var (score, wasCleared) = PlayMatch(Skills[level], seed * 1_000 + level * 100_003 + i);
                scores.Add(score);
                if (wasCleared) cleared++;
                total++;
                if (score < idle) beatenByIdle++;
            }
            scores.Sort();
            var deciles = new long[EntrantScoreTable.Points];
            for (int d = 0; d < deciles.Length; d++)
                deciles[d] = scores[(int)Math.Round(d / (double)(deciles.Length - 1) * (scores.Count - 1))];
            rows.Add(deciles);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"entrants: {Skills[level].Name,-8} {perLevel} matches, mean {scores.Average():F0}, cleared {cleared}, deciles {string.Join(' ', deciles)}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"entrants: a player who never shoots scores {idle} and beats {beatenByIdle} of {total} matches ({100.0 * beatenByIdle / total:F0} %)"));
        Console.WriteLine("// Paste into EntrantScoreTable.Deciles:");
        foreach (var row in rows)
            Console.WriteLine("        [" + string.Join(", ", row) + "],");
        return 0;
    }

    /// <summary>One match at <paramref name="skill"/>: the final score and whether the board was cleared.</summary>
    public static (long Final, bool Cleared) PlayMatch(Skill skill, int seed)
    {
        var runner = new HeadlessRunner(seed: seed) { FrameTime = 1f / 60f };
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions()));
        runner.Step();
        var bot = new MatchBot(runner, seed * 31 + 7);
        var random = new Random(seed);
        var controller = bot.Controller;
        int guard = 0;
        // Every match opens with a full-power break from the middle of the baseline.
        runner.RunSeconds(skill.ThinkSeconds);
        bot.Play(new BotShot(0.45f + 0.1f * (float)random.NextDouble(), new Vector2(0, 3f)), maxSeconds: 30f);
        while (!controller.GameHasEnded && guard++ < 400)
        {
            // A player looks at the board before each shot; the clock runs meanwhile.
            runner.RunSeconds(skill.ThinkSeconds * (0.6f + 0.8f * (float)random.NextDouble()));
            if (controller.GameHasEnded) break;
            var aimed = random.NextDouble() < skill.AimShare ? PickShot(bot, skill, random) : null;
            if (aimed is null && controller.currentStrikerCount <= skill.Keep)
                continue; // no open cut: keep the striker and look again while the clock runs
            bot.Play(aimed ?? bot.RandomShot(), maxSeconds: 30f);
        }
        if (Environment.GetEnvironmentVariable("ENTRANTS_TRACE") is not null)
            Console.WriteLine($"  seed {seed}: {controller.ShotCount} shots, {controller.currentPottedPieces} pocketed, {timereffect.Instance?.timeRemaining:F0} s left, strikers {controller.currentStrikerCount}");
        // Points still flying to the score land 1.5 s after their pocket.
        runner.RunSeconds(3f);
        var timer = timereffect.Instance;
        bool cleared = controller.currentPottedPieces >= controller.totalPiecesToPot;
        long final = (ScoreManager.Instance?.finalescore ?? 0)
            + ScoreScreen.StrikerBonus(controller.currentStrikerCount, cleared)
            + ScoreScreen.TimeBonus(timer?.timeRemaining ?? 0f, cleared, aborted: false);
        runner.Dispose();
        return (final, cleared);
    }

    static readonly Vector2[] Pockets =
    [
        new(-BoardMetrics.PocketCentre, BoardMetrics.PocketCentre), new(BoardMetrics.PocketCentre, BoardMetrics.PocketCentre),
        new(-BoardMetrics.PocketCentre, -BoardMetrics.PocketCentre), new(BoardMetrics.PocketCentre, -BoardMetrics.PocketCentre),
    ];

    /// <summary>A cut the striker can make from the baseline, with the skill's aim error and power; null when none is open.</summary>
    static BotShot? PickShot(MatchBot bot, Skill skill, Random random)
    {
        var c = bot.Controller;
        var pieces = bot.Controller.Scene!.FindAll<CarromPiece>().Where(p => !p.isInHole).ToList();
        BotShot? best = null;
        float bestCut = float.MaxValue;
        foreach (var piece in pieces)
        {
            foreach (var pocket in Pockets)
            {
                var shot = bot.AimAt(piece, pocket, 1f);
                var p = piece.Transform.Position;
                var start = new Vector2(c.minX + shot.SliderValue * (c.maxX - c.minX), c.fixedY);
                var toPocket = Vector2.Normalize(pocket - p);
                var travel = Vector2.Normalize(shot.PullBack);
                // Only forward cuts, from above the baseline.
                if (p.Y <= c.fixedY + 0.3f) continue;
                float cut = 1f - Vector2.Dot(travel, toPocket);
                var ghost = p - toPocket * (BoardMetrics.PieceRadius + BoardMetrics.StrikerRadius);
                if (cut < bestCut && Vector2.Dot(travel, toPocket) > 0.35f && Vector2.Distance(start, p) > 0.5f
                    && Clear(pieces, piece, start, ghost, BoardMetrics.StrikerRadius + BoardMetrics.PieceRadius)
                    && Clear(pieces, piece, p, pocket, 2 * BoardMetrics.PieceRadius))
                {
                    bestCut = cut;
                    best = shot;
                }
            }
        }
        if (best is not { } chosen) return null;
        float noise = skill.AimNoiseDegrees * MathF.PI / 180f * Gaussian(random);
        var dir = Vector2.Normalize(chosen.PullBack);
        var rotated = new Vector2(dir.X * MathF.Cos(noise) - dir.Y * MathF.Sin(noise), dir.X * MathF.Sin(noise) + dir.Y * MathF.Cos(noise));
        float power = skill.MinPower + (skill.MaxPower - skill.MinPower) * (float)random.NextDouble();
        return new BotShot(chosen.SliderValue, rotated * power);
    }

    /// <summary>No other piece within <paramref name="width"/> of the segment from a to b.</summary>
    static bool Clear(List<CarromPiece> pieces, CarromPiece except, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        float length2 = ab.LengthSquared();
        foreach (var other in pieces)
        {
            if (other == except) continue;
            var q = other.Transform.Position;
            float t = length2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / length2, 0f, 1f) : 0f;
            if (Vector2.Distance(q, a + ab * t) < width) return false;
        }
        return true;
    }

    static float Gaussian(Random random)
    {
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }
}

using System.Numerics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Benchmarks.Replay;

/// <summary>
/// A match played by a sharper bot than the tests' one: after the break it takes, each turn, the pot
/// with the smallest cut whose striker and piece paths are clear (a straight pot where the pocket's
/// line through a piece meets the baseline), at middling power, after a short pause. It pots on many
/// turns, so its log has more moving turns than the tests' bot matches: a heavier check for a server.
/// </summary>
public static class SharpBotMatch
{
    public static RecordedMatch Play(int seed, float maxCutDegrees = 30f, float power = 0.5f) =>
        BotMatchRecording.Play(seed, 60f, 120f, seed, (runner, bot, _) =>
        {
            runner.RunSeconds(0.3f);
            if (bot.Controller.GameHasEnded) return null;
            return BestPot(bot.Controller, runner, maxCutDegrees * MathF.PI / 180, power) ?? bot.RandomShot();
        });

    private static BotShot? BestPot(StrikerController c, HeadlessRunner runner, float maxCut, float power)
    {
        var pieces = runner.Scene.FindAll<CarromPiece>().Where(p => !p.isInHole).Select(p => p.Transform.Position).ToList();
        BotShot? best = null;
        float bestCut = maxCut;
        foreach (var p in pieces)
        {
            foreach (var sign in MatchScene.PocketSigns)
            {
                var pocket = sign * BoardMetrics.PocketCentre;
                var toPocket = Vector2.Normalize(pocket - p);
                var ghost = p - toPocket * (BoardMetrics.PieceRadius + BoardMetrics.StrikerRadius);
                float x = Math.Clamp(ghost.X, c.minX, c.maxX);
                // A straight pot where the pocket's line through the piece meets the baseline.
                if (toPocket.Y > 0.2f)
                {
                    float along = (p.Y - c.fixedY) / toPocket.Y;
                    float onLine = p.X - toPocket.X * along;
                    if (along > 1f && onLine >= c.minX && onLine <= c.maxX) x = onLine;
                }
                var start = new Vector2(x, c.fixedY);
                var dir = Vector2.Normalize(ghost - start);
                float cut = MathF.Acos(Math.Clamp(Vector2.Dot(dir, toPocket), -1f, 1f));
                if (cut >= bestCut) continue;
                bool clear = pieces.All(q => q == p
                    || Distance(q, start, ghost) > BoardMetrics.PieceRadius + BoardMetrics.StrikerRadius
                    && Distance(q, p, pocket) > 2 * BoardMetrics.PieceRadius);
                if (!clear) continue;
                bestCut = cut;
                best = new BotShot((x - c.minX) / (c.maxX - c.minX), dir * power * c.maxDragDistance);
            }
        }
        return best;
    }

    private static float Distance(Vector2 q, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(q, a + t * ab);
    }
}

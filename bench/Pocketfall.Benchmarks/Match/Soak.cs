using System.Diagnostics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Benchmarks.Match;

/// <summary>
/// Plays random bot shots in headless matches (a new match whenever one ends) and reports how
/// many bodies ever left the board and how many turns failed to settle.
/// </summary>
public static class Soak
{
    public static int Run(string[] args)
    {
        int shots = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        int escaped = 0, unsettled = 0, strikerLeftInPocket = 0, matches = 0, played = 0;
        double simulated = 0;
        var watch = Stopwatch.StartNew();
        float limit = BoardMetrics.HalfSurface + 0.05f;
        while (played < shots)
        {
            var runner = new HeadlessRunner(seed: seed + matches) { FrameTime = 1f / 60f };
            runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions { MatchSeconds = 100_000 }));
            runner.Step();
            matches++;
            var bot = new MatchBot(runner, seed + matches * 7919);
            var escapedHere = new HashSet<object>();
            while (played < shots)
            {
                var controller = bot.Controller;
                if (controller.GameHasEnded) break;
                // Strikers are not the limit here: keep the match going to test many shots per board.
                if (controller.currentStrikerCount < 2) controller.AddStrikers(5);
                bool settled = bot.Play(bot.RandomShot(), maxSeconds: 30f);
                played++;
                if (!settled) unsettled++;
                // After a settled turn the striker is back on the baseline, never left in a pocket.
                if (settled && !controller.GameHasEnded && !controller.strikerTransform!.GameObject.ActiveSelf) strikerLeftInPocket++;
                foreach (var piece in runner.Scene.FindAll<CarromPiece>())
                {
                    var p = piece.Transform.Position;
                    if (!piece.isInHole && (MathF.Abs(p.X) > limit || MathF.Abs(p.Y) > limit) && escapedHere.Add(piece)) escaped++;
                }
                var st = controller.strikerTransform!.Position;
                if (MathF.Abs(st.X) > limit || MathF.Abs(st.Y) > limit)
                {
                    escaped++;
                    controller.strikerScript!.ResetStriker();
                }
            }
            simulated += runner.Time.RealTime;
        }
        watch.Stop();
        Console.WriteLine($"soak: {played} shots in {matches} matches, {escaped} bodies left the board, {unsettled} turns failed to settle, {strikerLeftInPocket} turns ended with the striker still in a pocket");
        Console.WriteLine($"soak: {simulated:F0} s of play simulated in {watch.Elapsed.TotalSeconds:F1} s ({simulated / watch.Elapsed.TotalSeconds:F0}x real time)");
        return escaped == 0 && unsettled == 0 && strikerLeftInPocket == 0 ? 0 : 1;
    }
}

using System.Numerics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Scenes;

/// <summary>A bot match played headlessly as a player would, with the log its recorder wrote and what its results showed.</summary>
public sealed record RecordedMatch(string Log, int Score, int FinalScore, string Ending, string BoardAtEnd = "");

/// <summary>
/// Plays whole matches with the bot (a break, then aimed cuts and random shots with a pause to
/// think before each) at a chosen frame rate, for the determinism tests, the verification tests
/// and the verification benchmark.
/// </summary>
public static class BotMatchRecording
{
    public static RecordedMatch Play(int seed, float fps = 60f, float matchSeconds = 120f, float thinkSeconds = 2f) =>
        Play(seed, fps, matchSeconds, seed * 31 + 7, (runner, bot, random) =>
        {
            runner.RunSeconds(0.2f + thinkSeconds * (float)random.NextDouble());
            if (bot.Controller.GameHasEnded) return null;
            var pieces = runner.Scene.FindAll<CarromPiece>().Where(p => !p.isInHole).ToList();
            if (pieces.Count > 0 && random.NextDouble() < 0.7)
            {
                var piece = pieces[random.Next(pieces.Count)];
                var pocket = MatchScene.PocketSigns[random.Next(4)] * BoardMetrics.PocketCentre;
                return bot.AimAt(piece, pocket, 0.8f + 1.6f * (float)random.NextDouble());
            }
            return bot.RandomShot();
        });

    /// <summary>
    /// A whole match: a break, then the shots <paramref name="nextShot"/> chooses (after any pause it
    /// takes; null once the match has ended), each played to the end of its turn.
    /// </summary>
    public static RecordedMatch Play(int seed, float fps, float matchSeconds, int botSeed, Func<HeadlessRunner, MatchBot, Random, BotShot?> nextShot)
    {
        using var runner = new HeadlessRunner(seed: seed, frameTime: 1f / fps);
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions { MatchSeconds = matchSeconds }));
        runner.Step();
        var bot = new MatchBot(runner, botSeed);
        var random = new Random(seed);
        var controller = bot.Controller;
        var screen = runner.Scene.Find<ScoreScreen>() ?? throw new InvalidOperationException("the match has no results screen");
        var recorder = runner.Scene.Find<MatchRecorder>() ?? throw new InvalidOperationException("the match has no recorder");
        bot.Play(new BotShot(0.4f + 0.2f * (float)random.NextDouble(), new Vector2(0, 3f)), maxSeconds: 30f);
        for (int guard = 0; !controller.GameHasEnded && guard < 80; guard++)
        {
            if (nextShot(runner, bot, random) is not { } shot || controller.GameHasEnded) break;
            bot.Play(shot, maxSeconds: 30f);
        }
        if (!runner.RunUntil(() => screen.IsShown, 30f)) throw new InvalidOperationException("the results never opened");
        return new RecordedMatch(recorder.Text, screen.BaseScore, screen.FinalScore,
            MatchEnding.Of(runner.Scene.Find<timereffect>(), controller, screen), recorder.BoardAtEnd);
    }
}

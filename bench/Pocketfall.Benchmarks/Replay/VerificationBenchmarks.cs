using BenchmarkDotNet.Attributes;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Benchmarks.Replay;

/// <summary>
/// What the services spend on one score: reading a whole match's log and re-playing it headlessly
/// in the match scene, as a submission's verification does. The set-up records a bot match that
/// runs its 120 s clock out (long pauses before its shots), checks that the log re-plays to the
/// recorded score, and warms the re-play so iterations time warm code.
/// </summary>
[MemoryDiagnoser]
public class VerificationBenchmarks
{
    private string _log = null!;
    private int _final;

    [GlobalSetup]
    public void Record()
    {
        var played = BotMatchRecording.Play(seed: 21, fps: 60f, matchSeconds: 120f, thinkSeconds: 9f);
        _log = played.Log;
        _final = played.FinalScore;
        var log = MatchLog.Parse(_log);
        Console.WriteLine($"// logged match: {log.ShotCount} shots, ended by {log.End!.Ending} at step {log.End.Step} ({log.End.Step * 0.02:F1} s of play), final score {_final}");
        for (int i = 0; i < 5; i++) Verify();
    }

    [Benchmark]
    public int Verify()
    {
        var outcome = ReplaySimulator.Run(MatchLog.Parse(_log));
        if (outcome.FinalScore != _final || outcome.Failure is not null)
            throw new InvalidOperationException($"the log re-played to {outcome.FinalScore} ({outcome.Failure}), not {_final}");
        return outcome.FinalScore;
    }
}

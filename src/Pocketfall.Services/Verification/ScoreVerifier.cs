using System.Text;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Services.Verification;

/// <summary>What the services concluded about a submitted score: "verified", or "rejected" with the reason.</summary>
internal sealed record Verdict(bool Verified, string? Reason)
{
    public static readonly Verdict Ok = new(true, null);
    public static Verdict Rejected(string reason) => new(false, reason);
}

/// <summary>
/// Checks a match score against its log: the log is read within its limits (size, events, shots,
/// steps) before anything is simulated, must belong to the match (its seed) and end with the
/// claimed score, and is then re-played headlessly in the game's own match; the score stands only
/// when the replay ends the same way with the same scores. Re-plays run at most one per core at a time.
/// </summary>
internal static class ScoreVerifier
{
    private static readonly SemaphoreSlim Slots = new(Math.Max(1, Environment.ProcessorCount));

    public static async Task<Verdict> VerifyAsync(string logText, long seed, long score, Action<string>? onFault = null)
    {
        var (verdict, log) = Read(logText, seed, score);
        if (verdict is not null) return verdict;
        await Slots.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() => Replay(log!, score, onFault)).ConfigureAwait(false);
        }
        finally { Slots.Release(); }
    }

    /// <summary>The checks made before any simulation: a verdict when they already decide, else the log.</summary>
    internal static (Verdict? Verdict, MatchLog? Log) Read(string logText, long seed, long score)
    {
        if (Encoding.UTF8.GetByteCount(logText) > MatchLog.MaxBytes)
            return (Verdict.Rejected($"malformed log: the log is over {MatchLog.MaxBytes} bytes"), null);
        MatchLog log;
        try { log = MatchLog.Parse(logText); }
        catch (MatchLogException e) { return (Verdict.Rejected("malformed log: " + e.Message), null); }
        if (log.End is not { } end) return (Verdict.Rejected("malformed log: the log stops before the match ends"), null);
        if (log.Seed != seed) return (Verdict.Rejected("the log is from another match"), null);
        if (end.FinalScore != score) return (Verdict.Rejected($"score does not reproduce: the log ends with {end.FinalScore}"), null);
        return (null, log);
    }

    internal static Verdict Replay(MatchLog log, long score, Action<string>? onFault = null)
    {
        ReplayOutcome outcome;
        try { outcome = ReplaySimulator.Run(log); }
        catch (Exception e)
        {
            onFault?.Invoke($"A match log could not be replayed: {e.GetType().Name}: {e.Message}");
            return Verdict.Rejected("the log could not be replayed");
        }
        if (outcome.Failure is { } failure)
            return Verdict.Rejected((outcome.ImpossibleShot ? "impossible shot: " : "score does not reproduce: ") + failure);
        var end = log.End!;
        if (outcome.FinalScore != score || outcome.Score != end.Score || outcome.Ending != end.Ending || outcome.EndStep != end.Step)
            return Verdict.Rejected($"score does not reproduce: the match scores {outcome.FinalScore} ({outcome.Ending})");
        return Verdict.Ok;
    }
}

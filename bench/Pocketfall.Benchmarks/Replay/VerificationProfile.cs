using System.Diagnostics;
using System.Globalization;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Benchmarks.Replay;

/// <summary>
/// `verify [seed] [think-seconds] [save-to]`: records one bot match and times its re-play at a few frame
/// times (median of 15 after warming), to see where a verification's time goes; `verify --loop FILE [runs]`
/// re-plays a saved log over and over, for a profiler; `verify --busiest N [think-seconds]` plays seeds 1..N
/// and times the match with the most shots;
/// `verify --sharpest N` does the same with a bot that pots on many turns (<see cref="SharpBotMatch"/>).
/// </summary>
public static class VerificationProfile
{
    public static int Run(string[] args)
    {
        // `verify --loop FILE [runs]`: only re-plays a saved log, for a profiler to watch.
        if (args.Length > 1 && args[0] == "--loop")
        {
            var text = File.ReadAllText(args[1]);
            int runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
            for (int i = 0; i < runs; i++) ReplaySimulator.Run(MatchLog.Parse(text));
            return 0;
        }
        RecordedMatch played;
        if (args.Length > 1 && args[0] == "--busiest")
        {
            float quick = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 0.5f;
            played = Busiest(args[1], s => BotMatchRecording.Play(s, 60f, 120f, quick));
        }
        else if (args.Length > 1 && args[0] == "--sharpest")
            played = Busiest(args[1], s => SharpBotMatch.Play(s));
        else
        {
            int seed = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 21;
            float think = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 9f;
            played = BotMatchRecording.Play(seed, 60f, 120f, think);
            if (args.Length > 2) File.WriteAllText(args[2], played.Log);
        }
        var log = MatchLog.Parse(played.Log);
        Console.WriteLine(FormattableString.Invariant($"verify: {log.ShotCount} shots, {log.End!.Ending} at {log.End.Step * 0.02:F1} s, final {played.FinalScore}"));
        var head = MatchLog.Header(log.Seed, 120);
        var built = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            var sw = Stopwatch.StartNew();
            ReplaySimulator.Run(MatchLog.Parse(head));
            built.Add(sw.Elapsed.TotalMilliseconds);
        }
        built.Sort();
        long buildBefore = GC.GetAllocatedBytesForCurrentThread();
        ReplaySimulator.Run(MatchLog.Parse(head));
        long buildBytes = GC.GetAllocatedBytesForCurrentThread() - buildBefore;
        Console.WriteLine(FormattableString.Invariant($"verify: building the match alone: median {built[7]:F1} ms, {buildBytes / 1024.0:F0} KB allocated"));
        foreach (float frame in new[] { 0.02f, 0.1f, 0.16f })
        {
            var times = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                var sw = Stopwatch.StartNew();
                var outcome = ReplaySimulator.Run(MatchLog.Parse(played.Log), frame);
                sw.Stop();
                if (outcome.FinalScore != played.FinalScore) throw new InvalidOperationException("the re-play differs");
                if (i >= 5) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gcs = GC.CollectionCount(0);
            ReplaySimulator.Run(MatchLog.Parse(played.Log), frame);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(FormattableString.Invariant($"verify: frame {frame:F2} s: median {times[times.Count / 2]:F1} ms, best {times[0]:F1} ms, {allocated / 1024.0:F0} KB allocated, {GC.CollectionCount(0) - gcs} gen-0 collections"));
        }
        return 0;
    }

    /// <summary>Of the matches played with seeds 1..<paramref name="seeds"/>, the one with the most shots.</summary>
    private static RecordedMatch Busiest(string seeds, Func<int, RecordedMatch> play) =>
        Enumerable.Range(1, int.Parse(seeds, CultureInfo.InvariantCulture)).Select(play).MaxBy(m => MatchLog.Parse(m.Log).ShotCount)!;
}

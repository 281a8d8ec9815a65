using System.Diagnostics;
using System.Globalization;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Benchmarks.Replay;

/// <summary>
/// `verify [seed] [think-seconds] [save-to]`: records one bot match and times its re-play at a few frame
/// times (median of 15 after warming), to see where a verification's time goes.
/// </summary>
public static class VerificationProfile
{
    public static int Run(string[] args)
    {
        int seed = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 21;
        float think = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 9f;
        var played = BotMatchRecording.Play(seed, 60f, 120f, think);
        var log = MatchLog.Parse(played.Log);
        if (args.Length > 2) File.WriteAllText(args[2], played.Log);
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
        Console.WriteLine(FormattableString.Invariant($"verify: building the match alone: median {built[7]:F1} ms"));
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
            Console.WriteLine(FormattableString.Invariant($"verify: frame {frame:F2} s: median {times[times.Count / 2]:F1} ms, best {times[0]:F1} ms"));
        }
        return 0;
    }
}

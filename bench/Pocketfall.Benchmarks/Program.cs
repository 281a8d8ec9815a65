using BenchmarkDotNet.Running;

namespace Pocketfall.Benchmarks;

public static class Program
{
    // `dotnet run -c Release --project bench/Pocketfall.Benchmarks -- --filter '*'` runs the
    // BenchmarkDotNet suites; `-- load ...` runs the HTTP load generator against the services;
    // `-- soak [shots] [seed]` plays random bot shots headless and reports escapes and unsettled turns;
    // `-- pots [shots] [seed]` plays straight pots by power band and reports pot and striker-sink rates;
    // `-- verify [seed] [think]` times the re-play of one recorded bot match at a few frame times.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "load")
            return Services.LoadGenerator.Run(args[1..]);
        if (args.Length > 0 && args[0] == "soak")
            return Match.Soak.Run(args[1..]);
        if (args.Length > 0 && args[0] == "entrants")
            return Match.EntrantScores.Run(args[1..]);
        if (args.Length > 0 && args[0] == "verify")
            return Replay.VerificationProfile.Run(args[1..]);
        if (args.Length > 0 && args[0] == "pots")
            return Match.PotRates.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

using BenchmarkDotNet.Attributes;
using Pocketfall.Game.Ads;

namespace Pocketfall.Benchmarks.Art;

/// <summary>The ad player's sheet (three creatives and the countdown ring), drawn once when the ads manager is built.</summary>
[MemoryDiagnoser]
public class AdArtBenchmarks
{
    [Benchmark]
    public AdArt BuildAdArt() => AdArt.Build();
}

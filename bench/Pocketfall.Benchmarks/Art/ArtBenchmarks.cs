using BenchmarkDotNet.Attributes;
using Pocketfall.Game.Art;

namespace Pocketfall.Benchmarks.Art;

/// <summary>
/// Start-up generation of the game's art and sounds: every sprite drawn and packed into atlas
/// pages, and every sound (music included) synthesised. Each runs once per game start.
/// </summary>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    [Benchmark]
    public GameArt BuildArt() => GameArt.Build();

    [Benchmark]
    public GameSounds BuildSounds() => GameSounds.Build();
}

using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;

namespace Pocketfall.Benchmarks.Storage;

/// <summary>
/// The player's store with 100 keys (60 ints, 20 floats, 20 date-time texts) in a real folder,
/// timed on the calling thread, which is the main thread in the game: a save during play after one
/// change (handed to the background writer), a durable save after one change (temporary file,
/// flush to disk, replace with backup, waited for), a save with nothing changed, and a read as a
/// frame would do it.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(TailConfig))]
public class PlayerDataStoreBenchmarks
{
    private sealed class TailConfig : ManualConfig
    {
        public TailConfig() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }

    private string _folder = "";
    private PlayerDataStore _store = null!;
    private int _generation;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "pocketfall-bench-store", Guid.NewGuid().ToString("N"));
        _store = new PlayerDataStore(_folder, new Log());
        for (int i = 0; i < 60; i++) _store.SetInt("IntKey" + i.ToString(CultureInfo.InvariantCulture), i * 37);
        for (int i = 0; i < 20; i++) _store.SetFloat("FloatKey" + i.ToString(CultureInfo.InvariantCulture), i / 7f);
        for (int i = 0; i < 20; i++)
            _store.SetString("TextKey" + i.ToString(CultureInfo.InvariantCulture),
                new DateTime(2026, 12, 1, 12, 0, 0).AddMinutes(i).ToString("G", CultureInfo.InvariantCulture));
        if (!_store.SaveNow()) throw new InvalidOperationException("the benchmark folder cannot be written");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.WaitForWrites();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>What a pocketed piece costs the frame: serialise and hand over; the disk is the writer's.</summary>
    [Benchmark]
    public bool SaveDuringPlayAfterOneChange()
    {
        _store.SetInt("IntKey0", ++_generation);
        return _store.Save();
    }

    /// <summary>The end of a match, a claim, a scene change: on the disk before it returns.</summary>
    [Benchmark]
    public bool DurableSaveAfterOneChange()
    {
        _store.SetInt("IntKey0", ++_generation);
        return _store.SaveNow();
    }

    [Benchmark]
    public bool SaveWithNothingChanged() => _store.Save();

    [Benchmark]
    public int ReadInt() => _store.GetInt("IntKey42", -1);
}

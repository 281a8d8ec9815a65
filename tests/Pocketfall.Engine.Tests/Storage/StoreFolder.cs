using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;

namespace Pocketfall.Engine.Tests.Storage;

/// <summary>A fresh data folder under the temp directory, removed afterwards, with a captured log.</summary>
internal sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pocketfall-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log.AddSink(Capture);
    }

    public string Path { get; }
    public Log Log { get; } = new();
    public MemoryLogSink Capture { get; } = new();

    public string Live => System.IO.Path.Combine(Path, PlayerDataStore.DefaultFileName);
    public string Backup => Live + ".bak";
    public string Temp => Live + ".tmp";

    public PlayerDataStore Open() => new(Path, Log);

    /// <summary>Opened as the game opens it, knowing the kind of its keys.</summary>
    public PlayerDataStore OpenTyped() => new(Path, Log, expectedKind: Kinds);

    /// <summary>The kinds of the keys the tests use, as the game's key table gives them.</summary>
    public static PlayerDataKind? Kinds(string key) => key switch
    {
        "Coins" => PlayerDataKind.Int,
        "Volume" => PlayerDataKind.Float,
        "Name" => PlayerDataKind.String,
        _ => null,
    };

    public IEnumerable<LogEntry> Errors => Capture.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

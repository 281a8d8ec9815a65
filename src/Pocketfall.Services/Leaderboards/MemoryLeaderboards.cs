using System.Collections.Concurrent;
using System.Diagnostics;
using System.Data.Common;
using Pocketfall.Services.Storage;

namespace Pocketfall.Services.Leaderboards;

/// <summary>
/// Every leaderboard's index and the names of the players on them, in memory. The database stays
/// the durable store: the index is built from it at start and then follows each committed write,
/// so a crash between a commit and the index update cannot leave a wrong rank (the next start
/// reads the commit). Updates carry the write's time stamp and only a newer one replaces an older,
/// so writes that finish in any order leave the same state.
/// </summary>
internal sealed class MemoryLeaderboards : ILeaderboardStore
{
    readonly ConcurrentDictionary<string, BoardIndex> _boards = new(StringComparer.Ordinal);
    // Names as the database held them at start (never written after the load, so read freely),
    // and every change since, which wins.
    Dictionary<string, string> _loadedNames = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, (string Name, long Stamp)> _names = new(StringComparer.Ordinal);
    long _namesGeneration;

    /// <summary>How long the last <see cref="Load"/> took and how many entries it read.</summary>
    public TimeSpan LoadTime { get; private set; }
    /// <summary>The processor time of the whole process meanwhile (on a busy machine, closer to the cost than the wall time).</summary>
    public TimeSpan LoadCpuTime { get; private set; }
    public long LoadedEntries { get; private set; }

    /// <summary>
    /// Reads every board from the database in standing order and, on a second connection at the
    /// same time, the players' names.
    /// </summary>
    public static MemoryLeaderboards Load(Database database)
    {
        var watch = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        // A bulk load of long-lived objects: the collector runs in batch mode meanwhile, so it does
        // not keep tracing the growing index in the background.
        var latency = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.Batch;
        MemoryLeaderboards boards;
        try
        {
            var names = Task.Run(() => database.Read(ReadNames));
            boards = database.Read(ReadBoards);
            boards._loadedNames = names.GetAwaiter().GetResult();
        }
        finally
        {
            System.Runtime.GCSettings.LatencyMode = latency;
        }
        boards.LoadTime = watch.Elapsed;
        boards.LoadCpuTime = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        return boards;
    }

    const int ChunkSize = 16_384;

    static MemoryLeaderboards ReadBoards(DbConnection connection)
    {
        var boards = new MemoryLeaderboards();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT board, COUNT(*) FROM leaderboard_entries GROUP BY board";
        var sizes = new List<(string Board, long Count)>();
        using (var reader = command.ExecuteReader())
            while (reader.Read()) sizes.Add((reader.GetString(0), reader.GetInt64(1)));

        foreach (var (board, count) in sizes)
        {
            using var entries = connection.CreateCommand();
            entries.CommandText = """
                SELECT score, reached_at, player_id FROM leaderboard_entries
                WHERE board = $board ORDER BY score DESC, reached_at ASC, player_id ASC
                """;
            entries.Parameters.AddWithValue("$board", board);
            // Sized up front: a million entries rehashed step by step would cost more than reading them.
            var index = BoardIndex.FromSorted(ReadAhead(entries), (int)Math.Min(count, int.MaxValue / 2));
            boards.LoadedEntries += index.Count;
            boards._boards[board] = index;
        }
        return boards;

        // The rows are read on another thread, in chunks, while this one builds the index from the
        // chunks already read: the two costs overlap instead of adding up.
        static IEnumerable<BoardIndex.Key> ReadAhead(DbCommand entries)
        {
            using var stop = new CancellationTokenSource();
            using var chunks = new System.Collections.Concurrent.BlockingCollection<BoardIndex.Key[]>(boundedCapacity: 16);
            var reading = Task.Run(() =>
            {
                try
                {
                    using var reader = entries.ExecuteReader();
                    var chunk = new List<BoardIndex.Key>(ChunkSize);
                    while (reader.Read())
                    {
                        chunk.Add(new BoardIndex.Key(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2)));
                        if (chunk.Count == ChunkSize) { chunks.Add(chunk.ToArray(), stop.Token); chunk.Clear(); }
                    }
                    if (chunk.Count > 0) chunks.Add(chunk.ToArray(), stop.Token);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
                finally { chunks.CompleteAdding(); }
            });
            try
            {
                foreach (var chunk in chunks.GetConsumingEnumerable())
                    foreach (var key in chunk) yield return key;
            }
            finally
            {
                // The index stopped taking rows (done, or it refused one): the reader stops too.
                stop.Cancel();
                reading.GetAwaiter().GetResult();   // a failed read surfaces here
            }
        }
    }

    // Every name set, in one scan of the players in key order (far cheaper than a lookup per entry).
    static Dictionary<string, string> ReadNames(DbConnection connection)
    {
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM players WHERE name <> ''";
        var names = new Dictionary<string, string>((int)Math.Min((long)count.ExecuteScalar()!, int.MaxValue / 2), StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, name FROM players WHERE name <> ''";
        using var reader = command.ExecuteReader();
        while (reader.Read()) names[reader.GetString(0)] = reader.GetString(1);
        return names;
    }

    public BoardIndex Board(string board) => _boards.GetOrAdd(board, static _ => new BoardIndex());

    public BoardIndex? Existing(string board) => _boards.TryGetValue(board, out var index) ? index : null;

    /// <summary>Moves on whenever a listed player's name changes (names show in every top list).</summary>
    public long NamesGeneration => Interlocked.Read(ref _namesGeneration);

    /// <summary>Records a committed score and the player's name as that commit saw it.</summary>
    public bool Offer(string board, string playerId, string name, long score, long reachedAt)
    {
        SetName(playerId, name, reachedAt);
        return Board(board).Offer(playerId, score, reachedAt);
    }

    /// <summary>Records a committed name change; stamps order it against other writes of the same player.</summary>
    public void NameChanged(string playerId, string name, long stamp) => SetName(playerId, name, stamp);

    public string NameOf(string playerId) =>
        _names.TryGetValue(playerId, out var entry) ? entry.Name : _loadedNames.GetValueOrDefault(playerId, "");

    // ---- the store's face -------------------------------------------------------------------

    public ValueTask<BoardStanding> OfferAsync(string board, string playerId, string name, long score, long stamp)
    {
        Offer(board, playerId, name, score, stamp);
        return ValueTask.FromResult(StandingOf(board, playerId)
            ?? throw new InvalidOperationException("A leaderboard entry was not found right after it was written."));
    }

    public ValueTask<BoardStanding?> FindAsync(string board, string playerId) => ValueTask.FromResult(StandingOf(board, playerId));

    public ValueTask<IReadOnlyList<BoardStanding>> TopAsync(string board, int limit)
    {
        var keys = new List<BoardIndex.Key>(Math.Min(limit, 1024));
        Existing(board)?.Top(limit, keys);
        var list = new List<BoardStanding>(keys.Count);
        foreach (var key in keys) list.Add(new BoardStanding(key.PlayerId, NameOf(key.PlayerId), list.Count, key.Score));
        return ValueTask.FromResult<IReadOnlyList<BoardStanding>>(list);
    }

    public ValueTask NameChangedAsync(string playerId, string name, long stamp)
    {
        NameChanged(playerId, name, stamp);
        return ValueTask.CompletedTask;
    }

    public (long Scores, long Names)? Version(string board) => (Existing(board)?.Generation ?? -1, NamesGeneration);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    BoardStanding? StandingOf(string board, string playerId) =>
        Existing(board)?.Find(playerId) is { } found ? new BoardStanding(playerId, NameOf(playerId), found.Rank, found.Score) : null;

    // Every change is kept, listed or not yet: a submission that read the name before a later
    // change may finish after it, and must not bring the old name back.
    void SetName(string playerId, string name, long stamp)
    {
        while (true)
        {
            if (_names.TryGetValue(playerId, out var current))
            {
                if (current.Stamp >= stamp) return;
                if (_names.TryUpdate(playerId, (name, stamp), current))
                {
                    if (current.Name != name) Interlocked.Increment(ref _namesGeneration);
                    return;
                }
            }
            else if (_names.TryAdd(playerId, (name, stamp)))
            {
                if (_loadedNames.GetValueOrDefault(playerId, "") != name) Interlocked.Increment(ref _namesGeneration);
                return;
            }
        }
    }
}

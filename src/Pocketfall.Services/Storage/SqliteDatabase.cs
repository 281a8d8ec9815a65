using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Pocketfall.Services.Storage;

/// <summary>
/// The services' SQLite file. Reads run on pooled connections in parallel (WAL lets them see the
/// last commit without waiting for writers). Writes are queued to one writer connection, which
/// takes whatever is waiting, runs each piece of work inside its own savepoint of one shared
/// transaction and commits once: a failing piece rolls back alone, the rest commit together, and
/// a burst of writes costs one disk sync instead of one each. A write's task completes only after
/// its commit is on disk.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    const int MaxBatch = 256;

    readonly string _readConnectionString;
    readonly SqliteConnection _writer;
    readonly Channel<WriteRequest> _queue = Channel.CreateUnbounded<WriteRequest>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _writerLoop;
    readonly Dictionary<string, SqliteCommand> _writeCommands = new(StringComparer.Ordinal);
    readonly Action<ServiceLogLevel, string> _log;
    long _lastStamp;
    int _disposed;

    public override string Path { get; }

    SqliteDatabase(string path, Action<ServiceLogLevel, string> log)
    {
        Path = path;
        _log = log;
        var baseBuilder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 };
        _readConnectionString = baseBuilder.ToString();
        // The writer is a connection of its own, outside the pool, held for the host's lifetime.
        _writer = new SqliteConnection(new SqliteConnectionStringBuilder(_readConnectionString) { Pooling = false }.ToString());
        _writer.Open();
        try
        {
            Schema.Apply(_writer);
            _lastStamp = Schema.LastStamp(_writer);
        }
        catch
        {
            _writer.Dispose();
            throw;
        }
        _writerLoop = Task.Run(WriterLoopAsync);
    }

    public static SqliteDatabase OpenFile(string path, Action<ServiceLogLevel, string> log)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        return new SqliteDatabase(path, log);
    }

    /// <summary>Runs <paramref name="work"/> on a pooled connection. Use for reads only.</summary>
    public override T Read<T>(Func<DbConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        using var connection = new SqliteConnection(_readConnectionString);
        connection.Open();
        return work(connection);
    }

    /// <summary>Queues <paramref name="work"/> for the writer; the task completes after its commit.</summary>
    public override Task<T> WriteAsync<T>(Func<WriteScope, T> work)
    {
        var request = new WriteRequest<T>(work);
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(request), this);
        return request.Task;
    }

    async Task WriterLoopAsync()
    {
        var batch = new List<WriteRequest>(MaxBatch);
        var done = new List<WriteRequest>(MaxBatch);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var request))
                batch.Add(request);
            RunBatch(batch, done);
        }
    }

    void RunBatch(List<WriteRequest> batch, List<WriteRequest> done)
    {
        done.Clear();
        SqliteTransaction? transaction = null;
        try
        {
            transaction = _writer.BeginTransaction(deferred: false);
            var scope = new WriteScope(this, transaction);
            foreach (var request in batch)
            {
                transaction.Save("w");
                try
                {
                    request.Run(scope);
                    transaction.Release("w");
                    done.Add(request);
                }
                catch (Exception ex)
                {
                    transaction.Rollback("w");
                    transaction.Release("w");
                    request.Fail(ex);
                }
            }
            transaction.Commit();
            foreach (var request in done)
                request.Complete();
        }
        catch (Exception ex)
        {
            // The commit (or the transaction itself) failed: nothing of this batch is stored.
            _log(ServiceLogLevel.Error, "Database write failed: " + ex.Message);
            try { transaction?.Rollback(); } catch (Exception) { /* already rolled back by SQLite */ }
            foreach (var request in batch)
                request.Fail(ex);
        }
        finally
        {
            transaction?.Dispose();
        }
    }

    internal override DbCommand WriteCommand(string sql, DbTransaction transaction)
    {
        // Commands are kept so their prepared statements are reused from one write to the next.
        if (!_writeCommands.TryGetValue(sql, out var command))
        {
            command = _writer.CreateCommand();
            command.CommandText = sql;
            _writeCommands[sql] = command;
        }
        command.Transaction = (SqliteTransaction)transaction;
        command.Parameters.Clear();
        return command;
    }

    /// <summary>A strictly increasing time stamp (microseconds since 1970, UTC) for ordering writes.</summary>
    internal override long NextStamp()
    {
        var now = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
        _lastStamp = Math.Max(now, _lastStamp + 1);
        return _lastStamp;
    }

    public override async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _queue.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        foreach (var command in _writeCommands.Values)
            command.Dispose();
        _writer.Dispose();
        using (var pooled = new SqliteConnection(_readConnectionString))
            SqliteConnection.ClearPool(pooled);
    }

    abstract class WriteRequest
    {
        public abstract void Run(WriteScope scope);
        public abstract void Complete();
        public abstract void Fail(Exception ex);
    }

    sealed class WriteRequest<T>(Func<WriteScope, T> work) : WriteRequest
    {
        readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T _result = default!;

        public Task<T> Task => _completion.Task;
        public override void Run(WriteScope scope) => _result = work(scope);
        public override void Complete() => _completion.TrySetResult(_result);
        public override void Fail(Exception ex) => _completion.TrySetException(ex);
    }
}

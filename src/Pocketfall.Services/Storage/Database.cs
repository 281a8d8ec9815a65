using System.Data.Common;

namespace Pocketfall.Services.Storage;

/// <summary>
/// Where the services keep their records: an SQLite file (the default, one process) or a
/// PostgreSQL server (several service instances may share it). The endpoints write their SQL once,
/// in the shape both accept, with <c>$name</c> parameters; each kind turns it into what its
/// driver expects. Reads run on a connection of their own; a write runs as one transaction that
/// commits before its task completes, and rolls back alone when its work throws.
/// </summary>
internal abstract class Database : IAsyncDisposable
{
    /// <summary>What the services report as their database: the file, or the server without any password.</summary>
    public abstract string Path { get; }

    /// <summary>Runs <paramref name="work"/> on a connection of its own. Use for reads only.</summary>
    public abstract T Read<T>(Func<DbConnection, T> work);

    /// <summary>Runs <paramref name="work"/> in a transaction; the task completes after its commit.</summary>
    public abstract Task<T> WriteAsync<T>(Func<WriteScope, T> work);

    internal abstract DbCommand WriteCommand(string sql, DbTransaction transaction);

    /// <summary>A strictly increasing time stamp (microseconds since 1970, UTC) for ordering writes.</summary>
    internal abstract long NextStamp();

    public abstract ValueTask DisposeAsync();

    /// <summary>Opens (and creates when missing) the SQLite file at <paramref name="path"/>.</summary>
    public static Database Open(string path, Action<ServiceLogLevel, string> log) => SqliteDatabase.OpenFile(path, log);

    /// <summary>Connects to PostgreSQL (postgres://user[:password]@host[:port]/database) and brings its schema up to date.</summary>
    public static Database OpenPostgres(Uri url, Action<ServiceLogLevel, string> log) => PostgresDatabase.Connect(url, log);

    /// <summary>Microseconds since 1970, UTC, now.</summary>
    internal static long Now() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
}

/// <summary>What a piece of write work may use: commands bound to the open transaction and time stamps.</summary>
internal readonly struct WriteScope
{
    readonly Database _database;
    readonly DbTransaction _transaction;

    internal WriteScope(Database database, DbTransaction transaction)
    {
        _database = database;
        _transaction = transaction;
    }

    public DbCommand Command(string sql) => _database.WriteCommand(sql, _transaction);

    public long NextStamp() => _database.NextStamp();
}

using System.Globalization;
using System.Data;
using System.Data.Common;
using Npgsql;

namespace Pocketfall.Services.Storage;

/// <summary>
/// The services' records on a PostgreSQL server, which several service instances may share.
/// Connections come from Npgsql's pool. Each write is one SERIALIZABLE transaction on a connection
/// of its own: the server then lets it commit only if running the concurrent writes one after the
/// other would have given the same result, which is what SQLite's single writer gives, so a
/// read-check-change (an ad's reward, a match's one score) cannot pass twice even across
/// instances. A write the server refuses for a conflict is run again from the start.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    const int MaxAttempts = 20;

    readonly NpgsqlDataSource _source;
    readonly Action<ServiceLogLevel, string> _log;
    long _lastStamp;
    int _disposed;

    public override string Path { get; }

    PostgresDatabase(NpgsqlDataSource source, string description, Action<ServiceLogLevel, string> log)
    {
        _source = source;
        _log = log;
        Path = description;
    }

    public static PostgresDatabase Connect(Uri url, Action<ServiceLogLevel, string> log)
    {
        var (connectionString, description) = ConnectionString(url);
        var source = NpgsqlDataSource.Create(connectionString);
        var database = new PostgresDatabase(source, description, log);
        try
        {
            using var connection = source.OpenConnection();
            PostgresSchema.Apply(connection);
            database._lastStamp = PostgresSchema.LastStamp(connection);
        }
        catch
        {
            source.Dispose();
            throw;
        }
        return database;
    }

    /// <summary>
    /// postgres://user[:password]@host[:port]/database as Npgsql's settings, and the same address
    /// without the password, for logs. The password may also come from PGPASSWORD or ~/.pgpass.
    /// </summary>
    internal static (string ConnectionString, string Description) ConnectionString(Uri url)
    {
        if (url.Scheme is not ("postgres" or "postgresql") || url.Host.Length == 0)
            throw new ArgumentException("the database address must be postgres://user@host:port/database");
        var user = "";
        string? password = null;
        if (url.UserInfo.Length > 0)
        {
            var colon = url.UserInfo.IndexOf(':');
            user = Uri.UnescapeDataString(colon < 0 ? url.UserInfo : url.UserInfo[..colon]);
            if (colon >= 0) password = Uri.UnescapeDataString(url.UserInfo[(colon + 1)..]);
        }
        if (user.Length == 0)
            throw new ArgumentException("the database address must name a user: postgres://user@host:port/database");
        var name = Uri.UnescapeDataString(url.AbsolutePath.Trim('/'));
        if (name.Length == 0) name = user;
        if (url.Query.Length > 0)
            throw new ArgumentException("the database address takes no options after '?'");
        var port = url.IsDefaultPort || url.Port <= 0 ? 5432 : url.Port;
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = url.Host.Trim('[', ']'),
            Port = port,
            Username = user,
            Database = name,
            Pooling = true,
            MaxPoolSize = 200,
            ApplicationName = "pocketfall-services",
            // The services never change a session's settings, so a pooled connection needs no reset,
            // and the few statements they run again and again are prepared once per connection.
            NoResetOnClose = true,
            MaxAutoPrepare = 64,
            AutoPrepareMinUsages = 2,
        };
        if (password is not null) builder.Password = password;
        return (builder.ConnectionString, $"postgres://{user}@{url.Host}:{port}/{name}");
    }

    public override T Read<T>(Func<DbConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        using var connection = _source.OpenConnection();
        return work(new PostgresReadConnection(connection));
    }

    public override Task<T> WriteAsync<T>(Func<WriteScope, T> work)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        return WriteWithRetriesAsync(work);
    }

    // The work's own statements run as it calls them; the commit, which waits for the server's
    // disk, is awaited, so no thread is held while it syncs.
    async Task<T> WriteWithRetriesAsync<T>(Func<WriteScope, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
            await using (connection.ConfigureAwait(false))
            {
                var transaction = await connection.BeginTransactionAsync(IsolationLevel.Serializable).ConfigureAwait(false);
                await using (transaction.ConfigureAwait(false))
                {
                    try
                    {
                        var result = work(new WriteScope(this, transaction));
                        await transaction.CommitAsync().ConfigureAwait(false);
                        return result;
                    }
                    catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected && attempt < MaxAttempts)
                    {
                        // Another write got there first; run this one again on what it committed.
                        if (attempt == MaxAttempts / 2)
                            _log(ServiceLogLevel.Warning, $"A database write was refused {attempt} times for conflicts; still trying");
                    }
                }
            }
            await Task.Delay(Random.Shared.Next(1, attempt * 2 + 1)).ConfigureAwait(false);
        }
    }

    internal override DbCommand WriteCommand(string sql, DbTransaction transaction)
    {
        var postgres = (NpgsqlTransaction)transaction;
        var command = postgres.Connection!.CreateCommand();
        command.CommandText = PostgresSql.Translate(sql);
        command.Transaction = postgres;
        return command;
    }

    internal override long NextStamp()
    {
        while (true)
        {
            var last = Interlocked.Read(ref _lastStamp);
            var next = Math.Max(Now(), last + 1);
            if (Interlocked.CompareExchange(ref _lastStamp, next, last) == last)
                return next;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _source.DisposeAsync();
    }
}

/// <summary>
/// Creates and migrates the PostgreSQL schema. The tables are the embedded file's, translated
/// (<see cref="PostgresSql"/>); the version lives in a table of its own. Instances starting
/// together take an advisory lock, so one creates and the others find it done.
/// </summary>
internal static class PostgresSchema
{
    const long LockKey = 0x706f636b6574; // any fixed number the services alone use

    public static void Apply(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, $"SELECT pg_advisory_xact_lock({LockKey})");
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var stored = Scalar(connection, "SELECT MAX(version) FROM schema_version");
        var version = stored is null or DBNull ? 0 : Convert.ToInt32(stored, CultureInfo.InvariantCulture);
        if (version > Schema.Version)
            throw new InvalidOperationException($"The database was written by a newer version of the services (schema {version}, this one knows {Schema.Version}).");
        // Every statement is CREATE ... IF NOT EXISTS: running it again adds only what is missing.
        Execute(connection, PostgresSql.Translate(Schema.CreateSql));
        if (version < Schema.Version)
        {
            Execute(connection, "DELETE FROM schema_version");
            Execute(connection, $"INSERT INTO schema_version (version) VALUES ({Schema.Version})");
        }
        transaction.Commit();
    }

    /// <summary>The latest time stamp any table holds, so new stamps keep increasing across restarts.</summary>
    public static long LastStamp(NpgsqlConnection connection) => Convert.ToInt64(Scalar(connection, """
        SELECT MAX(v) FROM (
            SELECT COALESCE(MAX(created_at), 0) AS v FROM players
            UNION ALL SELECT COALESCE(MAX(created_at), 0) FROM sessions
            UNION ALL SELECT COALESCE(MAX(reached_at), 0) FROM leaderboard_entries
            UNION ALL SELECT COALESCE(MAX(created_at), 0) FROM matches
            UNION ALL SELECT COALESCE(MAX(submitted_at), 0) FROM match_scores) AS stamps
        """), CultureInfo.InvariantCulture);

    static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    static object? Scalar(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        return command.ExecuteScalar();
    }
}

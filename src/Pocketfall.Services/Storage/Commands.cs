using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using Npgsql;

namespace Pocketfall.Services.Storage;

/// <summary>
/// Turns the services' SQL into PostgreSQL's: <c>$name</c> parameters become <c>@name</c>, and in
/// table definitions (CREATE and ALTER TABLE) INTEGER becomes BIGINT (stamps and scores are
/// 64-bit, as every SQLite integer is), BLOB becomes BYTEA and SQLite's WITHOUT ROWID is dropped.
/// Everything else the services
/// write (upserts with ON CONFLICT, excluded.*, COALESCE, correlated counts) reads the same in both.
/// </summary>
internal static partial class PostgresSql
{
    const int MaxCached = 4096;
    static readonly ConcurrentDictionary<string, string> Cache = new(StringComparer.Ordinal);

    public static string Translate(string sql)
    {
        if (Cache.TryGetValue(sql, out var translated))
            return translated;
        translated = Parameter().Replace(sql, "@$1");
        if (translated.Contains("CREATE TABLE", StringComparison.OrdinalIgnoreCase) || translated.Contains("ALTER TABLE", StringComparison.OrdinalIgnoreCase))
        {
            translated = WithoutRowId().Replace(translated, ")");
            translated = IntegerType().Replace(translated, "BIGINT");
            translated = BlobType().Replace(translated, "BYTEA");
        }
        if (Cache.Count < MaxCached)
            Cache.TryAdd(sql, translated);
        return translated;
    }

    [GeneratedRegex(@"(?<![\w$@])\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Parameter();

    [GeneratedRegex(@"\)\s*WITHOUT\s+ROWID", RegexOptions.IgnoreCase)]
    private static partial Regex WithoutRowId();

    [GeneratedRegex(@"\bINTEGER\b", RegexOptions.IgnoreCase)]
    private static partial Regex IntegerType();

    [GeneratedRegex(@"\bBLOB\b", RegexOptions.IgnoreCase)]
    private static partial Regex BlobType();
}

/// <summary>A PostgreSQL connection whose commands take the services' SQL (see <see cref="PostgresSql"/>).</summary>
internal sealed class PostgresReadConnection(NpgsqlConnection inner) : DbConnection
{
    [AllowNull]
    public override string ConnectionString { get => inner.ConnectionString; set => inner.ConnectionString = value; }
    public override string Database => inner.Database;
    public override string DataSource => inner.DataSource;
    public override string ServerVersion => inner.ServerVersion;
    public override ConnectionState State => inner.State;
    public override void ChangeDatabase(string databaseName) => inner.ChangeDatabase(databaseName);
    public override void Close() => inner.Close();
    public override void Open() => inner.Open();
    protected override DbTransaction BeginDbTransaction(IsolationLevel isolationLevel) => inner.BeginTransaction(isolationLevel);
    protected override DbCommand CreateDbCommand() => new PostgresCommand(inner.CreateCommand());
}

/// <summary>An Npgsql command that translates the text it is given.</summary>
internal sealed class PostgresCommand(NpgsqlCommand inner) : DbCommand
{
    [AllowNull]
    public override string CommandText { get => inner.CommandText; set => inner.CommandText = PostgresSql.Translate(value ?? ""); }
    public override int CommandTimeout { get => inner.CommandTimeout; set => inner.CommandTimeout = value; }
    public override CommandType CommandType { get => inner.CommandType; set => inner.CommandType = value; }
    public override bool DesignTimeVisible { get => inner.DesignTimeVisible; set => inner.DesignTimeVisible = value; }
    public override UpdateRowSource UpdatedRowSource { get => inner.UpdatedRowSource; set => inner.UpdatedRowSource = value; }
    protected override DbConnection? DbConnection { get => inner.Connection; set => inner.Connection = (NpgsqlConnection?)value; }
    protected override DbParameterCollection DbParameterCollection => inner.Parameters;
    protected override DbTransaction? DbTransaction { get => inner.Transaction; set => inner.Transaction = (NpgsqlTransaction?)value; }
    public override void Cancel() => inner.Cancel();
    protected override DbParameter CreateDbParameter() => inner.CreateParameter();
    protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) => inner.ExecuteReader(behavior);
    public override int ExecuteNonQuery() => inner.ExecuteNonQuery();
    public override object? ExecuteScalar() => inner.ExecuteScalar();
    public override void Prepare() => inner.Prepare();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

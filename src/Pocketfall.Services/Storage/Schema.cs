using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pocketfall.Services.Storage;

/// <summary>Creates the tables on first use and checks the file's schema version.</summary>
internal static class Schema
{
    public const int Version = 1;

    internal const string CreateSql = """
        CREATE TABLE IF NOT EXISTS players (
            id          TEXT    PRIMARY KEY,
            name        TEXT    NOT NULL DEFAULT '',
            created_at  INTEGER NOT NULL
        ) WITHOUT ROWID;

        CREATE TABLE IF NOT EXISTS sessions (
            token_hash  BLOB    PRIMARY KEY,
            player_id   TEXT    NOT NULL REFERENCES players(id),
            created_at  INTEGER NOT NULL
        ) WITHOUT ROWID;

        CREATE TABLE IF NOT EXISTS leaderboard_entries (
            board       TEXT    NOT NULL,
            player_id   TEXT    NOT NULL REFERENCES players(id),
            score       INTEGER NOT NULL,
            reached_at  INTEGER NOT NULL,
            PRIMARY KEY (board, player_id)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS leaderboard_rank ON leaderboard_entries (board, score DESC, reached_at);

        CREATE TABLE IF NOT EXISTS matches (
            id          TEXT    PRIMARY KEY,
            owner_id    TEXT    NOT NULL REFERENCES players(id),
            mode        TEXT    NOT NULL CHECK (mode IN ('practice', 'cash')),
            seed        INTEGER NOT NULL,
            created_at  INTEGER NOT NULL
        ) WITHOUT ROWID;

        CREATE TABLE IF NOT EXISTS match_opponents (
            match_id    TEXT    NOT NULL REFERENCES matches(id),
            slot        INTEGER NOT NULL,
            name        TEXT    NOT NULL,
            score       INTEGER NOT NULL,
            PRIMARY KEY (match_id, slot)
        ) WITHOUT ROWID;

        CREATE TABLE IF NOT EXISTS match_scores (
            match_id     TEXT    NOT NULL REFERENCES matches(id),
            player_id    TEXT    NOT NULL REFERENCES players(id),
            score        INTEGER NOT NULL,
            submitted_at INTEGER NOT NULL,
            PRIMARY KEY (match_id, player_id)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS match_scores_player ON match_scores (player_id);
        """;

    public static void Apply(SqliteConnection connection)
    {
        Execute(connection, "PRAGMA busy_timeout = 5000;");
        var mode = Scalar(connection, "PRAGMA journal_mode = WAL;");
        if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The database could not switch to WAL journaling (it reports '{mode}').");
        // FULL: a commit is on disk before its request is answered. Batched commits keep this cheap.
        Execute(connection, "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;");

        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version > Version)
            throw new InvalidOperationException($"The database was written by a newer version of the services (schema {version}, this one knows {Version}).");

        using var transaction = connection.BeginTransaction();
        using (var create = connection.CreateCommand())
        {
            create.Transaction = transaction;
            create.CommandText = CreateSql + $"PRAGMA user_version = {Version};";
            create.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>The latest time stamp any table holds, so new stamps keep increasing across restarts.</summary>
    public static long LastStamp(SqliteConnection connection) => Convert.ToInt64(Scalar(connection, """
        SELECT MAX(v) FROM (
            SELECT COALESCE(MAX(created_at), 0) AS v FROM players
            UNION ALL SELECT COALESCE(MAX(created_at), 0) FROM sessions
            UNION ALL SELECT COALESCE(MAX(reached_at), 0) FROM leaderboard_entries
            UNION ALL SELECT COALESCE(MAX(created_at), 0) FROM matches
            UNION ALL SELECT COALESCE(MAX(submitted_at), 0) FROM match_scores)
        """), CultureInfo.InvariantCulture);

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Pocketfall.Services.Http;
using Pocketfall.Services.Storage;

namespace Pocketfall.Services;

/// <summary>Fills a database file with test data directly, for load tests. Use it while no host has the file open.</summary>
public static class ServiceSeeding
{
    /// <summary>
    /// Adds <paramref name="count"/> players named "Seed000001"... to <paramref name="board"/> with
    /// random scores from 0 to 10,000,000, in one transaction. The same <paramref name="seed"/> gives the same data.
    /// </summary>
    public static void SeedLeaderboard(string dbPath, string board, int count, int seed = 1)
    {
        try
        {
            Input.Board(board);
        }
        catch (ApiException ex)
        {
            throw new ArgumentException(ex.Message, nameof(board));
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, 10_000_000);
        var full = Path.GetFullPath(dbPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString());
        connection.Open();
        Schema.Apply(connection);
        var stamp = Math.Max(Schema.LastStamp(connection), (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10);
        var random = new Random(seed);
        var id = new byte[16];

        using var transaction = connection.BeginTransaction();
        using var player = connection.CreateCommand();
        player.Transaction = transaction;
        player.CommandText = "INSERT INTO players (id, name, created_at) VALUES ($id, $name, $at)";
        var playerId = player.Parameters.Add("$id", SqliteType.Text);
        var playerName = player.Parameters.Add("$name", SqliteType.Text);
        var playerAt = player.Parameters.Add("$at", SqliteType.Integer);
        using var entry = connection.CreateCommand();
        entry.Transaction = transaction;
        entry.CommandText = "INSERT INTO leaderboard_entries (board, player_id, score, reached_at) VALUES ($board, $id, $score, $at)";
        entry.Parameters.AddWithValue("$board", board);
        var entryId = entry.Parameters.Add("$id", SqliteType.Text);
        var entryScore = entry.Parameters.Add("$score", SqliteType.Integer);
        var entryAt = entry.Parameters.Add("$at", SqliteType.Integer);

        for (var i = 1; i <= count; i++)
        {
            random.NextBytes(id);
            var hex = Convert.ToHexStringLower(id);
            stamp++;
            playerId.Value = hex;
            playerName.Value = "Seed" + i.ToString("000000", CultureInfo.InvariantCulture);
            playerAt.Value = stamp;
            player.ExecuteNonQuery();
            entryId.Value = hex;
            entryScore.Value = random.NextInt64(Input.MaxScore + 1);
            entryAt.Value = stamp;
            entry.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// Copies <paramref name="board"/> from a seeded database file into Redis, in standing order, so
    /// a load test of the Redis leaderboards starts from the same board.
    /// </summary>
    public static async Task SeedRedisLeaderboardAsync(string dbPath, string board, Uri redis)
    {
        await using var store = await Leaderboards.RedisLeaderboards.ConnectAsync(redis);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(dbPath), Pooling = false }.ToString());
        connection.Open();
        await store.SeedAsync(board, Read(connection, board));

        static IEnumerable<(string, string, long)> Read(SqliteConnection connection, string board)
        {
            using var command = connection.CreateCommand();
            command.CommandText = """
                SELECT e.player_id, p.name, e.score FROM leaderboard_entries e JOIN players p ON p.id = e.player_id
                WHERE e.board = $board ORDER BY e.score DESC, e.reached_at ASC
                """;
            command.Parameters.AddWithValue("$board", board);
            using var reader = command.ExecuteReader();
            while (reader.Read()) yield return (reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
        }
    }

    /// <summary>
    /// Copies the players and the entries of <paramref name="board"/> from a seeded database file
    /// into PostgreSQL (creating the schema there first), so a load test of the services over
    /// PostgreSQL starts from the same board. The server's tables should not hold these players yet.
    /// </summary>
    public static async Task SeedPostgresLeaderboardAsync(string dbPath, string board, Uri postgres)
    {
        await PostgresDatabase.Connect(postgres, (_, _) => { }).DisposeAsync(); // creates the schema
        var (connectionString, _) = PostgresDatabase.ConnectionString(postgres);
        await using var target = new NpgsqlConnection(connectionString);
        await target.OpenAsync();
        using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(dbPath), Pooling = false }.ToString());
        source.Open();

        await using var transaction = await target.BeginTransactionAsync();
        await using (var players = await target.BeginBinaryImportAsync("COPY players (id, name, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            using var read = source.CreateCommand();
            read.CommandText = "SELECT p.id, p.name, p.created_at FROM players p JOIN leaderboard_entries e ON e.player_id = p.id WHERE e.board = $board";
            read.Parameters.AddWithValue("$board", board);
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                await players.StartRowAsync();
                await players.WriteAsync(reader.GetString(0), NpgsqlDbType.Text);
                await players.WriteAsync(reader.GetString(1), NpgsqlDbType.Text);
                await players.WriteAsync(reader.GetInt64(2), NpgsqlDbType.Bigint);
            }
            await players.CompleteAsync();
        }
        await using (var entries = await target.BeginBinaryImportAsync("COPY leaderboard_entries (board, player_id, score, reached_at) FROM STDIN (FORMAT BINARY)"))
        {
            using var read = source.CreateCommand();
            read.CommandText = "SELECT player_id, score, reached_at FROM leaderboard_entries WHERE board = $board";
            read.Parameters.AddWithValue("$board", board);
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                await entries.StartRowAsync();
                await entries.WriteAsync(board, NpgsqlDbType.Text);
                await entries.WriteAsync(reader.GetString(0), NpgsqlDbType.Text);
                await entries.WriteAsync(reader.GetInt64(1), NpgsqlDbType.Bigint);
                await entries.WriteAsync(reader.GetInt64(2), NpgsqlDbType.Bigint);
            }
            await entries.CompleteAsync();
        }
        await transaction.CommitAsync();
        await using var analyze = new NpgsqlCommand("ANALYZE players; ANALYZE leaderboard_entries", target);
        await analyze.ExecuteNonQueryAsync();
    }
}

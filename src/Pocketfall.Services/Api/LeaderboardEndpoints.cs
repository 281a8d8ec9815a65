using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pocketfall.Services.Http;

namespace Pocketfall.Services.Api;

internal sealed partial class ServiceApi
{
    // A leaderboard keeps each player's best score; the time it was first reached breaks ties.
    // A score equal to the best changes nothing, so the earlier time stands.
    const string UpsertBestSql = """
        INSERT INTO leaderboard_entries (board, player_id, score, reached_at) VALUES ($board, $player, $score, $at)
        ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
        WHERE excluded.score > leaderboard_entries.score
        """;

    // Rank = how many entries stand before this one: a higher score, or the same score reached earlier.
    const string EntrySql = """
        SELECT e.score, p.name,
            (SELECT COUNT(*) FROM leaderboard_entries x WHERE x.board = e.board AND x.score > e.score)
          + (SELECT COUNT(*) FROM leaderboard_entries x WHERE x.board = e.board AND x.score = e.score AND x.reached_at < e.reached_at)
        FROM leaderboard_entries e JOIN players p ON p.id = e.player_id
        WHERE e.board = $board AND e.player_id = $player
        """;

    const string TopSql = """
        SELECT e.player_id, p.name, e.score
        FROM leaderboard_entries e JOIN players p ON p.id = e.player_id
        WHERE e.board = $board
        ORDER BY e.score DESC, e.reached_at ASC
        LIMIT $limit
        """;

    /// <summary>POST /leaderboards/{board}/scores {"score": n}: answers the caller's entry after the submission.</summary>
    async Task SubmitScoreAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        var board = Input.Board(context.GetRouteValue("board"));
        long score;
        using (var body = await JsonBody.ReadObjectAsync(context, "score"))
            score = Input.Score(body.RootElement);

        await database.WriteAsync(write =>
        {
            var upsert = write.Command(UpsertBestSql);
            upsert.Parameters.AddWithValue("$board", board);
            upsert.Parameters.AddWithValue("$player", caller.PlayerId);
            upsert.Parameters.AddWithValue("$score", score);
            upsert.Parameters.AddWithValue("$at", write.NextStamp());
            return upsert.ExecuteNonQuery();
        });
        LeaderboardsChanged();
        // The rank is counted on a reader after the commit, so the single writer never waits for it.
        var entry = database.Read(connection => ReadEntry(connection, board, caller.PlayerId))
            ?? throw new InvalidOperationException("A leaderboard entry was not found right after it was written.");
        await JsonResponses.Write(context, StatusCodes.Status200OK, entry, ServiceJson.Default.LeaderboardEntry);
    }

    const int MaxCachedTops = 1024;

    // Top lists are read far more often than they change, so each (board, limit) keeps its last
    // answer with the generation it was read at. Every committed score or name change moves the
    // generation on; the generation is read before the query, so a cached answer is never newer
    // than its generation claims and a stale one is never served.
    readonly ConcurrentDictionary<(string Board, int Limit), (long Generation, byte[] Json)> _topCache = new();
    long _leaderboardGeneration;

    void LeaderboardsChanged() => Interlocked.Increment(ref _leaderboardGeneration);

    /// <summary>GET /leaderboards/{board}/scores?limit=N: the best N entries, rank 0 first.</summary>
    async Task TopAsync(HttpContext context)
    {
        sessions.Require(context);
        var board = Input.Board(context.GetRouteValue("board"));
        var limit = Input.Limit(context.Request.Query);
        var generation = Interlocked.Read(ref _leaderboardGeneration);
        if (_topCache.TryGetValue((board, limit), out var cached) && cached.Generation == generation)
        {
            await JsonResponses.Write(context, StatusCodes.Status200OK, cached.Json);
            return;
        }
        var entries = database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = TopSql;
            command.Parameters.AddWithValue("$board", board);
            command.Parameters.AddWithValue("$limit", limit);
            using var reader = command.ExecuteReader();
            var list = new List<LeaderboardEntry>(limit);
            while (reader.Read())
                list.Add(new LeaderboardEntry(reader.GetString(0), reader.GetString(1), list.Count, reader.GetInt64(2)));
            return list;
        });
        var json = JsonSerializer.SerializeToUtf8Bytes(new LeaderboardTop(entries), ServiceJson.Default.LeaderboardTop);
        // Counting locks the whole dictionary, so it is done only when a new key would be added.
        if (!_topCache.ContainsKey((board, limit)) && _topCache.Count >= MaxCachedTops)
            _topCache.Clear();
        _topCache[(board, limit)] = (generation, json);
        await JsonResponses.Write(context, StatusCodes.Status200OK, json);
    }

    /// <summary>GET /leaderboards/{board}/scores/me: the caller's entry, 404 when it has no score there.</summary>
    async Task MyEntryAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        var board = Input.Board(context.GetRouteValue("board"));
        var entry = database.Read(connection => ReadEntry(connection, board, caller.PlayerId))
            ?? throw ApiException.NotFound("no score on this leaderboard");
        await JsonResponses.Write(context, StatusCodes.Status200OK, entry, ServiceJson.Default.LeaderboardEntry);
    }

    static LeaderboardEntry? ReadEntry(SqliteConnection connection, string board, string playerId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = EntrySql;
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$player", playerId);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new LeaderboardEntry(playerId, reader.GetString(1), reader.GetInt64(2), reader.GetInt64(0))
            : null;
    }
}

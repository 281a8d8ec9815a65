using System.Collections.Concurrent;
using System.Text.Json;
using Pocketfall.Services.Http;
using Pocketfall.Services.Leaderboards;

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

    const string NameSql = "SELECT name FROM players WHERE id = $player";

    /// <summary>
    /// POST /leaderboards/{board}/scores {"score": n, "match": id, "receipt"?: r}: enters the verified
    /// score of a match (see <see cref="Verification.LeaderboardClaims"/>) and answers the caller's
    /// entry. A score without its match stands only where the host allows unverified scores; a
    /// match entered before answers the entry as it is, counted once.
    /// </summary>
    async Task SubmitScoreAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        var board = Input.Board(context.GetRouteValue("board"));
        long score;
        string? matchId, receipt;
        using (var body = await JsonBody.ReadObjectAsync(context, "score", "match", "receipt"))
        {
            var root = body.RootElement;
            score = Input.Score(root);
            matchId = OptionalText(root, "match");
            receipt = OptionalText(root, "receipt");
        }
        if (matchId is null && !UnverifiedScores)
            throw Verification.LeaderboardClaims.Unprocessable("a leaderboard score must name the match it was verified in");
        if (matchId is not null && !Input.IsId(matchId))
            throw ApiException.BadRequest("match must be a match id");

        var (stamp, name) = await database.WriteAsync(write =>
        {
            if (matchId is not null && !Verification.LeaderboardClaims.Claim(write, board, caller.PlayerId, matchId, receipt, score))
                return (-1L, "");
            var at = write.NextStamp();
            var upsert = write.Command(UpsertBestSql);
            upsert.Parameters.AddWithValue("$board", board);
            upsert.Parameters.AddWithValue("$player", caller.PlayerId);
            upsert.Parameters.AddWithValue("$score", score);
            upsert.Parameters.AddWithValue("$at", at);
            upsert.ExecuteNonQuery();
            var nameQuery = write.Command(NameSql);
            nameQuery.Parameters.AddWithValue("$player", caller.PlayerId);
            return (at, nameQuery.ExecuteScalar() as string ?? "");
        });
        // A match entered before: the entry as it stands, nothing offered again.
        if (stamp < 0)
        {
            var entry = await leaderboards.FindAsync(board, caller.PlayerId) ?? throw ApiException.NotFound("no score on this leaderboard");
            await JsonResponses.Write(context, StatusCodes.Status200OK, ToEntry(entry), ServiceJson.Default.LeaderboardEntry);
            return;
        }
        // Committed: the standing order follows. An offer that does not beat the stored best changes
        // nothing, just as the upsert did not.
        var standing = await leaderboards.OfferAsync(board, caller.PlayerId, name, score, stamp);
        await JsonResponses.Write(context, StatusCodes.Status200OK, ToEntry(standing), ServiceJson.Default.LeaderboardEntry);
    }

    static string? OptionalText(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var value)) return null;
        if (value.ValueKind != JsonValueKind.String) throw ApiException.BadRequest($"{field} must be text");
        return value.GetString();
    }

    const int MaxCachedTops = 1024;

    // Top lists are read far more often than they change, so each (board, limit) keeps its last
    // answer with the generations it was read at: the board's own (scores) and the names'. Both are
    // read before the list, so a cached answer is never newer than its generations claim and a
    // stale one is never served; a score on one board leaves the other boards' answers alone.
    readonly ConcurrentDictionary<(string Board, int Limit), (long Scores, long Names, byte[] Json)> _topCache = new();

    /// <summary>GET /leaderboards/{board}/scores?limit=N: the best N entries, rank 0 first.</summary>
    async Task TopAsync(HttpContext context)
    {
        sessions.Require(context);
        var board = Input.Board(context.GetRouteValue("board"));
        var limit = Input.Limit(context.Request.Query);
        var version = leaderboards.Version(board);
        if (version is { } v && _topCache.TryGetValue((board, limit), out var cached) && cached.Scores == v.Scores && cached.Names == v.Names)
        {
            await JsonResponses.Write(context, StatusCodes.Status200OK, cached.Json);
            return;
        }
        var standings = await leaderboards.TopAsync(board, limit);
        var entries = new List<LeaderboardEntry>(standings.Count);
        foreach (var standing in standings)
            entries.Add(ToEntry(standing));
        var json = JsonSerializer.SerializeToUtf8Bytes(new LeaderboardTop(entries), ServiceJson.Default.LeaderboardTop);
        if (version is not { } stamp)
        {
            await JsonResponses.Write(context, StatusCodes.Status200OK, json);
            return;
        }
        // Counting locks the whole dictionary, so it is done only when a new key would be added.
        if (!_topCache.ContainsKey((board, limit)) && _topCache.Count >= MaxCachedTops)
            _topCache.Clear();
        _topCache[(board, limit)] = (stamp.Scores, stamp.Names, json);
        await JsonResponses.Write(context, StatusCodes.Status200OK, json);
    }

    /// <summary>GET /leaderboards/{board}/scores/me: the caller's entry, 404 when it has no score there.</summary>
    async Task MyEntryAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        var board = Input.Board(context.GetRouteValue("board"));
        var standing = await leaderboards.FindAsync(board, caller.PlayerId) ?? throw ApiException.NotFound("no score on this leaderboard");
        await JsonResponses.Write(context, StatusCodes.Status200OK, ToEntry(standing), ServiceJson.Default.LeaderboardEntry);
    }

    static LeaderboardEntry ToEntry(BoardStanding standing) => new(standing.PlayerId, standing.Name, standing.Rank, standing.Score);
}

/*
 * Creates matches, takes their owners' scores and answers standings and progression, all computed
 * from the stored rows rather than from kept totals. A match row with its simulated entrants comes
 * first; a score can be submitted only against an existing match, by its owner. The handlers that
 * write do so in one database write and then read the result back through ReadMatch, the one place
 * standings are put together, so creating, fetching and scoring a match agree on the order.
 * ProgressionAsync judges wins by its own query, which has to keep to the same tie rules as the
 * standings.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Data.Common;
using Pocketfall.Services.Http;
using Pocketfall.Services.Storage;
using Pocketfall.Game.Tournament;

namespace Pocketfall.Services.Api;

internal sealed partial class ServiceApi
{
    /// <summary>The progression keys, in the order they are answered when none are asked for.</summary>
    internal static readonly string[] ProgressionKeys =
    [
        "games_played", "cash_games_played", "games_won", "cash_games_won",
        "best_score_lifetime", "average_score", "player_level", "vantor_level", "install_date",
    ];

    // Standings: higher score first; equal scores in the order they were reached. Simulated
    // opponents arrive with the match, so they count as reached at its creation, before any
    // real submission; among themselves they keep the order they were listed in.
    const string StandingsSql = """
        SELECT player_id, name, score, simulated, verification FROM (
            SELECT s.player_id AS player_id, p.name AS name, s.score AS score, 0 AS simulated, s.submitted_at AS at, 0 AS slot, s.verification AS verification
            FROM match_scores s JOIN players p ON p.id = s.player_id WHERE s.match_id = $match
            UNION ALL
            SELECT NULL, o.name, o.score, 1, m.created_at, o.slot, NULL
            FROM match_opponents o JOIN matches m ON m.id = o.match_id WHERE o.match_id = $match) AS entrants
        ORDER BY score DESC, at ASC, slot ASC
        """;

    // One row per match the player has a score in: its mode, the score, and how many entrants stand before it.
    const string PlayerMatchesSql = """
        SELECT m.mode, s.score,
            (SELECT COUNT(*) FROM match_scores o WHERE o.match_id = s.match_id AND o.player_id <> s.player_id
                AND (o.score > s.score OR (o.score = s.score AND o.submitted_at < s.submitted_at)))
          + (SELECT COUNT(*) FROM match_opponents b WHERE b.match_id = s.match_id AND b.score >= s.score)
        FROM match_scores s JOIN matches m ON m.id = s.match_id
        WHERE s.player_id = $player
        """;

    /// <summary>Simulated entrants of a new match: one in practice, three in a cash match.</summary>
    internal static int EntrantCount(string mode) => mode == "cash" ? 3 : 1;

    /// <summary>
    /// POST /matches {"mode": "practice"|"cash", "seed"?: n}: a new match owned by the caller, with
    /// its simulated entrants drawn here from the seed ("opponents" only when the host allows them).
    /// </summary>
    async Task CreateMatchAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        string mode;
        long seed;
        var opponents = new List<(string Name, long Score)>();
        using (var body = await JsonBody.ReadObjectAsync(context, "mode", "seed", "opponents"))
        {
            var root = body.RootElement;
            // A missing mode, or one that is not a string, becomes "" and falls into the same
            // refusal as an unknown word.
            mode = root.TryGetProperty("mode", out var modeValue) && modeValue.ValueKind == JsonValueKind.String
                ? modeValue.GetString()! : "";
            if (mode is not ("practice" or "cash"))
                throw ApiException.BadRequest("mode must be \"practice\" or \"cash\"");

            // The seed determines the simulated entrants and their scores, so a caller who chose
            // it would choose the opposition. Unless the host allows chosen entrants, a cash match
            // refuses even a valid seed, while practice accepts one.
            if (!ClientChosenEntrants && mode == "cash" && root.TryGetProperty("seed", out _))
                throw ApiException.BadRequest("the services choose a cash match's seed");
            if (!ClientChosenEntrants && root.TryGetProperty("opponents", out _))
                throw ApiException.BadRequest("the services draw a match's simulated entrants");

            if (root.TryGetProperty("seed", out var seedValue))
            {
                // The kind is tested first because TryGetInt64 throws on an element that is not a
                // number. It returns false for a fraction such as 1.5 or a value too large for a
                // long, so those get the 400 too.
                if (seedValue.ValueKind != JsonValueKind.Number || !seedValue.TryGetInt64(out seed) || seed < 0 || seed > Input.MaxSeed)
                    throw ApiException.BadRequest($"seed must be a whole number from 0 to {Input.MaxSeed}");
            }
            else
            {
                // The upper bound is exclusive, so a drawn seed lies between 0 and 2,147,483,646.
                seed = RandomNumberGenerator.GetInt32(int.MaxValue);
            }

            // Reached with a list only where the host allows chosen entrants, as the check above
            // refused it otherwise. On such a host a request without the field gets no simulated
            // entrants at all, because the branch that draws them is for the other hosts.
            if (root.TryGetProperty("opponents", out var list))
            {
                // GetArrayLength throws on anything but an array, so the kind has to be tested
                // first.
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > Input.MaxOpponents)
                    throw ApiException.BadRequest($"opponents must be a list of at most {Input.MaxOpponents} entries");
                // Only names the entry in error messages, counting from 0.
                var i = 0;
                foreach (var opponent in list.EnumerateArray())
                {
                    if (opponent.ValueKind != JsonValueKind.Object)
                        throw ApiException.BadRequest($"opponents[{i}] must be an object");
                    foreach (var property in opponent.EnumerateObject())
                    {
                        if (property.Name is not ("name" or "score"))
                            throw ApiException.BadRequest($"unknown field 'opponents[{i}].{Input.Clip(property.Name)}'");
                    }
                    // The order of this list is kept: the position becomes the slot, which decides
                    // between entrants with equal scores.
                    opponents.Add((Input.Name(opponent, "name"), Input.Score(opponent, "score")));
                    i++;
                }
            }
            else if (!ClientChosenEntrants)
            {
                // Every entrant plays the same board and deal, so the seed fixes who they are and what they scored.
                foreach (var entrant in Pocketfall.Game.Tournament.SimulatedEntrants.For(seed, EntrantCount(mode)))
                    opponents.Add((entrant.Name, entrant.Score));
            }
        }

        // Made before the write because the match row, its entrants and the read that follows all
        // need it.
        var matchId = Security.Tokens.NewId();
        await database.WriteAsync(write =>
        {
            var insert = write.Command("INSERT INTO matches (id, owner_id, mode, seed, created_at) VALUES ($id, $owner, $mode, $seed, $at)");
            insert.Parameters.AddWithValue("$id", matchId);
            insert.Parameters.AddWithValue("$owner", caller.PlayerId);
            insert.Parameters.AddWithValue("$mode", mode);
            insert.Parameters.AddWithValue("$seed", seed);
            // Also the time at which the simulated entrants count as having reached their scores,
            // so it must come before any submission's stamp for them to win ties.
            insert.Parameters.AddWithValue("$at", write.NextStamp());
            insert.ExecuteNonQuery();
            // Slots run from 0 in list order. With no opponents the loop does nothing and the
            // match starts with empty standings.
            for (var slot = 0; slot < opponents.Count; slot++)
            {
                var add = write.Command("INSERT INTO match_opponents (match_id, slot, name, score) VALUES ($id, $slot, $name, $score)");
                add.Parameters.AddWithValue("$id", matchId);
                add.Parameters.AddWithValue("$slot", slot);
                add.Parameters.AddWithValue("$name", opponents[slot].Name);
                add.Parameters.AddWithValue("$score", opponents[slot].Score);
                add.ExecuteNonQuery();
            }
            return true;
        });
        // Read back rather than built from the local values, so the answer has the ordering and
        // shape GetMatchAsync gives. The row was just written, hence no null check.
        var match = database.Read(connection => ReadMatch(connection, matchId))!;
        await JsonResponses.Write(context, StatusCodes.Status201Created, match, ServiceJson.Default.MatchResponse);
    }

    /// <summary>GET /matches/{id}: the match and its standings.</summary>
    async Task GetMatchAsync(HttpContext context)
    {
        sessions.Require(context);
        var id = context.GetRouteValue("id");
        // A malformed id skips the database and ends in the same 404 as an unknown one.
        var match = Input.IsId(id) ? database.Read(connection => ReadMatch(connection, (string)id!)) : null;
        if (match is null)
            throw ApiException.NotFound("no such match");
        await JsonResponses.Write(context, StatusCodes.Status200OK, match, ServiceJson.Default.MatchResponse);
    }

    /// <summary>
    /// POST /matches/{id}/scores {"score": n, "log": "..."}: the owner's score for the match, once,
    /// re-played from its match log first: a score that does not reproduce is refused with 422 and
    /// its reason, and never stands. Sending the same score again answers 200 with the same
    /// result; a different one is refused with 409. A verified score's answer carries the receipt
    /// that lets it onto a leaderboard, until it is there.
    /// </summary>
    async Task SubmitMatchScoreAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        var id = context.GetRouteValue("id");
        if (!Input.IsId(id))
            throw ApiException.NotFound("no such match");
        var matchId = (string)id!;
        long score;
        string? log;
        using (var body = await JsonBody.ReadObjectAsync(context, "score", "log"))
        {
            score = Input.Score(body.RootElement);
            log = Verification.ScoreSubmission.Log(body.RootElement);
        }
        // Done before the write starts, so the replay takes up no time inside it. The outcome is
        // stored with a new score and decides below whether a receipt is issued.
        var verification = await VerifyScoreAsync(caller.PlayerId, matchId, score, log);

        // The ownership check, the look for an earlier score and the insert share one write, so
        // two submissions at once cannot both find the match unscored. Each refusal is thrown
        // before anything has been changed.
        var (created, receipt) = await database.WriteAsync(write =>
        {
            var owner = write.Command("SELECT owner_id FROM matches WHERE id = $id");
            owner.Parameters.AddWithValue("$id", matchId);
            // ExecuteScalar gives null when no row matches, which the cast passes on to the 404.
            var ownerId = owner.ExecuteScalar() as string ?? throw ApiException.NotFound("no such match");
            if (ownerId != caller.PlayerId)
                throw ApiException.Forbidden("only the match's owner submits its score");

            var existing = write.Command("SELECT score FROM match_scores WHERE match_id = $id AND player_id = $player");
            existing.Parameters.AddWithValue("$id", matchId);
            existing.Parameters.AddWithValue("$player", caller.PlayerId);
            // Null when the player has no score in this match yet.
            var stored = existing.ExecuteScalar() as long?;
            // With 1200 stored, sending 1200 again goes on as a repeat, while 1500 is refused with
            // a 409 that names 1200.
            if (stored is { } earlier && earlier != score)
                throw ApiException.Conflict($"a different score ({earlier}) was already submitted for this match");
            bool isNew = stored is null;
            // A repeat inserts nothing, so the first submission's time stands and sending again
            // cannot change the player's place in a tie.
            if (isNew)
            {
                var insert = write.Command("INSERT INTO match_scores (match_id, player_id, score, submitted_at, verification) VALUES ($id, $player, $score, $at, $verification)");
                insert.Parameters.AddWithValue("$verification", verification);
                insert.Parameters.AddWithValue("$id", matchId);
                insert.Parameters.AddWithValue("$player", caller.PlayerId);
                insert.Parameters.AddWithValue("$score", score);
                insert.Parameters.AddWithValue("$at", write.NextStamp());
                insert.ExecuteNonQuery();
            }
            // A verified score gets a (fresh) leaderboard receipt each time it is answered, until it is claimed.
            var receipt = verification == Verification.VerificationSchema.Verified ? Verification.LeaderboardClaims.Issue(write, matchId) : null;
            // The flag chooses between 201 for a score just stored and 200 for a repeat.
            return (isNew, receipt);
        });

        var match = database.Read(connection => ReadMatch(connection, matchId))!;
        // Simulated entrants have a null PlayerId and cannot match. The index is the rank, as
        // ReadMatch numbers its list from 0: a 900 against simulated scores of 950 and 900 comes
        // third, rank 2, because the simulated 900 counts as reached earlier.
        var rank = match.Standings.FindIndex(s => s.PlayerId == caller.PlayerId);
        await JsonResponses.Write(context, created ? StatusCodes.Status201Created : StatusCodes.Status200OK,
            new MatchScoreResponse(matchId, caller.PlayerId, score, rank, verification, receipt), ServiceJson.Default.MatchScoreResponse);
    }

    /// <summary>GET /players/me/progression?keys=a,b,...: values computed from the caller's match records, as text.</summary>
    async Task ProgressionAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        // Checked before any match is read, so an unknown key costs no query over the player's
        // history.
        var keys = RequestedKeys(context.Request.Query);
        var player = ReadPlayer(caller.PlayerId);
        // One pass over the player's scored matches yields all the totals, whichever keys were
        // asked for. Matches created but never scored have no row here and do not count as played.
        var (played, cashPlayed, won, cashWon, best, total) = database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = PlayerMatchesSql;
            command.Parameters.AddWithValue("$player", caller.PlayerId);
            using var reader = command.ExecuteReader();
            // With no scored matches these zeros are the result, so the best score is then
            // answered as 0.
            long games = 0, cashGames = 0, wins = 0, cashWins = 0, bestScore = 0, sum = 0;
            while (reader.Read())
            {
                var cash = reader.GetString(0) == "cash";
                var score = reader.GetInt64(1);
                // The third column counts the entrants standing ahead, so 0 means a win. Equalling
                // a simulated entrant is a loss, since the query counts its score when equal or
                // higher; between real players the earlier submission wins. StandingsSql ranks
                // ties the same way, and a change to one needs the other.
                var first = reader.GetInt64(2) == 0;
                games++;
                sum += score;
                bestScore = Math.Max(bestScore, score);
                if (cash) cashGames++;
                if (first) wins++;
                if (first && cash) cashWins++;
            }
            return (games, cashGames, wins, cashWins, bestScore, sum);
        });

        var values = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            // The average is guarded because 0 / 0 as a double is NaN; a total of 1000 over 3
            // games gives "333.33". The levels use whole-number division: 9 games give player
            // level 1 and 10 give 2, 4 cash wins give vantor level 1 and 5 give 2. RequestedKeys
            // lets through only names in ProgressionKeys, so a key added there needs an arm here
            // or it ends in the exception.
            values[key] = key switch
            {
                "games_played" => Text(played),
                "cash_games_played" => Text(cashPlayed),
                "games_won" => Text(won),
                "cash_games_won" => Text(cashWon),
                "best_score_lifetime" => Text(best),
                "average_score" => played == 0 ? "0" : Math.Round((double)total / played, 2).ToString(CultureInfo.InvariantCulture),
                "player_level" => Text(1 + played / 10),
                "vantor_level" => Text(1 + cashWon / 5),
                "install_date" => Stamps.ToIso(player.CreatedAt),
                _ => throw new InvalidOperationException("unreachable"),
            };
        }
        await JsonResponses.Write(context, StatusCodes.Status200OK, new ProgressionResponse(values), ServiceJson.Default.ProgressionResponse);

        // The invariant culture keeps the text the same whatever locale the server runs in.
        static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Accepts comma-separated lists and a repeated parameter, keeping the order of first mention:
    /// keys=games_won,games_played&amp;keys=games_won yields games_won, games_played. Names must
    /// match exactly, including case, and are not trimmed, so a space after a comma makes a key
    /// unknown.
    /// </summary>
    static List<string> RequestedKeys(IQueryCollection query)
    {
        var values = query["keys"];
        // Only an absent parameter means all keys. An empty one, "keys=", has a count of 1, splits
        // into a single empty key and is refused.
        if (values.Count == 0)
            return [.. ProgressionKeys];
        var keys = new List<string>();
        foreach (var value in values)
        {
            foreach (var key in (value ?? "").Split(','))
            {
                if (Array.IndexOf(ProgressionKeys, key) < 0)
                    throw ApiException.BadRequest($"unknown progression key '{Input.Clip(key)}'");
                // A search through the list is enough, as it can grow no longer than
                // ProgressionKeys.
                if (!keys.Contains(key))
                    keys.Add(key);
            }
        }
        return keys;
    }

    /// <summary>
    /// Returns null when there is no such match, which GetMatchAsync turns into a 404. Otherwise it
    /// joins the match row with its standings, best first, an empty list when nobody has a score.
    /// </summary>
    static MatchResponse? ReadMatch(DbConnection connection, string matchId)
    {
        string ownerId, mode;
        long seed, createdAt;
        // The block closes this reader and command before the standings query starts on the same
        // connection.
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT owner_id, mode, seed, created_at FROM matches WHERE id = $id";
            command.Parameters.AddWithValue("$id", matchId);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                return null;
            (ownerId, mode, seed, createdAt) = (reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3));
        }
        var standings = new List<Standing>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = StandingsSql;
            command.Parameters.AddWithValue("$match", matchId);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                // The list's count before the add is the entry's rank, so ranks run 0, 1, 2 in
                // query order and equal scores still get different ranks. Simulated entrants come
                // with neither a player id nor a verification, both null in the query.
                standings.Add(new Standing(standings.Count, reader.IsDBNull(0) ? null : reader.GetString(0),
                    reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3) != 0, reader.IsDBNull(4) ? null : reader.GetString(4)));
            }
        }
        return new MatchResponse(matchId, mode, seed, ownerId, Stamps.ToIso(createdAt), standings);
    }
}

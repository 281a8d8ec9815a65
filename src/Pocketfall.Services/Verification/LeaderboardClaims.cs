using System.Security.Cryptography;
using Pocketfall.Services.Http;
using Pocketfall.Services.Security;
using Pocketfall.Services.Storage;

namespace Pocketfall.Services.Verification;

/// <summary>
/// Ties leaderboard entries to verified match scores. A verified score may go to one leaderboard,
/// once, for one player: its owner, or the player the owner's client hands the match's receipt to
/// (the online game services' player of the same install is a sign-in of its own). The receipt is
/// issued with the verified score, only its hash is kept, and asking again for the same score
/// replaces it until the score has been claimed.
/// </summary>
internal static class LeaderboardClaims
{
    public const string CreateSql = """
        CREATE TABLE IF NOT EXISTS match_claims (
            match_id     TEXT    PRIMARY KEY REFERENCES matches(id),
            receipt_hash BLOB,
            board        TEXT,
            claimed_by   TEXT    REFERENCES players(id)
        ) WITHOUT ROWID;
        """;

    public static Task EnsureAsync(Database database) => database.WriteAsync(write =>
    {
        write.Command(CreateSql).ExecuteNonQuery();
        return true;
    });

    const string IssueSql = """
        INSERT INTO match_claims (match_id, receipt_hash, board, claimed_by) VALUES ($match, $hash, NULL, NULL)
        ON CONFLICT (match_id) DO UPDATE SET receipt_hash = excluded.receipt_hash WHERE match_claims.claimed_by IS NULL
        """;

    /// <summary>A new receipt for a verified score that has not gone to a leaderboard yet; null once it has.</summary>
    public static string? Issue(WriteScope write, string matchId)
    {
        var receipt = Tokens.NewToken();
        var issue = write.Command(IssueSql);
        issue.Parameters.AddWithValue("$match", matchId);
        issue.Parameters.AddWithValue("$hash", Tokens.Hash(receipt));
        return issue.ExecuteNonQuery() == 1 ? receipt : null;
    }

    const string ClaimSql = """
        INSERT INTO match_claims (match_id, receipt_hash, board, claimed_by) VALUES ($match, NULL, $board, $player)
        ON CONFLICT (match_id) DO UPDATE SET board = excluded.board, claimed_by = excluded.claimed_by WHERE match_claims.claimed_by IS NULL
        """;

    /// <summary>
    /// Checks inside the leaderboard write that <paramref name="matchId"/> holds a verified score of
    /// <paramref name="score"/> that the caller may enter, and claims it for <paramref name="board"/>.
    /// True when the score is newly claimed; false when this caller already entered it there (nothing
    /// is counted again). Anything else is refused with its reason.
    /// </summary>
    public static bool Claim(WriteScope write, string board, string playerId, string matchId, string? receipt, long score)
    {
        string? ownerId = null, verification = null;
        long verified = 0;
        var owner = write.Command("""
            SELECT m.owner_id, s.score, s.verification FROM matches m
            LEFT JOIN match_scores s ON s.match_id = m.id AND s.player_id = m.owner_id WHERE m.id = $match
            """);
        owner.Parameters.AddWithValue("$match", matchId);
        using (var reader = owner.ExecuteReader())
        {
            if (!reader.Read()) throw ApiException.NotFound("no such match");
            ownerId = reader.GetString(0);
            if (!reader.IsDBNull(1)) (verified, verification) = (reader.GetInt64(1), reader.GetString(2));
        }
        if (verification != VerificationSchema.Verified)
            throw Unprocessable("the match has no verified score");

        byte[]? hash = null;
        string? claimedBy = null, claimedBoard = null;
        var claim = write.Command("SELECT receipt_hash, claimed_by, board FROM match_claims WHERE match_id = $match");
        claim.Parameters.AddWithValue("$match", matchId);
        using (var reader = claim.ExecuteReader())
        {
            if (reader.Read())
            {
                hash = reader.IsDBNull(0) ? null : (byte[])reader.GetValue(0);
                claimedBy = reader.IsDBNull(1) ? null : reader.GetString(1);
                claimedBoard = reader.IsDBNull(2) ? null : reader.GetString(2);
            }
        }

        if (claimedBy == playerId && claimedBoard == board)
            return score == verified ? false : throw Unprocessable($"the match's verified score is {verified}, not {score}");
        if (ownerId != playerId && !Holds(receipt, hash))
            throw ApiException.Forbidden("the match's score belongs to another player");
        if (score != verified)
            throw Unprocessable($"the match's verified score is {verified}, not {score}");
        if (claimedBy is not null)
            throw ApiException.Conflict("the match's score is already on a leaderboard");

        var take = write.Command(ClaimSql);
        take.Parameters.AddWithValue("$match", matchId);
        take.Parameters.AddWithValue("$board", board);
        take.Parameters.AddWithValue("$player", playerId);
        // Another write that claimed it first makes this one a no-op; its caller is told so.
        if (take.ExecuteNonQuery() != 1)
            throw ApiException.Conflict("the match's score is already on a leaderboard");
        return true;
    }

    static bool Holds(string? receipt, byte[]? hash) =>
        receipt is not null && hash is not null && Tokens.LooksLikeToken(receipt)
        && CryptographicOperations.FixedTimeEquals(Tokens.Hash(receipt), hash);

    internal static ApiException Unprocessable(string reason) => new(StatusCodes.Status422UnprocessableEntity, reason);
}

/*
 * Decides how a submitted match score stands before it is stored. Log takes the optional log text
 * from the request body, and VerifyScoreAsync looks up the match's owner and seed, turns away
 * other callers, then has ScoreVerifier replay the log. Refusals about the log pass through
 * Rejected, which also records them, while a missing match or a wrong owner is thrown directly.
 */
using System.Text.Json;
using Pocketfall.Services.Http;
using Pocketfall.Services.Verification;

namespace Pocketfall.Services.Verification
{
    /// <summary>The "log" field of a score submission.</summary>
    internal static class ScoreSubmission
    {
        public static string? Log(JsonElement root)
        {
            if (!root.TryGetProperty("log", out var value)) return null;
            // An explicit JSON null is not a string either, so it is refused here; only leaving
            // the field out gives null.
            if (value.ValueKind != JsonValueKind.String) throw ApiException.BadRequest("log must be the match log's text");
            return value.GetString();
        }
    }
}

namespace Pocketfall.Services.Api
{
    internal sealed partial class ServiceApi
    {
        /// <summary>"verified" once the log re-plays to the score; "unverified" without a log where the host allows it; else 422 with the reason.</summary>
        async Task<string> VerifyScoreAsync(string playerId, string matchId, long score, string? logText)
        {
            var (ownerId, seed) = database.Read(connection =>
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT owner_id, seed FROM matches WHERE id = $id";
                command.Parameters.AddWithValue("$id", matchId);
                using var reader = command.ExecuteReader();
                // No row yields a null owner, which becomes the 404 below, so the placeholder seed
                // 0 never reaches the verifier.
                return reader.Read() ? (reader.GetString(0), reader.GetInt64(1)) : (null, 0L);
            });
            if (ownerId is null) throw ApiException.NotFound("no such match");
            // Only the owner's submission is worth a re-play; the write checks the owner again.
            if (ownerId != playerId) throw ApiException.Forbidden("only the match's owner submits its score");
            if (logText is null)
            {
                if (UnverifiedScores) return VerificationSchema.Unverified;
                throw Rejected(matchId, "malformed log: the score came without its match log");
            }
            // An exception inside the replay is logged through this callback, while the player
            // gets only a general reason.
            var verdict = await ScoreVerifier.VerifyAsync(logText, seed, score, fault => log(ServiceLogLevel.Error, fault));
            if (!verdict.Verified) throw Rejected(matchId, verdict.Reason!);
            return VerificationSchema.Verified;
        }

        /// <summary>
        /// Returns the exception rather than throwing it, so the throw stays visible at the call.
        /// </summary>
        ApiException Rejected(string matchId, string reason)
        {
            log(ServiceLogLevel.Warning, $"Score for match {matchId} rejected: {reason}");
            return new ApiException(StatusCodes.Status422UnprocessableEntity, "score rejected: " + reason);
        }
    }
}

using System.Collections.Concurrent;
using Pocketfall.Services.Http;
using Pocketfall.Services.Storage;

namespace Pocketfall.Services.Security;

/// <summary>The caller behind a request: its player and the key its rate limit is counted under.</summary>
internal readonly record struct Caller(string PlayerId, string SessionKey);

/// <summary>Resolves "Authorization: Bearer" tokens to players and applies the per-token rate limit.</summary>
internal sealed class Sessions(Database database, RateLimiter limiter, RateLimiter unknownTokens)
{
    const int MaxCached = 100_000;

    // Token hash (hex) -> player id. Sessions never change owner, so a hit never goes stale.
    readonly ConcurrentDictionary<string, string> _known = new(StringComparer.Ordinal);

    /// <summary>The caller, or throws 401 (no or unknown token) or 429 (its bucket is empty).</summary>
    public Caller Require(HttpContext context)
    {
        var caller = Find(context) ?? throw ApiException.Unauthorized();
        Throttle(caller);
        return caller;
    }

    /// <summary>Counts one request against the caller's token; throws 429 when its bucket is empty.</summary>
    public void Throttle(Caller caller)
    {
        if (!limiter.TryTake(caller.SessionKey, out var retryAfter))
            throw ApiException.TooManyRequests(retryAfter);
    }

    /// <summary>
    /// The caller of a valid token, or null. Does not count against the token's rate limit; a token
    /// that is not known yet costs a database lookup, which counts against the client address's
    /// unknown-token bucket (429 when it is empty), so guessing tokens cannot load the database.
    /// </summary>
    public Caller? Find(HttpContext context)
    {
        var token = Tokens.FromAuthorization(context.Request.Headers.Authorization.ToString());
        if (token is null)
            return null;
        var hash = Tokens.Hash(token);
        var key = Convert.ToHexString(hash);
        if (_known.TryGetValue(key, out var playerId))
            return new Caller(playerId, key);
        if (!unknownTokens.TryTake(ClientLimits.Address(context), out var wait))
            throw ApiException.TooManyRequests(wait);
        playerId = database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT player_id FROM sessions WHERE token_hash = $hash";
            command.Parameters.AddWithValue("$hash", hash);
            return command.ExecuteScalar() as string;
        });
        if (playerId is null)
            return null;
        Remember(key, playerId);
        return new Caller(playerId, key);
    }

    public void Remember(string key, string playerId)
    {
        if (_known.Count >= MaxCached)
            _known.Clear();
        _known[key] = playerId;
    }
}

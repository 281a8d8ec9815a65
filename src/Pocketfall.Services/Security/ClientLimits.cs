using System.Collections.Concurrent;
using System.Net;
using Pocketfall.Services.Http;

namespace Pocketfall.Services.Security;

/// <summary>
/// The per-address throttles of requests that carry no valid token: new players, lookups of
/// unknown tokens and avatar renders. Every local client shares the loopback address, so a fresh
/// install's first sign-in from loopback (one carrying an install id this service has not seen)
/// is never refused, however many sign-ins other local programs made before it.
/// </summary>
internal sealed class ClientLimits(RateLimiter signIns, RateLimiter unknownTokens, RateLimiter avatars)
{
    /// <summary>The header a client sends with its first sign-in: 32 lower-case hex digits, random per install.</summary>
    public const string InstallIdHeader = "X-Pocketfall-Install";

    const int MaxRemembered = 100_000;

    readonly ConcurrentDictionary<string, byte> _firstSignIns = new(StringComparer.Ordinal);

    public RateLimiter UnknownTokens => unknownTokens;

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Counts one new player against the client address; throws 429 when its bucket is empty.</summary>
    public void TakeSignIn(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is not null && IPAddress.IsLoopback(address)
            && context.Request.Headers[InstallIdHeader].ToString() is { } install && Input.IsId(install))
        {
            if (_firstSignIns.Count >= MaxRemembered)
                _firstSignIns.Clear();
            if (_firstSignIns.TryAdd(install, 0))
                return;
        }
        if (!signIns.TryTake(Address(context), out var wait))
            throw ApiException.TooManyRequests(wait);
    }

    /// <summary>Counts one avatar render against the client address; throws 429 when its bucket is empty.</summary>
    public void TakeAvatar(HttpContext context)
    {
        if (!avatars.TryTake(Address(context), out var wait))
            throw ApiException.TooManyRequests(wait);
    }
}

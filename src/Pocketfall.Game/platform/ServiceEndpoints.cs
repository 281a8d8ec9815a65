using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Platform;

/// <summary>
/// Where the game's outside services answer: the base address of the services (the embedded
/// server's loopback address, or the one given with --server), or none when they could not be
/// started. One shared HTTP client serves every request the game makes.
/// </summary>
public sealed class ServiceEndpoints
{
    /// <summary>The web layer's own limit on one request.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    public ServiceEndpoints(Uri? baseAddress, HttpClient? http = null, string? unavailableReason = null)
    {
        if (baseAddress is not null && !baseAddress.IsAbsoluteUri)
            throw new ArgumentException("the services' address must be absolute", nameof(baseAddress));
        BaseAddress = baseAddress is null ? null : WithTrailingSlash(baseAddress);
        Http = http ?? new HttpClient { Timeout = DefaultTimeout };
        UnavailableReason = baseAddress is null ? unavailableReason ?? "the online services are not available" : null;
    }

    /// <summary>The services' address, ending in '/'; null when they are unavailable.</summary>
    public Uri? BaseAddress { get; }

    public bool Available => BaseAddress is not null;

    /// <summary>Why there is no address (for error texts); null when there is one.</summary>
    public string? UnavailableReason { get; }

    public HttpClient Http { get; }

    /// <summary>An absolute address for a path of the services, or null when they are unavailable.</summary>
    public Uri? Resolve(string relativePath) =>
        BaseAddress is null ? null : new Uri(BaseAddress, relativePath.TrimStart('/'));

    /// <summary>The endpoints registered with the host, or an unavailable set (registered for next time).</summary>
    public static ServiceEndpoints Of(GameHost host)
    {
        if (host.Services.Get<ServiceEndpoints>() is { } existing) return existing;
        var none = new ServiceEndpoints(null, unavailableReason: "no services address was configured");
        host.Services.Set(none);
        return none;
    }

    /// <summary>
    /// Registers the services' address (null: unavailable) and the online game services client
    /// that uses it. The desktop calls this once at start-up, before the first scene loads.
    /// </summary>
    public static ServiceEndpoints Register(GameHost host, Uri? baseAddress, string? unavailableReason = null)
    {
        var endpoints = new ServiceEndpoints(baseAddress, unavailableReason: unavailableReason);
        host.Services.Set(endpoints);
        OnlineServices.Install(host);
        return endpoints;
    }

    private static Uri WithTrailingSlash(Uri uri) =>
        uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
}

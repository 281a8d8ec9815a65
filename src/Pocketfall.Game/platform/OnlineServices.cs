using System.Globalization;
using System.Text.Json;
using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Platform;

/// <summary>A leaderboard entry as the online game services answer it: rank 0 is the best.</summary>
public sealed record OnlineLeaderboardEntry(string PlayerId, string PlayerName, long Rank, double Score);

/// <summary>
/// The online game services ("Nimbo"): initialisation with an environment name, anonymous
/// sign-in, the player's name and id, and leaderboards (add a score, the top entries, the
/// player's own entry). A client of the services' HTTP API; its session token lives in its own
/// file in the data folder. Every task it hands out completes on the main thread, so code after an
/// await runs there. Main thread only.
/// </summary>
public sealed class OnlineServices
{
    public const string TokenFileName = "nimbo-session.token";
    public const string DefaultEnvironment = "production";

    private readonly GameHost _host;
    private readonly ServiceSession _session;

    private OnlineServices(GameHost host)
    {
        _host = host;
        _session = new ServiceSession(host, TokenFileName, "online game services");
    }

    /// <summary>The host's client, made on first use.</summary>
    public static OnlineServices Of(GameHost host) => host.Services.Get<OnlineServices>() ?? Install(host);

    /// <summary>Registers a client for the host (an existing one is kept).</summary>
    public static OnlineServices Install(GameHost host)
    {
        var client = host.Services.Get<OnlineServices>() ?? new OnlineServices(host);
        host.Services.Set(client);
        return client;
    }

    /// <summary>The app's cloud project id, as the services know the game.</summary>
    public string ProjectId { get; set; } = "pocketfall";

    public bool IsInitialized => EnvironmentName is not null;
    public string? EnvironmentName { get; private set; }
    public bool IsSignedIn => _session.IsSignedIn;
    public string? PlayerId => _session.PlayerId;
    /// <summary>The signed-in player's name ("" while unnamed).</summary>
    public string PlayerName => _session.PlayerName;
    public string? TokenFilePath => _session.TokenFilePath;
    internal GameHost Host => _host;

    /// <summary>Initialises with an environment ("production" by default). Fails when the services have no address.</summary>
    public Task InitializeAsync(string environment = DefaultEnvironment)
    {
        if (string.IsNullOrWhiteSpace(environment)) throw new ArgumentException("an environment name is needed", nameof(environment));
        var endpoints = ServiceEndpoints.Of(_host);
        if (!endpoints.Available)
            return Task.FromException(new ServiceException(0, $"The online game services are not available: {endpoints.UnavailableReason}"));
        EnvironmentName ??= environment;
        return Task.CompletedTask;
    }

    public Task SignInAnonymouslyAsync() =>
        IsInitialized ? _session.SignInAsync() : Task.FromException(new InvalidOperationException("The online game services are not initialised"));

    /// <summary>Sets the signed-in player's name; answers the name as the services keep it.</summary>
    public async Task<string> UpdatePlayerNameAsync(string name)
    {
        RequireInitialized();
        var answer = await _session.CallAsync(HttpMethod.Put, "players/me/name", new Dictionary<string, string> { ["name"] = name }).ConfigureAwait(false);
        var kept = ServiceSession.Str(answer, "name");
        _session.SetPlayerName(kept);
        return kept;
    }

    /// <summary>
    /// Adds a score to a leaderboard; answers the player's entry there afterwards. The services take
    /// a score only with the verified match it was made in (a bare one only where they allow
    /// unverified scores).
    /// </summary>
    public async Task<OnlineLeaderboardEntry> AddPlayerScoreAsync(string leaderboardId, double score, VerifiedMatchScore? verified = null)
    {
        RequireInitialized();
        var body = new Dictionary<string, object> { ["score"] = score };
        if (verified is not null)
        {
            body["match"] = verified.MatchId;
            if (verified.Receipt is { } receipt) body["receipt"] = receipt;
        }
        var answer = await _session.CallAsync(HttpMethod.Post, $"leaderboards/{Escape(leaderboardId)}/scores", body).ConfigureAwait(false);
        return ReadEntry(answer);
    }

    /// <summary>The best entries of a leaderboard, rank 0 first, at most <paramref name="limit"/>.</summary>
    public async Task<IReadOnlyList<OnlineLeaderboardEntry>> GetScoresAsync(string leaderboardId, int limit)
    {
        RequireInitialized();
        var answer = await _session.CallAsync(HttpMethod.Get,
            $"leaderboards/{Escape(leaderboardId)}/scores?limit={limit.ToString(CultureInfo.InvariantCulture)}").ConfigureAwait(false);
        if (!answer.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ServiceException(200, "the answer lacks \"entries\"");
        var entries = new List<OnlineLeaderboardEntry>(list.GetArrayLength());
        foreach (var item in list.EnumerateArray()) entries.Add(ReadEntry(item));
        return entries;
    }

    /// <summary>The signed-in player's entry; fails (status 404) when the player has no score there.</summary>
    public async Task<OnlineLeaderboardEntry> GetPlayerScoreAsync(string leaderboardId)
    {
        RequireInitialized();
        var answer = await _session.CallAsync(HttpMethod.Get, $"leaderboards/{Escape(leaderboardId)}/scores/me").ConfigureAwait(false);
        return ReadEntry(answer);
    }

    private void RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The online game services are not initialised");
    }

    private static string Escape(string id) => Uri.EscapeDataString(id);

    private static OnlineLeaderboardEntry ReadEntry(JsonElement e) =>
        new(ServiceSession.Str(e, "playerId"), ServiceSession.Str(e, "name"), ServiceSession.Long(e, "rank"), ServiceSession.Double(e, "score"));
}

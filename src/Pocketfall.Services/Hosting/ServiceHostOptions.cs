namespace Pocketfall.Services;

/// <summary>Severity of a line the services hand to <see cref="ServiceHostOptions.Log"/>.</summary>
public enum ServiceLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>How to start the services: where the database lives, where to listen, how hard to throttle.</summary>
public sealed class ServiceHostOptions
{
    /// <summary>Database file. When null it is "services.db" inside <see cref="DataDir"/>.</summary>
    public string? DbPath { get; init; }

    /// <summary>
    /// A PostgreSQL server (postgres://user[:password]@host[:port]/database) to keep the records in
    /// instead of the SQLite file; the services create and migrate its schema. Null uses the file.
    /// </summary>
    public Uri? DatabaseUrl { get; init; }

    /// <summary>Data folder used when <see cref="DbPath"/> is null; null means <see cref="DataPaths.DefaultDataDirectory"/>.</summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Addresses to listen on, separated by ';'. Only plain http. Port 0 picks a free port;
    /// <see cref="ServiceHost.BaseAddress"/> reports the one actually bound.
    /// </summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Allow listening on addresses other than loopback. Off by default.</summary>
    public bool AllowRemote { get; init; }

    /// <summary>Receives the services' log lines (never tokens). Null discards them.</summary>
    public Action<ServiceLogLevel, string>? Log { get; init; }

    /// <summary>Sustained requests per second allowed to one session token.</summary>
    public double TokenRequestsPerSecond { get; init; } = 50;

    /// <summary>Requests one session token may make in a burst before it is throttled.</summary>
    public int TokenBurst { get; init; } = 100;

    /// <summary>Sustained anonymous sign-ins per second allowed to one client address.</summary>
    public double SignInsPerSecond { get; init; } = 5;

    /// <summary>Sign-ins one client address may make in a burst.</summary>
    public int SignInBurst { get; init; } = 50;

    /// <summary>
    /// Where the boards' standing order lives: null keeps an in-memory index over the database (the
    /// default); <c>redis://host:port</c> keeps it in Redis sorted sets that several instances share.
    /// </summary>
    public Uri? LeaderboardUrl { get; init; }

    /// <summary>Sustained lookups of tokens the service does not know, per client address.</summary>
    public double UnknownTokensPerSecond { get; init; } = 2;

    /// <summary>Unknown-token lookups one client address may make in a burst.</summary>
    public int UnknownTokenBurst { get; init; } = 20;

    /// <summary>Sustained avatar renders per second allowed to one client address.</summary>
    public double AvatarsPerSecond { get; init; } = 20;

    /// <summary>Avatar renders one client address may ask for in a burst.</summary>
    public int AvatarBurst { get; init; } = 100;

    /// <summary>
    /// For tests and tools only: a new match may carry its own seed and simulated entrants. Off,
    /// the services choose a cash match's seed and draw every match's entrants from its seed.
    /// </summary>
    public bool ClientChosenEntrants { get; init; }

    /// <summary>
    /// For tests and tools only: a match score may come without its match log and stands as
    /// "unverified". Off, every match score is re-played from its log before it stands.
    /// </summary>
    public bool UnverifiedScores { get; init; }

    /// <summary>The house-ad service's apps, units, fill rate, caps and fault switches.</summary>
    public AdServiceSettings Ads { get; init; } = new();

    internal string ResolveDbPath() =>
        Path.GetFullPath(DbPath ?? Path.Combine(DataDir ?? DataPaths.DefaultDataDirectory(), DataPaths.DefaultDbFileName));
}

using System.Globalization;

namespace Pocketfall.Services;

/// <summary>The standalone program's arguments turned into <see cref="ServiceHostOptions"/>.</summary>
public static class ServiceCommandLine
{
    public const string Usage = """
        Usage: Pocketfall.Services [options]
          --urls URL[;URL]      where to listen (default http://127.0.0.1:5080); loopback only unless --allow-remote
          --data-dir DIR        data folder (default $XDG_DATA_HOME/pocketfall or the local application data folder + /pocketfall)
          --db PATH|URL         database file (default DIR/services.db), or a PostgreSQL server
                                postgres://user[:password]@host[:port]/database (password also from PGPASSWORD)
          --leaderboard URL     keep the leaderboards in Redis (redis://host:port[/db]) instead of in memory;
                                several instances sharing one PostgreSQL must share one Redis too
          --allow-remote        allow listening on addresses other than loopback
          --rate-limit N        requests per second per session token (default 50)
          --rate-burst N        burst per session token (default 100)
          --help                show this text
        """;

    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>The options, or null with <paramref name="error"/> set (empty for --help).</summary>
    public static ServiceHostOptions? Parse(string[] args, Action<ServiceLogLevel, string>? log, out string? error)
    {
        string urls = DefaultUrls;
        string? dataDir = null, db = null;
        Uri? leaderboard = null, databaseUrl = null;
        var allowRemote = false;
        var defaults = new ServiceHostOptions();
        double rate = defaults.TokenRequestsPerSecond;
        int burst = defaults.TokenBurst;
        error = null;

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    error = "";
                    return null;
                case "--allow-remote":
                    allowRemote = true;
                    break;
                case "--urls":
                    urls = Value() ?? "";
                    if (urls.Length == 0) { error = "--urls needs a value"; return null; }
                    break;
                case "--data-dir":
                    dataDir = Value();
                    if (string.IsNullOrWhiteSpace(dataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--db":
                    db = Value();
                    if (string.IsNullOrWhiteSpace(db)) { error = "--db needs a file path"; return null; }
                    if (db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
                    {
                        if (!Uri.TryCreate(db, UriKind.Absolute, out databaseUrl) || databaseUrl.Host.Length == 0 || databaseUrl.UserInfo.Length == 0)
                        { error = "--db needs postgres://user@host:port/database"; return null; }
                        db = null;
                    }
                    break;
                case "--leaderboard":
                    if (!Uri.TryCreate(Value(), UriKind.Absolute, out leaderboard) || leaderboard.Scheme != "redis" || leaderboard.Host.Length == 0)
                    { error = "--leaderboard needs a redis://host:port address"; return null; }
                    break;
                case "--rate-limit":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out rate) || !(rate > 0) || double.IsInfinity(rate))
                    { error = "--rate-limit needs a positive number"; return null; }
                    break;
                case "--rate-burst":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out burst) || burst < 1)
                    { error = "--rate-burst needs a whole number of at least 1"; return null; }
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return null;
            }
        }

        return new ServiceHostOptions
        {
            Urls = urls,
            DataDir = dataDir,
            DbPath = db,
            DatabaseUrl = databaseUrl,
            LeaderboardUrl = leaderboard,
            AllowRemote = allowRemote,
            TokenRequestsPerSecond = rate,
            TokenBurst = burst,
            Log = log,
        };
    }
}

using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Pocketfall.Services.Tests;

/// <summary>
/// A private PostgreSQL server on a spare loopback port, in a temporary folder, for one test class.
/// initdb refuses to run as root, so under root the server runs as the "postgres" user the
/// distribution's package creates; its only account is "pocketfall", trusted on loopback.
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    const string User = "pocketfall";

    readonly string _folder;
    readonly string _bin;
    readonly bool _asPostgres;
    bool _running;

    PostgresServer(string folder, string bin, bool asPostgres, int port)
    {
        _folder = folder;
        _bin = bin;
        _asPostgres = asPostgres;
        Port = port;
    }

    public int Port { get; }
    public string DataDir => Path.Combine(_folder, "pg");
    public Uri Url => new($"postgres://{User}@127.0.0.1:{Port}/postgres");
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username={User};Database=postgres;Pooling=false";

    public static async Task<PostgresServer> StartAsync()
    {
        var bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install -y postgresql; .ci/run does this)");
        var folder = Directory.CreateTempSubdirectory("pocketfall-pg-").FullName;
        var asPostgres = Environment.UserName == "root";
        var server = new PostgresServer(folder, bin, asPostgres, RedisServer.SparePort());
        try
        {
            if (asPostgres)
                await RunAsync("chown", "postgres:postgres", folder);
            await server.PgAsync("initdb", "-D", server.DataDir, "-A", "trust", "-U", User, "-E", "UTF8", "--locale=C", "--no-sync");
            await server.PgAsync("pg_ctl", "-D", server.DataDir, "-l", Path.Combine(folder, "pg.log"), "-w", "-t", "60", "-o",
                $"-p {server.Port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=400 -c shared_buffers=16MB", "start");
            server._running = true;
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>Forces everything written so far into the data files (for tests that read them).</summary>
    public void Checkpoint()
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand("CHECKPOINT", connection);
        command.ExecuteNonQuery();
    }

    static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
            return null;
        return Directory.GetDirectories(root)
            .Select(dir => Path.Combine(dir, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")))
            .OrderByDescending(bin => Path.GetFileName(Path.GetDirectoryName(bin)) == "15")
            .ThenByDescending(bin => bin, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    Task PgAsync(string tool, params string[] args)
    {
        var path = Path.Combine(_bin, tool);
        return _asPostgres ? RunAsync("runuser", ["-u", "postgres", "--", path, .. args]) : RunAsync(path, args);
    }

    static async Task RunAsync(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} exited with {process.ExitCode}: {await errors}{await output}");
    }


    public async ValueTask DisposeAsync()
    {
        if (_running)
        {
            _running = false;
            NpgsqlConnection.ClearAllPools();
            await PgAsync("pg_ctl", "-D", DataDir, "-m", "fast", "-w", "stop");
        }
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>The services with their records in a private PostgreSQL, and the boards indexed in memory from it.</summary>
public class PostgresServiceFixture : ServiceFixture
{
    PostgresServer? _postgres;

    public PostgresServer Postgres => _postgres!;

    protected override Uri? DatabaseUrl => _postgres!.Url;

    public override async Task InitializeAsync()
    {
        _postgres = await PostgresServer.StartAsync();
        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (_postgres is not null) await _postgres.DisposeAsync();
    }

    /// <summary>A second instance of the services on the same database (and the same Redis, if any), as behind a load balancer.</summary>
    public Task<ServiceHost> StartAnotherAsync(Action<ServiceLogLevel, string>? log = null)
    {
        var options = Options();
        return ServiceHost.StartAsync(new ServiceHostOptions
        {
            DatabaseUrl = options.DatabaseUrl, LeaderboardUrl = options.LeaderboardUrl, Log = log ?? options.Log,
            SignInsPerSecond = options.SignInsPerSecond, SignInBurst = options.SignInBurst,
            TokenRequestsPerSecond = options.TokenRequestsPerSecond, TokenBurst = options.TokenBurst,
            UnknownTokensPerSecond = options.UnknownTokensPerSecond, UnknownTokenBurst = options.UnknownTokenBurst,
            ClientChosenEntrants = options.ClientChosenEntrants, UnverifiedScores = options.UnverifiedScores,
        });
    }

    public override string RowCounts() =>
        string.Join(", ", DbFile.Tables.Select(table => $"{table}={Scalar($"SELECT COUNT(*) FROM {table}")}"));

    public override long Scalar(string sql)
    {
        using var connection = new NpgsqlConnection(_postgres!.ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The server's data files and write-ahead log after a checkpoint.</summary>
    public override string StoredText()
    {
        _postgres!.Checkpoint();
        var database = Scalar("SELECT oid FROM pg_database WHERE datname = current_database()");
        var files = new[] { Path.Combine("base", database.ToString(CultureInfo.InvariantCulture)), "pg_wal" }
            .SelectMany(dir => Directory.EnumerateFiles(Path.Combine(_postgres.DataDir, dir), "*", SearchOption.AllDirectories));
        return string.Concat(files.Select(path => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(path))));
    }
}

/// <summary>PostgreSQL for the records and a private Redis for the boards: the shape several instances share.</summary>
public sealed class PostgresRedisServiceFixture : PostgresServiceFixture
{
    protected override bool LeaderboardsInRedis => true;
}

/// <summary>PostgreSQL and Redis behind a host that takes no score without its match log.</summary>
public sealed class PostgresRedisVerifyingFixture : PostgresServiceFixture
{
    protected override bool LeaderboardsInRedis => true;
    protected override bool ScoresNeedTheirLogs => true;
}

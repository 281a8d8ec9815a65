using Pocketfall.Services.Leaderboards;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Pocketfall.Services.Ads;
using Pocketfall.Services.Api;
using Pocketfall.Services.Avatars;
using Pocketfall.Services.Http;
using Pocketfall.Services.Security;
using Pocketfall.Services.Storage;

namespace Pocketfall.Services;

/// <summary>
/// The Pocketfall services running in this process: Kestrel on the given addresses (loopback,
/// an ephemeral port by default) over one SQLite file. The standalone program and the desktop
/// app both start the services through <see cref="StartAsync"/>.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly Database _database;
    readonly ILeaderboardStore _leaderboards;
    readonly Action<ServiceLogLevel, string> _log;
    int _stopped;

    /// <summary>The first bound address, with the real port, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every bound address.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The database file in use, or the PostgreSQL server (postgres://user@host:port/database, never a password).</summary>
    public string DbPath => _database.Path;

    ServiceHost(WebApplication app, Database database, ILeaderboardStore leaderboards, Action<ServiceLogLevel, string> log, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        _database = database;
        _leaderboards = leaderboards;
        _log = log;
        Addresses = addresses;
        BaseAddress = addresses[0];
    }

    public static async Task<ServiceHost> StartAsync(ServiceHostOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var endpoints = ListenAddresses.Parse(options.Urls, options.AllowRemote);
        var log = options.Log ?? ((_, _) => { });
        var signInLimiter = new RateLimiter(options.SignInsPerSecond, options.SignInBurst);
        var tokenLimiter = new RateLimiter(options.TokenRequestsPerSecond, options.TokenBurst);

        var database = options.DatabaseUrl is { } databaseUrl
            ? Database.OpenPostgres(databaseUrl, log)
            : Database.Open(options.ResolveDbPath(), log);
        WebApplication? app = null;
        ILeaderboardStore? leaderboards = null;
        try
        {
            // The empty builder reads no configuration files and no environment variables, so a
            // host embedded in another program behaves the same wherever it runs.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(ServiceHost).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = Environments.Production,
            });
            var logger = new CallbackLoggerProvider(log) { Starting = true };
            builder.Logging.AddProvider(logger);
            builder.Services.AddSingleton<IHostLifetime, NoConsoleLifetime>();
            builder.Services.AddRoutingCore();
            builder.WebHost.UseKestrelCore();
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Limits.MaxRequestBodySize = JsonBody.MaxBytes;
                kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                foreach (var endpoint in endpoints)
                    kestrel.Listen(endpoint);
            });

            app = builder.Build();
            leaderboards = await OpenLeaderboardsAsync(options, database, log);
            var limits = new ClientLimits(
                signInLimiter,
                new RateLimiter(options.UnknownTokensPerSecond, options.UnknownTokenBurst),
                new RateLimiter(options.AvatarsPerSecond, options.AvatarBurst));
            var sessions = new Sessions(database, tokenLimiter, limits.UnknownTokens);
            var api = new ServiceApi(database, leaderboards, sessions, limits, new AvatarRenderer(), log)
            {
                ClientChosenEntrants = options.ClientChosenEntrants,
                UnverifiedScores = options.UnverifiedScores,
            };
            await Verification.VerificationSchema.EnsureAsync(database);
            await Verification.LeaderboardClaims.EnsureAsync(database);
            api.Map(app);
            await AdApi.EnsureSchemaAsync(database);
            new AdApi(database, sessions, options.Ads, log).Map(app);
            await app.StartAsync(ct);
            logger.Starting = false;

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
                .Addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToList();
            log(ServiceLogLevel.Info, $"Pocketfall services listening on {string.Join(", ", addresses)} (database {database.Path})");
            return new ServiceHost(app, database, leaderboards, log, addresses);
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
            if (leaderboards is not null)
                await leaderboards.DisposeAsync();
            await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>Redis when the options name one, else the in-memory index built from the database.</summary>
    static async Task<ILeaderboardStore> OpenLeaderboardsAsync(ServiceHostOptions options, Database database, Action<ServiceLogLevel, string> log)
    {
        if (options.LeaderboardUrl is { } url)
        {
            var redis = await RedisLeaderboards.ConnectAsync(url);
            log(ServiceLogLevel.Info, $"Leaderboards kept in Redis at {url.Host}:{url.Port}");
            return redis;
        }
        // The index lives in this process: right for one instance. Instances behind a load balancer
        // each keep their own and would miss the others' scores, so they share Redis instead.
        if (options.DatabaseUrl is not null)
            log(ServiceLogLevel.Info, "Leaderboards indexed in this process from PostgreSQL: run one instance, or give every instance the same --leaderboard redis://");
        var memory = MemoryLeaderboards.Load(database);
        log(ServiceLogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Leaderboard index built: {memory.LoadedEntries} entries in {memory.LoadTime.TotalMilliseconds:F0} ms ({memory.LoadCpuTime.TotalMilliseconds:F0} ms of processor time)"));
        return memory;
    }

    /// <summary>Stops listening, lets running requests finish (up to 5 s), then flushes and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                await _app.StopAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _log(ServiceLogLevel.Warning, "Pocketfall services: requests still running after 5 s were cut off");
            }
        }
        await _app.DisposeAsync();
        await _leaderboards.DisposeAsync();
        await _database.DisposeAsync();
        _log(ServiceLogLevel.Info, "Pocketfall services stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Leaves Ctrl+C and SIGTERM to the program that hosts the services.</summary>
    sealed class NoConsoleLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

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
    readonly Action<ServiceLogLevel, string> _log;
    int _stopped;

    /// <summary>The first bound address, with the real port, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every bound address.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The database file in use.</summary>
    public string DbPath => _database.Path;

    ServiceHost(WebApplication app, Database database, Action<ServiceLogLevel, string> log, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        _database = database;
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

        var database = Database.Open(options.ResolveDbPath(), log);
        WebApplication? app = null;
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
            builder.Logging.AddProvider(new CallbackLoggerProvider(log));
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
            var sessions = new Sessions(database, tokenLimiter);
            var api = new ServiceApi(database, sessions, signInLimiter, new AvatarRenderer(), log);
            api.Map(app);
            await AdApi.EnsureSchemaAsync(database);
            new AdApi(database, sessions, options.Ads, log).Map(app);
            await app.StartAsync(ct);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
                .Addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToList();
            log(ServiceLogLevel.Info, $"Pocketfall services listening on {string.Join(", ", addresses)} (database {database.Path})");
            return new ServiceHost(app, database, log, addresses);
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
            await database.DisposeAsync();
            throw;
        }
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

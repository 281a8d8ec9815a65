using Pocketfall.Engine.Diagnostics;
using Pocketfall.Services;

namespace Pocketfall.Desktop.Hosting;

/// <summary>
/// The services for the desktop game: started inside this process on an ephemeral loopback port,
/// with their database in the player's data folder, or a running server given with --server. If
/// they cannot start the game starts anyway, and whatever needs them shows its unavailable state.
/// </summary>
public static class EmbeddedServices
{
    private static ServiceHost? _host;

    /// <summary>The address the embedded services answer on, when they run in this process.</summary>
    public static Uri? EmbeddedAddress => _host?.BaseAddress;

    /// <summary>
    /// The services' base address: <paramref name="serverUrl"/> when given (nothing is started),
    /// else that of services started here over "services.db" in <paramref name="dataFolder"/>.
    /// Null when they could not be started (the reason is logged).
    /// </summary>
    public static async Task<Uri?> StartAsync(string dataFolder, string? serverUrl, Log log)
    {
        if (!string.IsNullOrWhiteSpace(serverUrl))
        {
            if (Uri.TryCreate(serverUrl, UriKind.Absolute, out var given) && (given.Scheme == Uri.UriSchemeHttp || given.Scheme == Uri.UriSchemeHttps))
            {
                log.Info($"Using the services at {given.AbsoluteUri}");
                return given;
            }
            log.Error($"The services' address '{serverUrl}' is not an http or https address; online features are unavailable");
            return null;
        }
        if (_host is not null) return _host.BaseAddress;
        try
        {
            Directory.CreateDirectory(dataFolder);
            _host = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                DataDir = dataFolder,
                Urls = "http://127.0.0.1:0",
                Ads = AdServiceSettings.FromEnvironment(text => log.Warning("[services] " + text)),
                Log = (level, text) =>
                {
                    switch (level)
                    {
                        case ServiceLogLevel.Error: log.Error("[services] " + text); break;
                        case ServiceLogLevel.Warning: log.Warning("[services] " + text); break;
                        default: log.Info("[services] " + text); break;
                    }
                },
            }).ConfigureAwait(false);
            return _host.BaseAddress;
        }
        catch (Exception e)
        {
            log.Error($"The embedded services could not start ({e.GetType().Name}: {e.Message}); online features are unavailable");
            _host = null;
            return null;
        }
    }

    /// <summary>Stops the embedded services (if they run) so every committed write is in the database file.</summary>
    public static async Task StopAsync()
    {
        var host = _host;
        _host = null;
        if (host is not null) await host.StopAsync().ConfigureAwait(false);
    }
}

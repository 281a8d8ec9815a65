using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Platform;
using Pocketfall.Services;

namespace Pocketfall.Game.Tests.Platform;

/// <summary>The real services on a loopback port over a database file of their own.</summary>
public sealed class LiveServices : IAsyncDisposable
{
    private LiveServices(string folder, ServiceHost host)
    {
        Folder = folder;
        Host = host;
    }

    public string Folder { get; }
    public ServiceHost Host { get; }
    public Uri BaseAddress => Host.BaseAddress;

    public static async Task<LiveServices> StartAsync(AdServiceSettings? ads = null, bool unverifiedScores = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pocketfall-game-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            DbPath = Path.Combine(folder, "services.db"),
            // Tests sign many players in from one address; the limits have tests of their own.
            SignInsPerSecond = 1_000_000, SignInBurst = 1_000_000,
            TokenRequestsPerSecond = 1_000_000, TokenBurst = 1_000_000,
            Ads = ads ?? new AdServiceSettings(),
            // The platform tests submit scores of matches they do not play.
            UnverifiedScores = unverifiedScores,
        });
        return new LiveServices(folder, host);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A tiny HTTP server on loopback that answers every request with one fixed reply.</summary>
public sealed class StandInServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private StandInServer(WebApplication app, Uri address)
    {
        _app = app;
        BaseAddress = address;
    }

    public Uri BaseAddress { get; }
    public int Requests;

    public static async Task<StandInServer> StartAsync(int status, string body, string contentType = "application/json")
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        StandInServer? server = null;
        app.Run(async context =>
        {
            if (server is not null) Interlocked.Increment(ref server.Requests);
            context.Response.StatusCode = status;
            context.Response.ContentType = contentType;
            await context.Response.WriteAsync(body);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new StandInServer(app, new Uri(address.TrimEnd('/') + "/"));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

internal static class Net
{
    /// <summary>An address on loopback where nothing listens.</summary>
    public static Uri ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>A headless host pointed at the services (a fresh data folder when asked).</summary>
    public static HeadlessRunner Runner(Uri? services, string? dataFolder = null, int seed = 1, DateTime? utcNow = null)
    {
        var runner = new HeadlessRunner(seed, utcNow, dataFolder);
        ServiceEndpoints.Register(runner.Host, services);
        return runner;
    }

    /// <summary>Steps frames until the condition holds, allowing real time for the network (at most <paramref name="seconds"/>).</summary>
    public static void Pump(this HeadlessRunner runner, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"condition not met within {seconds} s");
            runner.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the task ends and answers its result (rethrowing its failure).</summary>
    public static T Await<T>(this HeadlessRunner runner, Task<T> task)
    {
        runner.Pump(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public static void Await(this HeadlessRunner runner, Task task)
    {
        runner.Pump(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }
}

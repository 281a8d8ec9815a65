/*
 * Gives the daily feature tests a time server they control and a menu that reads its time from it.
 * ServerClock runs a small web server that answers each request with the time the test has set,
 * and DailyFixture registers its address, prepares the store and loads the menu. Tests start the
 * clock first, pass its address to the fixture, store any earlier claim, and only then call
 * LoadMenu. The clock stands still until a test sets UtcNow again.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Tests.Platform;
using Pocketfall.Game.Tests.Shell;

namespace Pocketfall.Game.Tests.Economy;

/// <summary>A server-time endpoint on loopback whose clock the test moves.</summary>
public sealed class ServerClock : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Ticks of the served time, accessed through Interlocked because requests are answered on
    /// other threads than the one that sets it.
    /// </summary>
    private long _ticks;

    private ServerClock(WebApplication app, Uri address, DateTime utc)
    {
        _app = app;
        BaseAddress = address;
        UtcNow = utc;
    }

    public Uri BaseAddress { get; }

    public DateTime UtcNow
    {
        get => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);
        // Only the ticks are kept and they are read back as UTC, so a local time given here would
        // be served unconverted.
        set => Interlocked.Exchange(ref _ticks, value.Ticks);
    }

    public static async Task<ServerClock> StartAsync(DateTime utc)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        // Port 0 lets the system pick a free port, so several servers can run at once. The real
        // port is known only after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handler captures this variable, not its value, so it can be assigned after the
        // start. Nobody has the address before this method returns, and by then it is set.
        ServerClock? clock = null;
        app.Run(async context =>
        {
            context.Response.ContentType = "application/json";
            var now = clock!.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'+00:00'", CultureInfo.InvariantCulture);
            await context.Response.WriteAsync("{\"utc_datetime\":\"" + now + "\"}");
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Trimming and adding the slash leaves exactly one at the end, so that relative paths
        // resolve below this address.
        clock = new ServerClock(app, new Uri(address.TrimEnd('/') + "/"), utc);
        return clock;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The real menu over a movable server clock (or none), with both daily features unlocked unless told.</summary>
internal sealed class DailyFixture : IDisposable
{
    /// <summary>
    /// Everything is registered and stored here, before the menu loads, so that the menu finds it
    /// on its first read. A null address registers no time service, only a reason for its absence.
    /// </summary>
    public DailyFixture(Uri? timeServer, bool unlocked = true, DateTime? deviceUtc = null)
    {
        Shell = new ShellFixture();
        if (deviceUtc is { } d) Shell.Runner.Clock.Set(d);
        ServiceEndpoints.Register(Host, timeServer, timeServer is null ? "no services in this test" : null);
        Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 3);
        Store.SetInt(PlayerDataKeys.TutolaunchCount, 3);
        if (unlocked)
        {
            Store.SetInt(PlayerDataKeys.DailyRewardsEnabled, 1);
            Store.SetInt(PlayerDataKeys.SpinsEnabled, 1);
        }
    }

    public ShellFixture Shell { get; }
    public GameHost Host => Shell.Host;
    public PlayerDataStore Store => Host.Store;
    public Engine.Testing.HeadlessRunner Runner => Shell.Runner;
    public DailyRewards Daily => Shell.Find<DailyRewards>();
    public SpinnerButton Spinner => Shell.Find<SpinnerButton>();
    public RecordingNotifications Notifications => (RecordingNotifications)PlatformAccess.Notifications(Host);

    /// <summary>Loads the menu and waits until both daily screens have their server time (or their fetch failed).</summary>
    public void LoadMenu(bool expectTime = true)
    {
        Shell.LoadMenu();
        // The calendar and the spinner fetch the time separately, so both flags are awaited, or
        // two logged errors when the fetch is meant to fail.
        if (expectTime) Runner.Pump(() => Daily.realDateTimeReceived && Spinner.isRealDateTimeReceived);
        else Runner.Pump(() => Runner.Errors.Count(e => e.Message.StartsWith("Error fetching date and time: ", StringComparison.Ordinal)) >= 2);
    }

    /// <summary>Leaves the menu for an empty scene.</summary>
    public void LeaveMenu()
    {
        Runner.Load(50, "elsewhere", _ => { });
        Runner.Step();
    }

    /// <summary>A stored claim: the packed local form, as the calendar writes it.</summary>
    public void StoreClaim(DateTime local, int currentDay, int total)
    {
        // SpecifyKind only relabels the value and shifts nothing, so callers must convert to local
        // time first.
        DateTimeText.WritePacked(Store, PlayerDataKeys.LastClaimTime, DateTime.SpecifyKind(local, DateTimeKind.Local));
        Store.SetInt(PlayerDataKeys.CurrentDay, currentDay);
        Store.SetInt(PlayerDataKeys.TotalDaysLogged, total);
    }

    public string Timer => Daily.timerText!.Text;

    public void Dispose() => Shell.Dispose();
}

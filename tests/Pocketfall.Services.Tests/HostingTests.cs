/*
 * Tests how the service starts: which addresses it accepts, where it puts its data, and how
 * arguments become options. TimeEndpointTests uses the shared service, while HostingTests starts
 * hosts itself and gives them new temporary folders. The tests that start a host dispose it before
 * deleting its folder. The data folder and command line tests start no host and just check
 * returned values.
 */
using System.Globalization;
using System.Net;

namespace Pocketfall.Services.Tests;

public sealed class TimeEndpointTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task Time_answers_the_current_instant_as_iso_8601_with_its_zone()
    {
        var before = DateTimeOffset.UtcNow;
        var reply = await service.Api.GetAsync("/time.php");
        var after = DateTimeOffset.UtcNow;

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("utc_datetime", Assert.Single(reply.Json.EnumerateObject()).Name);
        var text = reply.Json.GetProperty("utc_datetime").GetString()!;
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{6}\+00:00$", text);

        var instant = DateTimeOffset.Parse(text, CultureInfo.InvariantCulture);
        // The text has six fraction digits and .NET keeps seven, so the parsed instant can fall
        // slightly before the first reading; the extra second absorbs that.
        Assert.InRange(instant, before.AddSeconds(-1), after.AddSeconds(1));
        // The game reads it with the standard parser, which turns the zone into local time.
        var local = DateTime.Parse(text, CultureInfo.InvariantCulture);
        // DateTime.Parse gives the kind Local for text with an offset, even when the offset is
        // zero, so the value must be turned back to UTC before comparing.
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(instant.UtcDateTime, local.ToUniversalTime());
    }
}

public sealed class HostingTests
{
    /// <summary>
    /// The case with two addresses shows that one open address refuses the whole list, though the
    /// other is loopback.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:0")]
    [InlineData("http://[::]:0")]
    [InlineData("http://192.168.1.10:0")]
    [InlineData("http://127.0.0.1:0;http://0.0.0.0:0")]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("http://example.com:0")]
    [InlineData("http://127.0.0.1:0/base")]
    [InlineData("")]
    public async Task Non_loopback_or_malformed_addresses_are_refused_before_anything_is_created(string urls)
    {
        var db = Path.Combine(Path.GetTempPath(), "pocketfall-refused-" + Guid.NewGuid().ToString("N"), "services.db");
        await Assert.ThrowsAsync<ArgumentException>(() => ServiceHost.StartAsync(new ServiceHostOptions { DbPath = db, Urls = urls }));
        Assert.False(File.Exists(db));
        // The folder is checked as well as the file, since creating the folder would be the first
        // trace of a start; with nothing created, there is nothing to clean up.
        Assert.False(Directory.Exists(Path.GetDirectoryName(db)));
    }

    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://localhost:0")]
    public async Task Loopback_port_zero_binds_a_real_port_reported_in_BaseAddress(string urls)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pocketfall-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder that holds its database.
            await using var host = await ServiceHost.StartAsync(new ServiceHostOptions { DataDir = folder, Urls = urls });
            Assert.Equal("127.0.0.1", host.BaseAddress.Host);
            // Port 0 asks the system for a free port, so BaseAddress must report the one given and
            // not the 0 that was asked for.
            Assert.NotEqual(0, host.BaseAddress.Port);
            Assert.Equal(Path.Combine(folder, "services.db"), host.DbPath);
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/time.php")).StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_port_in_use_is_one_clean_error_with_no_stack_in_the_log()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pocketfall-busy-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            await using var first = await ServiceHost.StartAsync(new ServiceHostOptions { DataDir = Path.Combine(folder, "a") });
            // The second host asks for the port the first one holds but has its own data folder,
            // so the port is the one thing they compete for.
            var error = await Assert.ThrowsAsync<IOException>(() => ServiceHost.StartAsync(new ServiceHostOptions
            {
                DataDir = Path.Combine(folder, "b"),
                Urls = $"http://127.0.0.1:{first.BaseAddress.Port}",
                Log = (_, text) => { lock (lines) lines.Add(text); },
            }));
            Assert.Contains("address already in use", error.Message, StringComparison.OrdinalIgnoreCase);
            lock (lines)
                Assert.DoesNotContain(lines, line => line.Contains("   at "));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("/xdg", "/home/ana/.local/share", "/xdg/pocketfall")]
    [InlineData("", "/home/ana/.local/share", "/home/ana/.local/share/pocketfall")]
    [InlineData(null, "/home/ana/.local/share", "/home/ana/.local/share/pocketfall")]
    [InlineData("relative/dir", "/home/ana/.local/share", "/home/ana/.local/share/pocketfall")]
    public void Data_folder_follows_xdg_data_home_then_local_application_data(string? xdg, string localAppData, string expected)
    {
        // The lookup and the fallback folder are passed in, so the real environment has no effect.
        // An empty, missing or relative value falls back to the second folder.
        Assert.Equal(expected, DataPaths.DefaultDataDirectory(name => name == "XDG_DATA_HOME" ? xdg : null, localAppData));
    }

    /// <summary>
    /// A flag is not taken as the value of the flag before it, so --db followed by --urls is an
    /// error. When both are given, --db wins over --data-dir.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:5080", null, null)]
    [InlineData(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", "/d" }, "http://127.0.0.1:0", "/d/services.db", null)]
    [InlineData(new[] { "--data-dir", "/d", "--db", "/e/x.db" }, "http://127.0.0.1:5080", "/e/x.db", null)]
    [InlineData(new[] { "--urls" }, null, null, "--urls needs a value")]
    [InlineData(new[] { "--db", "--urls", "http://127.0.0.1:1" }, null, null, "--db needs a file path")]
    [InlineData(new[] { "--rate-limit", "0" }, null, null, "--rate-limit needs a positive number")]
    [InlineData(new[] { "--rate-burst", "-3" }, null, null, "--rate-burst needs a whole number of at least 1")]
    [InlineData(new[] { "--port", "1" }, null, null, "unknown argument '--port'")]
    public void Command_line_gives_options_or_a_clear_error(string[] args, string? urls, string? dbPath, string? error)
    {
        // Parse returns either options or an error text, never both in these cases.
        var options = ServiceCommandLine.Parse(args, null, out var actualError);
        Assert.Equal(error, actualError);
        if (error is not null)
        {
            Assert.Null(options);
            return;
        }
        Assert.NotNull(options);
        Assert.Equal(urls, options.Urls);
        Assert.False(options.AllowRemote);
        // The first row leaves the path null because the default folder depends on the machine, so
        // it is not compared.
        if (dbPath is not null)
            Assert.Equal(dbPath, options.ResolveDbPath());
    }
}

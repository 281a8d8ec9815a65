using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Economy;

namespace Pocketfall.Game.Tests.Platform;

public sealed class ServerTimeFetchTests
{
    private sealed class TimeUser : Component
    {
        public DateTime? realDateTime;
        /// <summary>
        /// Set only by the callback, so false after the routine has ended means that no time was
        /// delivered.
        /// </summary>
        public bool realDateTimeReceived;
        public Routine? fetch;

        public void Fetch(string? host) =>
            fetch = StartRoutine(ServerTimeFetch.FetchRealDateTime(this, host, t =>
            {
                realDateTime = t;
                realDateTimeReceived = true;
            }));
    }

    /// <summary>
    /// Returns only once the routine has stopped, so a test may assert that something did not
    /// happen without racing the request.
    /// </summary>
    private static TimeUser Start(HeadlessRunner runner, string? host)
    {
        TimeUser user = null!;
        runner.Load(scene => user = scene.CreateObject("user").AddComponent<TimeUser>());
        runner.Step();
        user.Fetch(host);
        runner.Pump(() => !user.fetch!.IsRunning);
        return user;
    }

    [Fact]
    public async Task The_real_services_answer_the_current_instant_in_the_devices_zone()
    {
        await using var services = await LiveServices.StartAsync();
        var runner = Net.Runner(services.BaseAddress, utcNow: DateTime.UtcNow);
        runner.Clock.LocalOffset = TimeSpan.FromHours(2);

        // No host set: the services' own address serves.
        var user = Start(runner, null);

        Assert.True(user.realDateTimeReceived);
        var got = user.realDateTime!.Value;
        Assert.Equal(DateTimeKind.Local, got.Kind);
        // The offset comes from the runner's clock, two hours here, so the zone of the machine
        // running the test plays no part.
        var expectedLocal = DateTime.UtcNow + TimeSpan.FromHours(2);
        // Duration drops the sign, so the answer may lie up to ten seconds to either side;
        // subtracting DateTime values ignores their kinds.
        Assert.InRange((got - expectedLocal).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(10));
        Assert.True(runner.Logged("Real Date and Time: ", LogLevel.Info));
    }

    [Fact]
    public async Task A_zone_designator_converts_the_instant_and_other_members_are_ignored()
    {
        await using var server = await StandInServer.StartAsync(200,
            """{"abbreviation":"CET","utc_datetime":"2026-03-01T10:30:00+01:00","unixtime":1772357400}""");
        var runner = Net.Runner(null);
        runner.Clock.LocalOffset = TimeSpan.FromHours(-5);

        // The host is a setting of its own, not the services' address (there is none here).
        var user = Start(runner, server.BaseAddress.AbsoluteUri);

        Assert.True(user.realDateTimeReceived);
        // 10:30 at +01:00 is 09:30 UTC, and the clock's offset of -5 hours makes it 04:30.
        // DateTime equality ignores the kind, hence the separate check below.
        Assert.Equal(new DateTime(2026, 3, 1, 4, 30, 0), user.realDateTime!.Value);
        Assert.Equal(DateTimeKind.Local, user.realDateTime.Value.Kind);
        Assert.Equal(1, server.Requests);
    }

    [Theory]
    [InlineData("this is not json")]
    [InlineData("""{"utc_datetime": 12}""")]
    [InlineData("""{"utc_datetime": "yesterday-ish"}""")]
    [InlineData("""{"datetime": "2026-03-01T10:30:00+00:00"}""")]
    [InlineData("[\"2026-03-01T10:30:00+00:00\"]")]
    public async Task An_answer_that_cannot_be_read_leaves_the_time_unset(string body)
    {
        // The status is 200 each time, so only the body can cause the failure: no JSON, a number,
        // text that is no date, a missing member, or an array as the root.
        await using var server = await StandInServer.StartAsync(200, body);
        var runner = Net.Runner(null);

        var user = Start(runner, server.BaseAddress.AbsoluteUri);

        Assert.False(user.realDateTimeReceived);
        Assert.Null(user.realDateTime);
        Assert.True(runner.Logged("Server time answer could not be read: ", LogLevel.Warning));
        Assert.False(runner.Logged("Real Date and Time: "));
        Assert.Empty(runner.Errors);
    }

    [Fact]
    public async Task An_error_status_logs_one_error_and_is_not_retried()
    {
        // The body is a valid answer, which shows that the status alone decides.
        await using var server = await StandInServer.StartAsync(503, """{"utc_datetime":"2026-03-01T10:30:00+00:00"}""");
        var runner = Net.Runner(null);

        var user = Start(runner, server.BaseAddress.AbsoluteUri);
        // One more second of frames gives a retry the chance to show up in the request count.
        runner.RunSeconds(1);

        Assert.False(user.realDateTimeReceived);
        var error = Assert.Single(runner.Errors);
        Assert.StartsWith("Error fetching date and time: ", error.Message);
        Assert.Contains("503", error.Message);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void No_server_is_a_connection_error()
    {
        var closed = Net.ClosedPort();
        // The closed port is the services' address, which the fetch falls back on because Start
        // passes no host.
        var runner = Net.Runner(closed);

        var user = Start(runner, null);

        Assert.False(user.realDateTimeReceived);
        var error = Assert.Single(runner.Errors);
        Assert.StartsWith("Error fetching date and time: ", error.Message);
        Assert.True(error.Message.Length > "Error fetching date and time: ".Length, "the request's error text follows");
    }

    [Fact]
    public void Without_any_services_address_the_fetch_fails_the_same_way()
    {
        var runner = Net.Runner(null);

        // With neither a host nor a services address, the failure must still come as one logged
        // error and not as an exception out of the routine.
        var user = Start(runner, null);

        Assert.False(user.realDateTimeReceived);
        Assert.StartsWith("Error fetching date and time: ", Assert.Single(runner.Errors).Message);
    }
}

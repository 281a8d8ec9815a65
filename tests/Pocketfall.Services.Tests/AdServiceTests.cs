/*
 * Tests the ad endpoints over HTTP: initialising, loading an ad, and reporting what happened to
 * it. The usual path is to sign in a player, load an ad to get its id, then post events for that
 * id in order: displayed, then clicked or completed, then closed. AdEndpointTests holds the tests
 * for a normally configured service and also looks in the ad_impressions table; AdServiceTests is
 * the concrete class that runs them. AdFaultTests starts a service of its own for each group of
 * settings, to see how faults and limits are reported.
 */
using System.Net;
using System.Text.Json;

namespace Pocketfall.Services.Tests;

/// <summary>The ad endpoints, run against each database.</summary>
public abstract class AdEndpointTests(ServiceFixture service)
{
    const string AppKey = AdServiceSettings.DefaultAppKey;
    readonly ApiClient _api = service.Api;

    /// <summary>
    /// Loads an ad that must be filled and returns the id which later events refer to. The creative
    /// has to be one of the three listed names, so a new creative must be added here too.
    /// </summary>
    async Task<string> LoadAsync(Player player, string unit)
    {
        var reply = await _api.PostAsync("/ads/load", player.Token, ApiClient.Json(new { appKey = AppKey, unitId = unit }));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.True(reply.Json.GetProperty("filled").GetBoolean());
        var ad = reply.Json.GetProperty("ad");
        Assert.Contains(ad.GetProperty("creative").GetString(), new[] { "feature", "cashjourney", "dailyspin" });
        return ad.GetProperty("adId").GetString()!;
    }

    /// <summary>
    /// The @ only lets C# use a keyword as a name; the field in the JSON is "event".
    /// </summary>
    Task<Reply> EventAsync(Player player, string adId, string name) =>
        _api.PostAsync($"/ads/{adId}/events", player.Token, ApiClient.Json(new { @event = name }));

    /// <summary>
    /// Follows one ad through its whole life, repeating the completed and closed reports to show
    /// that each is accepted only once.
    /// </summary>
    [Fact]
    public async Task A_rewarded_video_is_recorded_and_pays_once()
    {
        var me = await _api.SignInAsync();
        var init = await _api.PostAsync("/ads/init", me.Token, ApiClient.Json(new { appKey = AppKey }));
        Assert.Equal(HttpStatusCode.OK, init.Status);
        Assert.Contains(init.Json.GetProperty("units").EnumerateArray(), u => u.GetProperty("unitId").GetString() == AdServiceSettings.DefaultRewardedUnit);

        var adId = await LoadAsync(me, AdServiceSettings.DefaultRewardedUnit);
        var shown = await EventAsync(me, adId, "displayed");
        Assert.Equal(HttpStatusCode.OK, shown.Status);
        Assert.Equal(adId, shown.Json.GetProperty("impression").GetProperty("adId").GetString());
        Assert.Equal(HttpStatusCode.OK, (await EventAsync(me, adId, "clicked")).Status);

        var first = await EventAsync(me, adId, "completed");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(1, first.Json.GetProperty("reward").GetProperty("amount").GetInt32());
        // The repeat is answered with a conflict that names the reason, so a client can tell that
        // the reward was already given and not lost.
        var again = await EventAsync(me, adId, "completed");
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Contains("already granted", again.Error);

        Assert.Equal(HttpStatusCode.OK, (await EventAsync(me, adId, "closed")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await EventAsync(me, adId, "closed")).Status);

        var row = $"FROM ad_impressions WHERE id = '{adId}'";
        // All conditions sit on a single row, so the count is 1 only if each stage was stored and
        // the one click was counted once.
        Assert.Equal(1, service.Scalar($"SELECT COUNT(*) {row} AND displayed_at IS NOT NULL AND completed_at IS NOT NULL AND closed_at IS NOT NULL AND clicks = 1"));
    }

    [Fact]
    public async Task Completions_sent_together_pay_once()
    {
        var me = await _api.SignInAsync();
        var adId = await LoadAsync(me, AdServiceSettings.DefaultRewardedUnit);
        Assert.Equal(HttpStatusCode.OK, (await EventAsync(me, adId, "displayed")).Status);
        // WhenAll starts all eight requests before any is awaited, so they can overlap in the
        // service. Exactly one may succeed and the other seven must be conflicts, which needs the
        // check and the grant to happen as one step.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => EventAsync(me, adId, "completed")));
        Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
    }

    /// <summary>
    /// Each row pairs a request with its status and a fragment of the error text. The valid app key
    /// is spelled out in the bodies because it must be the one the service accepts: only then do
    /// the later rows get past the key check to the unit and field errors. A malformed ad id gets
    /// the same answer as a well-formed unknown one.
    /// </summary>
    [Theory]
    [InlineData("/ads/init", """{"appKey":"000000000"}""", HttpStatusCode.Forbidden, "unknown app key")]
    [InlineData("/ads/load", """{"appKey":"000000000","unitId":"rwdpocketfall001"}""", HttpStatusCode.Forbidden, "unknown app key")]
    [InlineData("/ads/load", """{"appKey":"5c0f9e2a7","unitId":"nosuchunit00000x"}""", HttpStatusCode.NotFound, "unknown ad unit")]
    [InlineData("/ads/load", """{"appKey":"5c0f9e2a7"}""", HttpStatusCode.BadRequest, "unitId must be")]
    [InlineData("/ads/load", """{"appKey":"5c0f9e2a7","unitId":"rwdpocketfall001","extra":1}""", HttpStatusCode.BadRequest, "unknown field")]
    [InlineData("/ads/0123456789abcdef0123456789abcdef/events", """{"event":"displayed"}""", HttpStatusCode.NotFound, "no such ad")]
    [InlineData("/ads/not-an-id/events", """{"event":"displayed"}""", HttpStatusCode.NotFound, "no such ad")]
    public async Task Bad_requests_get_a_clear_refusal(string path, string body, HttpStatusCode status, string error)
    {
        // Signs in properly, so that the refusal comes from the path or the body and not from a
        // missing token.
        var me = await _api.SignInAsync();
        var reply = await _api.PostAsync(path, me.Token, body);
        Assert.Equal(status, reply.Status);
        Assert.Contains(error, reply.Error);
    }

    /// <summary>
    /// Only the last event of each row is refused. A known event at the wrong time is a conflict,
    /// while an unknown name, or completing an interstitial, is a bad request. For displayed,
    /// closed, completed, the first two return OK and the third is the conflict.
    /// </summary>
    [Theory]
    [InlineData("rwdpocketfall001", new[] { "clicked" }, HttpStatusCode.Conflict)]
    [InlineData("rwdpocketfall001", new[] { "completed" }, HttpStatusCode.Conflict)]
    [InlineData("rwdpocketfall001", new[] { "closed" }, HttpStatusCode.Conflict)]
    [InlineData("rwdpocketfall001", new[] { "displayed", "displayed" }, HttpStatusCode.Conflict)]
    [InlineData("rwdpocketfall001", new[] { "displayed", "closed", "completed" }, HttpStatusCode.Conflict)]
    [InlineData("intpocketfall001", new[] { "displayed", "completed" }, HttpStatusCode.BadRequest)]
    [InlineData("rwdpocketfall001", new[] { "shown" }, HttpStatusCode.BadRequest)]
    public async Task Events_out_of_order_are_refused_and_grant_nothing(string unit, string[] events, HttpStatusCode last)
    {
        var me = await _api.SignInAsync();
        var adId = await LoadAsync(me, unit);
        // Sends everything but the last event and expects success. Rows with a single event skip
        // this loop.
        for (int i = 0; i < events.Length - 1; i++)
            Assert.Equal(HttpStatusCode.OK, (await EventAsync(me, adId, events[i])).Status);
        var reply = await EventAsync(me, adId, events[^1]);
        Assert.Equal(last, reply.Status);
        // A refused event must leave no completion time behind, whatever the status returned.
        Assert.Equal(0, service.Scalar($"SELECT COUNT(*) FROM ad_impressions WHERE id = '{adId}' AND completed_at IS NOT NULL"));
    }

    [Fact]
    public async Task Another_players_ad_cannot_be_reported()
    {
        // Two sign-ins without a shared token give two different players. The other player is told
        // that the ad does not exist, just as for an unknown id, whereas a request with no token
        // at all is unauthorized.
        var me = await _api.SignInAsync();
        var other = await _api.SignInAsync();
        var adId = await LoadAsync(me, AdServiceSettings.DefaultRewardedUnit);
        Assert.Equal(HttpStatusCode.NotFound, (await EventAsync(other, adId, "displayed")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _api.PostAsync($"/ads/{adId}/events", null, """{"event":"displayed"}""")).Status);
    }
}

/// <summary>
/// The base class is abstract, so xUnit runs its tests only through this one. The class fixture is
/// shared by all of them, so rows from earlier tests remain; the tests sign in new players and look
/// up their own ad ids instead of expecting empty tables.
/// </summary>
public sealed class AdServiceTests(ServiceFixture service) : AdEndpointTests(service), IClassFixture<ServiceFixture>;

/// <summary>A service with every fault and limit switched on.</summary>
public sealed class AdFaultTests
{
    /// <summary>
    /// Starts a service outside xUnit's fixture handling. InitializeAsync has to finish before the
    /// API is used, and the caller must dispose the service, which the tests do in their finally
    /// blocks.
    /// </summary>
    static async Task<(ServiceFixture Service, Player Me)> StartAsync(AdServiceSettings ads)
    {
        var service = new FixtureWith(ads);
        await service.InitializeAsync();
        return (service, await service.Api.SignInAsync());
    }

    sealed class FixtureWith(AdServiceSettings ads) : ServiceFixture
    {
        /// <summary>
        /// Copies the base options and changes only Ads. An option that is not listed in the copy
        /// falls back to its default, so one added to the base fixture has to be added here as
        /// well.
        /// </summary>
        protected override ServiceHostOptions Options()
        {
            var options = base.Options();
            return new ServiceHostOptions
            {
                DbPath = options.DbPath, Log = options.Log,
                SignInsPerSecond = options.SignInsPerSecond, SignInBurst = options.SignInBurst,
                TokenRequestsPerSecond = options.TokenRequestsPerSecond, TokenBurst = options.TokenBurst,
                Ads = ads,
            };
        }
    }

    /// <summary>
    /// Asks for the interstitial unit, the kind that the daily cap below applies to.
    /// </summary>
    const string Body = """{"appKey":"5c0f9e2a7","unitId":"intpocketfall001"}""";

    [Fact]
    public async Task Faults_fail_initialisation_fill_and_display()
    {
        // Both faults are on at once, yet the load still gets a proper reply: failing to
        // initialise is an error status, while having no ad is an ordinary answer with filled set
        // to false and a reason.
        var (service, me) = await StartAsync(new AdServiceSettings { FailInitialization = true, NoFill = true });
        try
        {
            var init = await service.Api.PostAsync("/ads/init", me.Token, """{"appKey":"5c0f9e2a7"}""");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, init.Status);
            var load = await service.Api.PostAsync("/ads/load", me.Token, Body);
            Assert.False(load.Json.GetProperty("filled").GetBoolean());
            Assert.Contains("no fill", load.Json.GetProperty("reason").GetString());
        }
        finally { await service.DisposeAsync(); }

        (service, me) = await StartAsync(new AdServiceSettings { FailDisplay = true });
        try
        {
            // With only the display failing, the load is still filled and gives an id to report
            // on.
            var load = await service.Api.PostAsync("/ads/load", me.Token, Body);
            var adId = load.Json.GetProperty("ad").GetProperty("adId").GetString();
            var shown = await service.Api.PostAsync($"/ads/{adId}/events", me.Token, """{"event":"displayed"}""");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, shown.Status);
            // The failed display uses up the ad. Reporting it again is a conflict and not another
            // 503, so a client has to load a new ad instead of retrying this one.
            Assert.Equal(HttpStatusCode.Conflict, (await service.Api.PostAsync($"/ads/{adId}/events", me.Token, """{"event":"displayed"}""")).Status);
        }
        finally { await service.DisposeAsync(); }
    }

    [Fact]
    public async Task The_daily_cap_and_the_fill_rate_stop_filling()
    {
        var (service, me) = await StartAsync(new AdServiceSettings { InterstitialsPerPlayerPerDay = 2 });
        try
        {
            // Loads and displays two ads, which brings the player exactly to the cap of 2; the
            // third load is then the first to be refused.
            for (int i = 0; i < 2; i++)
            {
                var load = await service.Api.PostAsync("/ads/load", me.Token, Body);
                var adId = load.Json.GetProperty("ad").GetProperty("adId").GetString();
                Assert.Equal(HttpStatusCode.OK, (await service.Api.PostAsync($"/ads/{adId}/events", me.Token, """{"event":"displayed"}""")).Status);
            }
            var capped = await service.Api.PostAsync("/ads/load", me.Token, Body);
            Assert.False(capped.Json.GetProperty("filled").GetBoolean());
            // The reason differs from "no fill", so the cap can be told apart from a lack of ads.
            Assert.Equal("daily cap reached", capped.Json.GetProperty("reason").GetString());
            // The cap is the player's own: another player is still served.
            var other = await service.Api.SignInAsync();
            Assert.True((await service.Api.PostAsync("/ads/load", other.Token, Body)).Json.GetProperty("filled").GetBoolean());
        }
        finally { await service.DisposeAsync(); }

        (service, me) = await StartAsync(new AdServiceSettings { FillRate = 0 });
        try
        {
            // A fill rate of 0 refuses even a new player's first load, so the cap plays no part
            // here.
            var load = await service.Api.PostAsync("/ads/load", me.Token, Body);
            Assert.Equal("no fill", load.Json.GetProperty("reason").GetString());
        }
        finally { await service.DisposeAsync(); }
    }
}

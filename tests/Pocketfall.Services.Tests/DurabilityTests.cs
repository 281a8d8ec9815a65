/*
 * Tests what the service must keep under load, across a restart and when its rate limits are
 * reached. ConcurrencyTests shares one running service between its tests, so its boards and
 * players must be new in each. The other classes start a service before each test and stop it
 * afterwards, because they restart it or use up its limits. The tests speak HTTP through
 * ApiClient, and some also compare the row counts of the database file to show what was or was not
 * stored.
 */
using System.Net;

namespace Pocketfall.Services.Tests;

public sealed class ConcurrencyTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    readonly ApiClient _api = service.Api;

    [Fact]
    public async Task Fifty_parallel_submissions_from_fifty_players_lose_none()
    {
        // Eight random hex digits give this test a board of its own, so scores from other tests on
        // the shared service cannot appear in the list.
        var board = "Parallel" + Guid.NewGuid().ToString("N")[..8];
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => _api.SignInAsync($"P{i}")));
        await Task.WhenAll(players.Select((p, i) => _api.SubmitAsync(board, p, 1000 + i)));

        var top = await _api.TopAsync(board, players[0], 100);
        // Player i has 1000 + i, so player 49 leads with 1049 and player 0 ends the list. The
        // limit of 100 is above the 50 entries, so a lost or doubled score would show.
        Assert.Equal(players.Select((p, i) => (p.Id, 1000L + i)).OrderByDescending(e => e.Item2), top.Select(e => (e.Id, e.Score)));
    }

    [Fact]
    public async Task Fifty_parallel_submissions_from_one_player_keep_the_best()
    {
        var board = "Parallel" + Guid.NewGuid().ToString("N")[..8];
        var player = await _api.SignInAsync();
        var replies = await Task.WhenAll(Enumerable.Range(1, 50).Select(score => _api.SubmitAsync(board, player, score)));

        // Ranks count from 0, and a lone player on a board stays at 0 whichever of the 50 scores
        // is handled first.
        Assert.All(replies, r => Assert.Equal(0, r.Json.GetProperty("rank").GetInt64()));
        // Assert.Single fails unless the board has one entry. The pattern "is var e" matches
        // whatever it is given and just names that entry, so the default branch is not reached.
        Assert.Equal((player.Id, 50L), Assert.Single(await _api.TopAsync(board, player, 100)) is var e ? (e.Id, e.Score) : default);
    }

    [Fact]
    public async Task Fifty_parallel_match_submissions_are_all_recorded()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => _api.SignInAsync()));
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            // Each player opens a match and then scores in it, in that order, since the score
            // address needs the id from the first reply; the 50 pairs overlap one another.
            var match = await _api.PostAsync("/matches", p.Token, """{"mode":"cash","opponents":[{"name":"Bot","score":100}]}""");
            var id = match.Json.GetProperty("matchId").GetString();
            Assert.Equal(HttpStatusCode.Created, (await _api.PostAsync($"/matches/{id}/scores", p.Token, ApiClient.Json(new { score = 50 + 2 * i }))).Status);
        }));
        var won = await Task.WhenAll(players.Select(async p =>
            (await _api.GetAsync("/players/me/progression?keys=cash_games_won", p.Token)).Json.GetProperty("values").GetProperty("cash_games_won").GetString()));
        // Player i scored 50 + 2i against the bot's 100: players 26 to 49 won.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i > 25 ? "1" : "0"), won);
    }
}

public sealed class RestartTests : IAsyncLifetime
{
    /// <summary>
    /// The test stops and restarts this service, so it is not shared with another class.
    /// </summary>
    readonly ServiceFixture _service = new();

    public Task InitializeAsync() => _service.InitializeAsync();
    public Task DisposeAsync() => _service.DisposeAsync();

    [Fact]
    public async Task Stopping_and_starting_on_the_same_file_keeps_every_record_and_token()
    {
        var api = _service.Api;
        var ana = await api.SignInAsync("Ana");
        var ben = await api.SignInAsync("Ben");
        await api.SubmitAsync("CarromLeaderboard", ana, 700);
        await api.SubmitAsync("CarromLeaderboard", ben, 900);
        var match = await api.PostAsync("/matches", ana.Token, """{"mode":"cash","seed":77,"opponents":[{"name":"Bot","score":650}]}""");
        var matchId = match.Json.GetProperty("matchId").GetString();
        await api.PostAsync($"/matches/{matchId}/scores", ana.Token, """{"score":800}""");

        // Joins four replies with line breaks, the player record first. The port lookup below
        // takes the text before the first break, so that reply must stay first and have no line
        // break in its JSON. The tokens are those issued before the restart, so the second
        // snapshot also proves that they still work.
        async Task<string> SnapshotAsync(ApiClient client) => string.Join("\n",
            (await client.GetAsync("/players/me", ana.Token)).Json.GetRawText(),
            (await client.GetAsync("/leaderboards/CarromLeaderboard/scores?limit=10", ana.Token)).Json.GetRawText(),
            (await client.GetAsync($"/matches/{matchId}", ben.Token)).Json.GetRawText(),
            (await client.GetAsync("/players/me/progression", ana.Token)).Json.GetRawText());
        var before = await SnapshotAsync(api);
        // Taken before the stop, so that records added or dropped while stopping or starting would
        // change the counts.
        var rows = DbFile.RowCounts(_service.DbPath);

        await _service.StopAsync();
        await _service.StartAsync();

        // The port may differ after the restart; the avatar address follows it.
        var oldPort = new Uri(System.Text.Json.JsonDocument.Parse(before.Split('\n')[0]).RootElement.GetProperty("avatarUrl").GetString()!).Port;
        // The new port is put back to the old one before comparing. The colon and slash around it
        // keep the replacement off a score or a seed that happens to hold the same digits.
        var after = (await SnapshotAsync(_service.Api)).Replace($":{_service.Host.BaseAddress.Port}/", $":{oldPort}/");
        Assert.Equal(before, after);
        Assert.Equal(rows, DbFile.RowCounts(_service.DbPath));

        // Ties still rank by time across the restart: a later equal score stands behind.
        var cy = await _service.Api.SignInAsync("Cy");
        var reply = await _service.Api.SubmitAsync("CarromLeaderboard", cy, 700);
        // Ben's 900 has rank 0, Ana's 700 has rank 1 and Cy's later 700 has rank 2.
        Assert.Equal(2, reply.Json.GetProperty("rank").GetInt64());
    }
}

public sealed class RateLimitTests : IAsyncLifetime
{
    sealed class StrictFixture : ServiceFixture
    {
        /// <summary>
        /// At 0.01 per second a bucket needs 100 seconds to regain one request, so a bucket emptied
        /// by the test stays empty until it ends.
        /// </summary>
        protected override ServiceHostOptions Options() => new()
        {
            DbPath = DbPath,
            TokenBurst = 5,
            TokenRequestsPerSecond = 0.01,
            SignInBurst = 3,
            SignInsPerSecond = 0.01,
            // The buckets are seen through bare leaderboard scores.
            UnverifiedScores = true,
        };
    }

    readonly StrictFixture _service = new();

    public Task InitializeAsync() => _service.InitializeAsync();
    public Task DisposeAsync() => _service.DisposeAsync();

    [Fact]
    public async Task Each_token_and_each_address_has_its_own_bucket()
    {
        var api = _service.Api;
        var ana = await api.SignInAsync();
        var ben = await api.SignInAsync();
        await api.SignInAsync();
        // The three sign-ins above used the whole burst of 3, so the fourth from the same address
        // is refused.
        var fourth = await api.SendAsync(HttpMethod.Post, "/auth/anonymous");
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.Status);
        Assert.Equal("too many requests", fourth.Error);

        // Five reads empty Ana's burst of 5. They all succeed, so her sign-in took nothing from
        // this bucket, and the score below is the sixth request.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/players/me", ana.Token)).Status);
        var rows = DbFile.RowCounts(_service.DbPath);
        var refused = await api.PostAsync("/leaderboards/CarromLeaderboard/scores", ana.Token, """{"score":10}""");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        // A missing Retry-After header gives a null here, and comparing null is false, so the
        // assertion also fails when the header is absent.
        Assert.True(refused.Message.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        // Equal counts show that the refused score left no new row behind.
        Assert.Equal(rows, DbFile.RowCounts(_service.DbPath));

        // Ben's token is untouched by Ana's use.
        Assert.Equal(HttpStatusCode.OK, (await api.PostAsync("/leaderboards/CarromLeaderboard/scores", ben.Token, """{"score":10}""")).Status);
    }
}

public sealed class AddressThrottleTests : IAsyncLifetime
{
    sealed class StrictFixture : ServiceFixture
    {
        /// <summary>
        /// Small bursts with almost no refill make the point of refusal exact: 3 sign-ins, 4
        /// unknown tokens and 3 avatars.
        /// </summary>
        protected override ServiceHostOptions Options() => new()
        {
            DbPath = DbPath,
            SignInBurst = 3,
            SignInsPerSecond = 0.01,
            UnknownTokenBurst = 4,
            UnknownTokensPerSecond = 0.01,
            AvatarBurst = 3,
            AvatarsPerSecond = 0.01,
        };
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so each test has its own service and starts with
    /// full buckets.
    /// </summary>
    readonly StrictFixture _service = new();

    public Task InitializeAsync() => _service.InitializeAsync();
    public Task DisposeAsync() => _service.DisposeAsync();

    /// <summary>
    /// Builds a new message on each call, because HttpClient refuses to send the same one twice. A
    /// null install leaves the header out, and a malformed value is sent as it is.
    /// </summary>
    static HttpRequestMessage SignIn(string? install = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/auth/anonymous");
        if (install is not null)
            request.Headers.TryAddWithoutValidation("X-Pocketfall-Install", install);
        return request;
    }

    [Fact]
    public async Task Unknown_token_lookups_are_throttled_per_address_and_known_tokens_are_not()
    {
        var api = _service.Api;
        var ana = await api.SignInAsync();
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
        {
            // Turns i into a different 43-character token each time: 0 gives AAAAAA and 1 gives
            // AQAAAA, both filled up with G. Different values keep the guesses from being one
            // token asked for again.
            var guess = Convert.ToBase64String(BitConverter.GetBytes(i)).TrimEnd('=').PadRight(43, 'G');
            statuses.Add((await api.GetAsync("/players/me", guess)).Status);
        }
        // The burst of 4 lets four guesses be looked up and answered 401; the next four are
        // refused with 429 before the token is judged.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 4), statuses.Take(4));
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 4), statuses.Skip(4));
        // A token already seen is answered from memory and never waits behind the guesses.
        Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/players/me", ana.Token)).Status);
    }

    [Fact]
    public async Task Avatar_renders_are_throttled_per_address()
    {
        var api = _service.Api;
        var ana = await api.SignInAsync("Ana");
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            // The same picture is asked for each time, so repeats count against the burst of 3 as
            // well.
            using var response = await api.Http.GetAsync($"/avatars/{ana.Id}.png");
            statuses.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task A_fresh_installs_first_sign_in_on_loopback_is_never_refused()
    {
        var api = _service.Api;
        // Other local programs use up the address's sign-ins.
        for (var i = 0; i < 10; i++)
        {
            // The burst of 3 runs out within these ten. Their replies are not checked, because the
            // next request proves that the bucket is empty.
            using var _ = await api.Http.SendAsync(SignIn());
        }
        using (var refused = await api.Http.SendAsync(SignIn()))
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);

        var install = Guid.NewGuid().ToString("N");
        using (var first = await api.Http.SendAsync(SignIn(install)))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // The exemption is for a first sign-in only: the same install id again counts like any other.
        using (var again = await api.Http.SendAsync(SignIn(install)))
            Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
        // An id of the wrong form earns no exemption, though it has not been seen before;
        // otherwise any made-up text would get round the limit.
        using (var malformed = await api.Http.SendAsync(SignIn("not-an-install-id")))
            Assert.Equal(HttpStatusCode.TooManyRequests, malformed.StatusCode);
    }
}

/*
 * Exercises the match and progression endpoints: creating a match, submitting a score once,
 * reading the standings and reading values computed from a player's matches. In MatchEndpointTests
 * the client names its own opponents through CreateMatchAsync, which lets a test fix the exact
 * scores to beat. DrawnEntrantTests runs a host with other options, where the services draw the
 * opponents and refuse a client's choice of them or of a cash seed. In both, ranks are zero-based
 * and a tie goes to whoever was in the match first.
 */
using System.Net;
using System.Text.Json;
using Pocketfall.Game.Tournament;

namespace Pocketfall.Services.Tests;

/// <summary>The match and progression endpoints, run against each database.</summary>
public abstract class MatchEndpointTests(ServiceFixture service)
{
    readonly ApiClient _api = service.Api;

    /// <summary>
    /// Turns the tuples into objects with name and score fields, the shape the endpoint reads, and
    /// sends an empty list when no opponents are given. The status check makes a refused match fail
    /// here and not later in the calling test.
    /// </summary>
    async Task<string> CreateMatchAsync(Player owner, string mode, params (string Name, long Score)[] opponents)
    {
        var body = ApiClient.Json(new { mode, opponents = opponents.Select(o => new { name = o.Name, score = o.Score }) });
        var reply = await _api.PostAsync("/matches", owner.Token, body);
        Assert.Equal(HttpStatusCode.Created, reply.Status);
        return reply.Json.GetProperty("matchId").GetString()!;
    }

    /// <summary>
    /// Reads the standings in the order sent and checks on the way that each rank equals its
    /// position. ToList matters: Select is lazy, so without it the check would run only when a
    /// caller enumerated the result. PlayerId is null for simulated entrants.
    /// </summary>
    static List<(string? PlayerId, string Name, long Score, bool Simulated)> Standings(JsonElement match) =>
        match.GetProperty("standings").EnumerateArray().Select((s, i) =>
        {
            Assert.Equal(i, s.GetProperty("rank").GetInt64());
            return (s.GetProperty("playerId").GetString(), s.GetProperty("name").GetString()!, s.GetProperty("score").GetInt64(), s.GetProperty("simulated").GetBoolean());
        }).ToList();

    [Fact]
    public async Task Score_submission_is_idempotent_per_match_and_player()
    {
        var me = await _api.SignInAsync("Me");
        var matchId = await CreateMatchAsync(me, "cash", ("Bot A", 500), ("Bot B", 700));

        var first = await _api.PostAsync($"/matches/{matchId}/scores", me.Token, """{"score":600}""");
        Assert.Equal(HttpStatusCode.Created, first.Status);
        // 600 falls between 700 and 500, so one entrant stands ahead.
        Assert.Equal(1, first.Json.GetProperty("rank").GetInt64());

        // Sending the same score again succeeds with 200 instead of 201 and returns exactly the
        // same body, so a client that lost the first reply can repeat the request.
        var repeat = await _api.PostAsync($"/matches/{matchId}/scores", me.Token, """{"score":600}""");
        Assert.Equal(HttpStatusCode.OK, repeat.Status);
        Assert.Equal(first.Json.GetRawText(), repeat.Json.GetRawText());

        var before = service.RowCounts();
        // Once a score is stored, another value is a conflict. The message names the score that
        // was kept, and nothing is written.
        var different = await _api.PostAsync($"/matches/{matchId}/scores", me.Token, """{"score":650}""");
        Assert.Equal(HttpStatusCode.Conflict, different.Status);
        Assert.Equal("a different score (600) was already submitted for this match", different.Error);
        Assert.Equal(before, service.RowCounts());

        var match = (await _api.GetAsync($"/matches/{matchId}", me.Token)).Json;
        Assert.Equal("cash", match.GetProperty("mode").GetString());
        Assert.Equal(me.Id, match.GetProperty("ownerId").GetString());
        Assert.Equal(
            [(null, "Bot B", 700L, true), (me.Id, "Me", 600L, false), (null, "Bot A", 500L, true)],
            Standings(match));
    }

    [Fact]
    public async Task A_simulated_opponent_on_the_same_score_stands_first_because_it_was_there_first()
    {
        var me = await _api.SignInAsync("Me");
        var matchId = await CreateMatchAsync(me, "practice", ("Bot", 700), ("Bot Two", 700));
        var reply = await _api.PostAsync($"/matches/{matchId}/scores", me.Token, """{"score":700}""");
        // Both bots were entered when the match was created, so the player's equal score comes
        // third, rank 2. The bots keep the order in which they were listed.
        Assert.Equal(2, reply.Json.GetProperty("rank").GetInt64());
        Assert.Equal(["Bot", "Bot Two", "Me"], Standings((await _api.GetAsync($"/matches/{matchId}", me.Token)).Json).Select(s => s.Name));
    }

    [Fact]
    public async Task A_match_keeps_the_seed_it_was_given_or_gets_one()
    {
        var me = await _api.SignInAsync();
        // 2147483647 is int.MaxValue, the top of the accepted seed range, and must come back
        // unchanged.
        var seeded = await _api.PostAsync("/matches", me.Token, """{"mode":"practice","seed":2147483647}""");
        Assert.Equal(2147483647, seeded.Json.GetProperty("seed").GetInt64());
        var unseeded = await _api.PostAsync("/matches", me.Token, """{"mode":"practice"}""");
        Assert.InRange(unseeded.Json.GetProperty("seed").GetInt64(), 0, int.MaxValue);
        // The owner does not appear in the standings before a score is submitted, so a match
        // without opponents starts out empty.
        Assert.Empty(unseeded.Json.GetProperty("standings").EnumerateArray());
    }

    /// <summary>
    /// Opponents follow the same name and score rules as players. Errors inside the list carry a
    /// zero-based index, so opponents[1] is the second entry. In that case the first entry is
    /// valid, and the row counts check that it was not stored on its own. The seed 2147483648 is
    /// one past the range.
    /// </summary>
    [Theory]
    [InlineData("""{"mode":"ranked"}""", "mode must be \"practice\" or \"cash\"")]
    [InlineData("""{}""", "mode must be \"practice\" or \"cash\"")]
    [InlineData("""{"mode":"cash","seed":-1}""", "seed must be a whole number from 0 to 2147483647")]
    [InlineData("""{"mode":"cash","seed":2147483648}""", "seed must be a whole number from 0 to 2147483647")]
    [InlineData("""{"mode":"cash","opponents":{"name":"Bot","score":1}}""", "opponents must be a list of at most 15 entries")]
    [InlineData("""{"mode":"cash","opponents":[{"name":"Bot\u0001","score":1}]}""", "name must be 1 to 24 characters without control characters")]
    [InlineData("""{"mode":"cash","opponents":[{"name":"Bot","score":-5}]}""", "score must be a whole number from 0 to 10000000")]
    [InlineData("""{"mode":"cash","opponents":[{"name":"Bot","score":5,"playerId":"x"}]}""", "unknown field 'opponents[0].playerId'")]
    [InlineData("""{"mode":"cash","opponents":[{"name":"Ok","score":5},7]}""", "opponents[1] must be an object")]
    [InlineData("""{"mode":"cash","owner":"someone"}""", "unknown field 'owner'")]
    public async Task Bad_match_requests_are_400_and_store_nothing(string body, string error)
    {
        var me = await _api.SignInAsync();
        var before = service.RowCounts();
        var reply = await _api.PostAsync("/matches", me.Token, body);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(error, reply.Error);
        Assert.Equal(before, service.RowCounts());
    }

    [Fact]
    public async Task At_most_15_opponents()
    {
        var me = await _api.SignInAsync();
        // Fifteen is the largest list accepted, and sixteen, one more, is refused.
        var fifteen = Enumerable.Range(0, 15).Select(i => ($"Bot {i}", (long)i)).ToArray();
        await CreateMatchAsync(me, "cash", fifteen);
        var sixteen = ApiClient.Json(new { mode = "cash", opponents = Enumerable.Range(0, 16).Select(i => new { name = $"Bot {i}", score = i }) });
        Assert.Equal(HttpStatusCode.BadRequest, (await _api.PostAsync("/matches", me.Token, sixteen)).Status);
    }

    /// <summary>
    /// The last id is already percent-encoded, so its spaces arrive as part of the id. Reading and
    /// submitting must both answer 404, whatever the shape of the id.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("not-an-id")]
    [InlineData("'%20OR%201=1--")]
    public async Task Unknown_matches_are_404(string matchId)
    {
        var me = await _api.SignInAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await _api.GetAsync($"/matches/{matchId}", me.Token)).Status);
        var submit = await _api.PostAsync($"/matches/{matchId}/scores", me.Token, """{"score":1}""");
        Assert.Equal(HttpStatusCode.NotFound, submit.Status);
        Assert.Equal("no such match", submit.Error);
    }

    [Fact]
    public async Task Progression_values_are_computed_from_the_players_matches()
    {
        var me = await _api.SignInAsync("Me");
        var rival = await _api.SignInAsync("Rival");
        // Plays one finished match for me. Checking for 201 makes a refused score fail here and
        // not show up later as a wrong total.
        async Task Play(string mode, long score, params (string, long)[] opponents)
        {
            var id = await CreateMatchAsync(me, mode, opponents);
            Assert.Equal(HttpStatusCode.Created, (await _api.PostAsync($"/matches/{id}/scores", me.Token, ApiClient.Json(new { score }))).Status);
        }
        await Play("practice", 800, ("Bot", 500));          // won
        await Play("cash", 900, ("Bot", 100), ("Bot", 899)); // won
        await Play("cash", 300, ("Bot", 400));               // lost
        await Play("cash", 400, ("Bot", 400));               // tied with an earlier entrant: lost
        await CreateMatchAsync(me, "cash", ("Bot", 1));      // never finished: not counted
        // A finished match of another player. Its 5000 would become the best score if matches were
        // not filtered by player.
        var rivalMatch = await CreateMatchAsync(rival, "cash");
        await _api.PostAsync($"/matches/{rivalMatch}/scores", rival.Token, """{"score":5000}""");

        var installDate = (await _api.GetAsync("/players/me", me.Token)).Json.GetProperty("createdAt").GetString();
        var reply = await _api.GetAsync("/players/me/progression", me.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var values = reply.Json.GetProperty("values").EnumerateObject().Select(p => (p.Name, p.Value.GetString())).ToList();
        // Four finished matches, three of them cash. The average is (800 + 900 + 300 + 400) / 4 =
        // 600. Comparing lists checks the default order of the keys too, and the values are
        // strings even where they hold numbers.
        Assert.Equal(
        [
            ("games_played", "4"), ("cash_games_played", "3"), ("games_won", "2"), ("cash_games_won", "1"),
            ("best_score_lifetime", "900"), ("average_score", "600"), ("player_level", "1"), ("vantor_level", "1"),
            ("install_date", installDate),
        ], values);
    }

    /// <summary>
    /// Comparing raw text checks the order of the keys as well as their values. A key asked for
    /// twice is answered once, and the average of a player without matches is 0 rather than a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData("?keys=cash_games_won", """{"values":{"cash_games_won":"0"}}""")]
    [InlineData("?keys=games_played,cash_games_won", """{"values":{"games_played":"0","cash_games_won":"0"}}""")]
    [InlineData("?keys=average_score,average_score", """{"values":{"average_score":"0"}}""")]
    public async Task Progression_answers_the_keys_asked_for_in_their_order(string query, string expected)
    {
        var me = await _api.SignInAsync();
        var reply = await _api.GetAsync("/players/me/progression" + query, me.Token);
        Assert.Equal(expected, reply.Json.GetRawText());
    }

    /// <summary>
    /// A trailing comma leaves an empty key, which is refused like an unknown one. "?keys=" is
    /// refused too, while leaving the parameter out returns the full set.
    /// </summary>
    [Theory]
    [InlineData("?keys=coins")]
    [InlineData("?keys=games_played,")]
    [InlineData("?keys=")]
    public async Task Unknown_progression_keys_are_400(string query)
    {
        var me = await _api.SignInAsync();
        var reply = await _api.GetAsync("/players/me/progression" + query, me.Token);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.StartsWith("unknown progression key", reply.Error);
    }

    [Fact]
    public async Task Levels_grow_with_games_played_and_cash_games_won()
    {
        var me = await _api.SignInAsync();
        for (var i = 0; i < 10; i++)
        {
            // Five cash and five practice matches, all won, because the lowest score, 100, beats
            // the bot's 10.
            var id = await CreateMatchAsync(me, i < 5 ? "cash" : "practice", ("Bot", 10));
            await _api.PostAsync($"/matches/{id}/scores", me.Token, ApiClient.Json(new { score = 100 + i }));
        }
        var values = (await _api.GetAsync("/players/me/progression?keys=player_level,vantor_level,average_score", me.Token)).Json.GetProperty("values");
        // Both levels have reached 2 after ten games and five cash wins. In the progression test
        // above, four games and one cash win still gave 1 for each.
        Assert.Equal("2", values.GetProperty("player_level").GetString());
        Assert.Equal("2", values.GetProperty("vantor_level").GetString());
        // Scores run from 100 to 109, so the average is 100 + 45 / 10 = 104.5. The fraction is
        // kept and written with a point.
        Assert.Equal("104.5", values.GetProperty("average_score").GetString());
    }
}

public sealed class MatchTests(ServiceFixture service) : MatchEndpointTests(service), IClassFixture<ServiceFixture>;

/// <summary>A host as deployed: the services choose cash seeds and draw every match's entrants.</summary>
public sealed class DrawnEntrantTests : IAsyncLifetime
{
    /// <summary>
    /// Replaces the host options of the base fixture but keeps its DbPath, so the tests can open
    /// the same file the host writes to.
    /// </summary>
    sealed class DeployedFixture : ServiceFixture
    {
        /// <summary>
        /// The sign-in and token limits are set high so that a test's quick run of requests is not
        /// throttled.
        /// </summary>
        protected override ServiceHostOptions Options() => new()
        {
            DbPath = DbPath,
            SignInBurst = 1_000, TokenBurst = 1_000, TokenRequestsPerSecond = 1_000,
            // The entrants are under test here; scores re-played from their logs have tests of their own.
            UnverifiedScores = true,
        };
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts and
    /// disposes a host of its own.
    /// </summary>
    readonly DeployedFixture _service = new();

    public Task InitializeAsync() => _service.InitializeAsync();
    public Task DisposeAsync() => _service.DisposeAsync();

    [Theory]
    [InlineData("""{"mode":"practice","seed":5}""", 1)]
    [InlineData("""{"mode":"cash"}""", 3)]
    public async Task Entrants_are_drawn_from_the_matchs_seed_when_it_is_created(string body, int count)
    {
        var api = _service.Api;
        var ana = await api.SignInAsync("Ana");
        var match = await api.PostAsync("/matches", ana.Token, body);
        Assert.Equal(System.Net.HttpStatusCode.Created, match.Status);

        var seed = match.Json.GetProperty("seed").GetInt64();
        // Repeats the draw with the game's own SimulatedEntrants and the seed from the reply, so
        // the game and the services must agree on what a seed produces: one entrant for practice,
        // three for cash. OrderByDescending is stable, so entrants with equal scores keep the
        // order of the draw.
        var expected = Pocketfall.Game.Tournament.SimulatedEntrants.For(seed, count)
            .OrderByDescending(e => e.Score).Select(e => (e.Name, e.Score)).ToList();
        var standings = match.Json.GetProperty("standings").EnumerateArray().ToList();
        // Assert.All passes on an empty list, so it is the comparison below that proves the
        // entrants are there.
        Assert.All(standings, s => Assert.True(s.GetProperty("simulated").GetBoolean()));
        Assert.Equal(expected, standings.Select(s => (s.GetProperty("name").GetString()!, s.GetProperty("score").GetInt64())).ToList());
    }

    /// <summary>
    /// Even an empty opponents list is refused: sending the field at all is the error. A seed is
    /// refused only for cash matches, and the test above creates a practice match with seed 5.
    /// </summary>
    [Theory]
    [InlineData("""{"mode":"cash","opponents":[]}""", "the services draw a match's simulated entrants")]
    [InlineData("""{"mode":"practice","opponents":[{"name":"Bot","score":1}]}""", "the services draw a match's simulated entrants")]
    [InlineData("""{"mode":"cash","seed":42}""", "the services choose a cash match's seed")]
    public async Task A_client_cannot_choose_its_entrants_or_a_cash_seed(string body, string error)
    {
        var api = _service.Api;
        var ana = await api.SignInAsync("Ana");
        var before = DbFile.RowCounts(_service.DbPath);
        var reply = await api.PostAsync("/matches", ana.Token, body);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(error, reply.Error);
        Assert.Equal(before, DbFile.RowCounts(_service.DbPath));
    }

    /// <summary>
    /// Each match draws its own entrants, and a tie goes to the entrant who was there first, so a
    /// zero cannot win even against another zero. In a match created without entrants the player
    /// would stand first with nothing scored.
    /// </summary>
    [Fact]
    public async Task Ten_cash_matches_scored_zero_win_nothing()
    {
        var api = _service.Api;
        var ana = await api.SignInAsync("Ana");
        for (var i = 0; i < 10; i++)
        {
            var match = await api.PostAsync("/matches", ana.Token, """{"mode":"cash"}""");
            var id = match.Json.GetProperty("matchId").GetString();
            Assert.Equal(System.Net.HttpStatusCode.Created, (await api.PostAsync($"/matches/{id}/scores", ana.Token, """{"score":0}""")).Status);
        }
        var values = (await api.GetAsync("/players/me/progression?keys=cash_games_played,cash_games_won", ana.Token)).Json.GetProperty("values");
        // Shows that all ten matches were counted, so the zero wins below do not come from matches
        // that went missing.
        Assert.Equal("10", values.GetProperty("cash_games_played").GetString());
        Assert.Equal("0", values.GetProperty("cash_games_won").GetString());
    }
}

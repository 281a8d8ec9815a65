/*
 * Tests who may do what: requests without a valid token, a token used on someone else's match, and
 * a token used to sign in again. The tests send real HTTP requests through the fixture's client
 * and compare row counts before and after a refusal, to show that nothing was stored. Requests
 * with unusual headers are built by hand, while ordinary ones go through ApiClient.
 * AuthEndpointTests holds the tests and AuthTests is the concrete class that runs them against a
 * shared ServiceFixture.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Pocketfall.Services.Tests;

/// <summary>Sign-in and token checks, run against each database.</summary>
public abstract class AuthEndpointTests(ServiceFixture service)
{
    readonly ApiClient _api = service.Api;

    /// <summary>
    /// Method, path and body of endpoints that need a token. Despite the name, reads are included;
    /// their body is null, so no content is sent.
    /// </summary>
    public static TheoryData<string, string, string?> Writes => new()
    {
        { "POST", "/leaderboards/CarromLeaderboard/scores", """{"score":100}""" },
        { "PUT", "/players/me/name", """{"name":"Mallory"}""" },
        { "POST", "/matches", """{"mode":"cash","opponents":[{"name":"Bot","score":1}]}""" },
        { "GET", "/players/me", null },
        { "GET", "/players/me/progression", null },
        { "GET", "/leaderboards/CarromLeaderboard/scores?limit=30", null },
        { "GET", "/leaderboards/CarromLeaderboard/scores/me", null },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Requests_without_a_valid_bearer_token_are_401_and_store_nothing(string method, string path, string? body)
    {
        var before = service.RowCounts();
        var unknown = new string('A', 43); // the shape of a token, but never issued
        // Covers no header, a scheme without a token, an empty token, a malformed one, a
        // well-formed one that was never issued, the wrong scheme, a token without a scheme, and
        // one that is a character too long.
        string?[] headers = [null, "Bearer", "Bearer ", "Bearer not-a-token", "Bearer " + unknown, "Basic " + unknown, unknown, "Bearer " + unknown + "x"];
        foreach (var header in headers)
        {
            // Created anew for each header, because HttpClient refuses to send the same request
            // message twice.
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            // Added without validation because the client's own parser could reject some of these
            // malformed values before they ever reached the service.
            if (header is not null)
                request.Headers.TryAddWithoutValidation("Authorization", header);
            if (body is not null)
                request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var response = await _api.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            // The challenge and the body are the same for each kind of bad header, so the reply
            // does not reveal which check failed.
            Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
            Assert.Equal("""{"error":"missing or invalid token"}""", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(before, service.RowCounts());
    }

    [Fact]
    public async Task Another_players_token_cannot_submit_to_a_match_it_does_not_own()
    {
        var owner = await _api.SignInAsync("Owner");
        var intruder = await _api.SignInAsync("Intruder");
        var match = await _api.PostAsync("/matches", owner.Token, """{"mode":"cash","opponents":[{"name":"Bot","score":300}]}""");
        var matchId = match.Json.GetProperty("matchId").GetString();

        // Counted after the match is created, so its own rows are part of the starting point and
        // only the refused submission could change the totals.
        var before = service.RowCounts();
        var refused = await _api.PostAsync($"/matches/{matchId}/scores", intruder.Token, """{"score":999}""");
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal("only the match's owner submits its score", refused.Error);
        Assert.Equal(before, service.RowCounts());

        // Another player may read the match, just not score in it. The standings hold only the
        // bot, so the refused 999 left no entry.
        var standings = (await _api.GetAsync($"/matches/{matchId}", intruder.Token)).Json.GetProperty("standings");
        Assert.Equal("Bot", Assert.Single(standings.EnumerateArray()).GetProperty("name").GetString());
        // The owner's own submission still goes through.
        Assert.Equal(HttpStatusCode.Created, (await _api.PostAsync($"/matches/{matchId}/scores", owner.Token, """{"score":400}""")).Status);
    }

    [Fact]
    public async Task A_token_acts_on_its_own_player_only_and_signing_in_with_it_answers_the_same_player()
    {
        var ana = await _api.SignInAsync("Ana");
        var ben = await _api.SignInAsync("Ben");

        // Renames Ben through the "me" path, then reads Ana to show that "me" is decided by the
        // token alone.
        Assert.Equal(HttpStatusCode.OK, (await _api.PutAsync("/players/me/name", ben.Token, """{"name":"Not Ana"}""")).Status);
        var anaMe = await _api.GetAsync("/players/me", ana.Token);
        Assert.Equal(ana.Id, anaMe.Json.GetProperty("playerId").GetString());
        Assert.Equal("Ana", anaMe.Json.GetProperty("name").GetString());

        // Signing in while already holding a token must return the same player and the same token,
        // with created set to false, and not make a second account.
        using var again = new HttpRequestMessage(HttpMethod.Post, "/auth/anonymous");
        again.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ana.Token);
        using var response = await _api.Http.SendAsync(again);
        var json = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(ana.Id, json.GetProperty("playerId").GetString());
        Assert.Equal(ana.Token, json.GetProperty("token").GetString());
        Assert.False(json.GetProperty("created").GetBoolean());

        // Tokens are long random values and are stored only as their hash.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", ana.Token);
        var stored = service.StoredText();
        // Finding the id first proves that the stored text really includes this player's data, so
        // the token's absence from it means something.
        Assert.Contains(ana.Id, stored);
        Assert.DoesNotContain(ana.Token, stored);
        // The log is shared with the running service, so it is locked while the assertion walks
        // through its lines.
        lock (service.Log)
            Assert.DoesNotContain(service.Log, line => line.Contains(ana.Token));
    }
}

/// <summary>
/// Makes the abstract tests runnable. All of them share one service, which is why they compare row
/// counts before and after instead of expecting fixed numbers.
/// </summary>
public sealed class AuthTests(ServiceFixture service) : AuthEndpointTests(service), IClassFixture<ServiceFixture>;

/*
 * Exercises the leaderboard endpoints: submitting scores, reading the top list and reading one's
 * own entry. The tests live in an abstract class, which xUnit does not run by itself; the two
 * sealed classes at the end each supply a fixture, so the same expectations run once per fixture.
 * The tests of a class share one host, so each test works on a new random board. Ranks are
 * zero-based, and equal scores are ordered by who reached them first.
 */
using System.Net;

namespace Pocketfall.Services.Tests;

/// <summary>The leaderboard endpoints, run against each place the standing order can live.</summary>
public abstract class LeaderboardEndpointTests(ServiceFixture service)
{
    readonly ApiClient _api = service.Api;

    /// <summary>
    /// "Board" plus 12 hexadecimal digits makes a 17-character name of letters and digits, which
    /// the board name rule accepts.
    /// </summary>
    static string NewBoard() => "Board" + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public async Task Best_score_counts_and_equal_scores_rank_by_who_reached_them_first()
    {
        var board = NewBoard();
        var a = await _api.SignInAsync("Ana");
        var b = await _api.SignInAsync("Ben");
        var c = await _api.SignInAsync("Cy");
        var d = await _api.SignInAsync("Dee");

        // Each submission is awaited before the next, because the order of arrival decides the
        // ties at 500 and 700.
        await _api.SubmitAsync(board, a, 500);
        await _api.SubmitAsync(board, b, 700);
        await _api.SubmitAsync(board, c, 500);
        var last = await _api.SubmitAsync(board, d, 700);
        // Ben reached 700 before Dee, so one entry stands ahead of hers and her rank is 1.
        Assert.Equal(1, last.Json.GetProperty("rank").GetInt64());
        Assert.Equal(["Ben", "Dee", "Ana", "Cy"], (await _api.TopAsync(board, a, 10)).Select(e => e.Name));

        // Reaching the same score again does not make Ana's 500 any later than Cy's.
        var again = await _api.SubmitAsync(board, a, 500);
        // Ben and Dee stand ahead. If the repeat had refreshed Ana's time, she would have dropped
        // behind Cy to rank 3.
        Assert.Equal(2, again.Json.GetProperty("rank").GetInt64());
        // A lower score leaves the best in place.
        var lower = await _api.SubmitAsync(board, c, 100);
        // The reply carries the stored best, 500, and not the 100 just sent.
        Assert.Equal(500, lower.Json.GetProperty("score").GetInt64());
        Assert.Equal(3, lower.Json.GetProperty("rank").GetInt64());
        // A higher one replaces it.
        var higher = await _api.SubmitAsync(board, c, 800);
        Assert.Equal(0, higher.Json.GetProperty("rank").GetInt64());

        var top = await _api.TopAsync(board, a, 10);
        Assert.Equal(
            [(c.Id, "Cy", 0L, 800L), (b.Id, "Ben", 1L, 700L), (d.Id, "Dee", 2L, 700L), (a.Id, "Ana", 3L, 500L)],
            top);

        // A renamed player shows under the new name at once.
        await _api.PutAsync("/players/me/name", b.Token, """{"name":"Benedict"}""");
        Assert.Equal(["Cy", "Benedict", "Dee", "Ana"], (await _api.TopAsync(board, a, 10)).Select(e => e.Name));
    }

    [Fact]
    public async Task A_player_45th_of_100_gets_the_top_30_and_their_own_row()
    {
        var board = NewBoard();
        // Task.WhenAll returns results in the order of its input, so players[i] is the player
        // named P{i:000} even though the sign-ins overlap.
        var players = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => _api.SignInAsync($"P{i:000}")));
        // Player i scores 100000 - 10 i, so player 44 stands 45th (rank 44).
        await Task.WhenAll(players.Select((p, i) => _api.SubmitAsync(board, p, 100_000 - 10 * i)));
        var me = players[44];

        var top = await _api.TopAsync(board, me, 30);
        Assert.Equal(30, top.Count);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => (players[i].Id, $"P{i:000}", (long)i, 100_000L - 10 * i)), top);
        // The caller's own row is not added to the list. It has to be fetched from the route
        // below.
        Assert.DoesNotContain(top, e => e.Id == me.Id);

        var mine = await _api.GetAsync($"/leaderboards/{board}/scores/me", me.Token);
        Assert.Equal(HttpStatusCode.OK, mine.Status);
        Assert.Equal(me.Id, mine.Json.GetProperty("playerId").GetString());
        Assert.Equal("P044", mine.Json.GetProperty("name").GetString());
        Assert.Equal(44, mine.Json.GetProperty("rank").GetInt64());
        // 100,000 - 10 * 44 = 99,560.
        Assert.Equal(99_560, mine.Json.GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task Own_entry_without_a_score_is_404_and_an_unused_board_is_empty()
    {
        var board = NewBoard();
        var player = await _api.SignInAsync();

        var mine = await _api.GetAsync($"/leaderboards/{board}/scores/me", player.Token);
        Assert.Equal(HttpStatusCode.NotFound, mine.Status);
        Assert.Equal("no score on this leaderboard", mine.Error);
        // A board nobody has used reads as an empty list, while the caller's own missing entry is
        // a 404.
        Assert.Empty(await _api.TopAsync(board, player, 30));

        // Entries of players who never set a name carry an empty name.
        await _api.SubmitAsync(board, player, 5);
        Assert.Equal("", Assert.Single(await _api.TopAsync(board, player, 30)).Name);
    }

    /// <summary>
    /// With no limit given, ten entries come back. An empty value is refused and not treated as
    /// absent, and a repeated parameter is refused rather than one value being picked. The count is
    /// not looked at in the refused cases.
    /// </summary>
    [Theory]
    [InlineData("", HttpStatusCode.OK, 10)]
    [InlineData("?limit=1", HttpStatusCode.OK, 1)]
    [InlineData("?limit=100", HttpStatusCode.OK, 100)]
    [InlineData("?limit=0", HttpStatusCode.BadRequest, 0)]
    [InlineData("?limit=101", HttpStatusCode.BadRequest, 0)]
    [InlineData("?limit=-1", HttpStatusCode.BadRequest, 0)]
    [InlineData("?limit=1.5", HttpStatusCode.BadRequest, 0)]
    [InlineData("?limit=abc", HttpStatusCode.BadRequest, 0)]
    [InlineData("?limit=", HttpStatusCode.BadRequest, 0)]
    [InlineData("?limit=1&limit=2", HttpStatusCode.BadRequest, 0)]
    public async Task Limit_is_a_whole_number_from_1_to_100(string query, HttpStatusCode status, int count)
    {
        var board = NewBoard();
        // 101 players are one more than the largest limit, so limit=100 has to leave one out.
        var players = await Task.WhenAll(Enumerable.Range(0, 101).Select(_ => _api.SignInAsync()));
        await Task.WhenAll(players.Select((p, i) => _api.SubmitAsync(board, p, i)));

        var reply = await _api.GetAsync($"/leaderboards/{board}/scores{query}", players[0].Token);
        Assert.Equal(status, reply.Status);
        if (status == HttpStatusCode.OK)
            Assert.Equal(count, reply.Json.GetProperty("entries").GetArrayLength());
        else
            Assert.Equal("limit must be a whole number from 1 to 100", reply.Error);
    }

    [Fact]
    public async Task Concurrent_submissions_leave_every_acknowledged_best_in_place()
    {
        var board = NewBoard();
        var players = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => _api.SignInAsync($"C{i:00}")));
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        // The 32 players run at the same time, but each waits for its own reply before sending
        // again, which makes 800 submissions in all.
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            // One generator per player, since Random is not safe to share between threads. The
            // seed fixes each player's scores, so only the interleaving differs between runs.
            var random = new Random(i);
            for (int n = 0; n < 25; n++)
            {
                long score = random.Next(10_000);
                var reply = await _api.SubmitAsync(board, p, score);
                Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
                // Reached only after an OK reply, so the dictionary holds the best score the
                // service has confirmed for each player.
                acknowledged.AddOrUpdate(p.Id, score, (_, old) => Math.Max(old, score));
            }
        }));

        // 32 players fit under the limit of 100, so this is the whole board.
        var top = await _api.TopAsync(board, players[0], 100);
        Assert.Equal(players.Length, top.Count);
        foreach (var p in players)
            Assert.Equal(acknowledged[p.Id], top.Single(e => e.Id == p.Id).Score);
        // Ranks must be 0 to 31 in list order, with no gap and no rank shared on equal scores.
        Assert.Equal(Enumerable.Range(0, top.Count).Select(i => (long)i), top.Select(e => e.Rank));
        Assert.Equal(top.Select(e => e.Score).OrderDescending(), top.Select(e => e.Score));
        // The own-entry route must agree with the list. Eight players serve as a sample.
        foreach (var p in players.Take(8))
        {
            var mine = await _api.GetAsync($"/leaderboards/{board}/scores/me", p.Token);
            Assert.Equal(top.Single(e => e.Id == p.Id).Rank, mine.Json.GetProperty("rank").GetInt64());
        }
    }
}

public sealed class LeaderboardTests(ServiceFixture service) : LeaderboardEndpointTests(service), IClassFixture<ServiceFixture>;

/// <summary>
/// RedisServiceFixture is accepted where the base class takes a ServiceFixture, so the inherited
/// tests run unchanged against it.
/// </summary>
public sealed class RedisLeaderboardTests(RedisServiceFixture service) : LeaderboardEndpointTests(service), IClassFixture<RedisServiceFixture>;

/*
 * Checks the in-memory BoardIndex against slower reference counts that apply the same ranking
 * rule: higher score first, then the earlier time. The first class needs no host: it feeds the
 * same offers to the index and to a plain dictionary, then compares order and ranks. The second
 * class starts a real host, stops it, edits the database file directly and starts it again, so
 * that the ranks served afterwards have to come from the file. Ranks are zero-based throughout.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Pocketfall.Services.Leaderboards;

namespace Pocketfall.Services.Tests;

public sealed class LeaderboardIndexTests
{
    // What the database's rank means: entries before this one, by a higher score or the same
    // score reached earlier.
    static long NaiveRank(Dictionary<string, (long Score, long At)> best, string player)
    {
        // Throws KeyNotFoundException if the player has no entry, so callers pass only keys taken
        // from the dictionary.
        var (score, at) = best[player];
        // && binds tighter than ||, so the time matters only between equal scores. The entry never
        // counts itself, which makes the best rank 0. With b:700:2, d:700:4 and a:500:1, two
        // entries beat a, so its rank is 2.
        return best.Count(e => e.Value.Score > score || e.Value.Score == score && e.Value.At < at);
    }

    /// <summary>
    /// Keeps the highest score and, for that score, the earliest time. The outcome does not depend
    /// on the order of the offers, which is what lets the test below replay them backwards.
    /// </summary>
    static void Offer(Dictionary<string, (long Score, long At)> best, string player, long score, long at)
    {
        if (!best.TryGetValue(player, out var current) || score > current.Score || score == current.Score && at < current.At)
            best[player] = (score, at);
    }

    [Theory]
    // (player, score, time) submissions in order: the same rule as the database's upsert.
    [InlineData("a:500:1 b:700:2 c:500:3 d:700:4", "b d a c")]
    [InlineData("a:500:1 a:500:9 c:500:3", "a c")]               // the same score again keeps the earlier time
    [InlineData("a:500:1 b:400:2 a:100:3", "a b")]               // a lower score changes nothing
    [InlineData("a:500:1 b:400:2 b:900:3", "b a")]               // a higher one replaces the best
    public void Offers_in_any_order_give_the_database_ranks(string offers, string expectedOrder)
    {
        var list = offers.Split(' ').Select(o => o.Split(':')).Select(p => (p[0], long.Parse(p[1], CultureInfo.InvariantCulture), long.Parse(p[2], CultureInfo.InvariantCulture))).ToArray();
        // Reversed, the second case offers a:500:9 before a:500:1, so the index has to move an
        // existing entry to an earlier time, ahead of c at 3.
        foreach (var order in new[] { list, list.Reverse().ToArray() })
        {
            var index = new BoardIndex();
            var best = new Dictionary<string, (long, long)>();
            foreach (var (player, score, at) in order)
            {
                index.Offer(player, score, at);
                Offer(best, player, score, at);
            }
            var top = new List<BoardIndex.Key>();
            index.Top(100, top);
            Assert.Equal(expectedOrder.Split(' '), top.Select(k => k.PlayerId));
            foreach (var player in best.Keys)
                Assert.Equal(NaiveRank(best, player), index.Find(player)!.Value.Rank);
        }
    }

    [Fact]
    public void Many_random_offers_across_block_splits_match_a_fresh_count_and_a_rebuild()
    {
        // A fixed seed makes a failure repeatable. 20,000 offers over 6,000 players give many
        // replacements, and only 2,000 possible scores give many ties.
        var random = new Random(7);
        var index = new BoardIndex();
        var best = new Dictionary<string, (long Score, long At)>();
        for (int i = 0; i < 20_000; i++)
        {
            var player = "p" + random.Next(6_000);
            long score = random.Next(2_000), at = random.Next(1_000_000);
            index.Offer(player, score, at);
            Offer(best, player, score, at);
        }
        // Guards the premise of the test: if MaxBlock grows so far that these entries no longer
        // span several blocks, this fails instead of letting the test pass without a split.
        Assert.True(best.Count > 3 * BoardIndex.MaxBlock);
        Assert.Equal(best.Count, index.Count);
        // NaiveRank scans the whole dictionary for each player, so a sample of 500 keeps the test
        // quick.
        foreach (var player in best.Keys.Take(500))
            Assert.Equal((NaiveRank(best, player), best[player].Score), index.Find(player));

        // Order() uses the comparison of Key itself, so this list is the expected order for both
        // the index built by offers and the one built from sorted keys.
        var sorted = best.Select(e => new BoardIndex.Key(e.Value.Score, e.Value.At, e.Key)).Order().ToList();
        var rebuilt = BoardIndex.FromSorted(sorted);
        var fromOffers = new List<BoardIndex.Key>();
        var fromRebuild = new List<BoardIndex.Key>();
        index.Top(int.MaxValue, fromOffers);
        rebuilt.Top(int.MaxValue, fromRebuild);
        Assert.Equal(sorted, fromOffers);
        Assert.Equal(sorted, fromRebuild);
        Assert.Null(index.Find("nobody"));
    }

    [Fact]
    public void A_rebuild_refuses_entries_out_of_order()
    {
        // The higher score must come first, so 5 before 9 is out of order.
        var keys = new[] { new BoardIndex.Key(5, 1, "a"), new BoardIndex.Key(9, 1, "b") };
        Assert.Throws<InvalidDataException>(() => BoardIndex.FromSorted(keys));
    }
}

public sealed class LeaderboardRestartTests : IAsyncLifetime
{
    /// <summary>
    /// Owned by the test and not shared as a class fixture, because the test stops and restarts the
    /// host.
    /// </summary>
    readonly ServiceFixture _service = new();
    const string Board = "RestartBoard";

    public Task InitializeAsync() => _service.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Counts the rank straight from the table: entries with a higher score plus those with the
    /// same score reached earlier. The player must have a row on the board, or the scalar is null
    /// and the cast throws. Without pooling, the file is released as soon as the connection is
    /// disposed.
    /// </summary>
    static long CountRank(string dbPath, string board, string player)
    {
        using var connection = new SqliteConnection($"Data Source={dbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT (SELECT COUNT(*) FROM leaderboard_entries x WHERE x.board = e.board AND x.score > e.score)
                 + (SELECT COUNT(*) FROM leaderboard_entries x WHERE x.board = e.board AND x.score = e.score AND x.reached_at < e.reached_at)
            FROM leaderboard_entries e WHERE e.board = $board AND e.player_id = $player
            """;
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$player", player);
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task After_a_restart_and_a_commit_the_index_never_saw_every_rank_equals_a_fresh_count()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => _service.Api.SignInAsync($"R{i:00}")));
        // Scores run from 1000 to 1600 with five or six players on each. The submissions overlap,
        // so who leads a tie differs between runs, and the test compares with a count instead of a
        // fixed order.
        await Task.WhenAll(players.Select((p, i) => _service.Api.SubmitAsync(Board, p, 1_000 + (i % 7) * 100)));
        await _service.StopAsync();

        // A commit whose index update never ran (the process died in between): written straight
        // into the file while no host has it open.
        using (var connection = new SqliteConnection($"Data Source={_service.DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Player 39 had 1000 + (39 % 7) * 100 = 1400. 99999 is above the others' maximum of
            // 1600, so after the restart this player must stand first.
            command.CommandText = "UPDATE leaderboard_entries SET score = 99999, reached_at = reached_at + 1 WHERE board = $board AND player_id = $player";
            command.Parameters.AddWithValue("$board", Board);
            command.Parameters.AddWithValue("$player", players[39].Id);
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        await _service.StartAsync();
        foreach (var p in players)
        {
            var mine = await _service.Api.GetAsync($"/leaderboards/{Board}/scores/me", p.Token);
            Assert.Equal(CountRank(_service.DbPath, Board, p.Id), mine.Json.GetProperty("rank").GetInt64());
        }
        var top = await _service.Api.TopAsync(Board, players[0], 1);
        Assert.Equal((players[39].Id, "R39", 0L, 99999L), top[0]);
    }
}

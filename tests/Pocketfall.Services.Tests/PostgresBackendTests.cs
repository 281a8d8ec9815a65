namespace Pocketfall.Services.Tests;

// The same endpoint tests, with the records in a private PostgreSQL server.

public sealed class PostgresLeaderboardTests(PostgresServiceFixture service) : LeaderboardEndpointTests(service), IClassFixture<PostgresServiceFixture>;

public sealed class PostgresRedisLeaderboardTests(PostgresRedisServiceFixture service) : LeaderboardEndpointTests(service), IClassFixture<PostgresRedisServiceFixture>;

public sealed class PostgresAuthTests(PostgresServiceFixture service) : AuthEndpointTests(service), IClassFixture<PostgresServiceFixture>;

public sealed class PostgresMatchTests(PostgresServiceFixture service) : MatchEndpointTests(service), IClassFixture<PostgresServiceFixture>;

public sealed class PostgresAdTests(PostgresServiceFixture service) : AdEndpointTests(service), IClassFixture<PostgresServiceFixture>;

/// <summary>What only a shared server adds: several instances, restarts from it, and its schema.</summary>
public sealed class PostgresStorageTests
{
    static string NewBoard() => "Board" + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public async Task Two_instances_on_one_PostgreSQL_and_one_Redis_share_players_boards_and_matches()
    {
        await using var service = new PostgresRedisServiceFixture();
        await service.InitializeAsync();
        await using var other = await service.StartAnotherAsync();
        using var b = new ApiClient(other.BaseAddress);
        var a = service.Api;
        var board = NewBoard();

        var ana = await a.SignInAsync("Ana");
        var ben = await b.SignInAsync("Ben");
        // A token issued by one instance is known to the other.
        Assert.Equal("Ana", (await b.GetAsync("/players/me", ana.Token)).Json.GetProperty("name").GetString());
        await a.SubmitAsync(board, ana, 500);
        var second = await b.SubmitAsync(board, ben, 400);
        Assert.Equal(1, second.Json.GetProperty("rank").GetInt64());
        await b.SubmitAsync(board, ana, 900);
        Assert.Equal([("Ana", 0L, 900L), ("Ben", 1L, 400L)], (await a.TopAsync(board, ben, 10)).Select(e => (e.Name, e.Rank, e.Score)));

        var match = await a.PostAsync("/matches", ana.Token, """{"mode":"practice","opponents":[{"name":"Bot","score":300}]}""");
        var matchId = match.Json.GetProperty("matchId").GetString();
        Assert.Equal(System.Net.HttpStatusCode.Created, (await b.PostAsync($"/matches/{matchId}/scores", ana.Token, """{"score":350}""")).Status);
        // The one score per match holds across instances: a different one is refused by either.
        Assert.Equal(System.Net.HttpStatusCode.Conflict, (await a.PostAsync($"/matches/{matchId}/scores", ana.Token, """{"score":10}""")).Status);
        var standings = (await a.GetAsync($"/matches/{matchId}", ben.Token)).Json.GetProperty("standings");
        Assert.Equal(["Ana", "Bot"], standings.EnumerateArray().Select(s => s.GetProperty("name").GetString()));
    }

    [Fact]
    public async Task An_ad_reward_reported_to_two_instances_at_once_is_granted_once()
    {
        await using var service = new PostgresServiceFixture();
        await service.InitializeAsync();
        await using var other = await service.StartAnotherAsync();
        using var b = new ApiClient(other.BaseAddress);
        var me = await service.Api.SignInAsync();

        for (var round = 0; round < 5; round++)
        {
            var load = await service.Api.PostAsync("/ads/load", me.Token, ApiClient.Json(new { appKey = AdServiceSettings.DefaultAppKey, unitId = AdServiceSettings.DefaultRewardedUnit }));
            var adId = load.Json.GetProperty("ad").GetProperty("adId").GetString();
            Assert.Equal(System.Net.HttpStatusCode.OK, (await b.PostAsync($"/ads/{adId}/events", me.Token, """{"event":"displayed"}""")).Status);

            var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
                (i % 2 == 0 ? service.Api : b).PostAsync($"/ads/{adId}/events", me.Token, """{"event":"completed"}""")));
            Assert.Single(replies, r => r.Status == System.Net.HttpStatusCode.OK);
            Assert.All(replies.Where(r => r.Status != System.Net.HttpStatusCode.OK), r => Assert.Equal(System.Net.HttpStatusCode.Conflict, r.Status));
        }
    }

    [Fact]
    public async Task After_a_restart_the_index_built_from_PostgreSQL_gives_the_same_ranks()
    {
        await using var service = new PostgresServiceFixture();
        await service.InitializeAsync();
        var board = NewBoard();
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => service.Api.SignInAsync($"P{i:00}")));
        // Many equal scores, so the order rests on who reached them first.
        await Task.WhenAll(players.Select((p, i) => service.Api.SubmitAsync(board, p, 100 * (i % 7))));
        foreach (var p in players.Take(10))
            await service.Api.SubmitAsync(board, p, 250);
        var before = await service.Api.TopAsync(board, players[0], 100);

        await service.StopAsync();
        await service.StartAsync();
        Assert.Contains(service.Log, line => line.Contains("Leaderboard index built: 40 entries", StringComparison.Ordinal));
        Assert.Equal(before, await service.Api.TopAsync(board, players[0], 100));
        foreach (var p in players.Take(8))
        {
            var mine = await service.Api.GetAsync($"/leaderboards/{board}/scores/me", p.Token);
            Assert.Equal(before.Single(e => e.Id == p.Id).Rank, mine.Json.GetProperty("rank").GetInt64());
        }
    }

    [Fact]
    public async Task A_schema_written_by_a_newer_version_is_refused_and_an_older_one_is_brought_up_to_date()
    {
        await using var service = new PostgresServiceFixture();
        await service.InitializeAsync();
        var me = await service.Api.SignInAsync("Kept");
        await service.StopAsync();

        // A server whose tables predate the ad service's is completed at start, and keeps its players.
        service.Scalar("DROP TABLE ad_impressions; UPDATE schema_version SET version = 0; SELECT 0");
        await service.StartAsync();
        Assert.Equal(1, service.Scalar("SELECT MAX(version) FROM schema_version"));
        Assert.Equal("Kept", (await service.Api.GetAsync("/players/me", me.Token)).Json.GetProperty("name").GetString());
        var load = await service.Api.PostAsync("/ads/load", me.Token, ApiClient.Json(new { appKey = AdServiceSettings.DefaultAppKey, unitId = AdServiceSettings.DefaultBannerUnit }));
        Assert.True(load.Json.GetProperty("filled").GetBoolean());
        await service.StopAsync();

        service.Scalar("UPDATE schema_version SET version = 99; SELECT 0");
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => service.StartAnotherAsync());
        Assert.Contains("newer version of the services (schema 99", refused.Message);
        service.Scalar("UPDATE schema_version SET version = 1; SELECT 0");
        await service.StartAsync();
    }

    [Fact]
    public async Task A_write_that_fails_halfway_leaves_nothing_and_the_writes_beside_it_commit()
    {
        await using var server = await PostgresServer.StartAsync();
        var database = Storage.Database.OpenPostgres(server.Url, (_, _) => { });
        try
        {
            var ids = Enumerable.Range(0, 40).Select(i => $"{i:x32}").ToArray();
            var writes = ids.Select((id, i) => Task.Run(() => database.WriteAsync(write =>
            {
                var insert = write.Command("INSERT INTO players (id, name, created_at) VALUES ($id, '', $at)");
                insert.Parameters.AddWithValue("$id", id);
                insert.Parameters.AddWithValue("$at", write.NextStamp());
                insert.ExecuteNonQuery();
                return i % 4 == 0 ? throw new InvalidOperationException("refused after writing") : true;
            }))).ToArray();
            for (var i = 0; i < writes.Length; i++)
            {
                if (i % 4 == 0) await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i]);
                else Assert.True(await writes[i]);
            }
            var stored = database.Read(connection =>
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT id FROM players WHERE id LIKE $pattern ORDER BY id";
                command.Parameters.AddWithValue("$pattern", "0000%");
                using var reader = command.ExecuteReader();
                var list = new List<string>();
                while (reader.Read()) list.Add(reader.GetString(0));
                return list;
            });
            Assert.Equal(ids.Where((_, i) => i % 4 != 0), stored);
        }
        finally
        {
            await database.DisposeAsync();
        }
        Assert.Throws<ObjectDisposedException>(() => database.Read(_ => 0));
    }

    [Theory]
    [InlineData("postgres://ana@db.local:6543/games", "Host=db.local;Port=6543;Username=ana;Database=games", "postgres://ana@db.local:6543/games")]
    [InlineData("postgresql://ana:s%40cret@127.0.0.1/games", "Host=127.0.0.1;Port=5432;Username=ana;Database=games;Password=s@cret", "postgres://ana@127.0.0.1:5432/games")]
    [InlineData("postgres://ana@127.0.0.1:5433", "Host=127.0.0.1;Port=5433;Username=ana;Database=ana", "postgres://ana@127.0.0.1:5433/ana")]
    public void A_database_address_gives_the_connection_and_a_description_without_the_password(string url, string expected, string description)
    {
        var (connectionString, shown) = Storage.PostgresDatabase.ConnectionString(new Uri(url));
        var settings = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        var wanted = new Npgsql.NpgsqlConnectionStringBuilder(expected);
        Assert.Equal((wanted.Host, wanted.Port, wanted.Username, wanted.Database, wanted.Password), (settings.Host, settings.Port, settings.Username, settings.Database, settings.Password));
        Assert.Equal(description, shown);
    }

    [Theory]
    [InlineData("postgres://db.local:5432/games")]
    [InlineData("postgres://ana@db.local/games?sslmode=disable")]
    [InlineData("mysql://ana@db.local/games")]
    public void A_database_address_without_a_user_or_with_options_is_refused(string url)
    {
        Assert.Throws<ArgumentException>(() => Storage.PostgresDatabase.ConnectionString(new Uri(url)));
    }

    [Fact]
    public void The_command_line_takes_a_PostgreSQL_address_for_db()
    {
        var options = ServiceCommandLine.Parse(["--db", "postgres://ana@127.0.0.1:5433/games"], null, out var error);
        Assert.Null(error);
        Assert.Equal(new Uri("postgres://ana@127.0.0.1:5433/games"), options!.DatabaseUrl);
        Assert.Null(options.DbPath);
        ServiceCommandLine.Parse(["--db", "postgres://127.0.0.1:5433/games"], null, out error);
        Assert.Equal("--db needs postgres://user@host:port/database", error);
    }

    [Theory]
    [InlineData("SELECT name FROM players WHERE id = $id", "SELECT name FROM players WHERE id = @id")]
    [InlineData("INSERT INTO t (a, b) VALUES ($a_1, $b) ON CONFLICT (a) DO UPDATE SET b = excluded.b", "INSERT INTO t (a, b) VALUES (@a_1, @b) ON CONFLICT (a) DO UPDATE SET b = excluded.b")]
    [InlineData("CREATE TABLE IF NOT EXISTS t (h BLOB PRIMARY KEY, at INTEGER NOT NULL, note TEXT) WITHOUT ROWID;", "CREATE TABLE IF NOT EXISTS t (h BYTEA PRIMARY KEY, at BIGINT NOT NULL, note TEXT);")]
    [InlineData("SELECT integer_total FROM t WHERE x = $x", "SELECT integer_total FROM t WHERE x = @x")]
    [InlineData("ALTER TABLE t ADD COLUMN checked_at INTEGER", "ALTER TABLE t ADD COLUMN checked_at BIGINT")]
    public void The_services_SQL_is_translated_for_PostgreSQL(string sql, string expected)
    {
        Assert.Equal(expected, Storage.PostgresSql.Translate(sql));
    }
}

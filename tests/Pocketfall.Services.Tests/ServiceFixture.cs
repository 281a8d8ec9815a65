using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Pocketfall.Services.Tests;

/// <summary>A real host on a loopback port over a database file of its own, shared by one test class.</summary>
public class ServiceFixture : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "pocketfall-services-tests-" + Guid.NewGuid().ToString("N"));
    public string DbPath => Path.Combine(Folder, "services.db");
    public ServiceHost Host { get; private set; } = null!;
    public ApiClient Api { get; private set; } = null!;
    public List<string> Log { get; } = [];

    protected virtual ServiceHostOptions Options() => new()
    {
        DbPath = DbPath,
        Log = (level, text) => { lock (Log) Log.Add($"{level}: {text}"); },
        // Tests sign in many players from one address; the limits have tests of their own.
        SignInsPerSecond = 1_000_000,
        SignInBurst = 1_000_000,
        TokenRequestsPerSecond = 1_000_000,
        TokenBurst = 1_000_000,
        UnknownTokensPerSecond = 1_000_000,
        UnknownTokenBurst = 1_000_000,
        AvatarsPerSecond = 1_000_000,
        AvatarBurst = 1_000_000,
        // Standings and progression tests give each match its own entrants.
        ClientChosenEntrants = true,
        // Standings tests submit scores without playing the matches; verification has tests of its own.
        UnverifiedScores = !ScoresNeedTheirLogs,
        LeaderboardUrl = LeaderboardUrl,
        DatabaseUrl = DatabaseUrl,
    };

    /// <summary>True makes the host take no score without its match log, as a deployed one does.</summary>
    protected virtual bool ScoresNeedTheirLogs => false;

    /// <summary>True keeps the leaderboards in a private Redis that the fixture starts and stops.</summary>
    protected virtual bool LeaderboardsInRedis => false;

    RedisServer? _redis;

    /// <summary>Where the leaderboards live: null for the in-memory index.</summary>
    protected Uri? LeaderboardUrl => _redis?.Url;

    /// <summary>Where the records live: null for the SQLite file at <see cref="DbPath"/>.</summary>
    protected virtual Uri? DatabaseUrl => null;

    /// <summary>Every table's row count, to see what a refused request left behind.</summary>
    public virtual string RowCounts() => DbFile.RowCounts(DbPath);

    /// <summary>The one value a query answers, read straight from the database.</summary>
    public virtual long Scalar(string sql) => DbFile.Scalar(DbPath, sql);

    /// <summary>Everything the database has written to disk, as text (to look for what must never be stored).</summary>
    public virtual string StoredText() => string.Concat(new[] { DbPath, DbPath + "-wal" }.Where(File.Exists)
        .Select(path => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(path))));

    public async Task StartAsync()
    {
        Host = await ServiceHost.StartAsync(Options());
        Api = new ApiClient(Host.BaseAddress);
    }

    public async Task StopAsync()
    {
        Api.Dispose();
        await Host.StopAsync();
    }

    public virtual async Task InitializeAsync()
    {
        if (LeaderboardsInRedis) _redis ??= await RedisServer.StartAsync();
        await StartAsync();
    }

    public virtual async Task DisposeAsync()
    {
        await StopAsync();
        if (_redis is not null) await _redis.DisposeAsync();
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
    }
}

public sealed record Player(string Id, string Token);

public sealed record Reply(HttpStatusCode Status, JsonElement Json, HttpResponseMessage Message)
{
    public string Error => Json.GetProperty("error").GetString()!;
}

/// <summary>Plain HTTP calls with JSON bodies, as any client of the services makes them.</summary>
public sealed class ApiClient(Uri baseAddress) : IDisposable
{
    readonly HttpClient _http = new() { BaseAddress = baseAddress };

    public HttpClient Http => _http;

    public async Task<Reply> SendAsync(HttpMethod method, string path, string? token = null, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var json = text.Length > 0 && response.Content.Headers.ContentType?.MediaType == "application/json"
            ? JsonDocument.Parse(text).RootElement.Clone()
            : default;
        return new Reply(response.StatusCode, json, response);
    }

    public Task<Reply> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, token);
    public Task<Reply> PostAsync(string path, string? token, string body) => SendAsync(HttpMethod.Post, path, token, body);
    public Task<Reply> PutAsync(string path, string? token, string body) => SendAsync(HttpMethod.Put, path, token, body);

    public static string Json(object value) => JsonSerializer.Serialize(value);

    public async Task<Player> SignInAsync(string? name = null)
    {
        var reply = await SendAsync(HttpMethod.Post, "/auth/anonymous");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var player = new Player(reply.Json.GetProperty("playerId").GetString()!, reply.Json.GetProperty("token").GetString()!);
        if (name is not null)
            Assert.Equal(HttpStatusCode.OK, (await PutAsync("/players/me/name", player.Token, Json(new { name }))).Status);
        return player;
    }

    public async Task<Reply> SubmitAsync(string board, Player player, long score)
    {
        var reply = await PostAsync($"/leaderboards/{board}/scores", player.Token, Json(new { score }));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply;
    }

    public async Task<List<(string Id, string Name, long Rank, long Score)>> TopAsync(string board, Player reader, int limit)
    {
        var reply = await GetAsync($"/leaderboards/{board}/scores?limit={limit}", reader.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Json.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("playerId").GetString()!, e.GetProperty("name").GetString()!, e.GetProperty("rank").GetInt64(), e.GetProperty("score").GetInt64()))
            .ToList();
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>Reads the database file directly, to see what a refused request left behind.</summary>
public static class DbFile
{
    public static readonly string[] Tables = ["players", "sessions", "leaderboard_entries", "matches", "match_opponents", "match_scores", "match_claims"];

    public static long Scalar(string dbPath, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dbPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public static string RowCounts(string dbPath)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dbPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var counts = new List<string>();
        foreach (var table in Tables)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT COUNT(*) FROM {table}";
            counts.Add($"{table}={command.ExecuteScalar()}");
        }
        return string.Join(", ", counts);
    }
}

using System.Globalization;
using StackExchange.Redis;

namespace Pocketfall.Services.Leaderboards;

/// <summary>
/// Boards as Redis sorted sets, so that several service instances share one standing order. The
/// tie rule is in the sorted-set score: score × 2^29 plus (2^29 − 1 − n), where n counts the
/// board's improvements (a per-board counter), so of two equal scores the one reached first ranks
/// higher and no two members ever share a sorted-set score. Scores reach 10,000,000 (24 bits), so
/// the sum stays an exact double (53 bits). Names are a hash, set on every name change and only
/// filled in (never overwritten) by a submission, so an old name read by a slow submission cannot
/// come back.
/// </summary>
internal sealed class RedisLeaderboards : ILeaderboardStore
{
    const long Shift = 1L << 29;
    const string Prefix = "pocketfall:";
    static readonly RedisKey Names = Prefix + "names";

    // One round trip: raise the best when the score beats it (ZADD GT keeps the larger value, so
    // even racing instances settle on the first-reached best), then answer the rank and the best.
    static readonly LuaScript OfferScript = LuaScript.Prepare("""
        local shift = 536870912
        local score = tonumber(@score)
        local current = redis.call('ZSCORE', @board, @player)
        if (not current) or math.floor(tonumber(current) / shift) < score then
            local n = redis.call('INCR', @sequence)
            if n >= shift then return redis.error_reply('leaderboard sequence exhausted') end
            redis.call('ZADD', @board, 'GT', string.format('%.0f', score * shift + (shift - 1 - n)), @player)
        end
        redis.call('HSETNX', @names, @player, @name)
        return { redis.call('ZREVRANK', @board, @player), redis.call('ZSCORE', @board, @player), redis.call('HGET', @names, @player) }
        """);

    readonly ConnectionMultiplexer _redis;
    readonly IDatabase _db;

    RedisLeaderboards(ConnectionMultiplexer redis)
    {
        _redis = redis;
        _db = redis.GetDatabase();
    }

    /// <summary>Connects to <c>redis://host:port</c> (an optional database number as the path).</summary>
    public static async Task<RedisLeaderboards> ConnectAsync(Uri url)
    {
        if (url.Scheme != "redis") throw new ArgumentException("the leaderboard address must be redis://host:port", nameof(url));
        var options = new ConfigurationOptions
        {
            EndPoints = { { url.Host, url.IsDefaultPort || url.Port <= 0 ? 6379 : url.Port } },
            AbortOnConnectFail = true,
            ConnectTimeout = 5000,
        };
        var path = url.AbsolutePath.Trim('/');
        if (path.Length > 0)
            options.DefaultDatabase = int.TryParse(path, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n : throw new ArgumentException("the Redis database must be a number", nameof(url));
        if (url.UserInfo.Length > 0)
            options.Password = Uri.UnescapeDataString(url.UserInfo.Split(':', 2) is [_, var password] ? password : url.UserInfo);
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        var store = new RedisLeaderboards(redis);
        await OfferScript.LoadAsync(redis.GetServers()[0]);
        return store;
    }

    static RedisKey Board(string board) => Prefix + "board:" + board;
    static RedisKey Sequence(string board) => Prefix + "seq:" + board;

    static long ScoreOf(double stored) => (long)Math.Floor(stored / Shift);

    public async ValueTask<BoardStanding> OfferAsync(string board, string playerId, string name, long score, long stamp)
    {
        var result = (RedisResult[])(await _db.ScriptEvaluateAsync(OfferScript, new
        {
            board = Board(board),
            sequence = Sequence(board),
            names = Names,
            player = playerId,
            score = score.ToString(CultureInfo.InvariantCulture),
            name,
        }))!;
        return new BoardStanding(playerId, (string?)result[2] ?? "", (long)result[0], ScoreOf(double.Parse((string)result[1]!, CultureInfo.InvariantCulture)));
    }

    public async ValueTask<BoardStanding?> FindAsync(string board, string playerId)
    {
        var rank = _db.SortedSetRankAsync(Board(board), playerId, Order.Descending);
        var stored = _db.SortedSetScoreAsync(Board(board), playerId);
        var name = _db.HashGetAsync(Names, playerId);
        await Task.WhenAll(rank, stored, name);
        return rank.Result is { } r && stored.Result is { } s ? new BoardStanding(playerId, (string?)name.Result ?? "", r, ScoreOf(s)) : null;
    }

    public async ValueTask<IReadOnlyList<BoardStanding>> TopAsync(string board, int limit)
    {
        var entries = await _db.SortedSetRangeByRankWithScoresAsync(Board(board), 0, limit - 1, Order.Descending);
        if (entries.Length == 0) return [];
        var names = await _db.HashGetAsync(Names, Array.ConvertAll(entries, e => e.Element));
        var list = new List<BoardStanding>(entries.Length);
        for (int i = 0; i < entries.Length; i++)
            list.Add(new BoardStanding((string)entries[i].Element!, (string?)names[i] ?? "", i, ScoreOf(entries[i].Score)));
        return list;
    }

    /// <summary>
    /// Loads standings already in order (best first) into an empty board in pipelined batches,
    /// numbering them as if they had arrived in that order (load tests).
    /// </summary>
    public async Task SeedAsync(string board, IEnumerable<(string PlayerId, string Name, long Score)> ordered)
    {
        var key = Board(board);
        long n = 0;
        var pending = new List<Task>(2048);
        foreach (var (player, name, score) in ordered)
        {
            n++;
            pending.Add(_db.SortedSetAddAsync(key, player, score * Shift + (Shift - 1 - n)));
            pending.Add(_db.HashSetAsync(Names, player, name));
            if (pending.Count >= 2048) { await Task.WhenAll(pending); pending.Clear(); }
        }
        await Task.WhenAll(pending);
        await _db.StringSetAsync(Sequence(board), n);
    }

    public async ValueTask NameChangedAsync(string playerId, string name, long stamp) =>
        await _db.HashSetAsync(Names, playerId, name);

    public (long Scores, long Names)? Version(string board) => null;   // other instances write too: never cache

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();
}

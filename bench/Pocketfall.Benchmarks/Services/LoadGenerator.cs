/*
 * Measures how fast the game's HTTP services answer, using a fixed set of workers that each send a
 * request, read the response and go on to the next. Run has Parse turn the arguments into a
 * Settings, then blocks on RunAsync, which prepares storage and host, signs players in, and drives
 * the same Worker objects through a warm-up window and a measured one before Report sums them up.
 * Storage must be filled before the host starts, and the host must outlive every request. A
 * worker's counters belong to its own loop and are read or reset only between windows, so they
 * need no lock. The rebuild target branches off to RebuildAsync and sends no load.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pocketfall.Services;

namespace Pocketfall.Benchmarks.Services;

/// <summary>
/// HTTP load against the services over loopback:
/// <c>load --target time|submit|me|top30|rebuild [--entries N] [--alongside N] [--leaderboard redis://HOST:PORT] [--db postgres://USER@HOST:PORT/DB] [--seconds N] [--concurrency N] [--warmup N] [--url URL]</c>.
/// Without --url the services start inside this process on a temporary database (rate limits
/// raised so the limiter's bookkeeping runs but never refuses), whose board is first seeded with
/// --entries entries (100,000 by default). --alongside N sends N score submissions per second from
/// other players while the measured requests run. Each of the N workers keeps one request in
/// flight at a time. Prints requests per second and the p50 / p99 latency of the measured window
/// (warm-up excluded). The rebuild target seeds the board, then times how long a start takes to
/// build the leaderboard index from it. --leaderboard keeps the boards in that Redis (seeded from the
/// same file; the Redis should be empty and private to the test). --db keeps the records in that
/// PostgreSQL (the seeded players and board copied in; its tables should be empty and private to the test).
/// </summary>
public static class LoadGenerator
{
    /// <summary>
    /// Seeding and the request paths share this name; if they differed, the load would hit a board
    /// other than the seeded one.
    /// </summary>
    const string Board = "CarromLeaderboard";

    const string Usage = "usage: load --target time|submit|me|top30|rebuild [--entries N (100000; 1000000 for rebuild)] [--alongside N submissions/s (0)] [--leaderboard redis://HOST:PORT] [--db postgres://USER@HOST:PORT/DB] [--seconds N (10)] [--concurrency N (64)] [--warmup N (2)] [--url http://127.0.0.1:PORT]";

    /// <summary>
    /// Built only by Parse, so the ranges checked there hold here. A null Url means the services
    /// run in this process, and a null Leaderboard or Database is reported as memory or sqlite.
    /// </summary>
    sealed record Settings(string Target, int Seconds, int Concurrency, int Warmup, Uri? Url, int Entries, int Alongside, Uri? Leaderboard, Uri? Database = null);

    public static int Run(string[] args)
    {
        var settings = Parse(args, out var error);
        if (settings is null)
        {
            // Parse returns null both for help and for bad input, and the error text tells them
            // apart: no error prints the usage and exits with 0, an error adds its message and
            // exits with 2.
            Console.Error.WriteLine(error is null ? Usage : $"error: {error}\n{Usage}");
            return error is null ? 0 : 2;
        }
        return RunAsync(settings).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returns null with a null error for help, null with a message for bad input, and otherwise a
    /// complete Settings. Arguments are read left to right and the first bad one ends the parse.
    /// </summary>
    static Settings? Parse(string[] args, out string? error)
    {
        string? target = null;
        // The -1 for entries means "not given", which keeps it apart from an explicit 0; the real
        // default depends on the target and is chosen after the loop.
        int seconds = 10, concurrency = 64, warmup = 2, entries = -1, alongside = 0;
        Uri? url = null, leaderboard = null, database = null;
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An option in last place gets a null value, fails its case's condition and ends in
            // the default branch as an incomplete argument.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    return null;
                case "--target" when value is "time" or "submit" or "me" or "top30" or "rebuild":
                    target = value;
                    i++;
                    break;
                // These five cases share one body that skips the value. TryParse writes straight
                // into the local, even when it fails or the range check refuses the number, but
                // then the default branch returns an error and the local is not used.
                // NumberStyles.None allows digits only, so "-5", "+5" and "1,000" are refused.
                case "--seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seconds) && seconds is >= 1 and <= 600:
                case "--concurrency" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out concurrency) && concurrency is >= 1 and <= 1024:
                case "--warmup" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out warmup) && warmup is >= 0 and <= 60:
                case "--entries" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out entries) && entries is >= 0 and <= 10_000_000:
                case "--alongside" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out alongside) && alongside is >= 0 and <= 100_000:
                    i++;
                    break;
                case "--leaderboard" when Uri.TryCreate(value, UriKind.Absolute, out leaderboard) && leaderboard.Scheme == "redis":
                    i++;
                    break;
                case "--db" when Uri.TryCreate(value, UriKind.Absolute, out database) && database.Scheme is "postgres" or "postgresql":
                    i++;
                    break;
                case "--url" when Uri.TryCreate(value, UriKind.Absolute, out url) && url.Scheme == Uri.UriSchemeHttp:
                    // Only this machine may be put under load. Uri.Host keeps the brackets round
                    // an IPv6 address, so they are trimmed before the text is parsed as an
                    // address.
                    if (!(url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))))
                    {
                        error = "--url must be a loopback address (127.0.0.1, [::1] or localhost)";
                        return null;
                    }
                    i++;
                    break;
                default:
                    error = $"bad or incomplete argument '{args[i]}'";
                    return null;
            }
        }
        if (target is null)
        {
            error = "--target is required";
            return null;
        }
        // An explicit --entries 0 passes through unchanged and later turns seeding off.
        if (entries < 0) entries = target == "rebuild" ? 1_000_000 : 100_000;
        if (target == "rebuild" && url is not null)
        {
            error = "--target rebuild starts its own services (no --url)";
            return null;
        }
        return new Settings(target, seconds, concurrency, warmup, url, entries, alongside, leaderboard, database);
    }

    /// <summary>
    /// Returns the exit code: 1 if any measured request failed, 0 otherwise. A missed goal is
    /// printed but does not change the code.
    /// </summary>
    static async Task<int> RunAsync(Settings settings)
    {
        ServiceHost? host = null;
        string? folder = null;
        Uri baseAddress;
        if (settings.Url is null)
        {
            // The random part of the name gives each run its own folder, so runs at the same time
            // don't share a database.
            folder = Path.Combine(Path.GetTempPath(), "pocketfall-load-" + Guid.NewGuid().ToString("N"));
            var db = Path.Combine(folder, "services.db");
            // The time target never reads the board, so it skips the seeding and both copies.
            if (settings.Target != "time" && settings.Entries > 0)
            {
                var seedWatch = Stopwatch.StartNew();
                // The SQLite file is filled first, even when PostgreSQL or Redis is used, because
                // both copies below are given this file as their source.
                ServiceSeeding.SeedLeaderboard(db, Board, settings.Entries);
                Console.WriteLine($"seeded {settings.Entries:N0} entries into {Board} in {seedWatch.Elapsed.TotalSeconds:F2} s");
            }
            if (settings.Database is { } postgres && settings.Target != "time" && settings.Entries > 0)
            {
                var copyWatch = Stopwatch.StartNew();
                await ServiceSeeding.SeedPostgresLeaderboardAsync(db, Board, postgres);
                Console.WriteLine($"copied the players and the board into PostgreSQL in {copyWatch.Elapsed.TotalSeconds:F2} s");
            }
            // From here RebuildAsync owns the folder and deletes it, as the finally block further
            // down is not reached on this path.
            if (settings.Target == "rebuild")
                return await RebuildAsync(db, folder, settings.Entries, settings.Database);
            if (settings.Leaderboard is { } redis && settings.Target != "time" && settings.Entries > 0)
            {
                var redisWatch = Stopwatch.StartNew();
                await ServiceSeeding.SeedRedisLeaderboardAsync(db, Board, redis);
                Console.WriteLine($"copied the board into Redis in {redisWatch.Elapsed.TotalSeconds:F2} s");
            }
            host = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                DbPath = db,
                DatabaseUrl = settings.Database,
                LeaderboardUrl = settings.Leaderboard,
                TokenRequestsPerSecond = 1e9,
                TokenBurst = int.MaxValue,
                SignInsPerSecond = 1e9,
                SignInBurst = int.MaxValue,
                // The load's submissions are bare scores (no match re-played for each one).
                UnverifiedScores = true,
            });
            baseAddress = host.BaseAddress;
        }
        else
        {
            baseAddress = settings.Url;
            if (settings.Target != "time")
                Console.WriteLine($"note: against --url the board is used as it is (no seeding)");
        }

        try
        {
            // One connection per worker is allowed, so workers need not queue for one among
            // themselves; submissions sent alongside draw on the same pool. With redirects off, a
            // 3xx answer counts as a failure instead of being followed and timed as two requests.
            using var http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = settings.Concurrency,
                UseProxy = false,
                AllowAutoRedirect = false,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            })
            { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };

            // Tokens match workers by index, one player each. The time target needs no player, so
            // its workers get a null token and send no Authorization header.
            var tokens = settings.Target == "time" ? null : await SignInAsync(http, settings.Concurrency);
            var workers = Enumerable.Range(0, settings.Concurrency).Select(i => new Worker(http, settings.Target, tokens?[i])).ToArray();
            if (settings.Target == "me")
            {
                // Each worker reads its own entry, so it needs one: a first score from the middle of the board.
                foreach (var worker in workers)
                    await worker.SubmitOnceAsync(5_000_000);
            }

            // Submissions from other players at a steady rate while the measured requests run.
            using var stopAlongside = new CancellationTokenSource();
            // A completed task stands in when nothing is sent alongside, so the await after the
            // measured window works in both cases.
            Task alongside = Task.CompletedTask;
            // Written by the background task through the callback and read only after that task
            // has been awaited, so the printed total is the final one.
            long alongsideSent = 0;
            if (settings.Alongside > 0)
            {
                // These 16 players sign in separately from the workers, so their scores never
                // change an entry a worker is reading or raising. Signing in here keeps it out of
                // both windows.
                var others = await SignInAsync(http, 16);
                alongside = Task.Run(() => SubmitAlongsideAsync(http, others, settings.Alongside, c => alongsideSent = c, stopAlongside.Token));
            }

            Console.WriteLine($"target={settings.Target} url={baseAddress} ({(host is null ? "external" : "in-process")}) entries={settings.Entries:N0} database={(settings.Database is null ? "sqlite" : "postgres")} leaderboards={(settings.Leaderboard is null ? "memory" : "redis")} alongside={settings.Alongside}/s concurrency={settings.Concurrency} warmup={settings.Warmup}s seconds={settings.Seconds}");
            if (settings.Warmup > 0)
                await RunWindowAsync(workers, TimeSpan.FromSeconds(settings.Warmup));
            // The warm-up loops have all ended by now, so clearing is free of races. Reset leaves
            // each worker's score alone, and the submit target goes on rising from where the
            // warm-up stopped.
            foreach (var worker in workers)
                worker.Reset();
            var elapsed = await RunWindowAsync(workers, TimeSpan.FromSeconds(settings.Seconds));
            // The side load runs until the measured window closes, then is awaited so its last
            // requests finish before the client is disposed and the host stopped.
            stopAlongside.Cancel();
            await alongside;
            if (settings.Alongside > 0)
                Console.WriteLine($"alongside: {alongsideSent:N0} submissions sent in all");
            Report(settings, workers, elapsed);
            return workers.Sum(w => w.Errors) == 0 ? 0 : 1;
        }
        finally
        {
            // The host goes first because its database file lies in the folder deleted next. Both
            // are null when --url was given.
            if (host is not null)
                await host.StopAsync();
            if (folder is not null)
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the services on the seeded file and reads how long the index build took from their log.</summary>
    static async Task<int> RebuildAsync(string db, string folder, int entries, Uri? database)
    {
        // Filled by the log callback below, which recognises the message by its opening words. If
        // the services' wording changes, this stays null and the run returns 1.
        string? built = null;
        try
        {
            var watch = Stopwatch.StartNew();
            var host = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                DbPath = db,
                DatabaseUrl = database,
                Log = (_, text) => { if (text.StartsWith("Leaderboard index built", StringComparison.Ordinal)) built = text; },
            });
            // Read before StopAsync, so the shutdown isn't counted in the start time.
            var started = watch.Elapsed;
            await host.StopAsync();
            Console.WriteLine(built ?? "the services did not report an index build");
            Console.WriteLine($"services started on {entries:N0} entries in {started.TotalMilliseconds:F0} ms");
            Console.WriteLine($"goal start under 2 s: {(started < TimeSpan.FromSeconds(2) ? "met" : "NOT met")}");
            return built is null ? 1 : 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Sends at a fixed rate without waiting for answers, so a slow server gets more requests in
    /// flight rather than fewer per second. The number due is elapsed time over interval: at 200
    /// per second the interval is 5 ms, so after 23 ms the quotient is 4.6 and the inner loop sends
    /// until the count reaches 5.
    /// </summary>
    static async Task SubmitAlongsideAsync(HttpClient http, string[] tokens, int perSecond, Action<long> sent, CancellationToken stop)
    {
        var interval = TimeSpan.FromSeconds(1.0 / perSecond);
        var watch = Stopwatch.StartNew();
        long count = 0;
        // The fixed seed gives the same sequence of scores, 0 to 9,999,999, in each run.
        var random = new Random(3);
        var inFlight = new List<Task>();
        while (!stop.IsCancellationRequested)
        {
            // Keep to the schedule: send what is due, then sleep until the next one is.
            while (count < watch.Elapsed / interval)
            {
                var token = tokens[count % tokens.Length];
                var body = new StringContent($"{{\"score\":{random.Next(10_000_000)}}}", Encoding.UTF8, "application/json");
                var request = new HttpRequestMessage(HttpMethod.Post, $"/leaderboards/{Board}/scores") { Content = body };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // The request isn't tied to the stop token, so one already sent runs to its end.
                // The continuation disposes both messages, since nothing here awaits the response
                // directly.
                inFlight.Add(http.SendAsync(request, CancellationToken.None).ContinueWith(t => { request.Dispose(); t.Result.Dispose(); }, TaskScheduler.Default));
                count++;
            }
            // Drops finished sends so the list holds about as many tasks as are in flight, not one
            // for each submission of the run.
            inFlight.RemoveAll(t => t.IsCompleted);
            sent(count);
            // The delay may last longer than 1 ms; the inner loop then catches up by sending all
            // that has fallen due. Cancelling leaves the loop for the final wait.
            try { await Task.Delay(1, stop); } catch (OperationCanceledException) { break; }
        }
        await Task.WhenAll(inFlight);
    }

    /// <summary>
    /// Creates the players one after another and returns their tokens in order. A 429 answer
    /// retries the same player without a limit on attempts; any other failure status throws and
    /// ends the run.
    /// </summary>
    static async Task<string[]> SignInAsync(HttpClient http, int count)
    {
        var tokens = new string[count];
        for (var i = 0; i < count; i++)
        {
            while (true)
            {
                using var response = await http.PostAsync("/auth/anonymous", null);
                if (response.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    // Delta is null when the header is missing or holds a date, and the wait is
                    // then one second.
                    await Task.Delay(response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                    continue;
                }
                response.EnsureSuccessStatusCode();
                using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                tokens[i] = json.RootElement.GetProperty("token").GetString()!;
                break;
            }
        }
        return tokens;
    }

    /// <summary>
    /// Loops look at the stop token only between requests, so each finishes its last one after the
    /// length is over. The returned time includes that tail, as do the counts: a 10 s window whose
    /// last answer takes 40 ms more is divided by about 10.04 s.
    /// </summary>
    static async Task<TimeSpan> RunWindowAsync(Worker[] workers, TimeSpan length)
    {
        using var stop = new CancellationTokenSource();
        var watch = Stopwatch.StartNew();
        var running = workers.Select(w => Task.Run(() => w.LoopAsync(stop.Token))).ToArray();
        await Task.Delay(length);
        stop.Cancel();
        await Task.WhenAll(running);
        return watch.Elapsed;
    }

    static void Report(Settings settings, Worker[] workers, TimeSpan elapsed)
    {
        // Holds successful requests only, in Stopwatch ticks; sorting them lets a percentile be
        // read by index.
        var latencies = workers.SelectMany(w => w.Latencies).ToArray();
        Array.Sort(latencies);
        var ok = latencies.Length;
        var errors = workers.Sum(w => w.Errors);
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Takes the nearest sample without interpolating: for 1,000 samples p99 is index
        // round(0.99 × 999) = 989, the 990th smallest. With no samples it gives NaN, which fails
        // every "less than" test below, so a latency goal can't be met by an empty run.
        double Percentile(double p) => ok == 0 ? double.NaN : Ms(latencies[(int)Math.Round(p * (ok - 1))]);

        var rate = ok / elapsed.TotalSeconds;
        Console.WriteLine($"requests: {ok:N0} ok, {errors:N0} failed in {elapsed.TotalSeconds:F2} s");
        // Workers count failures separately, so the same status is added up across them here.
        foreach (var (status, count) in workers.SelectMany(w => w.Failures).GroupBy(f => f.Key).Select(g => (g.Key, g.Sum(f => f.Value))))
            Console.WriteLine($"  failed with {status}: {count:N0}");
        Console.WriteLine($"throughput: {rate:N0} req/s");
        Console.WriteLine($"latency: p50 {Percentile(0.50):F3} ms, p99 {Percentile(0.99):F3} ms, max {(ok == 0 ? double.NaN : Ms(latencies[^1])):F3} ms");
        var (goal, met) = settings.Target switch
        {
            "time" => ("20,000 req/s", rate >= 20_000),
            "submit" => ("5,000 req/s and p99 under 20 ms", rate >= 5_000 && Percentile(0.99) < 20),
            "me" => ("p99 under 5 ms", Percentile(0.99) < 5),
            _ => ("p99 under 5 ms", Percentile(0.99) < 5),
        };
        // A single failed request is enough to miss the goal, however good the rate and latency
        // are.
        Console.WriteLine($"goal {goal}: {(met && errors == 0 ? "met" : "NOT met")}");
    }

    /// <summary>
    /// One simulated player with one request in flight at a time. That is what lets the buffer,
    /// score and counters go unlocked; two loops on the same worker would corrupt them.
    /// </summary>
    sealed class Worker(HttpClient http, string target, string? token)
    {
        static readonly Uri TimeUri = new("/time.php", UriKind.Relative);
        static readonly Uri SubmitUri = new($"/leaderboards/{Board}/scores", UriKind.Relative);
        static readonly Uri TopUri = new($"/leaderboards/{Board}/scores?limit=30", UriKind.Relative);
        static readonly Uri MeUri = new($"/leaderboards/{Board}/scores/me", UriKind.Relative);
        static readonly MediaTypeHeaderValue JsonType = new("application/json");

        readonly AuthenticationHeaderValue? _auth = token is null ? null : new AuthenticationHeaderValue("Bearer", token);
        /// <summary>
        /// Response bytes are read and thrown away, so each read may overwrite the last.
        /// </summary>
        readonly byte[] _buffer = new byte[16 * 1024];
        /// <summary>
        /// The last score sent. It is kept across Reset so the submit target doesn't start again
        /// from low scores.
        /// </summary>
        long _score;

        /// <summary>
        /// Room for 65,536 samples is reserved up front, so the list doesn't have to grow and copy
        /// itself until a worker passes that number.
        /// </summary>
        public List<long> Latencies { get; private set; } = new(1 << 16);
        public Dictionary<string, long> Failures { get; } = [];
        public long Errors { get; private set; }

        /// <summary>
        /// Used before the windows to give a player an entry; it isn't timed, and a failure status
        /// throws and stops the run instead of being counted.
        /// </summary>
        public async Task SubmitOnceAsync(long score)
        {
            _score = score;
            using var request = new HttpRequestMessage(HttpMethod.Post, SubmitUri)
            {
                Content = new StringContent($"{{\"score\":{score}}}", Encoding.UTF8, "application/json"),
                Headers = { Authorization = _auth },
            };
            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
        }

        public void Reset()
        {
            Latencies = new List<long>(1 << 16);
            Failures.Clear();
            Errors = 0;
        }

        public async Task LoopAsync(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                using var request = NextRequest();
                // The clock starts after the request is built, so preparing the JSON body isn't
                // part of the latency.
                var start = Stopwatch.GetTimestamp();
                string? failure;
                try
                {
                    // The body is read to its end into a reused buffer: the time includes the whole response,
                    // and the client, which shares this machine with the server, allocates little.
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, CancellationToken.None);
                    await using (var body = await response.Content.ReadAsStreamAsync(CancellationToken.None))
                    {
                        while (await body.ReadAsync(_buffer, CancellationToken.None) > 0)
                        {
                        }
                    }
                    // Failures are grouped by text: the status number, such as "503", or the
                    // exception's type name when the request itself failed.
                    failure = response.IsSuccessStatusCode ? null : ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (HttpRequestException ex)
                {
                    failure = ex.GetType().Name;
                }
                var took = Stopwatch.GetTimestamp() - start;
                if (failure is null)
                {
                    // Only successes give a latency, so quick refusals can't pull the percentiles
                    // down.
                    Latencies.Add(took);
                }
                else
                {
                    Errors++;
                    Failures[failure] = Failures.GetValueOrDefault(failure) + 1;
                }
            }
        }

        /// <summary>
        /// A request message can be sent only once, so each turn of the loop needs a new one; the
        /// URIs and header values are shared between them.
        /// </summary>
        HttpRequestMessage NextRequest()
        {
            switch (target)
            {
                case "time":
                    return new HttpRequestMessage(HttpMethod.Get, TimeUri);
                case "submit":
                    // A rising score per player, so every submission is a real write of a new best.
                    _score = Math.Min(_score + 1, 10_000_000);
                    var content = new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"score\":{_score}}}"));
                    content.Headers.ContentType = JsonType;
                    return new HttpRequestMessage(HttpMethod.Post, SubmitUri) { Content = content, Headers = { Authorization = _auth } };
                case "me":
                    return new HttpRequestMessage(HttpMethod.Get, MeUri) { Headers = { Authorization = _auth } };
                // Reached by top30 alone, since rebuild returns before any worker is created.
                default:
                    return new HttpRequestMessage(HttpMethod.Get, TopUri) { Headers = { Authorization = _auth } };
            }
        }
    }
}

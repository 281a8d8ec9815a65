/*
 * Sends broken bodies to the service and checks that it answers with a client error and logs no
 * internal fault. Bad text goes through HttpClient as raw bytes, while broken chunk framing goes
 * through RawAsync on a plain socket, since HttpClient writes its own framing. Encode builds the
 * bad text from a template, and the fuzzer reuses the same byte sequences. The tests share one
 * service and one log, so a fault logged by an earlier test also fails the later log checks.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Pocketfall.Services.Tests;

/// <summary>
/// Bodies a hostile or broken client sends: text that does not decode, broken chunked framing,
/// and a seeded fuzzer over the same kinds of bodies. None may reach the 500 path.
/// </summary>
public sealed class HostileInputTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    readonly ApiClient _api = service.Api;

    static readonly byte[] BadUtf8 = [0xC3, 0x28];       // a lead byte followed by a non-continuation
    static readonly byte[] Overlong = [0xC0, 0xAF];      // overlong '/'
    static readonly byte[] Surrogate = [0xED, 0xA0, 0x80]; // U+D800 encoded as UTF-8

    public static TheoryData<string, string, string> UndecodableBodies()
    {
        var data = new TheoryData<string, string, string>();
        string[] paths = ["PUT /players/me/name", "POST /matches", "POST /leaderboards/Hostile/scores"];
        // The @ marks where the bad text goes: in a value, a property name, a nested object or a
        // list, also under names the route may not read. With 3 routes, 8 templates and 4 kinds
        // this makes 96 cases.
        string[] templates =
        [
            """{"name":"A@"}""", """{"@":"x"}""", """{"mode":"@"}""", """{"mode":"cash","opponents":[{"@":1}]}""",
            """{"mode":"cash","opponents":[{"name":"@","score":1}]}""", """{"score":1,"@":2}""",
            """{"x":["@"]}""", """{"x":{"@":{}}}""",
        ];
        foreach (var path in paths)
        {
            foreach (var template in templates)
            {
                data.Add(path, template, "escape");
                data.Add(path, template, "utf8");
                data.Add(path, template, "overlong");
                data.Add(path, template, "surrogate");
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UndecodableBodies))]
    public async Task Text_that_does_not_decode_is_400_anywhere_in_the_body(string route, string template, string kind)
    {
        var player = await _api.SignInAsync("Keep Me");
        // Counted after the sign-in, so that the new player's own row is not taken for something
        // the bad body stored.
        var before = DbFile.RowCounts(service.DbPath);
        var body = Encode(template, kind);
        var (method, path) = (route.Split(' ')[0], route.Split(' ')[1]);

        // The content is given as bytes because a .NET string would turn invalid UTF-8 into
        // replacement characters before it was sent.
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new ByteArrayContent(body) };
        request.Headers.Authorization = new("Bearer", player.Token);
        request.Content.Headers.ContentType = new("application/json");
        using var response = await _api.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("error").GetString()));
        Assert.Equal(before, DbFile.RowCounts(service.DbPath));
        AssertNoFaultLogged();
    }

    // Any internal fault is logged as "<method> <path> failed: <exception>".
    void AssertNoFaultLogged()
    {
        // The service can add lines while the test reads them, so the log is locked during the
        // search.
        lock (service.Log)
            Assert.DoesNotContain(service.Log, line => line.Contains(" failed: "));
    }

    static byte[] Encode(string template, string kind)
    {
        // Cuts the template at its first @ and puts raw bytes in the gap, so a template without
        // one would throw here. With "utf8", {"name":"A@"} becomes {"name":"A, the bytes C3 28,
        // then "}.
        var at = template.IndexOf('@');
        var head = Encoding.UTF8.GetBytes(template[..at]);
        var tail = Encoding.UTF8.GetBytes(template[(at + 1)..]);
        byte[] middle = kind switch
        {
            "escape" => Encoding.ASCII.GetBytes("\\ud800"),
            "utf8" => BadUtf8,
            "overlong" => Overlong,
            _ => Surrogate,
        };
        return [.. head, .. middle, .. tail];
    }

    [Theory]
    [InlineData("FFFFFFFFFFFFFFFFFFFF")]           // overflows a 64-bit size
    [InlineData("7FFFFFFFFFFFFFFF")]               // fits, but far beyond the body limit
    [InlineData("zz")]                             // not hex
    [InlineData("-1")]
    public async Task A_broken_chunk_size_is_400_with_the_usual_body(string size)
    {
        var player = await _api.SignInAsync("Keep Me");
        var request = $"PUT /players/me/name HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {player.Token}\r\n" +
                      $"Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n{size}\r\n{{\"name\":\"Ben\"}}\r\n0\r\n\r\n";
        var (status, headers, body) = await RawAsync(request);

        // Either status will do, because a size that parses may be refused as too large and one
        // that does not parse as malformed.
        Assert.True(status is 400 or 413, $"status {status}");
        Assert.Contains("\"error\":", body);
        Assert.Contains("connection: close", headers, StringComparison.OrdinalIgnoreCase);
        // The body asks for the name Ben, so the old name shows that nothing after the broken size
        // was applied.
        Assert.Equal("Keep Me", (await _api.GetAsync("/players/me", player.Token)).Json.GetProperty("name").GetString());
        AssertNoFaultLogged();
    }

    // Answering before the body is read leaves it on the wire; the server cannot reuse the
    // connection, so it must say so rather than drop it under a client that keeps it alive.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_answer_before_a_large_body_is_read_says_connection_close(bool chunked)
    {
        var body = ApiClient.Json(new { name = new string('x', 40 * 1024) });
        // A chunk size is written in hex and counts bytes, not characters: the 40,960 letters
        // alone would be A000. The Content-Length form gives the same count in decimal.
        var framing = chunked
            ? $"Transfer-Encoding: chunked\r\n\r\n{Encoding.UTF8.GetByteCount(body):X}\r\n{body}\r\n0\r\n\r\n"
            : $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}";
        // No token: refused before the handler reads a byte of the body.
        var (status, headers, reply) = await RawAsync($"PUT /players/me/name HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n{framing}");

        Assert.Equal(401, status);
        Assert.Equal("""{"error":"missing or invalid token"}""", reply);
        Assert.Contains("connection: close", headers, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Sends the text exactly as written and collects the reply until its declared length has
    /// arrived or the server closes. Returns the status, the head and the body, and fails the test
    /// if no complete head came.
    /// </summary>
    async Task<(int Status, string Headers, string Body)> RawAsync(string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, service.Host.BaseAddress.Port);
        var stream = client.GetStream();
        var bytes = Encoding.UTF8.GetBytes(request);
        try
        {
            await stream.WriteAsync(bytes);
        }
        catch (IOException)
        {
            // The server may answer and close before taking all of it; the answer is still readable.
        }
        using var reader = new MemoryStream();
        var buffer = new byte[8192];
        // One limit of ten seconds covers all the reads. Running out throws a cancellation, which
        // is not caught below, so a silent server fails the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(buffer, timeout.Token);
                if (read == 0)
                    break;
                reader.Write(buffer, 0, read);
                // All bytes so far are decoded again after each read, since the blank line or a
                // multi-byte character may be split between two reads.
                var text = Encoding.UTF8.GetString(reader.ToArray());
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                // Without a Content-Length the pattern does not match, and reading goes on until
                // the server closes the connection.
                if (end > 0 && ContentLength(text[..end]) is { } length && Encoding.UTF8.GetByteCount(text[(end + 4)..]) >= length)
                    break;
            }
        }
        catch (IOException)
        {
        }
        // A connection reset also ends the loop, and what arrived before it is still used.
        var all = Encoding.UTF8.GetString(reader.ToArray());
        var split = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(split > 0, "no response: " + all);
        var head = all[..split];
        // The status is the second word of the first line: "HTTP/1.1 401 Unauthorized" gives 401.
        return (int.Parse(head.Split(' ')[1], CultureInfo.InvariantCulture), head, all[(split + 4)..]);
    }

    static int? ContentLength(string head)
    {
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                return int.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
        }
        return null;
    }

    [Fact]
    public async Task Fuzzed_bodies_never_get_a_500()
    {
        var player = await _api.SignInAsync("Fuzz");
        // The fixed seed repeats the same edits on each run, so the request number in a failure
        // message can be found again. Adding a seed body, a fragment or a random draw changes the
        // requests that follow.
        var random = new Random(20261224);
        string[] routes = ["PUT /players/me/name", "POST /matches", "POST /leaderboards/Fuzz/scores", "POST /matches/00000000000000000000000000000000/scores"];
        string[] seeds =
        [
            """{"name":"Ana"}""", """{"mode":"cash","seed":42,"opponents":[{"name":"Bot","score":900}]}""",
            """{"mode":"practice"}""", """{"score":1234}""", """{"name":"Zoë 🎯"}""",
        ];
        string[] fragments = ["\\ud800", "\\udfff", "\\u0000", "\"", "{", "}", "[", "]", ":", ",", "1e999", "-0", "null", "\\", "\"\":\"\"", "9999999999999999999999"];
        byte[][] raw = [BadUtf8, Overlong, Surrogate, [0xFF], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82]];
        var counts = new Dictionary<int, int>();

        for (var i = 0; i < 3000; i++)
        {
            var route = routes[random.Next(routes.Length)].Split(' ');
            var body = Encoding.UTF8.GetBytes(seeds[random.Next(seeds.Length)]).ToList();
            var edits = 1 + random.Next(4);
            for (var e = 0; e < edits && body.Count > 0; e++)
            {
                // The position may be one past the end, where an insert appends. Removing or
                // replacing has no byte to act on there, so those cases check the range and the
                // edit does nothing.
                var at = random.Next(body.Count + 1);
                switch (random.Next(4))
                {
                    case 0: body.InsertRange(at, Encoding.UTF8.GetBytes(fragments[random.Next(fragments.Length)])); break;
                    case 1: body.InsertRange(at, raw[random.Next(raw.Length)]); break;
                    case 2: if (at < body.Count) body.RemoveAt(at); break;
                    // Edits work on bytes, so they can also cut a multi-byte character such as ë
                    // in half.
                    default: if (at < body.Count) body[at] = (byte)random.Next(256); break;
                }
            }
            using var request = new HttpRequestMessage(new HttpMethod(route[0]), route[1]) { Content = new ByteArrayContent([.. body]) };
            request.Headers.Authorization = new("Bearer", player.Token);
            request.Content.Headers.ContentType = new("application/json");
            using var response = await _api.Http.SendAsync(request);
            var status = (int)response.StatusCode;
            counts[status] = counts.GetValueOrDefault(status) + 1;
            Assert.True(status < 500, $"request {i}: {status} for {Convert.ToHexString([.. body])}");
            var text = await response.Content.ReadAsStringAsync();
            if (status >= 400)
                Assert.StartsWith("{\"error\":", text);
        }
        // Guards the test itself: if most requests were turned away for some other reason, such as
        // the token or a rate limit, the bodies would hardly be tested and the run would still
        // pass.
        Assert.True(counts.GetValueOrDefault(400) > 1000, string.Join(", ", counts.Select(c => $"{c.Key}: {c.Value}")));
        AssertNoFaultLogged();
    }
}

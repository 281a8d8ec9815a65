/*
 * Sends malformed, hostile and boundary input to the name, score and leaderboard routes over HTTP,
 * and checks the status, the exact error text and that nothing was stored. The refusal tests sign
 * in a new player, send the bad request and then look for side effects, either by reading the
 * player back or by comparing DbFile.RowCounts from before and after. One host and one database
 * serve the whole class through the class fixture, so tests that need an empty board make up a
 * random name. Row counts can be compared because xUnit runs the tests of one class one after
 * another.
 */
using System.Net;
using System.Text;

namespace Pocketfall.Services.Tests;

public sealed class InputTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    readonly ApiClient _api = service.Api;

    /// <summary>
    /// Attribute arguments must be compile-time constants, hence a const. It is compared whole, so
    /// a change to the service's wording has to be made here too.
    /// </summary>
    const string NameError = "name must be 1 to 24 characters without control characters";

    [Theory]
    [InlineData("""{"name":""}""", NameError)]
    [InlineData("""{"name":"   "}""", NameError)]
    [InlineData("""{"name":"Bell\u0007"}""", NameError)]
    [InlineData("""{"name":"Ana\nBen"}""", NameError)]
    [InlineData("""{"name":"\tAna"}""", NameError)]
    [InlineData("""{"name":"Ana\u0000"}""", NameError)]
    [InlineData("""{"name":"evil\u202Egnp.exe"}""", NameError)]
    [InlineData("""{"name":"zero\u200Bwidth"}""", NameError)]
    [InlineData("""{"name":"lone \uD800 half"}""", "body is not valid UTF-8 text")]
    [InlineData("""{"name":"aaaaaaaaaaaaaaaaaaaaaaaaa"}""", NameError)]
    [InlineData("""{"name":5}""", "name must be a string")]
    [InlineData("""{"name":null}""", "name must be a string")]
    [InlineData("""{}""", "name must be a string")]
    [InlineData("""{"name":"Ana","admin":true}""", "unknown field 'admin'")]
    [InlineData("""{"name":"Ana","name":"Ben"}""", "body is not valid JSON")]
    [InlineData("""["Ana"]""", "body must be a JSON object")]
    [InlineData("""name=Ana""", "body is not valid JSON")]
    [InlineData("", "body must be a JSON object")]
    public async Task Bad_names_are_400_and_change_nothing(string body, string error)
    {
        var player = await _api.SignInAsync("Keep Me");
        // Taken after the sign-in, so that rows the sign-in itself adds do not count as a change.
        var before = DbFile.RowCounts(service.DbPath);

        var reply = await _api.PutAsync("/players/me/name", player.Token, body);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(error, reply.Error);
        // Row counts alone would miss an update of the existing row, so the name is read back as
        // well.
        Assert.Equal("Keep Me", (await _api.GetAsync("/players/me", player.Token)).Json.GetProperty("name").GetString());
        Assert.Equal(before, DbFile.RowCounts(service.DbPath));
    }

    [Fact]
    public async Task Ten_kilobytes_of_name_is_400_and_over_16_kilobytes_of_body_is_413()
    {
        var player = await _api.SignInAsync("Keep Me");
        // 10,240 characters stay under the 16 KB body limit, so the request gets as far as the
        // name rule and fails there with 400.
        var tenKb = await _api.PutAsync("/players/me/name", player.Token, ApiClient.Json(new { name = new string('x', 10 * 1024) }));
        Assert.Equal(HttpStatusCode.BadRequest, tenKb.Status);
        Assert.Equal(NameError, tenKb.Error);

        // 20,480 characters exceed the body limit, so the answer is 413 before the name rule
        // matters.
        var big = Encoding.UTF8.GetBytes(ApiClient.Json(new { name = new string('x', 20 * 1024) }));
        // With a declared Content-Length the size is known before the body is read. A chunked
        // request has no declared length, so the limit must also hold while the body is being
        // read.
        foreach (var chunked in new[] { false, true })
        {
            // A new request for each pass, because HttpClient refuses to send the same
            // HttpRequestMessage twice.
            using var request = new HttpRequestMessage(HttpMethod.Put, "/players/me/name");
            request.Headers.Authorization = new("Bearer", player.Token);
            request.Content = chunked ? new StreamContent(new MemoryStream(big)) : new ByteArrayContent(big);
            // A MemoryStream can report its length, so StreamContent alone would still send a
            // Content-Length. This flag makes the request chunked.
            if (chunked)
                request.Headers.TransferEncodingChunked = true;
            using var response = await _api.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            Assert.Equal("""{"error":"request body is larger than 16 KB"}""", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal("Keep Me", (await _api.GetAsync("/players/me", player.Token)).Json.GetProperty("name").GetString());
    }

    // Names that pass every character check yet draw nothing: an empty row in every list.
    [Theory]
    [InlineData("\u3164")]
    [InlineData("\u1160\u1160\u1160")]
    [InlineData("\uFDFD\uFDFD\uFDFD")]
    [InlineData("\u2800\u2800")]
    [InlineData("\u3164 \uFFA0 \u115F")]
    [InlineData("\u0301\u0301")]
    [InlineData("\u3000\u3164")]
    public async Task Names_with_no_visible_character_are_refused(string name)
    {
        var player = await _api.SignInAsync("Keep Me");
        var reply = await _api.PutAsync("/players/me/name", player.Token, ApiClient.Json(new { name }));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // A different message from NameError shows that length and character checks passed and the
        // visibility rule refused the name. The accepted request below sends the same characters
        // plus one letter, so the characters themselves are not forbidden.
        Assert.Equal("name must have a visible character", reply.Error);
        Assert.Equal("Keep Me", (await _api.GetAsync("/players/me", player.Token)).Json.GetProperty("name").GetString());
        // One visible character is enough.
        Assert.Equal(HttpStatusCode.OK, (await _api.PutAsync("/players/me/name", player.Token, ApiClient.Json(new { name = name + "A" }))).Status);
    }

    // SQL metacharacters are ordinary characters of a name: it is stored and shown as typed.
    [Theory]
    [InlineData("  Ana#48  ", "Ana#48")]
    [InlineData("'; DROP TABLE players;--", "'; DROP TABLE players;--")]
    [InlineData("Robert\"); --", "Robert\"); --")]
    [InlineData("x' OR '1'='1", "x' OR '1'='1")]
    [InlineData("Zoe\u0308", "Zo\u00EB")]
    [InlineData("🎯 Sniper", "🎯 Sniper")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("Ω", "Ω")]
    public async Task Valid_names_are_trimmed_and_stored_as_plain_text(string name, string stored)
    {
        // The name goes in through sign-in here, not through the rename route. Outer spaces are
        // cut, and "Zoe" followed by a combining diaeresis (four characters) comes back as the
        // three-character composed form.
        var player = await _api.SignInAsync(name);
        // A new board holds just this player's entry, which Assert.Single below depends on.
        var board = "Names" + Guid.NewGuid().ToString("N")[..8];
        await _api.SubmitAsync(board, player, 42);

        Assert.Equal(stored, (await _api.GetAsync("/players/me", player.Token)).Json.GetProperty("name").GetString());
        Assert.Equal(stored, Assert.Single(await _api.TopAsync(board, player, 10)).Name);
        // Every table is still there and still takes writes.
        Assert.Contains("players=", DbFile.RowCounts(service.DbPath));
        await _api.SignInAsync("After");
    }

    const string ScoreError = "score must be a whole number from 0 to 10000000";

    /// <summary>
    /// 1e3 equals 1000 but is refused for its notation, and a number too large for a long gets the
    /// same 400 instead of a server error. A null score breaks the range rule, while a missing one
    /// has its own message.
    /// </summary>
    [Theory]
    [InlineData("""{"score":-1}""", ScoreError)]
    [InlineData("""{"score":10000001}""", ScoreError)]
    [InlineData("""{"score":1.5}""", ScoreError)]
    [InlineData("""{"score":1e3}""", ScoreError)]
    [InlineData("""{"score":"100"}""", ScoreError)]
    [InlineData("""{"score":null}""", ScoreError)]
    [InlineData("""{"score":99999999999999999999999}""", ScoreError)]
    [InlineData("""{}""", "score is required")]
    [InlineData("""{"score":100,"rank":0}""", "unknown field 'rank'")]
    [InlineData("""{"score":100""", "body is not valid JSON")]
    public async Task Bad_scores_are_400_and_store_nothing(string body, string error)
    {
        var player = await _api.SignInAsync();
        var before = DbFile.RowCounts(service.DbPath);

        var reply = await _api.PostAsync("/leaderboards/CarromLeaderboard/scores", player.Token, body);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(error, reply.Error);
        // 404 on the player's own entry shows that the refused score did not create one.
        Assert.Equal(HttpStatusCode.NotFound, (await _api.GetAsync("/leaderboards/CarromLeaderboard/scores/me", player.Token)).Status);
        Assert.Equal(before, DbFile.RowCounts(service.DbPath));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10_000_000)]
    public async Task Scores_at_both_ends_of_the_range_are_taken(long score)
    {
        // Both limits are inclusive: 0 and 10,000,000 are taken, while -1 and 10,000,001 are
        // refused in the test above.
        var player = await _api.SignInAsync();
        var reply = await _api.SubmitAsync("Ends" + Guid.NewGuid().ToString("N")[..8], player, score);
        Assert.Equal(score, reply.Json.GetProperty("score").GetInt64());
    }

    [Theory]
    [InlineData("x';DROP TABLE leaderboard_entries;--")]
    [InlineData("a b")]
    [InlineData("board%00")]
    [InlineData("ünïcode")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789")]
    public async Task Leaderboard_names_outside_letters_digits_dash_and_underscore_are_400(string board)
    {
        var player = await _api.SignInAsync();
        var before = DbFile.RowCounts(service.DbPath);
        // Escaping keeps each name in a single path segment. "board%00" is sent as "board%2500",
        // so the service sees a literal percent sign and not a NUL character. The long run of
        // digits uses allowed characters and fails on length alone.
        var path = $"/leaderboards/{Uri.EscapeDataString(board)}/scores";

        var submit = await _api.PostAsync(path, player.Token, """{"score":1}""");
        // Reading is checked as well as writing, since both routes take the board name from the
        // path.
        var top = await _api.GetAsync(path, player.Token);

        Assert.Equal(HttpStatusCode.BadRequest, submit.Status);
        Assert.Equal(HttpStatusCode.BadRequest, top.Status);
        Assert.Equal("leaderboard name must be 1 to 64 letters, digits, '_' or '-'", submit.Error);
        Assert.Equal(before, DbFile.RowCounts(service.DbPath));
    }
}

/*
 * Checks over HTTP how a match score that the host has verified gets onto a leaderboard, and how
 * other submissions are turned away. VerifiedMatchAsync signs in an owner, creates a match and
 * submits a recorded log, which yields the match id and a receipt; EnterAsync then posts a score
 * with those to a board. The abstract class holds the tests, and the two sealed classes run them
 * against different fixtures. Tests in one class share a host and a board, so each makes its own
 * players and match and compares row counts before and after instead of expecting fixed totals.
 */
using System.Net;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Services.Tests;

/// <summary>
/// xUnit builds one fixture for the class and hands it to a new instance for each test, so entries
/// left by one test are still on the board for the next.
/// </summary>
public sealed class VerifiedLeaderboardTests(ScoreVerificationTests.VerifyingFixture service)
    : VerifiedLeaderboardEndpointTests(service), IClassFixture<ScoreVerificationTests.VerifyingFixture>;

/// <summary>
/// The tests read storage through RowCounts and Scalar, which are virtual on the fixture, so a
/// fixture over another database can answer them; SQL passed to Scalar must therefore suit each
/// backend.
/// </summary>
public sealed class PostgresRedisVerifiedLeaderboardTests(PostgresRedisVerifyingFixture service)
    : VerifiedLeaderboardEndpointTests(service), IClassFixture<PostgresRedisVerifyingFixture>;

/// <summary>Leaderboard entries that only verified match scores make, on a host that takes no score without its log, over loopback.</summary>
public abstract class VerifiedLeaderboardEndpointTests(ServiceFixture service)
{
    const string Board = "CarromLeaderboard";
    readonly ApiClient _api = service.Api;

    /// <summary>One honest bot match, played once for every backend.</summary>
    static readonly Lazy<RecordedMatch> Match = new(() => BotMatchRecording.Play(seed: 4, fps: 60f, matchSeconds: 60f));
    /// <summary>
    /// The first use plays the match; the default Lazy locking makes test classes running in
    /// parallel wait for that one run.
    /// </summary>
    static RecordedMatch Played => Match.Value;

    /// <summary>A match of the recorded seed whose owner submitted the honest score: the owner, the match and the receipt.</summary>
    async Task<(Player Owner, string MatchId, string Receipt)> VerifiedMatchAsync()
    {
        var played = Played;
        var owner = await _api.SignInAsync("Owner");
        // The seed comes from the log itself, so the match on the host has the same seed as the
        // recording submitted to it.
        var created = await _api.PostAsync("/matches", owner.Token, ApiClient.Json(new { mode = "practice", seed = MatchLog.Parse(played.Log).Seed }));
        var matchId = created.Json.GetProperty("matchId").GetString()!;
        var scored = await _api.PostAsync($"/matches/{matchId}/scores", owner.Token, ApiClient.Json(new { score = played.FinalScore, log = played.Log }));
        Assert.Equal(HttpStatusCode.Created, scored.Status);
        Assert.Equal("verified", scored.Json.GetProperty("verification").GetString());
        return (owner, matchId, scored.Json.GetProperty("leaderboardReceipt").GetString()!);
    }

    /// <summary>
    /// The body is typed as object and serialized by its runtime type, so a caller leaves out match
    /// or receipt by leaving it out of the anonymous object.
    /// </summary>
    Task<Reply> EnterAsync(Player player, object body, string board = Board) =>
        _api.PostAsync($"/leaderboards/{board}/scores", player.Token, ApiClient.Json(body));

    [Fact]
    public async Task A_verified_score_reaches_the_board_once_through_its_receipt()
    {
        var (owner, matchId, receipt) = await VerifiedMatchAsync();
        long score = Played.FinalScore;
        // The install's leaderboard player is a sign-in of its own; the receipt carries the score over.
        var player = await _api.SignInAsync("Honest");
        var entered = await EnterAsync(player, new { score, match = matchId, receipt });
        Assert.Equal(HttpStatusCode.OK, entered.Status);
        Assert.Equal(player.Id, entered.Json.GetProperty("playerId").GetString());
        Assert.Equal(score, entered.Json.GetProperty("score").GetInt64());
        // The rank comes from the entry's own reply because other tests may have filled the board;
        // this checks that both endpoints agree, not that the rank is 1.
        Assert.Contains((player.Id, "Honest", entered.Json.GetProperty("rank").GetInt64(), score), await _api.TopAsync(Board, player, 100));

        // The same submission again (a retry): the same entry, nothing new stored.
        var other = await _api.SignInAsync("Copycat");
        // Counted after the extra sign-in, so rows which that adds are not blamed on the retry.
        var rows = service.RowCounts();
        // Row counts can't show an entry rewritten in place, so its time is compared as well.
        var reachedAt = service.Scalar($"SELECT reached_at FROM leaderboard_entries WHERE player_id = '{player.Id}'");
        var again = await EnterAsync(player, new { score, match = matchId, receipt });
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(entered.Json.GetProperty("rank").GetInt64(), again.Json.GetProperty("rank").GetInt64());
        Assert.Equal(rows, service.RowCounts());
        Assert.Equal(reachedAt, service.Scalar($"SELECT reached_at FROM leaderboard_entries WHERE player_id = '{player.Id}'"));

        // One match makes one entry: not the owner's as well, not another player's, not on another board.
        foreach (var (who, board) in new[] { (owner, Board), (other, Board), (player, "OtherBoard") })
        {
            // All three send the valid score and receipt, so the conflict comes from the match
            // being used already.
            var refused = await EnterAsync(who, new { score, match = matchId, receipt }, board);
            Assert.Equal(HttpStatusCode.Conflict, refused.Status);
            Assert.Equal("the match's score is already on a leaderboard", refused.Error);
        }
        Assert.Equal(rows, service.RowCounts());

        // Asking for the match's score again after it is on the board hands out no new receipt.
        var resubmitted = await _api.PostAsync($"/matches/{matchId}/scores", owner.Token, ApiClient.Json(new { score, log = Played.Log }));
        Assert.Equal(HttpStatusCode.OK, resubmitted.Status);
        // GetProperty throws on a missing name, so the reply must carry the property with an
        // explicit null.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, resubmitted.Json.GetProperty("leaderboardReceipt").ValueKind);
    }

    [Fact]
    public async Task The_owner_enters_their_own_verified_score_without_a_receipt()
    {
        var (owner, matchId, _) = await VerifiedMatchAsync();
        var entered = await EnterAsync(owner, new { score = Played.FinalScore, match = matchId });
        Assert.Equal(HttpStatusCode.OK, entered.Status);
        Assert.Equal(owner.Id, entered.Json.GetProperty("playerId").GetString());
    }

    /// <summary>
    /// The first value picks the body in the switch below. The last is matched as a prefix, which
    /// lets "the match's verified score is" stop before the number.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Refusals => new()
    {
        { "bare score", HttpStatusCode.UnprocessableEntity, "a leaderboard score must name the match it was verified in" },
        { "someone else's match", HttpStatusCode.Forbidden, "the match's score belongs to another player" },
        { "wrong receipt", HttpStatusCode.Forbidden, "the match's score belongs to another player" },
        { "other score", HttpStatusCode.UnprocessableEntity, "the match's verified score is" },
        { "rejected match", HttpStatusCode.UnprocessableEntity, "the match has no verified score" },
        { "unscored match", HttpStatusCode.UnprocessableEntity, "the match has no verified score" },
        { "no such match", HttpStatusCode.NotFound, "no such match" },
        { "not an id", HttpStatusCode.BadRequest, "match must be a match id" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Anything_but_a_verified_score_is_refused_with_its_reason_and_nothing_stored(string attempt, HttpStatusCode status, string reason)
    {
        // Every case needs a fresh match, since the last step spends its receipt and a match
        // enters a board only once.
        var (owner, matchId, receipt) = await VerifiedMatchAsync();
        long score = Played.FinalScore;
        var player = await _api.SignInAsync("Cheat");
        object body;
        switch (attempt)
        {
            case "bare score": body = new { score = 9_999 }; break;
            case "someone else's match": body = new { score, match = matchId }; break;
            // Changes only the last character, so the length stays the same and the result always
            // differs: a final 'A' becomes 'B', anything else becomes 'A'.
            case "wrong receipt": body = new { score, match = matchId, receipt = receipt[..^1] + (receipt[^1] == 'A' ? 'B' : 'A') }; break;
            case "other score": body = new { score = score + 10, match = matchId, receipt }; break;
            case "rejected match":
            {
                // The player owns this match and sends the genuine log with a score 100 too high,
                // so ownership can't be the reason for the refusal.
                var created = await _api.PostAsync("/matches", player.Token, ApiClient.Json(new { mode = "practice", seed = MatchLog.Parse(Played.Log).Seed }));
                var mine = created.Json.GetProperty("matchId").GetString()!;
                var forged = await _api.PostAsync($"/matches/{mine}/scores", player.Token, ApiClient.Json(new { score = score + 100, log = Played.Log }));
                Assert.Equal(HttpStatusCode.UnprocessableEntity, forged.Status);
                body = new { score = score + 100, match = mine };
                break;
            }
            case "unscored match":
            {
                var created = await _api.PostAsync("/matches", player.Token, ApiClient.Json(new { mode = "practice" }));
                body = new { score, match = created.Json.GetProperty("matchId").GetString()! };
                break;
            }
            // Accepted as an id but naming no match, hence 404, while the default case's "../"
            // prefix breaks the id's form and gives 400.
            case "no such match": body = new { score, match = new string('a', 32) }; break;
            default: body = new { score, match = "../" + matchId }; break;
        }
        // Taken after the switch, because some cases create matches of their own.
        var rows = service.RowCounts();
        var refused = await EnterAsync(player, body);
        Assert.Equal(status, refused.Status);
        Assert.StartsWith(reason, refused.Error);
        Assert.Equal(rows, service.RowCounts());
        // The player is new in this case, so not found means the refused attempt made no entry.
        Assert.Equal(HttpStatusCode.NotFound, (await _api.GetAsync($"/leaderboards/{Board}/scores/me", player.Token)).Status);

        // The refusal took nothing from the honest receipt-holder.
        var honest = await _api.SignInAsync("Honest");
        Assert.Equal(HttpStatusCode.OK, (await EnterAsync(honest, new { score, match = matchId, receipt })).Status);
    }
}

using System.Net;
using System.Numerics;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Services.Tests;

/// <summary>Match scores re-played from their logs by a host that takes no score without one, over loopback.</summary>
public sealed class ScoreVerificationTests(ScoreVerificationTests.VerifyingFixture service) : IClassFixture<ScoreVerificationTests.VerifyingFixture>
{
    public sealed class VerifyingFixture : ServiceFixture
    {
        protected override ServiceHostOptions Options() => new()
        {
            DbPath = DbPath,
            Log = (level, text) => { lock (Log) Log.Add($"{level}: {text}"); },
            SignInsPerSecond = 1_000_000,
            SignInBurst = 1_000_000,
            TokenRequestsPerSecond = 1_000_000,
            TokenBurst = 1_000_000,
        };

        /// <summary>One honest bot match, played once for the class.</summary>
        public RecordedMatch Played { get; } = BotMatchRecording.Play(seed: 4, fps: 60f, matchSeconds: 60f);
    }

    readonly ApiClient _api = service.Api;

    async Task<(Player Player, string MatchId)> MatchAsync(long seed)
    {
        var me = await _api.SignInAsync("Verified");
        var reply = await _api.PostAsync("/matches", me.Token, ApiClient.Json(new { mode = "practice", seed }));
        Assert.Equal(HttpStatusCode.Created, reply.Status);
        return (me, reply.Json.GetProperty("matchId").GetString()!);
    }

    Task<Reply> SubmitAsync(Player me, string matchId, long score, string? log) =>
        _api.PostAsync($"/matches/{matchId}/scores", me.Token, log is null ? ApiClient.Json(new { score }) : ApiClient.Json(new { score, log }));

    async Task<List<(string? PlayerId, long Score, string? Verification)>> StandingsAsync(Player me, string matchId)
    {
        var match = await _api.GetAsync($"/matches/{matchId}", me.Token);
        return match.Json.GetProperty("standings").EnumerateArray().Select(s => (
            s.GetProperty("playerId").GetString(), s.GetProperty("score").GetInt64(),
            s.TryGetProperty("verification", out var v) ? v.GetString() : null)).ToList();
    }

    [Fact]
    public async Task An_honest_log_is_replayed_and_its_score_stands_verified()
    {
        var played = service.Played;
        var log = MatchLog.Parse(played.Log);
        var (me, matchId) = await MatchAsync(log.Seed);
        var reply = await SubmitAsync(me, matchId, played.FinalScore, played.Log);
        Assert.Equal(HttpStatusCode.Created, reply.Status);
        Assert.Equal("verified", reply.Json.GetProperty("verification").GetString());
        Assert.Contains((me.Id, (long)played.FinalScore, "verified"), await StandingsAsync(me, matchId));
    }

    public static TheoryData<string, string> Tamperings => new()
    {
        { "impulse", "score does not reproduce" },
        { "forged score", "score does not reproduce" },
        { "truncated", "malformed log: the log stops before the match ends" },
        { "other seed", "the log is from another match" },
        { "over the cap", "impossible shot: impulse over the cap" },
        { "off the baseline", "impossible shot: placement off the baseline" },
        { "no log", "malformed log: the score came without its match log" },
        { "not a log", "malformed log: not a match log" },
        { "too long", "malformed log: the log is over" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public async Task A_tampered_submission_is_refused_with_its_reason_and_nothing_stands(string tampering, string reason)
    {
        var played = service.Played;
        var log = MatchLog.Parse(played.Log);
        long seed = log.Seed;
        long score = played.FinalScore;
        int first = log.Events.FindIndex(e => e.Kind == MatchEventKind.Shot);
        var shot = log.Events[first];
        string? text;
        switch (tampering)
        {
            case "impulse":
                // The same strength in another direction: a different match.
                log.Events[first] = shot with { Impulse = new Vector2(shot.Impulse.Y, shot.Impulse.X) * 0.9f };
                text = log.ToText();
                break;
            case "forged score":
                score += 100;
                log.End = log.End! with { FinalScore = (int)score };
                text = log.ToText();
                break;
            case "truncated":
                text = played.Log[..played.Log.LastIndexOf("end ", StringComparison.Ordinal)];
                break;
            case "other seed":
                seed = log.Seed == 0 ? 1 : log.Seed - 1;
                text = played.Log;
                break;
            case "over the cap":
                log.Events[first] = shot with { Impulse = Vector2.Normalize(shot.Impulse) * 60f };
                text = log.ToText();
                break;
            case "off the baseline":
                log.Events[first] = shot with { Placement = shot.Placement + new Vector2(0, 2f) };
                text = log.ToText();
                break;
            case "no log":
                text = null;
                break;
            case "not a log":
                text = "hello\nworld\n";
                break;
            default:
                text = MatchLog.Header(seed, 120) + new string('#', MatchLog.MaxBytes) + "\n";
                break;
        }
        var (me, matchId) = await MatchAsync(seed);
        var reply = await SubmitAsync(me, matchId, score, text);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        Assert.StartsWith("score rejected: " + reason, reply.Error);
        Assert.DoesNotContain(await StandingsAsync(me, matchId), s => s.PlayerId == me.Id);
        var progression = await _api.GetAsync("/players/me/progression?keys=games_played", me.Token);
        Assert.Equal("0", progression.Json.GetProperty("values").GetProperty("games_played").GetString());
    }
}

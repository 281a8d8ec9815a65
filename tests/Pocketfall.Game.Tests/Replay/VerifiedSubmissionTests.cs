/*
 * Plays a platform match from creation to submission against running services that are told not to
 * accept unverified scores. Begin sets up the scenes, the player's name and a practice match,
 * PlayOut lets a bot finish it, and the score screen then submits while the test pumps the runner.
 * One test leaves the log alone and expects a confirmed score and a leaderboard entry. The other
 * edits the log between a failed first attempt and the retry, and expects a rejection and an empty
 * leaderboard.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;
using Pocketfall.Game.Tests.Data;
using Pocketfall.Game.Tests.Platform;
using Pocketfall.Game.Tournament;

namespace Pocketfall.Game.Tests.Replay;

/// <summary>A platform match played in the game, its score and log submitted to services that re-play every score.</summary>
public sealed class VerifiedSubmissionTests
{
    /// <summary>
    /// Expects the online services to be installed on the host already, as both tests do. The
    /// scenes are registered before BeginMatch because that call leads into the match scene, and
    /// the name and the match are awaited first so that both exist by then.
    /// </summary>
    static (ServicePlatform Platform, PlatformMatch Match, ScoreScreen Screen, StrikerController Controller) Begin(Engine.Testing.HeadlessRunner runner, string name)
    {
        PlatformScenes.Register(runner.Host);
        runner.Host.Scenes.Register(SceneManager.StartMenu, "menu", s => PlatformManager.Ensure(s));
        runner.Host.Scenes.Register(SceneManager.Match, "match", s => MatchScene.Build(s, new MatchOptions { MatchSeconds = 40f }));
        var platform = ServicePlatform.Of(runner.Host);
        runner.Await(platform.ChooseNameAsync(name));
        var match = runner.Await(platform.CreateMatchAsync(MatchMode.Practice));
        platform.BeginMatch();
        // The scene change takes effect in this step; the lookups below would otherwise search the
        // scene before it.
        runner.Step();
        Assert.Equal("match", runner.Scene.Name);
        return (platform, match, runner.Scene.Find<ScoreScreen>()!, runner.Scene.Find<StrikerController>()!);
    }

    /// <summary>
    /// Returns only with the match ended, since the score is submitted after that. The end is
    /// checked again after each pause because the 40 second clock can run out during it.
    /// </summary>
    static void PlayOut(Engine.Testing.HeadlessRunner runner, StrikerController controller)
    {
        var bot = new MatchBot(runner, 5);
        bot.Play(new BotShot(0.5f, new Vector2(0, 3f)));
        for (int i = 0; i < 40 && !controller.GameHasEnded; i++)
        {
            runner.RunSeconds(0.5f);
            if (!controller.GameHasEnded) bot.Play(bot.RandomShot());
        }
        Assert.True(controller.GameHasEnded);
    }

    [Fact]
    public async Task The_games_submission_carries_its_log_and_the_services_verify_it()
    {
        await using var services = await LiveServices.StartAsync(unverifiedScores: false);
        using var data = new TempFolder();
        // Disposed by hand at the end of the test, so the runner is gone before the folder and the
        // services it uses are torn down.
        var runner = Net.Runner(services.BaseAddress, data.Path, seed: 9);
        var nimbo = OnlineServices.Install(runner.Host);
        var (platform, match, screen, controller) = Begin(runner, "Honest");
        PlayOut(runner, controller);
        // Waits for either outcome, so a refusal ends the wait early and the next assert shows its
        // reason instead of a timeout.
        runner.Pump(() => screen.ScoreConfirmed || match.Rejection is not null, 30);
        Assert.Null(match.Rejection);
        Assert.True(match.Confirmed);
        Assert.Equal(screen.FinalScore, match.ReportedScore);

        // The leaderboard takes the verified score, for the install's own leaderboard player.
        runner.Pump(() => runner.LogCapture.Count("[Nimbo] Score submitted: ") + runner.LogCapture.Count("[Nimbo] SubmitScore failed: ") > 0, 30);
        Assert.True(runner.Logged("[Nimbo] Leaderboard entry player name: Honest", Engine.Diagnostics.LogLevel.Info));
        var mine = runner.Await(nimbo.GetPlayerScoreAsync(LeaderboardSubmitter.LeaderboardId));
        Assert.Equal(nimbo.PlayerId, mine.PlayerId);
        Assert.Equal(screen.FinalScore, mine.Score);
        runner.Dispose();
    }

    [Fact]
    public async Task A_log_changed_before_it_leaves_is_refused_and_the_score_is_not_sent_again()
    {
        await using var services = await LiveServices.StartAsync(unverifiedScores: false);
        using var data = new TempFolder();
        var runner = Net.Runner(services.BaseAddress, data.Path, seed: 10);
        OnlineServices.Install(runner.Host);
        var (platform, match, screen, controller) = Begin(runner, "Forger");
        // The first submission fails before it is sent, so the log can be changed before the retry.
        platform.FailNextSubmissions = 1;
        PlayOut(runner, controller);
        // All three must hold before the edit: an attempt was made, the log text exists, and the
        // planned failure has been used up. Only then does the changed text go out with the retry.
        runner.Pump(() => screen.SubmitAttempts >= 1 && platform.MatchLogText is not null && platform.FailNextSubmissions == 0, 30);
        // The first shot's impulse a little stronger: a different match from the one scored.
        var lines = platform.MatchLogText!.Split('\n');
        int shot = Array.FindIndex(lines, l => l.StartsWith("shot ", StringComparison.Ordinal));
        var w = lines[shot].Split(' ');
        // Split by spaces, a shot line holds its word, the step, two placement values and two
        // impulse values, so index 5 is the impulse's Y; 45 would become 36. The invariant
        // round-trip form keeps the line readable in every culture, so it is refused for its score
        // and not for its format.
        w[5] = (float.Parse(w[5], System.Globalization.CultureInfo.InvariantCulture) * 0.8f).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        lines[shot] = string.Join(' ', w);
        platform.MatchLogText = string.Join('\n', lines);
        runner.Pump(() => match.Rejection is not null || match.Confirmed, 30);
        Assert.False(match.Confirmed);
        Assert.Contains("score rejected: score does not reproduce", match.Rejection);
        Assert.False(screen.ScoreConfirmed);
        // Nor does the leaderboard take it: every attempt's submission stops for want of a verified match.
        runner.Pump(() => runner.LogCapture.Count(LeaderboardSubmitter.NotVerified) >= screen.SubmitAttempts, 30);
        Assert.Equal(0, runner.LogCapture.Count("[Nimbo] Score submitted: "));
        var nimbo = OnlineServices.Of(runner.Host);
        var top = runner.Await(nimbo.GetScoresAsync(LeaderboardSubmitter.LeaderboardId, 30));
        Assert.Empty(top);
        runner.Dispose();
    }
}

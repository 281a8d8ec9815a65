using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Services;

/// <summary>Sends final scores to the online leaderboard. Nothing is retried here and the caller is never told.</summary>
public static class LeaderboardSubmitter
{
    /// <summary>The leaderboard every score goes to.</summary>
    public const string LeaderboardId = "CarromLeaderboard";

    /// <summary>Logged instead of a submission when the platform did not verify the attempt's score.</summary>
    public const string NotVerified = "[Nimbo] Score not submitted: the platform has not verified it";

    /// <summary>
    /// Submits through the host's online game services client (the one the desktop installed);
    /// without one nothing is sent. The caller does not wait for the task; its continuations run on
    /// the main thread, where the client delivers its results. <paramref name="verified"/>, when
    /// given, is the platform's answer to the same attempt: the score goes with the verified match
    /// it names, and not at all when the platform did not verify it. Without it the score goes bare.
    /// </summary>
    public static Task SubmitScoreAsync(GameHost host, int score, string playerName, Task<VerifiedMatchScore?>? verified = null) =>
        host.Services.Get<OnlineServices>() is { } services ? SubmitScoreAsync(services, score, playerName, verified) : Task.CompletedTask;

    public static async Task SubmitScoreAsync(OnlineServices services, int score, string playerName, Task<VerifiedMatchScore?>? verified = null)
    {
        var log = services.Host.Log;
        try
        {
            if (!services.IsInitialized) await services.InitializeAsync();
            if (!services.IsSignedIn) await services.SignInAnonymouslyAsync();
            if (!string.IsNullOrEmpty(playerName))
            {
                try { await services.UpdatePlayerNameAsync(playerName); }
                catch (Exception e) { log.Warning("[Nimbo] Failed to set player name: " + e.Message); }
            }
            VerifiedMatchScore? match = null;
            if (verified is not null)
            {
                // No verified match (none in progress, or the platform refused it): the board would refuse the score.
                match = await verified;
                if (match is null)
                {
                    log.Warning(NotVerified);
                    return;
                }
            }
            var entry = await services.AddPlayerScoreAsync(LeaderboardId, score, match);
            log.Info(string.Format(CultureInfo.InvariantCulture, "[Nimbo] Score submitted: {0}, rank {1}", entry.Score, entry.Rank));
            log.Info("[Nimbo] Leaderboard entry player name: " + entry.PlayerName);
        }
        catch (Exception e)
        {
            log.Error("[Nimbo] SubmitScore failed: " + e);
        }
    }
}

using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Services;

/// <summary>Sends final scores to the online leaderboard. Nothing is retried here and the caller is never told.</summary>
public static class LeaderboardSubmitter
{
    /// <summary>The leaderboard every score goes to.</summary>
    public const string LeaderboardId = "CarromLeaderboard";

    /// <summary>
    /// Submits through the current online game services client (the one the desktop installed).
    /// The caller does not wait for the task; its continuations run on the main thread.
    /// </summary>
    public static Task SubmitScoreAsync(int score, string playerName) =>
        OnlineServices.Current is { } services ? SubmitScoreAsync(services, score, playerName) : Task.CompletedTask;

    public static async Task SubmitScoreAsync(OnlineServices services, int score, string playerName)
    {
        var log = services.Host.Log;
        try
        {
            if (!services.IsInitialized) await services.InitializeAsync().ConfigureAwait(false);
            if (!services.IsSignedIn) await services.SignInAnonymouslyAsync().ConfigureAwait(false);
            if (!string.IsNullOrEmpty(playerName))
            {
                try { await services.UpdatePlayerNameAsync(playerName).ConfigureAwait(false); }
                catch (Exception e) { log.Warning("[Nimbo] Failed to set player name: " + e.Message); }
            }
            var entry = await services.AddPlayerScoreAsync(LeaderboardId, score).ConfigureAwait(false);
            log.Info(string.Format("[Nimbo] Score submitted: {0}, rank {1}", entry.Score, entry.Rank));
            log.Info("[Nimbo] Leaderboard entry player name: " + entry.PlayerName);
        }
        catch (Exception e)
        {
            log.Error("[Nimbo] SubmitScore failed: " + e);
        }
    }
}

using Pocketfall.Engine.Core;
using Pocketfall.Game.Data;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Progression;

/// <summary>
/// Loads the lifetime counters from the player's store and clears the per-match values when it
/// starts. It must start before the first piece can be pocketed, or a writer would add to 0 and
/// overwrite the stored total. <see cref="PlayerStats.TimeSpent"/> is left as it was.
/// </summary>
public sealed class PlayerStatsEditor : Component
{
    protected override void OnStarted()
    {
        // A replay leaves the player's statistics as they are.
        if (ReplayPlatform.IsReplaying(Host)) return;
        var store = Host.Store;
        PlayerStats.Won = false;
        PlayerStats.GamesWon = store.GetInt(PlayerDataKeys.GamesWon, 0);
        PlayerStats.LifetimeScore = store.GetInt(PlayerDataKeys.LifetimeScore, 0);
        PlayerStats.RedPiecesPotted = store.GetInt(PlayerDataKeys.RedPiecesPotted, 0);
        PlayerStats.PiecesPotted = store.GetInt(PlayerDataKeys.PiecesPotted, 0);
        PlayerStats.TotalScore = 0;
    }
}

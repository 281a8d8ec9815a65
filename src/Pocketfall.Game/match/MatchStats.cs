using Pocketfall.Engine.Core;
using Pocketfall.Game.Data;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Match;

/// <summary>
/// The lifetime counters the board writes: the statistic first, then the store, saved at once. The
/// save is handed to the store's background writer: a pocket runs inside the physics step and must
/// not wait for the disk; the end of the match makes it durable.
/// </summary>
internal static class MatchStats
{
    public static void CountPottedPiece(GameHost host, bool isRed)
    {
        if (ReplayPlatform.IsReplaying(host)) return;
        if (isRed)
        {
            PlayerStats.RedPiecesPotted += 1;
            host.Store.SetInt(PlayerDataKeys.RedPiecesPotted, PlayerStats.RedPiecesPotted);
        }
        else
        {
            PlayerStats.PiecesPotted += 1;
            host.Store.SetInt(PlayerDataKeys.PiecesPotted, PlayerStats.PiecesPotted);
        }
        host.Store.Save();
    }

    public static void CountWin(GameHost host)
    {
        if (ReplayPlatform.IsReplaying(host)) return;
        PlayerStats.Won = true;
        PlayerStats.GamesWon += 1;
        host.Store.SetInt(PlayerDataKeys.GamesWon, PlayerStats.GamesWon);
        host.Store.Save();
    }
}

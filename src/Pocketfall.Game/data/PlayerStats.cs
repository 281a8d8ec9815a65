namespace Pocketfall.Game.Data;

/// <summary>
/// The player's statistics for the run of the app: four lifetime counters (also kept in the store
/// by their writers) and three values of the match just played. Plain values, no logic; every
/// writer reads, adds, sets back and writes the store itself.
/// </summary>
public static class PlayerStats
{
    /// <summary>Matches in which the board was cleared (lifetime, "GamesWon").</summary>
    public static int GamesWon { get; set; }

    /// <summary>The seconds left on the match timer when the results screen opened (last match).</summary>
    public static float TimeSpent { get; set; }

    /// <summary>Non-red pieces pocketed (lifetime, "PiecesPotted").</summary>
    public static int PiecesPotted { get; set; }

    /// <summary>The final score of the match just played.</summary>
    public static int TotalScore { get; set; }

    /// <summary>True once the board has been cleared in the current match.</summary>
    public static bool Won { get; set; }

    /// <summary>Red pieces pocketed (lifetime, "RedPiecesPotted"); a red piece counts here only.</summary>
    public static int RedPiecesPotted { get; set; }

    /// <summary>Sum of all final scores (lifetime, "LifetimeScore").</summary>
    public static int LifetimeScore { get; set; }
}

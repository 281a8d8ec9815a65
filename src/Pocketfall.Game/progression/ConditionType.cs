namespace Pocketfall.Game.Progression;

/// <summary>The player statistic an achievement condition tests (stored as an int).</summary>
public enum ConditionType
{
    GamesWon = 0,
    TimeSpent = 1,
    PiecesPotted = 2,
    RedPiecesPotted = 3,
    TotalScore = 4,
    Won = 5,
    LifetimeScore = 6,
}

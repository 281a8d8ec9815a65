using Pocketfall.Game.Data;

namespace Pocketfall.Game.Progression;

/// <summary>One test of an achievement over the player statistics.</summary>
public sealed class Condition
{
    public ConditionType conditionType;
    public int requiredValue;
    public bool requiredBool;

    public Condition() { }

    public Condition(ConditionType type, int value = 0, bool flag = false)
    {
        conditionType = type;
        requiredValue = value;
        requiredBool = flag;
    }

    /// <summary>
    /// Whether the statistic reaches the required value. <see cref="ConditionType.TimeSpent"/> reads
    /// the seconds that were left on the clock at the end of the last match; <see cref="ConditionType.Won"/>
    /// compares with <see cref="requiredBool"/>; an unknown type is never met.
    /// </summary>
    public bool IsMet() => conditionType switch
    {
        ConditionType.GamesWon => PlayerStats.GamesWon >= requiredValue,
        ConditionType.TimeSpent => PlayerStats.TimeSpent >= requiredValue,
        ConditionType.PiecesPotted => PlayerStats.PiecesPotted >= requiredValue,
        ConditionType.RedPiecesPotted => PlayerStats.RedPiecesPotted >= requiredValue,
        ConditionType.TotalScore => PlayerStats.TotalScore >= requiredValue,
        ConditionType.Won => PlayerStats.Won == requiredBool,
        ConditionType.LifetimeScore => PlayerStats.LifetimeScore >= requiredValue,
        _ => false,
    };
}

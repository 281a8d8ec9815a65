using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Progression;

/// <summary>
/// One goal of the mission list: a player statistic and how far it has to move. The title is shown
/// and is also the base of the mission's keys (its start value and its completed mark).
/// </summary>
public sealed class Mission
{
    public string Title;
    public string Subtitle;
    /// <summary>One of "TotalScore", "GamesWon", "RedPiecesPotted", "PiecesPotted".</summary>
    public string TargetVariable;
    public int TargetValue;
    /// <summary>Runtime mark, set for the missions before the current one.</summary>
    public bool IsCompleted;
    public Sprite? Icon;

    public Mission(string title, string subtitle, string targetVariable, int targetValue)
    {
        Title = title;
        Subtitle = subtitle;
        TargetVariable = targetVariable;
        TargetValue = targetValue;
        IsCompleted = false;
    }

    public bool CheckCompletion(int progress) => progress >= TargetValue;

    public override string ToString() => $"{Title} ({TargetVariable} {TargetValue})";
}

/// <summary>The statistics a mission can measure, by the names the mission list uses.</summary>
public static class MissionStats
{
    public const string TotalScore = "TotalScore";
    public const string GamesWon = "GamesWon";
    public const string RedPiecesPotted = "RedPiecesPotted";
    public const string PiecesPotted = "PiecesPotted";

    /// <summary>The statistic's value now; a name that is no statistic measures 0.</summary>
    public static int Value(string? variableName) => variableName switch
    {
        TotalScore => PlayerStats.TotalScore,
        GamesWon => PlayerStats.GamesWon,
        RedPiecesPotted => PlayerStats.RedPiecesPotted,
        PiecesPotted => PlayerStats.PiecesPotted,
        _ => 0,
    };
}

using System.Globalization;

namespace Pocketfall.Game.Data;

/// <summary>
/// Every key the game keeps in the player's store. The texts are the stored names and must never
/// change (misspellings included), or installed players lose that value.
/// </summary>
public static class PlayerDataKeys
{
    // ---- match and results ----
    public const string PiecesPotted = "PiecesPotted";
    public const string RedPiecesPotted = "RedPiecesPotted";
    public const string GamesWon = "GamesWon";
    public const string LifetimeScore = "LifetimeScore";
    public const string BestScoreToday = "BestScoreToday";
    /// <summary>General date-time text: the day "BestScoreToday" belongs to.</summary>
    public const string LastSavedDate = "LastSavedDate";
    public const string BestScoreAllTime = "BestScoreAllTime";
    public const string ScorelaunchCount = "ScorelaunchCount";

    // ---- shell ----
    public const string AppLaunchCountRate = "AppLaunchCountRate";
    public const string TutolaunchCount = "TutolaunchCount";
    public const string MusicVolume = "MusicVolume";
    public const string SFXVolume = "SFXVolume";
    public const string Haptic = "haptic";

    // ---- economy ----
    public const string TotalCoins = "TotalCoins";
    public const string ChestFillAmount = "ChestFillAmount";
    public const string CurrentChestIndex = "CurrentChestIndex";
    public const string ChestFinished = "ChestFinished";
    public const string CurrentDay = "CurrentDay";
    public const string TotalDaysLogged = "TotalDaysLogged";
    /// <summary>Packed date-time text of the last daily claim; read only after a presence test.</summary>
    public const string LastClaimTime = "LastClaimTime";
    /// <summary>General date-time text of the last free spin; read only after a presence test.</summary>
    public const string LastSpinTime = "LastSpinTime";
    public const string CardBoughtPrefix = "CardBought_";
    public const string BGBoughtPrefix = "BGBought_";
    public const string SelectedCardCover = "SelectedCardCover";
    public const string SelectedBackgroundCover = "SelectedBackgroundCover";

    // ---- feature flags (1 = unlocked) ----
    public const string MissionsEnabled = "missionsenabled";
    public const string CashEnabled = "cashenabled";
    public const string SpinsEnabled = "spinsenabled";
    public const string LevelsEnabled = "levelsenabled";
    public const string CardsEnabled = "cardsenabled";
    public const string DailyRewardsEnabled = "dailyrewardsenabled";
    public const string AchivementsEnabled = "achivementsenabled";

    // ---- progression and retention ----
    public const string CurrentMissionIndex = "CurrentMissionIndex";
    public const string InitialValueSuffix = "_InitialValue";
    public const string CashGamesPlayed = "CashGamesPlayed";
    public const string PlayerLevel = "PlayerLevel";
    public const string CashJourneyCompleted = "CashJourneyCompleted";
    public const string CashGamesPlayedLevelPrefix = "CashGamesPlayed_Level";
    public const string ClickCount = "ClickCount";
    /// <summary>General date-time text of the last gift; read only after a presence test.</summary>
    public const string LastExecutionTime = "LastExecutionTime";
    /// <summary>Taken as soon as the key exists, whatever its value.</summary>
    public const string FacebookGroup = "FacebookGroup";
    /// <summary>Taken as soon as the key exists, whatever its value.</summary>
    public const string Instagram = "Instagram";

    // ---- keys built at run time ----

    /// <summary>"CardBought_" + id: the striker card cover is owned.</summary>
    public static string CardBought(int id) => CardBoughtPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>"BGBought_" + id: the board background is owned.</summary>
    public static string BGBought(int id) => BGBoughtPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>"CashGamesPlayed_Level" + level: the cash games counted when that level began.</summary>
    public static string CashGamesPlayedLevel(int level) => CashGamesPlayedLevelPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Title + "_InitialValue": the statistic's value when the mission began.</summary>
    public static string MissionInitialValue(string title) => title + InitialValueSuffix;

    // A mission's or achievement's bare title is its done mark (int 1). Titles share the key space
    // with every key above, so a title equal to another key shares that key's value.
}

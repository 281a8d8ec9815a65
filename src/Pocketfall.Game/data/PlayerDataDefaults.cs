using Pocketfall.Engine.Storage;

namespace Pocketfall.Game.Data;

/// <summary>One fixed key of the player's store: its type and the default a reader passes.</summary>
public sealed class PlayerDataEntry
{
    private readonly Func<string>? _stringDefault;

    internal PlayerDataEntry(string key, PlayerDataKind kind, int intDefault = 0, float floatDefault = 0f,
        Func<string>? stringDefault = null, bool absent = false, bool presenceTested = false)
    {
        Key = key;
        Kind = kind;
        IntDefault = intDefault;
        FloatDefault = floatDefault;
        _stringDefault = stringDefault;
        Absent = absent;
        PresenceTested = presenceTested;
    }

    public string Key { get; }
    public PlayerDataKind Kind { get; }
    public int IntDefault { get; }
    public float FloatDefault { get; }
    /// <summary>Computed at each read: a date-time default depends on the current culture.</summary>
    public string StringDefault => _stringDefault?.Invoke() ?? "";
    /// <summary>No default: readers test the key with HasKey first.</summary>
    public bool Absent { get; }
    /// <summary>The key's presence is the value: set once taken, whatever is stored.</summary>
    public bool PresenceTested { get; }

    public override string ToString() => Key;
}

/// <summary>The default of every fixed key, and reads that use it.</summary>
public static class PlayerDataDefaults
{
    public const float MusicVolume = 1f;
    public const float SFXVolume = 1f;
    public const int Haptic = 1;
    public const int CurrentDay = 1;
    public const int PlayerLevel = 1;

    /// <summary>The smallest date-time in the general form of the current culture.</summary>
    public static string LastSavedDate => DateTimeText.ToGeneral(DateTime.MinValue);

    private static PlayerDataEntry Int(string key, int value = 0) => new(key, PlayerDataKind.Int, intDefault: value);
    private static PlayerDataEntry Float(string key, float value) => new(key, PlayerDataKind.Float, floatDefault: value);

    public static IReadOnlyList<PlayerDataEntry> Table { get; } = new[]
    {
        // match and results
        Int(PlayerDataKeys.PiecesPotted),
        Int(PlayerDataKeys.RedPiecesPotted),
        Int(PlayerDataKeys.GamesWon),
        Int(PlayerDataKeys.LifetimeScore),
        Int(PlayerDataKeys.BestScoreToday),
        new PlayerDataEntry(PlayerDataKeys.LastSavedDate, PlayerDataKind.String, stringDefault: () => LastSavedDate),
        Int(PlayerDataKeys.BestScoreAllTime),
        Int(PlayerDataKeys.ScorelaunchCount),
        // shell
        Int(PlayerDataKeys.AppLaunchCountRate),
        Int(PlayerDataKeys.TutolaunchCount),
        Float(PlayerDataKeys.MusicVolume, MusicVolume),
        Float(PlayerDataKeys.SFXVolume, SFXVolume),
        Int(PlayerDataKeys.Haptic, Haptic),
        // economy
        Int(PlayerDataKeys.TotalCoins),
        Float(PlayerDataKeys.ChestFillAmount, 0f),
        Int(PlayerDataKeys.CurrentChestIndex),
        Int(PlayerDataKeys.ChestFinished),
        Int(PlayerDataKeys.CurrentDay, CurrentDay),
        Int(PlayerDataKeys.TotalDaysLogged),
        new PlayerDataEntry(PlayerDataKeys.LastClaimTime, PlayerDataKind.String, absent: true),
        new PlayerDataEntry(PlayerDataKeys.LastSpinTime, PlayerDataKind.String, absent: true),
        Int(PlayerDataKeys.SelectedCardCover),
        Int(PlayerDataKeys.SelectedBackgroundCover),
        // feature flags
        Int(PlayerDataKeys.MissionsEnabled),
        Int(PlayerDataKeys.CashEnabled),
        Int(PlayerDataKeys.SpinsEnabled),
        Int(PlayerDataKeys.LevelsEnabled),
        Int(PlayerDataKeys.CardsEnabled),
        Int(PlayerDataKeys.DailyRewardsEnabled),
        Int(PlayerDataKeys.AchivementsEnabled),
        // progression and retention
        Int(PlayerDataKeys.CurrentMissionIndex),
        Int(PlayerDataKeys.CashGamesPlayed),
        Int(PlayerDataKeys.PlayerLevel, PlayerLevel),
        Int(PlayerDataKeys.CashJourneyCompleted),
        Int(PlayerDataKeys.ClickCount),
        new PlayerDataEntry(PlayerDataKeys.LastExecutionTime, PlayerDataKind.String, absent: true),
        new PlayerDataEntry(PlayerDataKeys.FacebookGroup, PlayerDataKind.Int, absent: true, presenceTested: true),
        new PlayerDataEntry(PlayerDataKeys.Instagram, PlayerDataKind.Int, absent: true, presenceTested: true),
    };

    private static readonly Dictionary<string, PlayerDataEntry> ByKey = Table.ToDictionary(e => e.Key, StringComparer.Ordinal);

    /// <summary>The fixed key's entry, or null for a key built at run time.</summary>
    public static PlayerDataEntry? Find(string key) => ByKey.GetValueOrDefault(key);

    /// <summary>
    /// The kind a key holds: the table's for a fixed key, int for the keys built at run time
    /// (owned items, journey levels, missions' starting values); null for any other key (mission
    /// and achievement titles are ints too, but they cannot be told from other text here).
    /// </summary>
    public static PlayerDataKind? KindOf(string key)
    {
        if (Find(key) is { } entry) return entry.Kind;
        if (key.StartsWith(PlayerDataKeys.CardBoughtPrefix, StringComparison.Ordinal)
            || key.StartsWith(PlayerDataKeys.BGBoughtPrefix, StringComparison.Ordinal)
            || key.StartsWith(PlayerDataKeys.CashGamesPlayedLevelPrefix, StringComparison.Ordinal)
            || key.EndsWith(PlayerDataKeys.InitialValueSuffix, StringComparison.Ordinal)) return PlayerDataKind.Int;
        return null;
    }

    /// <summary>The int under the key, or its table default; keys built at run time default to 0.</summary>
    public static int ReadInt(PlayerDataStore store, string key) =>
        store.GetInt(key, Find(key)?.IntDefault ?? 0);

    public static float ReadFloat(PlayerDataStore store, string key) =>
        store.GetFloat(key, Find(key)?.FloatDefault ?? 0f);

    public static string ReadString(PlayerDataStore store, string key) =>
        store.GetString(key, Find(key)?.StringDefault ?? "");
}

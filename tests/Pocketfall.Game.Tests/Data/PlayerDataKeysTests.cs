/*
 * Pins down the keys of the player's saved data: their stored texts, types, defaults and meaning.
 * A theory walks the fixed keys over an empty data folder and compares them with the
 * PlayerDataDefaults table, and a second test shows that the table holds nothing more. The rest
 * covers feature flags, which must equal 1, social rewards, which count by presence, and keys
 * built from a number or a name. Tests about saving open a second store on the same folder to see
 * what reached the disk.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Tests.Data;

public class PlayerDataKeysTests
{
    // Every fixed key with its stored text, type and default, as the game's data has always had them.
    public static TheoryData<string, string, PlayerDataKind, object?> FixedKeys => new()
    {
        { PlayerDataKeys.PiecesPotted, "PiecesPotted", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.RedPiecesPotted, "RedPiecesPotted", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.GamesWon, "GamesWon", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.LifetimeScore, "LifetimeScore", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.BestScoreToday, "BestScoreToday", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.LastSavedDate, "LastSavedDate", PlayerDataKind.String, "smallest date" },
        { PlayerDataKeys.BestScoreAllTime, "BestScoreAllTime", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.ScorelaunchCount, "ScorelaunchCount", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.AppLaunchCountRate, "AppLaunchCountRate", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.TutolaunchCount, "TutolaunchCount", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.MusicVolume, "MusicVolume", PlayerDataKind.Float, 1f },
        { PlayerDataKeys.SFXVolume, "SFXVolume", PlayerDataKind.Float, 1f },
        { PlayerDataKeys.Haptic, "haptic", PlayerDataKind.Int, 1 },
        { PlayerDataKeys.TotalCoins, "TotalCoins", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.ChestFillAmount, "ChestFillAmount", PlayerDataKind.Float, 0f },
        { PlayerDataKeys.CurrentChestIndex, "CurrentChestIndex", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.ChestFinished, "ChestFinished", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.CurrentDay, "CurrentDay", PlayerDataKind.Int, 1 },
        { PlayerDataKeys.TotalDaysLogged, "TotalDaysLogged", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.LastClaimTime, "LastClaimTime", PlayerDataKind.String, null },
        { PlayerDataKeys.LastSpinTime, "LastSpinTime", PlayerDataKind.String, null },
        { PlayerDataKeys.SelectedCardCover, "SelectedCardCover", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.SelectedBackgroundCover, "SelectedBackgroundCover", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.MissionsEnabled, "missionsenabled", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.CashEnabled, "cashenabled", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.SpinsEnabled, "spinsenabled", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.LevelsEnabled, "levelsenabled", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.CardsEnabled, "cardsenabled", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.DailyRewardsEnabled, "dailyrewardsenabled", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.AchivementsEnabled, "achivementsenabled", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.CurrentMissionIndex, "CurrentMissionIndex", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.CashGamesPlayed, "CashGamesPlayed", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.PlayerLevel, "PlayerLevel", PlayerDataKind.Int, 1 },
        { PlayerDataKeys.CashJourneyCompleted, "CashJourneyCompleted", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.ClickCount, "ClickCount", PlayerDataKind.Int, 0 },
        { PlayerDataKeys.LastExecutionTime, "LastExecutionTime", PlayerDataKind.String, null },
        { PlayerDataKeys.FacebookGroup, "FacebookGroup", PlayerDataKind.Int, null },
        { PlayerDataKeys.Instagram, "Instagram", PlayerDataKind.Int, null },
    };

    [Theory]
    [MemberData(nameof(FixedKeys))]
    public void A_fresh_install_reads_the_default_of_every_key(string constant, string text, PlayerDataKind kind, object? expected)
    {
        // A saved value is found by this text, so changing the constant would leave existing saves
        // under a key that is no longer read.
        Assert.Equal(text, constant);
        var entry = PlayerDataDefaults.Find(text);
        Assert.NotNull(entry);
        Assert.Equal(kind, entry.Kind);

        using var folder = new TempFolder();
        var store = new GameHost(new GameHostOptions { DataFolder = folder.Path }).Store;
        // Proves that the values read below come from the defaults table and not from something
        // stored.
        Assert.False(store.HasKey(text));
        // The type of the boxed expected value picks the reader. Null stands for an entry marked
        // Absent, which has no default to read, and "smallest date" is a marker for a text that
        // cannot be written out here. An expected value of another type would match no case and
        // check nothing, so a new type in the rows needs a new case.
        switch (expected)
        {
            case null:
                Assert.True(entry.Absent);
                break;
            case int i:
                Assert.False(entry.Absent);
                Assert.Equal(i, PlayerDataDefaults.ReadInt(store, text));
                break;
            case float f:
                Assert.False(entry.Absent);
                Assert.Equal(f, PlayerDataDefaults.ReadFloat(store, text));
                break;
            case "smallest date":
                // The default is a date in the general form, whose text follows the current
                // culture, so it is parsed and compared as a date.
                string read = PlayerDataDefaults.ReadString(store, text);
                Assert.True(DateTimeText.TryParseGeneral(read, out var date));
                Assert.Equal(DateTime.MinValue, date);
                break;
        }
    }

    [Fact]
    public void The_table_holds_exactly_the_fixed_keys_and_a_fresh_install_has_every_feature_locked()
    {
        // The theory above finds each fixed key in the table. Equal counts here, with no duplicate
        // keys on the next line, leave no room for an extra entry.
        Assert.Equal(FixedKeys.Count, PlayerDataDefaults.Table.Count);
        Assert.Equal(PlayerDataDefaults.Table.Count, PlayerDataDefaults.Table.Select(e => e.Key).Distinct().Count());
        // The order matters as well as the content: opening the chest at index i is expected to
        // switch on the flags up to position i of this list.
        Assert.Equal(["missionsenabled", "cashenabled", "spinsenabled", "levelsenabled", "cardsenabled", "dailyrewardsenabled", "achivementsenabled"],
            FeatureFlags.All);

        var store = new PlayerDataStore(new Log());
        Assert.All(FeatureFlags.All, flag => Assert.False(store.IsUnlocked(flag)));
        Assert.False(store.IsRewardTaken(PlayerDataKeys.FacebookGroup));
        Assert.False(store.IsRewardTaken(PlayerDataKeys.Instagram));
        // These two entries are judged by whether the key exists, not by its value. The comparison
        // also fixes their order in the table.
        Assert.Equal(["FacebookGroup", "Instagram"], PlayerDataDefaults.Table.Where(e => e.PresenceTested).Select(e => e.Key));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_feature_flag_counts_only_when_it_is_exactly_one_while_a_social_reward_counts_once_present(int value, bool unlocked)
    {
        // The same value goes under both keys to show the two rules side by side: with 0, 2 or -1
        // the feature stays locked, yet the reward counts as taken because its key now exists.
        var store = new PlayerDataStore(new Log());
        store.SetInt(PlayerDataKeys.CashEnabled, value);
        store.SetInt(PlayerDataKeys.FacebookGroup, value);
        Assert.Equal(unlocked, store.IsUnlocked(PlayerDataKeys.CashEnabled));
        Assert.True(store.IsRewardTaken(PlayerDataKeys.FacebookGroup));
        // Taking one social reward must not mark the other.
        Assert.False(store.IsRewardTaken(PlayerDataKeys.Instagram));

        // A flag stored with another type is not 1: locked, with a warning rather than a crash.
        store.SetFloat(PlayerDataKeys.SpinsEnabled, 1f);
        Assert.False(store.IsUnlocked(PlayerDataKeys.SpinsEnabled));
    }

    [Fact]
    public void Unlocking_a_flag_and_taking_a_reward_are_saved_at_once()
    {
        using var folder = new TempFolder();
        var store = new PlayerDataStore(folder.Path, new Log());
        store.Unlock(PlayerDataKeys.MissionsEnabled);
        store.MarkRewardTaken(PlayerDataKeys.Instagram);

        // The test never calls Save itself, so a second store on the same folder can see the
        // changes only if Unlock and MarkRewardTaken wrote them to disk.
        var again = new PlayerDataStore(folder.Path, new Log());
        Assert.True(again.IsUnlocked(PlayerDataKeys.MissionsEnabled));
        Assert.True(again.IsRewardTaken(PlayerDataKeys.Instagram));
        // Presence would be enough for IsRewardTaken, but the value written is fixed too: it is 1.
        Assert.Equal(1, again.GetInt(PlayerDataKeys.Instagram));
    }

    [Fact]
    public void Keys_built_at_run_time_have_their_stored_texts_and_default_to_zero()
    {
        // The number is appended without padding, so 0 gives "CardBought_0" and 12 gives
        // "CardBought_12". The level key has no underscore before its number, and the mission key
        // puts its variable part first.
        Assert.Equal("CardBought_0", PlayerDataKeys.CardBought(0));
        Assert.Equal("CardBought_12", PlayerDataKeys.CardBought(12));
        Assert.Equal("BGBought_3", PlayerDataKeys.BGBought(3));
        Assert.Equal("CashGamesPlayed_Level10", PlayerDataKeys.CashGamesPlayedLevel(10));
        Assert.Equal("Pot 5 pieces_InitialValue", PlayerDataKeys.MissionInitialValue("Pot 5 pieces"));
        // Run-time keys are not in the table, so Find returns null and ReadInt has to fall back to
        // 0 without an entry.
        Assert.Null(PlayerDataDefaults.Find(PlayerDataKeys.CardBought(4)));
        Assert.Equal(0, PlayerDataDefaults.ReadInt(new PlayerDataStore(new Log()), PlayerDataKeys.CardBought(4)));
    }
}

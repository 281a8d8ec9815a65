/*
 * Takes PlayerDataStore through writing, saving and reopening on a test folder, and through the
 * ways a save or a file can go wrong. Setting a value changes memory and marks the store dirty. A
 * save then writes a temporary file and puts it in place of the live one, whose previous content
 * becomes the backup. Tests open a second store on the same folder to see what really reached the
 * disk, since the first would answer from memory. StoreFolder captures the log, so the tests can
 * also check that a fault is reported and how often.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Storage;

public class PlayerDataStoreTests
{
    /// <summary>
    /// The values are ones a careless text format would lose: the limits of int, floats that need
    /// all their digits, NaN and the infinities, which JSON has no number for, and text that needs
    /// escaping.
    /// </summary>
    [Fact]
    public void Values_keep_their_type_and_exact_value_across_a_reopen()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetInt("Max", int.MaxValue);
        store.SetInt("Min", int.MinValue);
        store.SetFloat("Third", 1f / 3f);
        store.SetFloat("Tenth", 0.1f);
        store.SetFloat("NaN", float.NaN);
        store.SetFloat("Inf", float.PositiveInfinity);
        store.SetFloat("NegInf", float.NegativeInfinity);
        // Written carelessly, 1f looks like an int in the file. The check on its kind after
        // reopening guards against that.
        store.SetFloat("Whole", 1f);
        store.SetString("Text", "quote \" backslash \\ newline \n tab \t é 中 🎯 <&>");
        store.SetString("Empty", "");
        // Keys that differ only in case are separate entries.
        store.SetInt("case", 1);
        store.SetInt("Case", 2);
        // A key written again with another type holds the new type only.
        store.SetInt("Retyped", 5);
        store.SetString("Retyped", "five");
        Assert.True(store.SaveNow());

        var again = folder.Open();
        // Thirteen keys: "Retyped" counts once although it was set twice, and "case" and "Case"
        // count as two.
        Assert.Equal(13, again.Count);
        Assert.Equal(int.MaxValue, again.GetInt("Max"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.Equal(1f / 3f, again.GetFloat("Third"));
        Assert.Equal(0.1f, again.GetFloat("Tenth"));
        Assert.True(float.IsNaN(again.GetFloat("NaN")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("Inf"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("NegInf"));
        Assert.Equal(PlayerDataKind.Float, again.KindOf("Whole"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t é 中 🎯 <&>", again.GetString("Text"));
        // An empty string is a stored value, so the key exists and the default is not used.
        Assert.True(again.HasKey("Empty"));
        Assert.Equal("", again.GetString("Empty", "default"));
        Assert.Equal(1, again.GetInt("case"));
        Assert.Equal(2, again.GetInt("Case"));
        Assert.Equal(PlayerDataKind.String, again.KindOf("Retyped"));
        Assert.False(again.HasKey("Missing"));
        Assert.Equal(42, again.GetInt("Missing", 42));
        // Reading a missing key with a default is normal use and must not log anything.
        Assert.Empty(folder.Capture.Entries);
    }

    [Fact]
    public void A_read_with_the_wrong_type_gives_the_default_and_warns_once_per_key()
    {
        var log = new Log();
        var capture = new MemoryLogSink();
        log.AddSink(capture);
        var store = new PlayerDataStore(log);
        store.SetFloat("Volume", 0.5f);
        store.SetInt("Coins", 10);

        // Stands for game code that repeats the same wrong read each frame. The 300 reads give two
        // warnings, one per key, even though "Volume" is misread both as an int and as a string.
        for (int frame = 0; frame < 100; frame++)
        {
            Assert.Equal(7, store.GetInt("Volume", 7));
            Assert.Equal("none", store.GetString("Volume", "none"));
            Assert.Equal(-1f, store.GetFloat("Coins", -1f));
        }

        // A wrong read must not convert or drop the stored value.
        Assert.Equal(0.5f, store.GetFloat("Volume"));
        Assert.Equal(10, store.GetInt("Coins"));
        var warnings = capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, m => m.Contains("\"Volume\"") && m.Contains("holds a float"));
        Assert.Contains(warnings, m => m.Contains("\"Coins\"") && m.Contains("holds an int"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetInt("A", 1);
        store.SetFloat("B", 2f);
        Assert.True(store.SaveNow());
        Assert.False(store.IsDirty);

        // With the file gone, a save that writes would bring it back.
        File.Delete(folder.Live);
        // With nothing to write, the save still reports success, and the check further down shows
        // that it left the deleted file missing.
        Assert.True(store.SaveNow());
        // Setting a key to the value it already holds does not mark the store dirty.
        store.SetInt("A", 1);
        store.SetFloat("B", 2f);
        Assert.False(store.IsDirty);
        Assert.True(store.SaveNow());
        Assert.False(File.Exists(folder.Live));

        store.SetInt("A", 2);
        Assert.True(store.IsDirty);
        Assert.True(store.SaveNow());
        Assert.Equal(2, folder.Open().GetInt("A"));
    }

    [Fact]
    public void Writes_without_a_save_reach_the_disk_with_the_next_save()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetFloat("ChestFill", 0.25f);       // no save of its own
        store.SetInt("Chest", 3);                 // no save of its own
        // Setting values touches memory only; the next save carries all of them, whichever key
        // prompted it.
        Assert.False(File.Exists(folder.Live));
        store.SetInt("Coins", 100);
        store.SaveNow();

        var again = folder.Open();
        Assert.Equal(0.25f, again.GetFloat("ChestFill"));
        Assert.Equal(3, again.GetInt("Chest"));
        Assert.Equal(100, again.GetInt("Coins"));
    }

    [Fact]
    public void The_host_saves_unsaved_writes_when_it_quits_and_keeps_them_in_memory_without_a_folder()
    {
        using var folder = new StoreFolder();
        var host = new GameHost(new GameHostOptions { DataFolder = folder.Path, Log = folder.Log });
        // The handler writes while the host is quitting, so the final save has to come after the
        // Quitting handlers or this value would be lost.
        host.Quitting += () => host.Store.SetInt("WrittenWhileQuitting", 2);
        host.Store.SetInt("Unsaved", 1);
        Assert.False(File.Exists(folder.Live));
        host.NotifyQuitting();

        var next = new GameHost(new GameHostOptions { DataFolder = folder.Path, Log = folder.Log });
        Assert.Equal(1, next.Store.GetInt("Unsaved"));
        Assert.Equal(2, next.Store.GetInt("WrittenWhileQuitting"));

        var runner = new HeadlessRunner();
        // The runner's host has no data folder, so its store has no file path. Save still returns
        // true there, because having no file is a mode of use and not a failure.
        Assert.Null(runner.Host.Store.FilePath);
        runner.Host.Store.SetInt("X", 5);
        Assert.True(runner.Host.Store.Save());
        runner.Host.NotifyQuitting();
        Assert.Equal(5, runner.Host.Store.GetInt("X"));
        Assert.Empty(runner.Errors);
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetInt("Coins", 1);
        store.SaveNow();
        // The first save had no earlier live file, so there is nothing to back up yet.
        Assert.False(File.Exists(folder.Backup));
        for (int coins = 2; coins <= 3; coins++)
        {
            // Compares the raw text, so the backup must be the exact previous file and not a newly
            // written equivalent.
            string previous = File.ReadAllText(folder.Live);
            store.SetInt("Coins", coins);
            store.SaveNow();
            Assert.Equal(previous, File.ReadAllText(folder.Backup));
            Assert.NotEqual(previous, File.ReadAllText(folder.Live));
        }
    }

    /// <summary>
    /// Some rows sit right at a limit: 2147483648.0 is one above int.MaxValue, and 16777217 (2^24 +
    /// 1) is the first whole number a float cannot hold. "12 " fails for its trailing space. A
    /// repeated key is refused within a section, across sections and when the section itself
    /// repeats, even with equal values, since nothing says which one counts.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": {\"Coins\": 1.5}}")]
    [InlineData("{\"int\": {\"Coins\": 99999999999}}")]
    [InlineData("{\"float\": {\"Volume\": \"loud\"}}")]
    [InlineData("{\"int\": []}")]
    [InlineData("{\"int\": {\"Coins\": 1}} trailing")]
    [InlineData("\0\0\0\0\0\0\0\0")]
    // A value of another kind that cannot be converted without loss, and a key given twice.
    [InlineData("{\"float\": {\"Coins\": 12.5}}")]
    [InlineData("{\"int\": {\"Coins\": 2147483648.0}}")]
    [InlineData("{\"string\": {\"Coins\": \"lots\"}}")]
    [InlineData("{\"string\": {\"Coins\": \"12 \"}}")]
    [InlineData("{\"int\": {\"Volume\": 16777217}}")]
    [InlineData("{\"int\": {\"Name\": true}}")]
    [InlineData("{\"int\": {\"Coins\": 1, \"Coins\": 2}}")]
    [InlineData("{\"int\": {\"Coins\": 1}, \"string\": {\"Coins\": \"1\"}}")]
    [InlineData("{\"int\": {\"Coins\": 1}, \"int\": {\"Coins\": 1}}")]
    public void A_corrupt_file_is_set_aside_whole_and_the_backup_is_used(string corrupt)
    {
        using var folder = new StoreFolder();
        var store = folder.OpenTyped();
        store.SetInt("Coins", 10);
        store.SetString("Name", "old");
        // Two saves are needed: the first only creates the live file, and the second moves it into
        // the backup.
        store.SaveNow();
        store.SetInt("Coins", 20);
        store.SaveNow();                               // backup now holds Coins = 10
        File.WriteAllText(folder.Live, corrupt);

        var recovered = folder.OpenTyped();

        Assert.Equal(10, recovered.GetInt("Coins"));
        Assert.Equal("old", recovered.GetString("Name"));
        string aside = Assert.Single(Directory.GetFiles(folder.Path, "playerdata.json.corrupt-*"));
        Assert.Equal(corrupt, File.ReadAllText(aside));
        // The corrupt file was moved, not copied, so until the next save there is no live file and
        // the data exists only in memory and in the backup.
        Assert.False(File.Exists(folder.Live));
        // The error names the set-aside file, so the damaged data can be found from the log alone.
        Assert.Contains(folder.Errors, e => e.Message.Contains("is corrupt") && e.Message.Contains(aside));
        Assert.True(folder.Capture.Contains("restored from the backup", LogLevel.Warning));
        Assert.Equal(PlayerDataLoad.RecoveredFromBackup, recovered.LoadOutcome);
        Assert.Equal([aside], recovered.SetAsideFiles);

        // The restored data becomes the live file at the next save, without any new write.
        Assert.True(recovered.SaveNow());
        Assert.Equal(10, folder.Open().GetInt("Coins"));
    }

    [Fact]
    public void With_the_file_and_the_backup_both_corrupt_both_are_kept_aside_and_the_game_starts_empty()
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.Live, "{ broken");
        File.WriteAllText(folder.Backup, "also broken");

        var store = folder.Open();

        Assert.Equal(0, store.Count);
        Assert.Equal(5, store.GetInt("Coins", 5));
        Assert.Equal(2, Directory.GetFiles(folder.Path, "*.corrupt-*").Length);
        // One error for each damaged file.
        Assert.Equal(2, folder.Errors.Count());
        Assert.Equal(PlayerDataLoad.StartedAfresh, store.LoadOutcome);
        // Both sides are sorted because neither the directory listing nor the store promises an
        // order.
        Assert.Equal(Directory.GetFiles(folder.Path, "*.corrupt-*").Order(), store.SetAsideFiles.Order());
        // Starting empty must not leave the store unable to save.
        store.SetInt("Coins", 1);
        Assert.True(store.SaveNow());
        Assert.Equal(1, folder.Open().GetInt("Coins"));
    }

    [Fact]
    public void A_save_that_stops_before_the_replace_leaves_the_old_data_readable()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetInt("Coins", 10);
        store.SaveNow();

        store.SetInt("Coins", 20);
        // The hook runs once the temporary file is written but before it takes the live file's
        // place, which makes it the spot to imitate a crash.
        store.BeforeReplace = () => throw new IOException("simulated crash");
        // The exception is turned into a false result, and the store stays dirty so that the write
        // is not forgotten.
        Assert.False(store.SaveNow());
        Assert.True(store.IsDirty);
        Assert.True(File.Exists(folder.Temp));
        // The temporary file holds the newer 20, but a load must not take data from a save that
        // never finished.
        Assert.Equal(10, folder.Open().GetInt("Coins"));

        // A crash in the middle of writing the temporary file leaves half a file there.
        File.WriteAllText(folder.Temp, "{\"int\": {\"Coins\": 2");
        var afterCrash = folder.Open();
        Assert.Equal(10, afterCrash.GetInt("Coins"));
        Assert.True(folder.Capture.Contains("interrupted save", LogLevel.Warning));

        // The first store still holds its write and lands it once saves work again.
        store.BeforeReplace = null;
        // No value is set again: the dirty state kept from the failed save is enough to make this
        // one write.
        Assert.True(store.SaveNow());
        Assert.Equal(20, folder.Open().GetInt("Coins"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_once_and_the_store_works_in_memory()
    {
        using var folder = new StoreFolder();
        // A regular file where the folder should be: no user, not even root, can make it a folder.
        string blocked = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(blocked, "x");
        // The data folder would lie beneath a regular file, so creating it fails whoever runs the
        // test.
        var store = new PlayerDataStore(Path.Combine(blocked, "data"), folder.Log);

        Assert.False(store.IsPersistent);
        Assert.Equal(PlayerDataLoad.CannotSave, store.LoadOutcome);
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("Coins", i);
            Assert.False(store.Save());
            Assert.Equal(i, store.GetInt("Coins"));
        }
        // Opening and five failed saves share a single error, so a lasting fault does not flood
        // the log.
        Assert.Single(folder.Errors);
    }

    [Fact]
    public void A_folder_that_breaks_while_playing_is_reported_once_and_saves_resume_when_it_is_back()
    {
        using var folder = new StoreFolder();
        string data = Path.Combine(folder.Path, "data");
        var store = new PlayerDataStore(data, folder.Log);
        store.SetInt("Coins", 1);
        Assert.True(store.SaveNow());

        Directory.Delete(data, recursive: true);
        // Deleting the folder alone would not be enough, as a save could create it again. A file
        // with the same name blocks that.
        File.WriteAllText(data, "in the way");
        for (int i = 2; i <= 6; i++)
        {
            store.SetInt("Coins", i);
            Assert.False(store.SaveNow());
        }
        Assert.False(store.IsPersistent);
        // Five saves failed, with coins from 2 to 6, but the fault is reported when it begins and
        // not on each attempt.
        Assert.Single(folder.Errors);
        Assert.Equal(6, store.GetInt("Coins"));

        File.Delete(data);
        // One save recreates the folder and writes the latest value, 6, which lived only in memory
        // through the failures. No restart or new write is needed.
        Assert.True(store.SaveNow());
        Assert.True(store.IsPersistent);
        // The return to normal is logged as information, which closes the earlier error for a
        // reader of the log.
        Assert.True(folder.Capture.Contains("again", LogLevel.Info));
        Assert.Equal(6, new PlayerDataStore(data, folder.Log).GetInt("Coins"));
    }
}

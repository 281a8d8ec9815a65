/*
 * Opens a PlayerDataStore on live and backup files written by hand, then checks the values, the
 * LoadOutcome, the set-aside files and the log. Loading prefers the live file, turns to the backup
 * when the live one is missing or unusable, and otherwise starts empty. Several tests go on to
 * save and reopen, because what a later save does to the live file and the backup depends on how
 * the data came in. StoreFolder supplies the paths, the log capture and the ways to open a store;
 * OpenTyped serves the tests where a key has an expected kind.
 */
using System.Text;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;

namespace Pocketfall.Engine.Tests.Storage;

/// <summary>What the store makes of files it did not write itself, and what it reports about the load.</summary>
public class PlayerDataLoadTests
{
    /// <summary>
    /// Each row gives the live file, the key to read and the expected value, whose boxed type later
    /// selects the getter. The row with 2147483647 needs more precision than a float has: the
    /// nearest float is 2147483648, which no longer fits an int.
    /// </summary>
    public static TheoryData<string, string, object> ExactConversions => new()
    {
        { "{\"string\": {\"Coins\": \"1234\"}}", "Coins", 1234 },
        { "{\"string\": {\"Coins\": \"-1234.000\"}}", "Coins", -1234 },
        { "{\"float\": {\"Coins\": 1234.0}}", "Coins", 1234 },
        { "{\"float\": {\"Coins\": 2147483647}}", "Coins", int.MaxValue },
        { "{\"int\": {\"Coins\": 1234.0}}", "Coins", 1234 },
        { "{\"int\": {\"Coins\": \"1234\"}}", "Coins", 1234 },
        { "{\"int\": {\"Volume\": 1}}", "Volume", 1f },
        { "{\"string\": {\"Volume\": \"0.5\"}}", "Volume", 0.5f },
        { "{\"int\": {\"Name\": 5}}", "Name", "5" },
        { "{\"float\": {\"Name\": 0.25}}", "Name", "0.25" },
    };

    [Theory]
    [MemberData(nameof(ExactConversions))]
    public void A_value_of_another_kind_is_converted_when_nothing_is_lost_and_the_good_backup_is_kept(string live, string key, object expected)
    {
        using var folder = new StoreFolder();
        // The backup's values differ from those in the rows, so a silent fall back to the backup
        // would give 999 where 1234 is expected.
        const string goodBackup = "{\"int\": {\"Coins\": 999}, \"float\": {\"Volume\": 0.75}, \"string\": {\"Name\": \"kept\"}}";
        File.WriteAllText(folder.Backup, goodBackup);
        File.WriteAllText(folder.Live, live);

        var store = folder.OpenTyped();

        Assert.Equal(PlayerDataLoad.Clean, store.LoadOutcome);
        Assert.Empty(store.SetAsideFiles);
        // The defaults passed here differ from the expected values, so a missing key or a wrong
        // kind cannot pass by accident.
        switch (expected)
        {
            case int i: Assert.Equal(i, store.GetInt(key, -1)); break;
            case float f: Assert.Equal(f, store.GetFloat(key, -1f)); break;
            case string s: Assert.Equal(s, store.GetString(key, "default")); break;
        }
        Assert.True(folder.Capture.Contains("converted exactly", LogLevel.Warning));
        Assert.Empty(folder.Errors);

        // The converted file is rewritten in its proper form, but it never becomes the backup.
        Assert.True(store.SaveNow());
        Assert.Equal(goodBackup, File.ReadAllText(folder.Backup));
        var again = folder.OpenTyped();
        Assert.Equal(StoreFolder.Kinds(key), again.KindOf(key));

        // From then on the live file is one this store wrote, and rotates into the backup as usual.
        string written = File.ReadAllText(folder.Live);
        // A real change is needed here, since a save with nothing new writes no file and would not
        // rotate the backup.
        again.SetInt("Other", 1);
        Assert.True(again.SaveNow());
        Assert.Equal(written, File.ReadAllText(folder.Backup));
    }

    [Fact]
    public void The_wrong_kind_of_balance_that_cannot_be_converted_falls_back_to_the_backup_balance()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenTyped();
        // The two saves leave 5200 in the live file and 5000 in the backup. The live file is then
        // replaced by 5200.5, which has a fraction and so cannot become an int without loss.
        store.SetInt("Coins", 5000);
        Assert.True(store.SaveNow());
        store.SetInt("Coins", 5200);
        Assert.True(store.SaveNow());
        File.WriteAllText(folder.Live, "{\"float\": {\"Coins\": 5200.5}}");

        var recovered = folder.OpenTyped();
        Assert.Equal(PlayerDataLoad.RecoveredFromBackup, recovered.LoadOutcome);
        Assert.Equal(5000, recovered.GetInt("Coins"));
        // Saving after a recovery is the risky moment: rotating the damaged live file as usual
        // would overwrite the good backup with it.
        recovered.SetInt("Coins", 5100);
        Assert.True(recovered.SaveNow());

        // The damaged file is kept aside as it was, and nothing of it reached the live file or the backup.
        Assert.Equal("{\"float\": {\"Coins\": 5200.5}}", File.ReadAllText(Assert.Single(recovered.SetAsideFiles)));
        Assert.Equal(5100, folder.OpenTyped().GetInt("Coins"));
        Assert.DoesNotContain("5200.5", File.ReadAllText(folder.Backup));
    }

    [Fact]
    public void A_byte_order_mark_and_sections_this_version_does_not_know_are_not_corruption_and_are_kept()
    {
        using var folder = new StoreFolder();
        // Nested arrays, objects and null are included because the section must come back with the
        // same text, not just the same top-level keys.
        const string extra = "{\"Device\": \"tablet\", \"Sync\": [1, 2, {\"at\": null}]}";
        var bom = new byte[] { 0xEF, 0xBB, 0xBF };
        File.WriteAllBytes(folder.Live, [.. bom, .. Encoding.UTF8.GetBytes("{\"int\": {\"Coins\": 7}, \"cloud\": " + extra + ", \"version\": 3}")]);

        var store = folder.OpenTyped();
        Assert.Equal(PlayerDataLoad.Clean, store.LoadOutcome);
        Assert.Equal(7, store.GetInt("Coins"));
        // Unknown sections are carried along but do not count as stored keys.
        Assert.Equal(1, store.Count);
        Assert.Empty(folder.Errors);

        // The change forces a rewrite of the file; without it the kept sections would only prove
        // that the file was left alone.
        store.SetInt("Coins", 8);
        Assert.True(store.SaveNow());
        string saved = File.ReadAllText(folder.Live);
        Assert.Contains("\"cloud\": " + extra, saved);
        Assert.Contains("\"version\": 3", saved);
        var again = folder.OpenTyped();
        Assert.Equal(PlayerDataLoad.Clean, again.LoadOutcome);
        Assert.Equal(8, again.GetInt("Coins"));
    }

    [Fact]
    public void The_load_says_how_the_data_came_in()
    {
        // A store made without a folder has nothing to load, which is reported apart from a clean
        // load.
        Assert.Equal(PlayerDataLoad.InMemory, new PlayerDataStore(new Log()).LoadOutcome);

        using (var fresh = new StoreFolder())
        {
            var store = fresh.Open();
            Assert.Equal(PlayerDataLoad.Clean, store.LoadOutcome);
            Assert.True(store.IsPersistent);
            Assert.Empty(Directory.GetFiles(fresh.Path));   // the write check leaves nothing behind
        }

        // The live file is damaged and there is no backup to turn to, so the store starts empty
        // but keeps the damaged text aside, unchanged.
        using (var noBackup = new StoreFolder())
        {
            File.WriteAllText(noBackup.Live, "{ torn");
            var store = noBackup.Open();
            Assert.Equal(PlayerDataLoad.StartedAfresh, store.LoadOutcome);
            string aside = Assert.Single(store.SetAsideFiles);
            Assert.Equal("{ torn", File.ReadAllText(aside));
            Assert.True(noBackup.Capture.Contains("starts afresh", LogLevel.Warning));
            Assert.True(noBackup.Capture.Contains(aside, LogLevel.Warning));
        }

        // A missing live file is not a damaged one: the backup is used and nothing is set aside.
        using (var liveGone = new StoreFolder())
        {
            File.WriteAllText(liveGone.Backup, "{\"int\": {\"Coins\": 3}}");
            var store = liveGone.Open();
            Assert.Equal(PlayerDataLoad.RecoveredFromBackup, store.LoadOutcome);
            Assert.Empty(store.SetAsideFiles);
            Assert.Equal(3, store.GetInt("Coins"));
        }
    }

    [Fact]
    public void A_folder_that_is_there_but_cannot_be_written_is_known_at_the_start()
    {
        // A folder no process may create files in, root included (tests run as root in CI).
        const string readOnly = "/proc/self";
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var log = new Log();
        var capture = new MemoryLogSink();
        log.AddSink(capture);

        var store = new PlayerDataStore(readOnly, log);

        // The folder exists, so only an attempt to write can reveal the problem, and the
        // constructor must already have made it.
        Assert.Equal(PlayerDataLoad.CannotSave, store.LoadOutcome);
        Assert.False(store.IsPersistent);
        store.SetInt("Coins", 40);
        Assert.False(store.Save());
        Assert.False(store.SaveNow());
        Assert.Equal(40, store.GetInt("Coins"));
        // Loading and two failed saves together give one error, not three.
        var error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("cannot be written", error.Message);
    }
}

/*
 * Checks what the menu tells the player about the state of the saved data. The tests write
 * healthy, damaged or missing files into a temporary folder and then create the fixture, whose
 * store loads them and records the outcome. Loading the menu turns that outcome into a notice, or
 * into none. The files must be in place before the fixture exists.
 */
using Pocketfall.Engine.Storage;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Tests.Data;

namespace Pocketfall.Game.Tests.Shell;

public class DataNoticeTests
{
    private const string Live = "playerdata.json";

    /// <summary>
    /// Looked up afresh on each call, because loading the menu again replaces the scene and the
    /// notice in it.
    /// </summary>
    private static DataNotice Notice(ShellFixture f) => f.Scene.Find<DataNotice>()!;

    [Fact]
    public void Data_restored_from_the_backup_is_told_once_in_the_menu_and_OK_puts_the_notice_away()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, Live + ".bak"), "{\"int\": {\"AppLaunchCountRate\": 4, \"TotalCoins\": 900}}");
        // The JSON breaks off in the middle of an object, so the live file cannot be parsed and
        // the load falls back to the backup.
        File.WriteAllText(Path.Combine(folder.Path, Live), "{\"int\": {\"TotalCoins\": ");
        using var f = new ShellFixture(folder.Path);
        Assert.Equal(PlayerDataLoad.RecoveredFromBackup, f.Host.Store.LoadOutcome);

        f.LoadMenu();
        f.Runner.RunSeconds(1.2f);
        var notice = Notice(f);
        Assert.True(notice.IsOpen);
        Assert.Equal("Progress restored", notice.heading!.Text);
        // Single also proves that one file was set aside: the damaged live copy, not the backup
        // that was read.
        string aside = Path.GetFileName(Assert.Single(f.Host.Store.SetAsideFiles));
        Assert.Contains(aside, notice.body!.Text);
        Assert.Contains(folder.Path, notice.body.Text);

        f.Click(f.Object("MenuCanvas/DataNotice/Layer/Card/Face/Ok"));
        f.Runner.RunSeconds(0.5f);
        Assert.False(notice.IsOpen);

        // Back in the menu after a match: it is not told again.
        f.LoadMenu();
        // The same wait that was long enough for the notice to open the first time.
        f.Runner.RunSeconds(1.2f);
        Assert.False(Notice(f).IsOpen);
        Assert.Null(Notice(f).Shown);
    }

    [Fact]
    public void Both_copies_damaged_says_where_the_damaged_files_are_kept()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, Live), "{ broken");
        File.WriteAllText(Path.Combine(folder.Path, Live + ".bak"), "also broken");
        using var f = new ShellFixture(folder.Path);

        f.LoadMenu();
        f.Runner.RunSeconds(1.2f);

        var shown = Notice(f).Shown!;
        Assert.Equal(PlayerDataLoad.StartedAfresh, shown.Kind);
        Assert.True(shown.Serious);
        // One for the live file and one for the backup, since neither could be read.
        Assert.Equal(2, f.Host.Store.SetAsideFiles.Count);
        Assert.All(f.Host.Store.SetAsideFiles, path =>
        {
            // The damaged files are kept on disk, so the names given in the notice lead to
            // something.
            Assert.True(File.Exists(path));
            Assert.Contains(Path.GetFileName(path), shown.Body);
        });
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_told_and_clean_data_or_a_store_in_memory_tell_nothing()
    {
        // No process may create files here, root included.
        var readOnly = new PlayerDataStore("/proc/self", new Engine.Diagnostics.Log());
        // Asks for the text directly; no scene or menu is needed to see which notice a store leads
        // to.
        var text = DataNoticeText.For(readOnly)!;
        Assert.Equal(PlayerDataLoad.CannotSave, text.Kind);
        Assert.Contains("/proc/self", text.Body);

        // A store created without a folder has no file that could fail to be written, so there is
        // nothing to tell.
        Assert.Null(DataNoticeText.For(new PlayerDataStore(new Engine.Diagnostics.Log())));
        // An empty folder stands for a first start: missing files are not treated as damage.
        using var folder = new TempFolder();
        using var f = new ShellFixture(folder.Path);
        f.LoadMenu();
        f.Runner.RunSeconds(1.2f);
        Assert.False(Notice(f).IsOpen);
        Assert.Null(Notice(f).Shown);
    }
}

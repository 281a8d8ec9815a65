/*
 * Checks how PlayerStatsEditor fills the static PlayerStats when a match scene starts: lifetime
 * counters come from the store, the match values are cleared and the time is left alone. Each test
 * first spoils the static fields with Scramble, then loads a scene holding the editor with
 * StartEditor and reads the fields back.
 */
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Data;
using Pocketfall.Game.Progression;

namespace Pocketfall.Game.Tests.Data;

public class PlayerStatsEditorTests
{
    /// <summary>
    /// The fields are static and outlive a scene, so they get values the editor has to replace.
    /// Without this a zero left from before would pass as a loaded zero. TimeSpent is the
    /// exception: its 42.5 is expected to survive.
    /// </summary>
    private static void Scramble()
    {
        PlayerStats.Won = true;
        PlayerStats.GamesWon = -1;
        PlayerStats.LifetimeScore = -1;
        PlayerStats.RedPiecesPotted = -1;
        PlayerStats.PiecesPotted = -1;
        PlayerStats.TotalScore = 999;
        PlayerStats.TimeSpent = 42.5f;
    }

    /// <summary>
    /// Loads a new scene with the component and runs one frame. A second call on the same runner
    /// acts as the next match over the same store.
    /// </summary>
    private static void StartEditor(HeadlessRunner runner)
    {
        runner.Load(scene => scene.CreateObject("stats").AddComponent<PlayerStatsEditor>());
        runner.Step();
    }

    [Fact]
    public void On_a_fresh_install_the_editor_loads_zeros_and_clears_the_match_values_but_keeps_the_time()
    {
        using var folder = new TempFolder();
        var runner = new HeadlessRunner(dataFolder: folder.Path);
        Scramble();
        StartEditor(runner);

        Assert.False(PlayerStats.Won);
        Assert.Equal(0, PlayerStats.GamesWon);
        Assert.Equal(0, PlayerStats.LifetimeScore);
        Assert.Equal(0, PlayerStats.RedPiecesPotted);
        Assert.Equal(0, PlayerStats.PiecesPotted);
        Assert.Equal(0, PlayerStats.TotalScore);
        Assert.Equal(42.5f, PlayerStats.TimeSpent);
        // Missing keys are normal on a fresh install, so they must not raise a warning or an
        // error.
        Assert.DoesNotContain(runner.LogEntries, e => e.Level != Pocketfall.Engine.Diagnostics.LogLevel.Info);
    }

    [Fact]
    public void Each_lifetime_counter_comes_from_its_own_key_and_red_pieces_only_from_theirs()
    {
        using var folder = new TempFolder();
        // This runner only lends its store for seeding. The editor runs under a second one on the
        // same folder, so the values must be on disk first, hence SaveNow.
        var seed = new HeadlessRunner(dataFolder: folder.Path).Host.Store;
        seed.SetInt(PlayerDataKeys.GamesWon, 3);
        seed.SetInt(PlayerDataKeys.LifetimeScore, 12345);
        seed.SetInt(PlayerDataKeys.RedPiecesPotted, 7);
        // "PiecesPotted" never written: a red piece does not count there.
        seed.SaveNow();

        var runner = new HeadlessRunner(dataFolder: folder.Path);
        Scramble();
        StartEditor(runner);

        Assert.Equal(3, PlayerStats.GamesWon);
        Assert.Equal(12345, PlayerStats.LifetimeScore);
        Assert.Equal(7, PlayerStats.RedPiecesPotted);
        Assert.Equal(0, PlayerStats.PiecesPotted);
        Assert.False(PlayerStats.Won);
        Assert.Equal(0, PlayerStats.TotalScore);
        Assert.Equal(42.5f, PlayerStats.TimeSpent);

        // A second match in the same run starts clean again.
        PlayerStats.Won = true;
        PlayerStats.TotalScore = 500;
        // Written only to the live store, without a save: the second start must read the store
        // again and not reuse what the first one loaded.
        runner.Host.Store.SetInt(PlayerDataKeys.PiecesPotted, 11);
        StartEditor(runner);
        Assert.False(PlayerStats.Won);
        Assert.Equal(0, PlayerStats.TotalScore);
        Assert.Equal(11, PlayerStats.PiecesPotted);
        Assert.Equal(7, PlayerStats.RedPiecesPotted);
    }
}

/*
 * Plays one real shot that pots a red piece while the save store's writer thread is held, to show
 * that the game frames carry on without the disk. The store's BeforeReplace hook is where the
 * writer is stopped, and two events link it to the test: one says the writer has arrived, the
 * other lets it go. The shot has to finish first, then the write is released, and last the count
 * is read back from the folder.
 */
using System.Numerics;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;
using Pocketfall.Game.Data;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tests.Data;
using static Pocketfall.Game.Scenes.MatchScene;

namespace Pocketfall.Game.Tests.Match;

public class PocketSaveTests
{
    [Fact]
    public void A_pocketed_piece_is_counted_and_saved_without_the_frame_waiting_for_the_disk()
    {
        using var folder = new TempFolder();
        var pocket = PocketSigns[0] * BoardMetrics.PocketCentre;
        var from = new Vector2(-3f, -3.5f);
        using var runner = new HeadlessRunner(seed: 1, dataFolder: folder.Path);
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions
        {
            Pieces = new[] { (Vector2.Lerp(from, pocket, 0.75f), PieceKind.Red), (new Vector2(3f, 3f), PieceKind.White) },
        }));
        runner.Step();
        var bot = new MatchBot(runner);
        var store = runner.Host.Store;
        // Earlier writes are drained before the hook goes in, so the write it catches is one made
        // after this point.
        Assert.True(store.WaitForWrites());

        // From here the disk is stuck: a frame that waited for it would never finish.
        using var release = new ManualResetEventSlim(false);
        using var writing = new ManualResetEventSlim(false);
        // Both ids start out equal, so the NotEqual check below fails unless the hook really ran
        // on another thread.
        int mainThread = Environment.CurrentManagedThreadId, writerThread = mainThread;
        store.BeforeReplace = () =>
        {
            writerThread = Environment.CurrentManagedThreadId;
            writing.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };

        var redPiece = runner.Scene.FindAll<CarromPiece>().Single(p => p.isRed);
        Assert.True(bot.Play(bot.AimAt(redPiece, pocket, power: 1.4f)));
        Assert.True(runner.Logged("Hole 0 - RED piece"));
        int red = store.GetInt(PlayerDataKeys.RedPiecesPotted);
        Assert.True(red >= 1);

        // The turn played out while the pocket's save was still on its way to the disk.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(store.WriteInFlight);
        Assert.NotEqual(mainThread, writerThread);
        release.Set();
        Assert.True(store.WaitForWrites());
        // A second store opened on the same folder has to get the count from disk, so this can't
        // pass on the first store's memory alone.
        Assert.Equal(red, new PlayerDataStore(folder.Path, new Engine.Diagnostics.Log()).GetInt(PlayerDataKeys.RedPiecesPotted));
        Assert.Empty(runner.Errors);
    }
}

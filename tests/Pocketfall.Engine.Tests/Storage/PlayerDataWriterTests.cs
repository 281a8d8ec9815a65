using System.Text.Json;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;

namespace Pocketfall.Engine.Tests.Storage;

/// <summary>Saves go to the disk on a background writer, coalesced and in order; durable saves wait for it.</summary>
public class PlayerDataWriterTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_save_returns_while_the_disk_is_busy_and_later_saves_land_after_it_in_order()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        int caller = Environment.CurrentManagedThreadId;
        using var release = new ManualResetEventSlim(false);
        using var firstWriteStarted = new ManualResetEventSlim(false);
        var written = new List<int>();
        var writerThreads = new HashSet<int>();
        store.BeforeReplace = () =>
        {
            lock (written)
            {
                writerThreads.Add(Environment.CurrentManagedThreadId);
                written.Add(ReadCounter(folder.Temp));
            }
            firstWriteStarted.Set();
            // The disk is stuck until the test lets it go.
            release.Wait(Patience);
        };

        store.SetInt("Counter", 1);
        Assert.True(store.Save());
        Assert.True(firstWriteStarted.Wait(Patience));
        // The first write is stuck in the middle: every save still returns at once.
        for (int i = 2; i <= 100; i++)
        {
            store.SetInt("Counter", i);
            Assert.True(store.Save());
        }
        Assert.False(File.Exists(folder.Live));
        Assert.True(store.WriteInFlight);

        release.Set();
        Assert.True(store.WaitForWrites());
        Assert.False(store.WriteInFlight);
        Assert.Equal(100, folder.Open().GetInt("Counter"));
        lock (written)
        {
            // Saves made while the disk was busy were folded into one write of the newest data.
            Assert.Equal([1, 100], written);
            Assert.DoesNotContain(caller, writerThreads);
        }
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void A_durable_save_waits_for_the_disk_and_reports_a_write_that_failed()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        using var release = new ManualResetEventSlim(false);
        bool fail = false;
        store.BeforeReplace = () =>
        {
            release.Wait(Patience);
            if (fail) throw new IOException("disk full");
        };

        store.SetInt("Coins", 10);
        var durable = Task.Run(store.SaveNow);
#pragma warning disable xUnit1031 // the point is that the durable save blocks until the disk lets go
        Assert.False(durable.Wait(TimeSpan.FromMilliseconds(100)));
        release.Set();
        Assert.True(durable.Result);
#pragma warning restore xUnit1031
        Assert.Equal(10, folder.Open().GetInt("Coins"));

        // A queued save that fails is reported by the durable save that waits for it, and by the next save.
        fail = true;
        store.SetInt("Coins", 20);
        Assert.True(store.Save());
        Assert.False(store.WaitForWrites());
        Assert.False(store.IsPersistent);
        Assert.True(store.IsDirty);
        Assert.False(store.Save());
        Assert.False(store.SaveNow());
        Assert.Single(folder.Errors);
        Assert.Equal(10, folder.Open().GetInt("Coins"));

        // The data was kept in memory and lands with the next save that works.
        fail = false;
        Assert.True(store.SaveNow());
        Assert.True(store.IsPersistent);
        Assert.Equal(20, folder.Open().GetInt("Coins"));
        Assert.True(folder.Capture.Contains("saved to", LogLevel.Info));
    }

    [Fact]
    public void A_scene_change_and_quitting_make_saves_durable()
    {
        using var folder = new StoreFolder();
        var host = new GameHost(new GameHostOptions { DataFolder = folder.Path, Log = folder.Log });
        host.Scenes.Register(5, "next", _ => { });
        var store = host.Store;
        using var release = new ManualResetEventSlim(false);
        store.BeforeReplace = () => release.Wait(Patience);

        // Saved during play: handed to the writer, which the disk holds up.
        store.SetInt("Coins", 1);
        store.Save();
        Assert.True(store.WriteInFlight);
        // The scene change (on the game's thread) waits until the data is on the disk: the disk is
        // let go from another thread a moment later, and the load cannot return before that.
        bool released = false;
        var releaser = new Thread(() => { Thread.Sleep(100); Volatile.Write(ref released, true); release.Set(); });
        releaser.Start();
        host.Scenes.Load(5);
        Assert.True(Volatile.Read(ref released));
        releaser.Join();
        Assert.False(store.WriteInFlight);
        Assert.Equal(1, folder.Open().GetInt("Coins"));

        // Quitting does the same for a save still in the air.
        store.BeforeReplace = () => Thread.Sleep(50);
        store.SetInt("Coins", 2);
        store.Save();
        host.NotifyQuitting();
        Assert.False(store.WriteInFlight);
        Assert.Equal(2, folder.Open().GetInt("Coins"));
        Assert.Empty(folder.Errors);
    }

    private static int ReadCounter(string path) =>
        JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("int").GetProperty("Counter").GetInt32();
}

using System.Diagnostics;
using System.Globalization;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;
using Xunit.Abstractions;
using Probe = Pocketfall.StoreCrashProbe.Program;

namespace Pocketfall.Engine.Tests.Storage;

public class StoreCrashTests(ITestOutputHelper output)
{
    private const int Kills = 200;
    private const int QueuedKills = 100;

    /// <summary>
    /// A child process saves new generations of three related values in a loop, each durably, and
    /// is killed at a random moment, 200 times over the same folder. After every kill the store
    /// must load the last generation the child reported saved or the one it was saving, whole, and
    /// nothing else.
    /// </summary>
    [Fact]
    public void A_process_killed_while_saving_leaves_either_the_old_or_the_new_data()
    {
        using var folder = new StoreFolder();
        int previous = 0, inFlight = 0, interrupted = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            var run = RunAndKill(folder, kill, mode: null, previous);
            int loaded = LoadWhole(folder, kill, out bool sawInterrupted);
            Assert.True(loaded == run.LastDurable || loaded == run.LastDurable + 1,
                $"kill {kill}: loaded generation {loaded}, the probe had saved {run.LastDurable}");
            if (loaded != run.LastDurable) inFlight++;
            if (sawInterrupted) interrupted++;
            previous = loaded;
        }
        output.WriteLine($"{Kills} kills: {inFlight} after a replace not yet reported, {interrupted} with a temporary file left behind; last generation {previous}");
    }

    /// <summary>
    /// The same with saves handed to the background writer and every eighth one waited for: after
    /// a kill the store holds a whole generation, never older than the last one acknowledged as
    /// durable and never newer than the last one handed over.
    /// </summary>
    [Fact]
    public void A_process_killed_with_saves_in_the_background_keeps_every_durable_save_whole()
    {
        using var folder = new StoreFolder();
        int previous = 0, newerThanDurable = 0;
        for (int kill = 0; kill < QueuedKills; kill++)
        {
            var run = RunAndKill(folder, kill, Probe.QueuedMode, previous);
            int loaded = LoadWhole(folder, kill, out _);
            Assert.True(loaded >= run.LastDurable && loaded <= run.LastQueued + 1,
                $"kill {kill}: loaded generation {loaded}, the probe had made {run.LastDurable} durable and queued {run.LastQueued}");
            if (loaded > run.LastDurable) newerThanDurable++;
            previous = loaded;
        }
        output.WriteLine($"{QueuedKills} kills: {newerThanDurable} loaded a queued save newer than the last durable one; last generation {previous}");
    }

    private readonly record struct ProbeRun(int LastDurable, int LastQueued);

    private static ProbeRun RunAndKill(StoreFolder folder, int kill, string? mode, int previous)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Pocketfall.StoreCrashProbe.exe" : "Pocketfall.StoreCrashProbe");
        Assert.True(File.Exists(probe), $"probe not found at {probe}");
        var random = new Random(20261201 + kill);
        string[] args = mode is null ? [folder.Path] : [folder.Path, mode];
        using var child = Process.Start(new ProcessStartInfo(probe, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        string? first = child.StandardOutput.ReadLine();
        if (first is null || !(first.StartsWith("saved ", StringComparison.Ordinal) || first.StartsWith("queued ", StringComparison.Ordinal)
                || first.StartsWith("durable ", StringComparison.Ordinal)))
        {
            child.Kill();
            Assert.Fail($"kill {kill}: the probe did not start saving: {first} {child.StandardError.ReadToEnd()}");
        }

        Thread.Sleep(random.Next(0, 12));
        child.Kill();
        int durable = previous, queued = previous;
        for (string? line = first; line is not null; line = child.StandardOutput.ReadLine())
        {
            if (line.StartsWith("saved ", StringComparison.Ordinal) || line.StartsWith("durable ", StringComparison.Ordinal))
                durable = queued = Generation(line);
            else if (line.StartsWith("queued ", StringComparison.Ordinal))
                queued = Generation(line);
        }
        child.WaitForExit();
        Assert.True(queued > previous, $"kill {kill}: the probe did not continue from generation {previous}");
        return new ProbeRun(durable, queued);
    }

    /// <summary>Opens the folder as the next start would and checks the three values belong to one generation.</summary>
    private static int LoadWhole(StoreFolder folder, int kill, out bool sawInterrupted)
    {
        var log = new Log();
        var capture = new MemoryLogSink();
        log.AddSink(capture);
        var store = new PlayerDataStore(folder.Path, log);
        int loaded = store.GetInt(Probe.CounterKey, 0);
        sawInterrupted = capture.Contains("interrupted save");
        Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(PlayerDataLoad.Clean, store.LoadOutcome);
        // Killed before its first write landed: nothing at all, which the caller's bounds judge.
        if (loaded == 0 && store.Count == 0) return 0;
        Assert.Equal(Probe.Blob(loaded), store.GetString(Probe.BlobKey));
        Assert.Equal(loaded / 2f, store.GetFloat(Probe.HalfKey));
        return loaded;
    }

    private static int Generation(string line) => int.Parse(line.AsSpan(line.IndexOf(' ') + 1), CultureInfo.InvariantCulture);
}

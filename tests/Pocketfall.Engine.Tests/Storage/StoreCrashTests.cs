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

    /// <summary>
    /// A child process saves new generations of three related values in a loop and is killed at a
    /// random moment, 200 times over the same folder. After every kill the store must load the last
    /// generation the child reported saved or the one it was saving, whole, and nothing else.
    /// </summary>
    [Fact]
    public void A_process_killed_while_saving_leaves_either_the_old_or_the_new_data()
    {
        using var folder = new StoreFolder();
        var random = new Random(20261201);
        string probe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Pocketfall.StoreCrashProbe.exe" : "Pocketfall.StoreCrashProbe");
        Assert.True(File.Exists(probe), $"probe not found at {probe}");

        int previous = 0, inFlight = 0, interrupted = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using var child = Process.Start(new ProcessStartInfo(probe, [folder.Path])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            string? first = child.StandardOutput.ReadLine();
            if (first is null || !first.StartsWith("saved ", StringComparison.Ordinal))
            {
                child.Kill();
                Assert.Fail($"kill {kill}: the probe did not start saving: {first} {child.StandardError.ReadToEnd()}");
            }

            Thread.Sleep(random.Next(0, 12));
            child.Kill();
            int lastReported = Generation(first!);
            string? line;
            while ((line = child.StandardOutput.ReadLine()) is not null)
                if (line.StartsWith("saved ", StringComparison.Ordinal)) lastReported = Generation(line);
            child.WaitForExit();
            Assert.True(lastReported > previous, $"kill {kill}: the probe did not continue from generation {previous}");

            var log = new Log();
            var capture = new MemoryLogSink();
            log.AddSink(capture);
            var store = new PlayerDataStore(folder.Path, log);

            int loaded = store.GetInt(Probe.CounterKey, -1);
            Assert.True(loaded == lastReported || loaded == lastReported + 1,
                $"kill {kill}: loaded generation {loaded}, the probe had saved {lastReported}");
            Assert.Equal(Probe.Blob(loaded), store.GetString(Probe.BlobKey));
            Assert.Equal(loaded / 2f, store.GetFloat(Probe.HalfKey));
            Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Error);
            if (loaded != lastReported) inFlight++;
            if (capture.Contains("interrupted save")) interrupted++;
            previous = loaded;
        }
        output.WriteLine($"{Kills} kills: {inFlight} after a replace not yet reported, {interrupted} with a temporary file left behind; last generation {previous}");
    }

    private static int Generation(string line) => int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
}

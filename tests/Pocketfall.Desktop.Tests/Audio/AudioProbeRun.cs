/*
 * Starts the probe executable found beside the tests, waits for it and keeps its exit code and
 * printed lines. Start is the way in: it returns a run only when the output ends in DONE, and
 * throws on a timeout or an early stop. Tests then query the lines through Value and Warnings.
 */
using System.Diagnostics;

namespace Pocketfall.Desktop.Tests.Audio;

/// <summary>Runs the audio probe in a child process with its own environment and collects what it printed.</summary>
internal sealed class AudioProbeRun
{
    private AudioProbeRun(int exitCode, string stdout)
    {
        ExitCode = exitCode;
        Lines = stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    public int ExitCode { get; }
    public IReadOnlyList<string> Lines { get; }

    /// <summary>
    /// Matches the probe's "LOG level message" form, so errors count as warnings here too.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("LOG Warning ", StringComparison.Ordinal) || l.StartsWith("LOG Error ", StringComparison.Ordinal));

    /// <summary>The value printed after "KEY ", or null.</summary>
    public string? Value(string key) =>
        Lines.FirstOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal))?[(key.Length + 1)..];

    public static AudioProbeRun Start(string mode, IReadOnlyDictionary<string, string?> environment)
    {
        string probe = Path.Combine(AppContext.BaseDirectory,
            OperatingSystem.IsWindows() ? "Pocketfall.AudioProbe.exe" : "Pocketfall.AudioProbe");
        var start = new ProcessStartInfo(probe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(mode);
        // A developer's own sound settings must not decide the outcome.
        foreach (var name in new[] { "ALSOFT_CONF", "ALSOFT_DRIVERS", "SDL_VIDEODRIVER", "SDL_AUDIODRIVER" })
            start.Environment.Remove(name);
        // Applied after the removal above, so a test can still set one of the removed variables
        // itself.
        foreach (var (name, value) in environment) start.Environment[name] = value;

        using var child = Process.Start(start)!;
        // Both pipes are drained while the child runs; a full one would block it until the
        // timeout.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(60_000))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"the audio probe ({mode}) did not finish in 60 s");
        }
        child.WaitForExit();
        var run = new AudioProbeRun(child.ExitCode, stdout.Result);
        // DONE shows only that the probe reached its end: an unknown mode prints it too and exits
        // with 2, so tests check ExitCode as well.
        if (run.Lines.Count == 0 || run.Lines[^1] != "DONE")
            throw new InvalidOperationException($"the audio probe ({mode}) stopped early (exit {child.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        return run;
    }
}

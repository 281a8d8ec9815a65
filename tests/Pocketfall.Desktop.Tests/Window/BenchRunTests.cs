/*
 * Tests the --bench mode in two ways. Parsing alone shows that it is accepted with --data-dir and
 * refused beside options that choose a screen or a length. A real game process then runs the bench
 * in a temporary data folder, and its exit code, log output and one summary line of figures are
 * checked.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pocketfall.Desktop.Tests.Window;

/// <summary>The --bench run: its options, and one real run through the menu, a match and its results.</summary>
public sealed class BenchRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pocketfall-bench-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so an IOException during
        // cleanup is ignored.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("--scene", "menu")]
    [InlineData("--gallery")]
    [InlineData("--frames", "60")]
    [InlineData("--replay", "saved.match")]
    public void The_bench_runs_its_own_screens_and_refuses_options_that_choose_others(params string[] others)
    {
        Assert.True(CommandLine.Parse(new[] { "--bench", "--data-dir", "/tmp/x" }, out var error)!.Bench, error);
        Assert.Null(CommandLine.Parse(new[] { "--bench" }.Concat(others).ToArray(), out error));
        Assert.StartsWith("--bench runs the menu, a match and its results itself", error);
    }

    [DisplayFact]
    public void A_bench_run_goes_through_the_menu_a_match_and_its_results_and_reports_each()
    {
        var (exit, output, _) = GameProcess.Run(TimeSpan.FromMinutes(2), "--bench", "--data-dir", Path.Combine(_folder, "data"));
        Assert.True(exit == 0, output);
        Assert.Contains("Scene 'match' loaded", output);
        // Group 1 is the time to the first menu frame, groups 2 to 4 are draw calls and groups 5
        // to 7 memory, both in the order menu, match, results. The checks below pick figures by
        // these numbers, so a change to the pattern must keep them in step.
        var line = Regex.Match(output, @"Bench: first menu frame (\d+) ms after the process started; draw calls: menu (\d+), match (\d+), results (\d+); resident memory: menu (\d+) MB, match (\d+) MB, results (\d+) MB");
        Assert.True(line.Success, output);
        int Value(int g) => int.Parse(line.Groups[g].Value, CultureInfo.InvariantCulture);
        // All seven figures must be above zero, and on failure the whole summary line is shown.
        Assert.All(Enumerable.Range(1, 7), g => Assert.True(Value(g) > 0, line.Value));
        // Sprites, plain shapes and text share one texture, so no screen breaks its batch often.
        Assert.All(new[] { 2, 3, 4 }, g => Assert.InRange(Value(g), 1, 10));
        Assert.DoesNotContain(" ERROR ", output);
    }
}

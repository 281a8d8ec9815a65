using System.Diagnostics;

namespace Pocketfall.Desktop.Tests.Host;

public sealed class ScreenshotPathTests
{
    [Fact]
    public void A_writable_path_passes_the_check_and_leaves_nothing_behind()
    {
        var folder = Directory.CreateTempSubdirectory("pocketfall-shot-").FullName;
        try
        {
            var path = Path.Combine(folder, "new", "shot.png");
            Assert.Null(Screenshots.CheckWritable(path));
            Assert.Empty(Directory.GetFiles(Path.Combine(folder, "new")));
            Assert.NotNull(Screenshots.CheckWritable(folder)); // a folder is not a file
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // No window opens: the path is refused before anything starts.
    [Theory]
    [InlineData("/proc/pocketfall-shot.png")]
    [InlineData("/dev/null/shot.png")]
    public void An_unwritable_screenshot_path_is_an_error_and_a_non_zero_exit_before_the_game_runs(string path)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pocketfall.dll");
        var data = Directory.CreateTempSubdirectory("pocketfall-shot-data-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { dll, "--screenshot", path, "--frames", "5", "--data-dir", data }) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(1, process.ExitCode);
            Assert.StartsWith($"error: the screenshot cannot be written to '{path}'", stderr.Result);
            Assert.DoesNotContain("Pocketfall starting", stdout.Result);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

/*
 * Checks screenshot paths at two levels: Screenshots.CheckWritable called directly, and a whole
 * game process started with a path that cannot be written. CheckWritable answers null for a usable
 * path and a non-null value for a refused one. Both tests work in a temporary folder deleted in a
 * finally block, so a failed assertion does not leave it on disk.
 */
using Pocketfall.Desktop.Tests.Window;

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
            // GetFiles throws when the folder is missing, so this line also proves that the check
            // created "new", besides proving that no trial file stays in it.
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
        var data = Directory.CreateTempSubdirectory("pocketfall-shot-data-").FullName;
        try
        {
            var (exit, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(60), "--screenshot", path, "--frames", "5", "--data-dir", data);
            Assert.Equal(1, exit);
            Assert.StartsWith($"error: the screenshot cannot be written to '{path}'", errors);
            Assert.DoesNotContain("Pocketfall starting", output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

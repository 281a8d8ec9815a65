using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Pocketfall.Desktop.Tests.Window;

/// <summary>A test that needs a display: skipped only where none can exist (no DISPLAY and not on CI).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                       || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                       || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!display && !ci)
            Skip = "no display: set DISPLAY (for example run under xvfb-run -a) to open the game's window; on CI (CI=true) this test always runs";
    }
}

/// <summary>Opens the real game window on the current display and checks what it drew.</summary>
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pocketfall-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    // No sound card is needed: a missing one makes the game silent, not broken.
    private static (int ExitCode, string Output) RunGame(params string[] args)
    {
        var (exit, output, _) = GameProcess.Run(TimeSpan.FromMinutes(2), args);
        return (exit, output);
    }

    [DisplayFact]
    public void The_gallery_opens_a_portrait_window_draws_it_and_writes_the_last_frame()
    {
        string png = Path.Combine(_folder, "shots", "gallery.png");
        string data = Path.Combine(_folder, "data");
        var (exit, output) = RunGame("--gallery", "--frames", "90", "--screenshot", png, "--data-dir", data);

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        Assert.Contains("Scene 'Gallery' loaded", output);
        Assert.DoesNotContain(" ERROR ", output);
        Assert.True(File.Exists(png), "the screenshot was written\n" + output);

        // The window is portrait 9:16 and the screenshot is the whole window.
        var window = Regex.Match(output, @"Window (\d+)x(\d+), viewport (\d+)x(\d+)");
        Assert.True(window.Success, output);
        int w = int.Parse(window.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(window.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.Equal(w * 16, h * 9);

        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((w, h), (bitmap.Width, bitmap.Height));

        // A real frame: hundreds of colours (art, text edges, gradients), and no letterbox bars
        // in a window of the game's own shape.
        var colours = new HashSet<uint>();
        int black = 0, sampled = 0;
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((uint)c);
                sampled++;
                if (c.Red == 0 && c.Green == 0 && c.Blue == 0) black++;
            }
        Assert.True(colours.Count >= 300, $"only {colours.Count} distinct colours");
        Assert.True(black < sampled / 20, $"{black} of {sampled} sampled pixels are black bars");

        // The log went to the data folder too.
        Assert.True(File.Exists(Path.Combine(data, "pocketfall.log")));
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [DisplayFact]
    public void A_terminate_signal_closes_the_window_the_normal_way_and_saves_the_players_data()
    {
        if (OperatingSystem.IsWindows()) return; // no POSIX signals there
        string data = Path.Combine(_folder, "data");
        using var game = GameProcess.Start("--gallery", "--data-dir", data);
        Assert.True(game.WaitFor("Scene 'Gallery' loaded", 0, TimeSpan.FromMinutes(1)) > 0, "the gallery loaded\n" + game.Output);
        Thread.Sleep(500); // a few frames
        Assert.Equal(0, SendSignal(game.Id, 15));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game closed after the signal");
        string output = game.Output;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output}");
        Assert.Contains("Closing: saving the player's data", output);
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit.Abstractions;

namespace Pocketfall.Desktop.Tests.EndToEnd;

/// <summary>
/// A test that drives the real window with input from outside the process: it needs a display and
/// the X tools (xdotool, ImageMagick's import). Off CI it is skipped where either is missing; on CI
/// (CI=true) it always runs, and a missing tool is a failure.
/// </summary>
public sealed class ExternalInputFactAttribute : FactAttribute
{
    public ExternalInputFactAttribute()
    {
        if (Ci) return;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            Skip = "drives an X display with xdotool: runs on Linux under X (for example xvfb-run -a)";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display: run under xvfb-run -a -s \"-screen 0 1280x1400x24\"; on CI (CI=true) this test always runs";
        else if (XTools.Missing() is { } missing)
            Skip = $"{missing} is not installed (apt-get install xdotool imagemagick); on CI (CI=true) this test always runs";
    }

    internal static bool Ci => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

internal static class XTools
{
    /// <summary>The first of the needed tools not on PATH, or null.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "xdotool", "import" })
        {
            var path = Environment.GetEnvironmentVariable("PATH") ?? "";
            if (!path.Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool))))
                return tool == "import" ? "ImageMagick (import)" : tool;
        }
        return null;
    }

    /// <summary>Runs a tool to completion and returns its standard output; a failure fails the test.</summary>
    public static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{tool} {string.Join(' ', args)} did not finish");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} exited {process.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }
}

/// <summary>
/// The whole loop in the real window, driven by real X input events: the first-launch menu, the
/// tutorial, the platform's lobby with its name prompt, a practice match played by dragging the
/// striker and ended by the clock, the results screen, the platform's results and back to the menu;
/// then a second match whose results open the progression room, and its close button back to the
/// platform. Each step waits for the game's own log lines and takes a screenshot.
/// </summary>
public sealed class GameLoopEndToEndTests : IDisposable
{
    // Buttons in canvas units (1080 x 1920 reference, from the top-left), read off the scene builders.
    private static readonly (double X, double Y) OnboardingStart = (540, 1550);
    private static readonly (double X, double Y) HomePlay = (540, 1440);
    private static readonly (double X, double Y) TutorialPlay = (540, 1600);
    private static readonly (double X, double Y) NameField = (540, 935);
    private static readonly (double X, double Y) NameContinue = (540, 1190);
    private static readonly (double X, double Y) LobbyPractice = (790, 685);
    // The striker waits at the middle of the near baseline at the start of a match.
    private static readonly (double X, double Y) StrikerAtStart = (540, 1320);
    private static readonly (double X, double Y) ResultsContinue = (315, 1580);
    private static readonly (double X, double Y) ResultsProgress = (765, 1580);
    private static readonly (double X, double Y) PlatformResultsExit = (540, 1750);
    private static readonly (double X, double Y) ProgressionClose = (995, 90);

    // An empty spot on the results (their title), pressed to open and put away a chest.
    private static readonly (double X, double Y) ChestTap = (540, 300);
    private static readonly TimeSpan ResultsTimeout = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(30);

    private readonly ITestOutputHelper _output;
    private readonly string _folder = Directory.CreateTempSubdirectory("pocketfall-e2e-").FullName;
    private readonly string _shots;
    private readonly List<string> _lines = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Process? _game;
    private int _shotNumber;
    private (int X, int Y, int Width, int Height) _window;
    private bool _passed;

    public GameLoopEndToEndTests(ITestOutputHelper output)
    {
        _output = output;
        _shots = Environment.GetEnvironmentVariable("POCKETFALL_E2E_SHOTS") is { Length: > 0 } keep
            ? Directory.CreateDirectory(keep).FullName
            : Directory.CreateDirectory(Path.Combine(_folder, "shots")).FullName;
    }

    public void Dispose()
    {
        StopGame();
        // Screenshots stay for a look when the test failed; the folder goes when it passed.
        if (!_passed)
        {
            _output.WriteLine($"screenshots kept in {_shots}");
            return;
        }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [ExternalInputFact]
    public void A_new_player_goes_from_the_menu_through_a_practice_match_and_back_then_into_the_progression_room()
    {
        Assert.True(XTools.Missing() is null, $"{XTools.Missing()} is needed to drive the window (CI installs it in .ci/run)");
        string data = Path.Combine(_folder, "data");
        StartGame(data);

        // The first launch: the menu with the onboarding layer over it.
        int cursor = WaitFor("Scene 'menu' loaded", 0, TimeSpan.FromSeconds(60));
        _window = FindWindow();
        Assert.Equal(_window.Width * 16, _window.Height * 9);
        Settle();
        Shot("menu-onboarding");
        cursor = ClickUntil(OnboardingStart, "Onboarding closed", cursor);
        Settle();
        Shot("menu-home");

        // Play: the first press shows the tutorial, whose play button opens the platform.
        cursor = ClickUntil(HomePlay, "First play: showing the tutorial", cursor);
        Settle();
        Shot("menu-tutorial");
        cursor = ClickUntil(TutorialPlay, "Scene 'platform' loaded", cursor);
        Settle();
        Shot("platform-name-prompt");

        // The first-run name prompt.
        Click(NameField);
        Pause(0.3);
        XTools.Run("xdotool", "type", "--delay", "60", "Tester4");
        Pause(0.3);
        Shot("platform-name-typed");
        cursor = ClickUntil(NameContinue, "Platform display name set to 'Tester4'", cursor);
        Settle();
        Shot("platform-lobby");

        cursor = PlayPracticeMatch(cursor, "first");

        // The results screen's CONTINUE goes back to the platform's results, whose Exit goes to the menu.
        cursor = LeaveResults(ResultsContinue, "platform-results", cursor, "first");
        Settle();
        Shot("platform-results");
        cursor = ClickUntil(PlatformResultsExit, "Scene 'menu' loaded", cursor);
        Settle();
        Shot("menu-again");

        // Second leg: the tutorial is not shown again; Play goes straight to the platform, which
        // remembers the name.
        cursor = ClickUntil(HomePlay, "Scene 'platform' loaded", cursor);
        Settle();
        Shot("platform-lobby-again");
        Assert.DoesNotContain(Since(cursor), l => l.Contains("Platform display name set", StringComparison.Ordinal));

        cursor = PlayPracticeMatch(cursor, "second");

        // PROGRESS opens the progression room; its close button goes back to the platform, which
        // shows the match just played; its Exit goes to the menu.
        cursor = LeaveResults(ResultsProgress, "progression", cursor, "second");
        Settle();
        Shot("progression");
        cursor = ClickUntil(ProgressionClose, "Scene 'platform-results' loaded", cursor);
        Settle();
        Shot("platform-results-after-progression");
        cursor = ClickUntil(PlatformResultsExit, "Scene 'menu' loaded", cursor);
        Shot("menu-at-the-end");

        string output = Output();
        Assert.DoesNotContain(" ERROR ", output);
        Assert.DoesNotContain("Unhandled exception", output);
        // The log went to the data folder as well as to the console.
        string file = ReadShared(Path.Combine(data, "pocketfall.log"));
        foreach (var line in new[] { "Scene 'match' loaded", "Time has run out!", "Game Over Animation Complete", "Success", "Scene 'progression' loaded",
                     "Platform display name set to 'Tester4'" })
            Assert.Contains(line, file);
        _output.WriteLine($"loop finished in {_clock.Elapsed.TotalSeconds:F1} s");
        _passed = true;
    }

    /// <summary>From the lobby: practice, matchmaking, a match with one real shot, ended by the clock, up to interactable results.</summary>
    private int PlayPracticeMatch(int cursor, string label)
    {
        cursor = ClickUntil(LobbyPractice, "Scene 'matchmaking' loaded", cursor);
        Shot($"{label}-matchmaking");
        cursor = WaitFor("Scene 'match' loaded", cursor);
        Settle();
        Shot($"{label}-match");

        // Press on the striker, pull straight back (down) and let go: the first turn starts the clock.
        Drag(ToScreen(StrikerAtStart), steps: 8, stepPixels: 14);
        cursor = WaitFor("Turn complete!", cursor);
        Shot($"{label}-after-shot");

        // Twenty seconds on the clock: the match ends by time.
        cursor = WaitFor("Time has run out!", cursor);
        cursor = WaitFor("Game Over Animation Complete", cursor);
        // The results' buttons take presses once the platform has confirmed the score.
        cursor = WaitFor("Success", cursor);
        Shot($"{label}-results-counting");
        return cursor;
    }

    /// <summary>
    /// Leaves the results by one of their buttons. The buttons grow in only when the count-up is
    /// done and, when the match filled the chest track, after the chest opened over the results has
    /// been tapped open and put away; there is no log line for that, so this presses the button,
    /// then an empty spot of the results (their title: a tap for a chest, if one is up), again and
    /// again, until the game logs that <paramref name="scene"/> loaded.
    /// </summary>
    private int LeaveResults((double X, double Y) button, string scene, int cursor, string label)
    {
        string loaded = $"Scene '{scene}' loaded";
        bool chest = false;
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < ResultsTimeout)
        {
            Click(button);
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(1.5))
            {
                if (Since(cursor).Any(l => l.Contains(loaded, StringComparison.Ordinal))) return WaitFor(loaded, cursor);
                Thread.Sleep(100);
            }
            Click(ChestTap);
            Pause(0.5);
            if (!chest && Since(cursor).Any(l => l.Contains("Screen tapped", StringComparison.Ordinal)))
            {
                chest = true;
                _output.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  a chest opened over the {label} results");
                Shot($"{label}-chest-rewards");
            }
        }
        return WaitFor(loaded, cursor, TimeSpan.Zero);
    }

    // ---- the game process ----

    private void StartGame(string data)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pocketfall.dll");
        Assert.True(File.Exists(dll), $"the game is built next to the tests: {dll}");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { dll, "--data-dir", data, "--seed", "4", "--match-seconds", "20" }) start.ArgumentList.Add(a);
        var game = new Process { StartInfo = start };
        game.OutputDataReceived += (_, e) => Add(e.Data);
        game.ErrorDataReceived += (_, e) => Add(e.Data);
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        _game = game;
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines) _lines.Add(line);
    }

    private void StopGame()
    {
        if (_game is null) return;
        try
        {
            if (!_game.HasExited)
            {
                _game.Kill(entireProcessTree: true);
                _game.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _game.Dispose();
        _game = null;
    }

    private string Output()
    {
        lock (_lines) return string.Join("\n", _lines);
    }

    private List<string> Since(int cursor)
    {
        lock (_lines) return _lines.Skip(cursor).ToList();
    }

    /// <summary>Polls the game's log for a line containing <paramref name="text"/> after line <paramref name="cursor"/>; returns the index after it.</summary>
    private int WaitFor(string text, int cursor, TimeSpan? timeout = null)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < (timeout ?? StepTimeout))
        {
            lock (_lines)
            {
                for (int i = cursor; i < _lines.Count; i++)
                    if (_lines[i].Contains(text, StringComparison.Ordinal))
                    {
                        _output.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  {text}");
                        return i + 1;
                    }
            }
            if (_game!.HasExited) Assert.Fail($"the game exited ({_game.ExitCode}) while waiting for \"{text}\"\n{Output()}");
            Thread.Sleep(100);
        }
        Shot("timeout");
        Assert.Fail($"no \"{text}\" in the log within {(timeout ?? StepTimeout).TotalSeconds:F0} s (screenshots in {_shots})\n{Output()}");
        return -1;
    }

    // ---- the window and its input ----

    private static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>Lets fades and pop-ins finish before the next press (they take well under a second).</summary>
    private static void Settle() => Pause(1.5);

    /// <summary>
    /// Presses a button and waits for the line its press logs; on a busy machine a press that lands
    /// while a screen is still opening can be missed, so it presses again (at most five times, never
    /// sooner than four seconds after the last press, long after any scene change it caused).
    /// </summary>
    private int ClickUntil((double X, double Y) button, string text, int cursor)
    {
        for (int attempt = 1; ; attempt++)
        {
            Click(button);
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(4))
            {
                lock (_lines)
                    for (int i = cursor; i < _lines.Count; i++)
                        if (_lines[i].Contains(text, StringComparison.Ordinal))
                        {
                            _output.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  {text} (press {attempt})");
                            return i + 1;
                        }
                if (_game!.HasExited) Assert.Fail($"the game exited ({_game.ExitCode}) while waiting for \"{text}\"\n{Output()}");
                Thread.Sleep(100);
            }
            if (attempt == 5) return WaitFor(text, cursor);
        }
    }

    private (int X, int Y, int Width, int Height) FindWindow()
    {
        var limit = Stopwatch.StartNew();
        while (true)
        {
            string ids = "";
            try { ids = XTools.Run("xdotool", "search", "--onlyvisible", "--name", "Pocketfall"); }
            catch (Xunit.Sdk.XunitException) when (limit.Elapsed < StepTimeout) { } // nothing mapped yet
            (int, int, int, int) best = default;
            foreach (var id in ids.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var shell = XTools.Run("xdotool", "getwindowgeometry", "--shell", id.Trim());
                int Value(string key) => int.Parse(Regex.Match(shell, $@"^{key}=(-?\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
                var g = (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
                if (g.Item3 * g.Item4 > best.Item3 * best.Item4) best = g;
            }
            if (best.Item3 > 100) return best;
            Assert.True(limit.Elapsed < StepTimeout, "the game's window did not appear");
            Thread.Sleep(200);
        }
    }

    /// <summary>Window pixel (screen coordinates) of a canvas point: the canvas fits the window, centred.</summary>
    private (int X, int Y) ToScreen((double X, double Y) canvas)
    {
        double scale = Math.Min(_window.Width / 1080.0, _window.Height / 1920.0);
        double left = (_window.Width - 1080 * scale) / 2, top = (_window.Height - 1920 * scale) / 2;
        return ((int)Math.Round(_window.X + left + canvas.X * scale), (int)Math.Round(_window.Y + top + canvas.Y * scale));
    }

    private void Click((double X, double Y) canvas)
    {
        var (x, y) = ToScreen(canvas);
        XTools.Run("xdotool", "mousemove", $"{x}", $"{y}", "sleep", "0.15", "mousedown", "1", "sleep", "0.12", "mouseup", "1");
    }

    /// <summary>
    /// Presses at a screen point and pulls straight down in small absolute steps, as tablets, virtual
    /// machines and remote desktops move the pointer (SDL alone does not see such moves while a
    /// button is held under X; the game asks the X server).
    /// </summary>
    private void Drag((int X, int Y) from, int steps, int stepPixels)
    {
        var args = new List<string> { "mousemove", $"{from.X}", $"{from.Y}", "sleep", "0.15", "mousedown", "1", "sleep", "0.15" };
        for (int i = 1; i <= steps; i++) args.AddRange(new[] { "mousemove", $"{from.X}", $"{from.Y + i * stepPixels}", "sleep", "0.05" });
        args.AddRange(new[] { "sleep", "0.2", "mouseup", "1" });
        XTools.Run("xdotool", args.ToArray());
    }

    // ---- screenshots ----

    /// <summary>Grabs the screen, checks the window's part of it is a real frame, and returns the file.</summary>
    private string Shot(string name)
    {
        string file = Path.Combine(_shots, $"{++_shotNumber:D2}-{name}.png");
        XTools.Run("import", "-window", "root", file);
        if (name == "timeout") return file;
        using var bitmap = SKBitmap.Decode(file);
        Assert.NotNull(bitmap);
        var colours = new HashSet<uint>();
        var w = _window.Width > 0 ? _window : (X: 0, Y: 0, Width: bitmap.Width, Height: bitmap.Height);
        for (int y = Math.Max(0, w.Y); y < Math.Min(bitmap.Height, w.Y + w.Height); y += 2)
        for (int x = Math.Max(0, w.X); x < Math.Min(bitmap.Width, w.X + w.Width); x += 2)
            colours.Add((uint)bitmap.GetPixel(x, y));
        _output.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  shot {Path.GetFileName(file)}: {colours.Count} colours");
        Assert.True(colours.Count >= 100, $"{file} has only {colours.Count} distinct colours: not a drawn frame");
        return file;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

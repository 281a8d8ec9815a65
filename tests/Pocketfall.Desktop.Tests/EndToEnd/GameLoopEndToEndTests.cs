using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pocketfall.Desktop.Tests.Window;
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
/// platform. The game runs with its development UI log on: each press waits until the game logs
/// the button as interactive, reads its rectangle from that line, presses it once and waits for
/// the line the press makes the game log. Each step takes a screenshot.
/// </summary>
public sealed class GameLoopEndToEndTests : IDisposable
{
    // The striker waits at the middle of the near baseline at the start of a match (canvas units
    // of the 1080 x 1920 reference, from the top-left); it is a board object, not a button.
    private static readonly (double X, double Y) StrikerAtStart = (540, 1320);
    // An empty spot on the results (their title), pressed to open and put away a chest.
    private static readonly (double X, double Y) ChestTap = (540, 300);
    private static readonly TimeSpan ResultsTimeout = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(30);

    private static readonly Regex UiLine = new(@"UI: '(?<path>[^']*)' (?:(?<on>interactive) at (?<x>-?\d+),(?<y>-?\d+) (?<w>\d+)x(?<h>\d+)|not interactive)", RegexOptions.Compiled);

    private readonly ITestOutputHelper _output;
    private readonly string _folder = Directory.CreateTempSubdirectory("pocketfall-e2e-").FullName;
    private readonly string _shots;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private GameProcess? _game;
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

    private GameProcess Game => _game ?? throw new InvalidOperationException("the game is not running");

    public void Dispose()
    {
        _game?.Dispose();
        _game = null;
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
        _game = GameProcess.Start(new[] { "--data-dir", data, "--seed", "4", "--match-seconds", "20" },
            new Dictionary<string, string> { ["POCKETFALL_DEV_UI_LOG"] = "1" });

        // The first launch: the menu with the onboarding layer over it.
        int cursor = WaitFor("Scene 'menu' loaded", 0, TimeSpan.FromSeconds(60));
        _window = FindWindow();
        Assert.Equal(_window.Width * 16, _window.Height * 9);
        var start = WaitInteractive("Onboarding/Card/Face/Start");
        Shot("menu-onboarding");
        cursor = Press(start, "Onboarding closed", cursor);
        var play = WaitInteractive("/Play");
        Shot("menu-home");

        // Play: the first press shows the tutorial, whose play button opens the platform.
        cursor = Press(play, "First play: showing the tutorial", cursor);
        var tutorialPlay = WaitInteractive("/Play", other: play.Path);
        Shot("menu-tutorial");
        cursor = Press(tutorialPlay, "Scene 'platform' loaded", cursor);

        // The first-run name prompt.
        var field = WaitInteractive("/NameField");
        Shot("platform-name-prompt");
        cursor = Press(field, $"UI: '{field.Path}' selected", cursor);
        XTools.Run("xdotool", "type", "--delay", "60", "Tester4");
        Shot("platform-name-typed");
        cursor = Press(WaitInteractive("/Continue"), "Platform display name set to 'Tester4'", cursor);
        var practice = WaitInteractive("/PlayPractice");
        Shot("platform-lobby");

        cursor = PlayPracticeMatch(practice, cursor, "first");

        // The results screen's CONTINUE goes back to the platform's results, whose Exit goes to the menu.
        cursor = LeaveResults("/CONTINUE", "platform-results", cursor, "first");
        var exit = WaitInteractive("/Exit");
        Shot("platform-results");
        cursor = Press(exit, "Scene 'menu' loaded", cursor);
        play = WaitInteractive("/Play");
        Shot("menu-again");

        // Second leg: the tutorial is not shown again; Play goes straight to the platform, which
        // remembers the name.
        cursor = Press(play, "Scene 'platform' loaded", cursor);
        practice = WaitInteractive("/PlayPractice");
        Shot("platform-lobby-again");
        Assert.DoesNotContain(Game.Since(cursor), l => l.Contains("Platform display name set", StringComparison.Ordinal));

        cursor = PlayPracticeMatch(practice, cursor, "second");

        // PROGRESS opens the progression room; its close button goes back to the platform, which
        // shows the match just played; its Exit goes to the menu.
        cursor = LeaveResults("/PROGRESS", "progression", cursor, "second");
        var close = WaitInteractive("/Close");
        Shot("progression");
        cursor = Press(close, "Scene 'platform-results' loaded", cursor);
        exit = WaitInteractive("/Exit");
        Shot("platform-results-after-progression");
        cursor = Press(exit, "Scene 'menu' loaded", cursor);
        Shot("menu-at-the-end");

        string output = Game.Output;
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
    private int PlayPracticeMatch(Target practice, int cursor, string label)
    {
        cursor = Press(practice, "Scene 'matchmaking' loaded", cursor);
        Shot($"{label}-matchmaking");
        cursor = WaitFor("Scene 'match' loaded", cursor);
        // The striker's slider takes presses once the match is on screen.
        WaitInteractive("/Baseline");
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
    /// been tapped open and put away. So this waits for the button to be interactive; while it is
    /// not (a chest covers it), it taps an empty spot of the results now and then. Then it presses
    /// the button once and waits for <paramref name="scene"/> to load.
    /// </summary>
    private int LeaveResults(string button, string scene, int cursor, string label)
    {
        bool chest = false;
        var limit = Stopwatch.StartNew();
        while (true)
        {
            if (Interactive(button) is { } target) return Press(target, $"Scene '{scene}' loaded", cursor);
            if (limit.Elapsed > ResultsTimeout) break;
            // Nothing to do but wait while the count-up runs; a chest waits for taps.
            if (Game.WaitFor(l => IsInteractiveLine(l, button), Game.Count, TimeSpan.FromSeconds(2), button) > 0) continue;
            Click(ChestTap);
            if (!chest && Game.Since(cursor).Any(l => l.Contains("Screen tapped", StringComparison.Ordinal)))
            {
                chest = true;
                _output.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  a chest opened over the {label} results");
                Shot($"{label}-chest-rewards");
            }
        }
        Shot("timeout");
        Assert.Fail($"'{button}' did not become interactive on the {label} results within {ResultsTimeout.TotalSeconds:F0} s\n{Game.Output}");
        return -1;
    }

    // ---- the game's log ----

    /// <summary>A selectable the game logged as interactive: its path and rectangle (canvas units from the top-left).</summary>
    private sealed record Target(string Path, double X, double Y, double Width, double Height)
    {
        public (double X, double Y) Centre => (X + Width / 2, Y + Height / 2);
    }

    private static bool IsInteractiveLine(string line, string suffix)
    {
        var m = UiLine.Match(line);
        return m.Success && m.Groups["on"].Success && m.Groups["path"].Value.EndsWith(suffix, StringComparison.Ordinal);
    }

    /// <summary>
    /// The one selectable whose path ends with <paramref name="suffix"/> that is interactive now (by the
    /// last line the game logged about it), leaving out <paramref name="other"/>; null when none is;
    /// two at once fail the test.
    /// </summary>
    private Target? Interactive(string suffix, string? other = null)
    {
        var state = new Dictionary<string, Target?>();
        foreach (var line in Game.Since(0))
        {
            var m = UiLine.Match(line);
            if (!m.Success) continue;
            string path = m.Groups["path"].Value;
            state[path] = m.Groups["on"].Success
                ? new Target(path, Number(m, "x"), Number(m, "y"), Number(m, "w"), Number(m, "h"))
                : null;
        }
        var found = state.Values.Where(t => t is not null && t.Path.EndsWith(suffix, StringComparison.Ordinal) && t.Path != other).ToList();
        Assert.True(found.Count <= 1, $"more than one interactive '{suffix}': {string.Join(", ", found.Select(t => t!.Path))}");
        return found.SingleOrDefault();
    }

    private static double Number(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>Waits until the game logs a selectable ending in <paramref name="suffix"/> as interactive.</summary>
    private Target WaitInteractive(string suffix, string? other = null)
    {
        var limit = Stopwatch.StartNew();
        while (true)
        {
            if (Interactive(suffix, other) is { } target)
            {
                _output.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  '{target.Path}' interactive");
                return target;
            }
            if (limit.Elapsed > StepTimeout) break;
            Game.WaitFor(l => IsInteractiveLine(l, suffix), Game.Count, TimeSpan.FromMilliseconds(500), suffix);
        }
        Shot("timeout");
        Assert.Fail($"nothing ending in '{suffix}' became interactive within {StepTimeout.TotalSeconds:F0} s (screenshots in {_shots})\n{Game.Output}");
        return null!;
    }

    /// <summary>Presses an interactive selectable once and waits for the line the press makes the game log.</summary>
    private int Press(Target target, string text, int cursor)
    {
        Click(target.Centre);
        return WaitFor(text, cursor);
    }

    /// <summary>Polls the game's log for a line containing <paramref name="text"/> after line <paramref name="cursor"/>; returns the index after it.</summary>
    private int WaitFor(string text, int cursor, TimeSpan? timeout = null)
    {
        int next = Game.WaitFor(text, cursor, timeout ?? StepTimeout);
        if (next > 0)
        {
            _output.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  {text}");
            return next;
        }
        Shot("timeout");
        Assert.Fail($"no \"{text}\" in the log within {(timeout ?? StepTimeout).TotalSeconds:F0} s (screenshots in {_shots})\n{Game.Output}");
        return -1;
    }

    // ---- the window and its input ----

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

    /// <summary>
    /// Grabs the screen, checks the window's part of it is a real frame, and returns the file. A
    /// window that has not shown its first frames yet (the X server can be a little behind the
    /// game) is grabbed again, for up to five seconds.
    /// </summary>
    private string Shot(string name)
    {
        string file = Path.Combine(_shots, $"{++_shotNumber:D2}-{name}.png");
        var limit = Stopwatch.StartNew();
        while (true)
        {
            XTools.Run("import", "-window", "root", file);
            if (name == "timeout") return file;
            int colours = Colours(file);
            if (colours >= 100 || limit.Elapsed > TimeSpan.FromSeconds(5))
            {
                _output.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  shot {Path.GetFileName(file)}: {colours} colours");
                Assert.True(colours >= 100, $"{file} has only {colours} distinct colours: not a drawn frame");
                return file;
            }
            Thread.Sleep(200);
        }
    }

    private int Colours(string file)
    {
        using var bitmap = SKBitmap.Decode(file);
        Assert.NotNull(bitmap);
        var colours = new HashSet<uint>();
        var w = _window.Width > 0 ? _window : (X: 0, Y: 0, Width: bitmap.Width, Height: bitmap.Height);
        for (int y = Math.Max(0, w.Y); y < Math.Min(bitmap.Height, w.Y + w.Height); y += 2)
            for (int x = Math.Max(0, w.X); x < Math.Min(bitmap.Width, w.X + w.Width); x += 2)
                colours.Add((uint)bitmap.GetPixel(x, y));
        return colours.Count;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

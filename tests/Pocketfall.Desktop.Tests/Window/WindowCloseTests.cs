/*
 * Starts the real game, asks its window to close through the X server, and judges the result from
 * the game's log and exit code. Each test starts a GameProcess, waits for a log line that shows
 * the game is ready, calls SendClose and then reads what was logged. The cash match test first has
 * to click through the lobby: WaitInteractive reads a button's place from the log, and FindWindow
 * gives the window's place on the screen, which together give the click point.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pocketfall.Desktop.Tests.EndToEnd;

namespace Pocketfall.Desktop.Tests.Window;

/// <summary>As <see cref="ExternalInputFactAttribute"/>, and the close message is sent by a python3 script (skipped off CI without python3).</summary>
public sealed class CloseMessageFactAttribute : FactAttribute
{
    public CloseMessageFactAttribute()
    {
        Skip = new ExternalInputFactAttribute().Skip;
        // The python3 check comes second so that a reason from the other attribute is kept. On CI
        // a missing python3 does not skip the test, so it fails there instead of passing
        // unnoticed.
        if (Skip is null && !ExternalInputFactAttribute.Ci && !OnPath("python3"))
            Skip = "sends the close message with python3, which is not installed; on CI (CI=true) this test always runs";
    }

    /// <summary>
    /// Empty PATH entries are dropped because combining one with the tool's name would give a
    /// relative path and look in the current directory.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}

/// <summary>
/// The window's close button for real: the X server is asked to deliver WM_DELETE_WINDOW, the
/// message a window manager sends when its close button is clicked (a small script over libX11),
/// and the game's log and exit say what it did with it.
/// </summary>
public sealed class WindowCloseTests : IDisposable
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);
    /// <summary>
    /// X and y may be negative, width and height may not. A line such as "UI: 'Lobby/PlayCash'
    /// interactive at 100,1200 400x160" gives that path and the four numbers.
    /// </summary>
    private static readonly Regex UiLine = new(@"UI: '(?<path>[^']*)' interactive at (?<x>-?\d+),(?<y>-?\d+) (?<w>\d+)x(?<h>\d+)", RegexOptions.Compiled);
    private readonly string _folder = Directory.CreateTempSubdirectory("pocketfall-close-").FullName;

    /// <summary>
    /// Each test disposes its game before this runs, so the data folder is normally no longer in
    /// use; an IOException here does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private static void SendClose()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "Window", "close_window.py");
        Assert.True(File.Exists(script), script);
        var output = XTools.Run("python3", script, "Pocketfall");
        Assert.Contains("sent WM_DELETE_WINDOW", output);
    }

    [CloseMessageFact]
    public void Closing_the_window_in_a_practice_match_saves_and_quits_at_once()
    {
        using var game = GameProcess.Start("--data-dir", Path.Combine(_folder, "data"), "--scene", "match");
        int cursor = game.WaitFor("First frame drawn", 0, StepTimeout);
        Assert.True(cursor > 0, game.Output);
        SendClose();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Closing: saving the player's data", game.Output);
        Assert.DoesNotContain("Window close held", game.Output);
    }

    [CloseMessageFact]
    public void The_first_close_during_a_cash_match_is_held_for_the_question_and_the_second_quits()
    {
        // A player who has chosen a name: the lobby opens straight away with the starting tickets.
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "platform.json"), "{\"displayName\": \"Closer\", \"tickets\": 50}");
        using var game = GameProcess.Start(new[] { "--data-dir", data, "--scene", "platform", "--seed", "3" },
            new Dictionary<string, string> { ["POCKETFALL_DEV_UI_LOG"] = "1" });

        var cash = WaitInteractive(game, "/PlayCash");
        var window = FindWindow();
        // The logged positions are taken as units of a 1080x1920 area, scaled to fit the window
        // and centred in it. A 540x1200 window gives scale min(0.5, 0.625) = 0.5, left 0 and top
        // (1200 - 960) / 2 = 120.
        double scale = Math.Min(window.Width / 1080.0, window.Height / 1920.0);
        double left = (window.Width - 1080 * scale) / 2, top = (window.Height - 1920 * scale) / 2;
        int x = (int)Math.Round(window.X + left + (cash.X + cash.W / 2) * scale), y = (int)Math.Round(window.Y + top + (cash.Y + cash.H / 2) * scale);
        // Taken before the click, so the wait below sees only lines that came after it and cannot
        // miss a match that loads quickly.
        int cursor = game.Count;
        XTools.Run("xdotool", "mousemove", $"{x}", $"{y}", "sleep", "0.15", "mousedown", "1", "sleep", "0.12", "mouseup", "1");
        cursor = game.WaitFor("Scene 'match' loaded", cursor, StepTimeout);
        Assert.True(cursor > 0, "the cash match did not start\n" + game.Output);
        Thread.Sleep(1500);

        cursor = game.Count;
        SendClose();
        Assert.True(game.WaitFor("Window close held: the game asks first", cursor, TimeSpan.FromSeconds(10)) > 0, game.Output);
        // Leaves a game that wrongly treats the first close as final time to quit, so that the two
        // checks below can catch it.
        Thread.Sleep(1000);
        Assert.False(game.HasExited, "the first close quit the cash match\n" + game.Output);
        Assert.DoesNotContain(game.Since(cursor), l => l.Contains("Closing: saving", StringComparison.Ordinal));

        SendClose();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the second close did not quit\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Closing: saving the player's data", game.Output);
    }

    private static (double X, double Y, double W, double H) WaitInteractive(GameProcess game, string suffix)
    {
        bool Match(string l) => UiLine.Match(l) is { Success: true } m && m.Groups["path"].Value.EndsWith(suffix, StringComparison.Ordinal);
        int at = game.WaitFor(Match, 0, StepTimeout, suffix);
        Assert.True(at > 0, $"'{suffix}' never became interactive\n{game.Output}");
        // WaitFor answers the index after the matching line, so the line itself is at - 1.
        var m = UiLine.Match(game.Since(at - 1)[0]);
        double N(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (N("x"), N("y"), N("w"), N("h"));
    }

    private static (int X, int Y, int Width, int Height) FindWindow()
    {
        var limit = Stopwatch.StartNew();
        while (true)
        {
            // Stays empty when the search fails, so the loop below does nothing and the search is
            // tried again. Once StepTimeout has passed the filter no longer matches and the
            // search's own failure ends the test.
            string ids = "";
            try { ids = XTools.Run("xdotool", "search", "--onlyvisible", "--name", "Pocketfall"); }
            catch (Xunit.Sdk.XunitException) when (limit.Elapsed < StepTimeout) { }
            foreach (var id in ids.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var shell = XTools.Run("xdotool", "getwindowgeometry", "--shell", id.Trim());
                // The tool prints KEY=value lines, and Multiline lets ^ match at the start of
                // each. A missing key leaves the group empty and int.Parse throws.
                int Value(string key) => int.Parse(Regex.Match(shell, $@"^{key}=(-?\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
                if (Value("WIDTH") > 100) return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
            }
            Assert.True(limit.Elapsed < StepTimeout, "the game's window did not appear");
            Thread.Sleep(200);
        }
    }
}

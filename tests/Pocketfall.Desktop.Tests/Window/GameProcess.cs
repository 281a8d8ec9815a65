using System.Diagnostics;

namespace Pocketfall.Desktop.Tests.Window;

/// <summary>
/// The game started from the build next to the tests (<c>dotnet Pocketfall.dll ...</c>), with every
/// line it writes collected as it comes: standard output and error together in <see cref="Lines"/>,
/// the error stream also on its own. Disposing kills it if it still runs.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();
    private readonly TaskCompletionSource _outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Raised on the reader's thread for every line, after it was stored.</summary>
    public event Action<string>? LineReceived;

    private GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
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
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment) start.Environment[key] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Receive(e.Data, error: false);
        _process.ErrorDataReceived += (_, e) => Receive(e.Data, error: true);
    }

    /// <summary>Starts the game with these arguments (and environment variables, added to the test's own).</summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var game = new GameProcess(args, environment);
        game._process.Start();
        game._process.BeginOutputReadLine();
        game._process.BeginErrorReadLine();
        return game;
    }

    public static GameProcess Start(params string[] args) => Start((IEnumerable<string>)args);

    /// <summary>Runs the game to its end (it is killed, and the test fails, after <paramref name="timeout"/>).</summary>
    public static (int ExitCode, string Output, string Errors) Run(TimeSpan timeout, params string[] args)
    {
        using var game = Start(args);
        Assert.True(game.WaitForExit(timeout), $"the game did not finish within {timeout.TotalSeconds:F0} s\n{game.Output}");
        return (game.ExitCode, game.Output, game.Errors);
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>How many lines have come so far: a cursor for <see cref="Since"/> and <see cref="WaitFor"/>.</summary>
    public int Count
    {
        get { lock (_lines) return _lines.Count; }
    }

    public string Output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    public string Errors
    {
        get { lock (_lines) return string.Join("\n", _errors); }
    }

    /// <summary>The lines from index <paramref name="cursor"/> on.</summary>
    public List<string> Since(int cursor)
    {
        lock (_lines) return _lines.Skip(cursor).ToList();
    }

    /// <summary>
    /// Waits for a line from index <paramref name="cursor"/> on that contains <paramref name="text"/>
    /// and answers the index after it, or -1 when none came within <paramref name="timeout"/>. A game
    /// that exits while waiting fails the test.
    /// </summary>
    public int WaitFor(string text, int cursor, TimeSpan timeout) => WaitFor(l => l.Contains(text, StringComparison.Ordinal), cursor, timeout, text);

    public int WaitFor(Func<string, bool> match, int cursor, TimeSpan timeout, string what)
    {
        var limit = Stopwatch.StartNew();
        while (true)
        {
            lock (_lines)
            {
                for (int i = cursor; i < _lines.Count; i++)
                    if (match(_lines[i])) return i + 1;
            }
            if (_process.HasExited)
            {
                _process.WaitForExit();
                lock (_lines)
                    for (int i = cursor; i < _lines.Count; i++)
                        if (match(_lines[i])) return i + 1;
                Assert.Fail($"the game exited ({_process.ExitCode}) while waiting for \"{what}\"\n{Output}");
            }
            if (limit.Elapsed >= timeout) return -1;
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the process to end and for its output to be read to the end.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit();
        Task.WaitAll(new Task[] { _outputDone.Task, _errorDone.Task }, TimeSpan.FromSeconds(10));
        return true;
    }

    private void Receive(string? line, bool error)
    {
        if (line is null)
        {
            (error ? _errorDone : _outputDone).TrySetResult();
            return;
        }
        lock (_lines)
        {
            _lines.Add(line);
            if (error) _errors.Add(line);
        }
        LineReceived?.Invoke(line);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

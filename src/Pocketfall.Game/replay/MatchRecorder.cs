using System.Globalization;
using System.Text;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Services;
using Pocketfall.Game.Tournament;

namespace Pocketfall.Game.Replay;

/// <summary>
/// Writes the match's log as it is played: the seed and clock first, then each shot, power-up
/// offer, pick and effect, and each stop and start of the clock by a loss of focus, with the
/// physics step it came at; the ending last. The file, in "replays/" in the data folder (which
/// keeps the last <see cref="KeptReplays"/> matches), is written by a background writer: lines are
/// queued as they come, handed to the file at each turn's shot and when the clock is held, and synced
/// to the disk when the match ends, the scene goes or the game quits, so the main thread does no disk
/// I/O during play and a crash leaves the file readable up to its last whole line. The text is
/// also kept for the score submission.
/// </summary>
public sealed class MatchRecorder : Component
{
    public const string FolderName = "replays";
    public const string Extension = ".match";
    public const int KeptReplays = 20;

    private readonly StringBuilder _text = new();
    private MatchLogWriter? _writer, _closed;
    private bool _failureLogged;
    /// <summary>How long a quit waits for the file to reach the disk.</summary>
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);
    private StrikerController? _controller;
    private timereffect? _timer;
    private PowerUpManager? _powerUps;
    private bool _held;
    private long _endStep = -1;
    private bool _ended;

    public long Seed { get; private set; }
    public string? FilePath { get; private set; }
    /// <summary>The log so far.</summary>
    public string Text => _text.ToString();
    public bool Ended => _ended;
    /// <summary>The board at the step the match ended.</summary>
    public string BoardAtEnd { get; private set; } = "";

    /// <summary>Adds the recorder to a match being built (first, so its physics hook sees each step before the others).</summary>
    public static MatchRecorder Add(Scene scene) => scene.CreateObject("Match Recorder").AddComponent<MatchRecorder>();

    /// <summary>The host's physics steps before this match: the log counts from the match's own start.</summary>
    private long _base;

    protected override void OnCreated()
    {
        _base = Host.Physics.StepCount;
        // The match's draws (multiplier deal, power-up offers) come from its seed alone.
        var platform = PlatformAccess.Platform(Host);
        if (platform is ServicePlatform { InMatch: true, Match: { } match }) Seed = match.Seed;
        else
        {
            Seed = Host.Random.Range(0, int.MaxValue);
            if (platform is OfflinePlatform offline) offline.BeginMatch(Seed);
        }
    }

    protected override void OnStarted()
    {
        _controller = Scene.Find<StrikerController>();
        _timer = Scene.Find<timereffect>();
        _powerUps = Scene.Find<PowerUpManager>();
        Open(MatchLog.Header(Seed, _timer?.timeRemaining ?? 120f));
        if (_controller is not null) _controller.ShotTaken += OnShot;
        if (_powerUps is not null)
        {
            _powerUps.Offered += OnOffered;
            _powerUps.Picked += OnPicked;
            _powerUps.Declined += OnDeclined;
            _powerUps.Activated += OnActivated;
        }
        if (_timer is not null)
        {
            _timer.EndingFinished += OnEnding;
            if (_timer.timerIsRunning) Write(MatchLog.Line(new MatchEvent(MatchEventKind.Run, Step)));
        }
    }

    private long Step => Host.Physics.StepCount - _base;

    private void OnShot(ShotRecord shot)
    {
        Write(MatchLog.Line(new MatchEvent(MatchEventKind.Shot, shot.Step - _base, shot.Placement, shot.Impulse)));
        // A turn begins: everything before it reaches the file.
        _writer?.Flush();
    }

    private void OnOffered(IReadOnlyList<PowerUpManager.PowerUp> offer) =>
        Write(MatchLog.Line(new MatchEvent(MatchEventKind.Offer, Step, Ids: offer.Select(p => p.id).ToArray())));

    private void OnPicked(PowerUpManager.PowerUp p) => Write(MatchLog.Line(new MatchEvent(MatchEventKind.Pick, Step, Ids: [p.id])));

    private void OnDeclined() => Write(MatchLog.Line(new MatchEvent(MatchEventKind.Decline, Step)));

    private void OnActivated(PowerUpManager.PowerUp p) => Write(MatchLog.Line(new MatchEvent(MatchEventKind.Power, Step, Ids: [p.id])));

    protected override void OnFixedUpdate()
    {
        // The step the match ended at, seen before any other hook of the next step.
        if (_endStep < 0 && _controller is { GameHasEnded: true })
        {
            _endStep = Step;
            BoardAtEnd = MatchEnding.Board(Scene);
        }
    }

    protected override void OnLateUpdate()
    {
        if (_timer is null || _ended) return;
        // Left early (the results open with no ending played): the quit is an input like a shot.
        if (_timer.scrorrr is ScoreScreen { IsShown: true, GameAborted: true })
        {
            if (_endStep < 0) _endStep = Step;
            Write(MatchLog.Line(new MatchEvent(MatchEventKind.Quit, _endStep)));
            OnEnding();
            return;
        }
        bool held = _timer.StoppedByFocus;
        if (held == _held) return;
        // A focus stop is "hold"; its end is "run" only when it gave the clock back to the player.
        if (held)
        {
            Write(MatchLog.Line(new MatchEvent(MatchEventKind.Hold, Step)));
            // The game may not come back from a loss of focus.
            _writer?.Flush();
        }
        else if (_timer.timerIsRunning) Write(MatchLog.Line(new MatchEvent(MatchEventKind.Run, Step)));
        _held = held;
    }

    private void OnEnding()
    {
        if (_ended) return;
        var screen = _timer?.scrorrr as ScoreScreen;
        string ending = MatchEnding.Of(_timer, _controller, screen);
        int score = screen?.BaseScore ?? ScoreManager.Instance?.finalescore ?? 0;
        int final = screen?.FinalScore ?? score;
        Write(MatchLog.Line(new MatchEnd(_endStep < 0 ? Step : _endStep, ending, score, final)));
        _ended = true;
        Close();
        if (PlatformAccess.Platform(Host) is ServicePlatform service) service.MatchLogText = Text;
    }

    private void Open(string header)
    {
        _text.Append(header);
        if (Host.DataFolder is not { } data) return;
        string name = Host.Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Seed.ToString(CultureInfo.InvariantCulture);
        FilePath = Path.Combine(data, FolderName, name + Extension);
        _writer = new MatchLogWriter(FilePath, header, Prune);
        Host.Quitting += OnQuitting;
    }

    /// <summary>Waits until the lines so far are in the file (tests; a quit waits for the disk instead).</summary>
    public bool WaitForWrites(TimeSpan timeout) => (_writer ?? _closed)?.WaitForWrites(timeout) ?? true;

    // Quitting during the match or after its end: the game waits (a little) for the file to be on the disk.
    private void OnQuitting()
    {
        Close();
        _closed?.Close().Wait(QuitWait);
    }

    /// <summary>Keeps room for this match among the last <see cref="KeptReplays"/> (on the writer's thread).</summary>
    private static void Prune(string folder)
    {
        var old = Directory.GetFiles(folder, "*" + Extension).OrderByDescending(File.GetLastWriteTimeUtc).Skip(KeptReplays - 1);
        foreach (var f in old)
        {
            try { File.Delete(f); }
            catch (IOException) { }
        }
    }

    private void Write(string line)
    {
        if (_ended) return;
        _text.Append(line);
        _writer?.Write(line);
        ReportFailure();
    }

    private void ReportFailure()
    {
        if (_failureLogged || _writer?.Failure is not { } failure) return;
        _failureLogged = true;
        Log.Warning($"The match log cannot be written: {failure}");
    }

    /// <summary>The file is synced to the disk and closed in the background.</summary>
    private void Close()
    {
        if (_writer is null) return;
        ReportFailure();
        _ = _writer.Close();
        _closed = _writer;
        _writer = null;
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null) _controller.ShotTaken -= OnShot;
        if (_powerUps is not null)
        {
            _powerUps.Offered -= OnOffered;
            _powerUps.Picked -= OnPicked;
            _powerUps.Declined -= OnDeclined;
            _powerUps.Activated -= OnActivated;
        }
        if (_timer is not null) _timer.EndingFinished -= OnEnding;
        Close();
        Host.Quitting -= OnQuitting;
    }
}

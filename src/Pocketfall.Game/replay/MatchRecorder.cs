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
/// physics step it came at; the ending last. Each line reaches the file as it is written (a
/// crash loses at most the line being written), into "replays/" in the data folder, which keeps
/// the last <see cref="KeptReplays"/> matches. The text is also kept for the score submission.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
    "A component: its log file is closed when the match ends or the component is destroyed, which is its lifetime.")]
public sealed class MatchRecorder : Component
{
    public const string FolderName = "replays";
    public const string Extension = ".match";
    public const int KeptReplays = 20;

    private readonly StringBuilder _text = new();
    private StreamWriter? _writer;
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

    private void OnShot(ShotRecord shot) =>
        Write(MatchLog.Line(new MatchEvent(MatchEventKind.Shot, shot.Step - _base, shot.Placement, shot.Impulse)));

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
            BoardAtEnd = ReplaySimulator.Board(Scene);
        }
    }

    protected override void OnLateUpdate()
    {
        if (_timer is null || _ended) return;
        // Left early (the results open with no ending played): the quit is an input like a shot.
        if (_timer.scrorrr is { IsShown: true, GameAborted: true })
        {
            if (_endStep < 0) _endStep = Step;
            Write(MatchLog.Line(new MatchEvent(MatchEventKind.Quit, _endStep)));
            OnEnding();
            return;
        }
        bool held = _timer.StoppedByFocus;
        if (held == _held) return;
        // A focus stop is "hold"; its end is "run" only when it gave the clock back to the player.
        if (held) Write(MatchLog.Line(new MatchEvent(MatchEventKind.Hold, Step)));
        else if (_timer.timerIsRunning) Write(MatchLog.Line(new MatchEvent(MatchEventKind.Run, Step)));
        _held = held;
    }

    private void OnEnding()
    {
        if (_ended) return;
        var screen = _timer?.scrorrr;
        string ending = ReplaySimulator.EndingOf(_timer, _controller, screen);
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
        try
        {
            var folder = Path.Combine(data, FolderName);
            Directory.CreateDirectory(folder);
            Prune(folder);
            string name = Host.Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Seed.ToString(CultureInfo.InvariantCulture);
            FilePath = Path.Combine(folder, name + Extension);
            _writer = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            _writer.Write(header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The match log cannot be written: {e.Message}");
            _writer = null;
        }
    }

    /// <summary>Keeps room for this match among the last <see cref="KeptReplays"/>.</summary>
    private void Prune(string folder)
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
        if (_writer is null) return;
        try { _writer.Write(line); }
        catch (IOException e)
        {
            Log.Warning($"The match log stopped: {e.Message}");
            Close();
        }
    }

    private void Close()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { }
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
    }
}

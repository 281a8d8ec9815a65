using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Replay;

/// <summary>
/// Plays a match log into the match scene: the platform's draws from the log's seed, each shot,
/// pick, effect and clock stop fed in at its physics step, the player's input locked out. A log
/// that asks for what the match cannot do (a shot while the turn is running, a placement off the
/// baseline, an impulse over the cap, a power-up that was not offered) stops the replay with
/// <see cref="Failure"/> set.
/// </summary>
public sealed class MatchReplayDriver : Component
{
    public MatchLog? log;
    private int _next;
    private StrikerController? _controller;
    private timereffect? _timer;
    private PowerUpManager? _powerUps;
    private ITournamentPlatform? _previous;
    private readonly List<int[]> _offers = new();
    private int _pickedId = -1;

    public string? Failure { get; private set; }
    /// <summary>The failure is a shot no player could take (placement off the baseline, impulse over the cap).</summary>
    public bool ImpossibleShot { get; private set; }
    public long EndStep { get; private set; } = -1;
    /// <summary>The board at <see cref="EndStep"/>.</summary>
    public string BoardAtEnd { get; private set; } = "";
    public IReadOnlyList<int[]> Offers => _offers;
    /// <summary>The next shot to be played, if any is left.</summary>
    public MatchEvent? NextShot
    {
        get
        {
            if (log is null) return null;
            for (int i = _next; i < log.Events.Count; i++)
                if (log.Events[i].Kind == MatchEventKind.Shot) return log.Events[i];
            return null;
        }
    }

    /// <summary>Every logged event has been played.</summary>
    public bool Exhausted => log is null || _next >= log.Events.Count;

    /// <summary>Adds the driver to a match being built (first, so its physics hook runs before every other).</summary>
    public static MatchReplayDriver Add(Scene scene, MatchLog log)
    {
        var driver = scene.CreateObject("Replay Driver").AddComponent<MatchReplayDriver>();
        driver.log = log;
        driver.Install();
        return driver;
    }

    /// <summary>The host's physics steps before this match: the log counts from the match's own start.</summary>
    private long _base;

    private void Install()
    {
        _base = Host.Physics.StepCount;
        if (log is null) return;
        _previous = Host.Services.Get<ITournamentPlatform>();
        var inner = _previous is ReplayPlatform r ? r.Inner : PlatformAccess.Platform(Host);
        Host.Services.Set<ITournamentPlatform>(new ReplayPlatform(inner, log.Seed));
    }

    protected override void OnStarted()
    {
        _controller = Scene.Find<StrikerController>();
        _timer = Scene.Find<timereffect>();
        _powerUps = Scene.Find<PowerUpManager>();
        if (_controller is not null) _controller.inputLocked = true;
        if (_timer is not null)
        {
            _timer.focusIgnored = true;
            if (log is not null) _timer.timeRemaining = log.ClockSeconds;
        }
        if (_powerUps is not null)
        {
            _powerUps.effectsFromLog = true;
            _powerUps.Offered += OnOffered;
        }
    }

    private void OnOffered(IReadOnlyList<PowerUpManager.PowerUp> offer) => _offers.Add(offer.Select(p => p.id).ToArray());

    protected override void OnFixedUpdate()
    {
        if (log is null || Failure is not null) return;
        long step = Host.Physics.StepCount - _base;
        if (EndStep < 0 && _controller is { GameHasEnded: true })
        {
            EndStep = step;
            BoardAtEnd = MatchEnding.Board(Scene);
        }
        while (_next < log.Events.Count && Failure is null)
        {
            var e = log.Events[_next];
            if (e.Step > step) break;
            _next++;
            if (e.Step < step) { Fail($"an event at step {e.Step} came after the match had moved on"); break; }
            Apply(e);
        }
    }

    private void Apply(MatchEvent e)
    {
        if (_controller is not { } c || _timer is not { } timer) { Fail("the match is not complete"); return; }
        switch (e.Kind)
        {
            case MatchEventKind.Shot:
                if (!c.ReadyToShoot) { Fail($"a shot at step {e.Step} while the striker was not ready"); return; }
                if (MathF.Abs(e.Placement.Y - c.fixedY) > 1e-4f || e.Placement.X < c.minX - 1e-4f || e.Placement.X > c.maxX + 1e-4f)
                {
                    Fail($"placement off the baseline at step {e.Step}", impossible: true);
                    return;
                }
                float cap = c.maxDragDistance * c.powerMultiplier;
                float power = e.Impulse.Length();
                if (!(power <= cap * 1.0001f)) { Fail($"impulse over the cap at step {e.Step}", impossible: true); return; }
                if (power < c.minShootForce * 0.9999f) { Fail($"impulse under the shot threshold at step {e.Step}", impossible: true); return; }
                if (c.strikerTransform is { } t) t.Position = e.Placement;
                c.positionSlider?.SetValueWithoutNotify(c.maxX == c.minX ? 0 : (e.Placement.X - c.minX) / (c.maxX - c.minX));
                c.TakeShot(e.Impulse);
                break;
            case MatchEventKind.Pick:
                if (_powerUps is not { ispowerupscreenshown: true } pm || pm.selectedObject is not null) { Fail($"a power-up picked at step {e.Step} with none on offer"); return; }
                var offered = pm.selectedPowerUps.FirstOrDefault(p => p.id == e.Id);
                var card = pm.spawnedPowerUps.FirstOrDefault(g => g.GetComponent<PowerUpButton>()?.powerUpData?.id == e.Id);
                if (offered is null || card is null) { Fail($"power-up {e.Id} was not offered"); return; }
                _pickedId = e.Id;
                pm.OnPowerUpSelected(offered, card);
                break;
            case MatchEventKind.Decline:
                if (_powerUps is null || !_powerUps.Decline()) { Fail($"an offer declined at step {e.Step} with none open"); return; }
                break;
            case MatchEventKind.Power:
                if (_powerUps is null || _pickedId != e.Id) { Fail($"power-up {e.Id} takes effect without being picked"); return; }
                _pickedId = -1;
                _powerUps.allPowerUps.FirstOrDefault(p => p.id == e.Id)?.onActivate?.Invoke();
                break;
            case MatchEventKind.Hold:
                timer.timerIsRunning = false;
                break;
            case MatchEventKind.Run:
                if (c.GameHasEnded || c.TurnInProgress) { Fail($"the clock started at step {e.Step} outside the aiming"); return; }
                timer.timerIsRunning = true;
                break;
            case MatchEventKind.Quit:
                if (EndStep < 0) EndStep = e.Step;
                Scene.Find<ScoreScreen>()?.EndGame();
                break;
            case MatchEventKind.Offer:
                break;
        }
    }

    private void Fail(string reason, bool impossible = false)
    {
        Failure = reason;
        ImpossibleShot = impossible;
        Log.Warning($"Replay stopped: {reason}");
    }

    protected override void OnDestroyed()
    {
        if (_powerUps is not null) _powerUps.Offered -= OnOffered;
        if (_previous is not null) Host.Services.Set(_previous);
    }
}

using System.Numerics;

namespace Pocketfall.Game.Match;

/// <summary>A shot as it left the striker: the physics step it was taken after, where the striker stood, the impulse.</summary>
public readonly record struct ShotRecord(long Step, Vector2 Placement, Vector2 Impulse);

// The turn and the slow-motion exit run on physics steps, so a match plays out the same at any
// frame rate; a replay feeds its shots in through TakeShot at the steps they were taken.
public sealed partial class StrikerController
{
    private readonly FixedStepRoutine _turn = new();
    private readonly FixedStepRoutine _cinematicExit = new();

    /// <summary>The player's pointer and keys are ignored (a replay is playing the shots).</summary>
    public bool inputLocked;

    /// <summary>Raised as a shot is taken, before the impulse reaches the striker.</summary>
    public event Action<ShotRecord>? ShotTaken;

    /// <summary>The striker may be shot now: on the baseline, the last turn over, the match going on.</summary>
    public bool ReadyToShoot => canShoot && isPositioning && !isReturningToCenter && !GameHasEnded && !TurnInProgress;

    protected override void OnFixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        _cinematicExit.Tick(dt);
        _turn.Tick(dt);
    }
}

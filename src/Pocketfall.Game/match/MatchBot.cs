using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Art;

namespace Pocketfall.Game.Match;

/// <summary>One shot as the bot plays it: where on the baseline (0..1) and the pull-back in world units.</summary>
public readonly record struct BotShot(float SliderValue, Vector2 PullBack);

/// <summary>
/// Plays shots the way a player does: sets the baseline slider, presses on the striker, drags back
/// and releases, then waits for the turn to resolve. It can aim a piece at a pocket or shoot at random.
/// </summary>
public sealed class MatchBot
{
    private readonly HeadlessRunner _runner;
    private readonly Random _random;

    public MatchBot(HeadlessRunner runner, int seed = 7)
    {
        _runner = runner;
        _random = new Random(seed);
    }

    private Scene Scene => _runner.Scene;
    public StrikerController Controller => Scene.Find<StrikerController>() ?? throw new InvalidOperationException("no match in the scene");

    /// <summary>Plays a shot through the pointer and waits (up to a limit of game seconds) for the turn to end.</summary>
    public bool Play(BotShot shot, float maxSeconds = 20f, int dragFrames = 6)
    {
        var controller = Controller;
        if (!_runner.RunUntil(() => controller.canShoot && controller.isPositioning && !controller.isReturningToCenter || controller.GameHasEnded, maxSeconds))
            return false;
        if (controller.GameHasEnded) return true;
        controller.positionSlider?.SetValueWithoutNotify(shot.SliderValue);
        controller.UpdateStrikerPositionForBot(shot.SliderValue);
        _runner.Step();
        var camera = Camera.Main(Scene)!;
        var striker = controller.strikerTransform!.Position;
        var from = camera.WorldToScreen(striker);
        var to = camera.WorldToScreen(striker - shot.PullBack);
        _runner.Drag(from, to, dragFrames);
        int turns = controller.TurnsCompleted;
        if (controller.ShotCount == 0) return true;
        return _runner.RunUntil(() => controller.TurnsCompleted > turns || controller.GameHasEnded && !controller.TurnInProgress, maxSeconds);
    }

    /// <summary>A random shot: anywhere on the baseline, toward a random point on the board, at random power.</summary>
    public BotShot RandomShot()
    {
        float slider = (float)_random.NextDouble();
        var c = Controller;
        float x = c.minX + slider * (c.maxX - c.minX);
        var start = new Vector2(x, c.fixedY);
        var target = new Vector2(((float)_random.NextDouble() * 2 - 1) * 3.5f, ((float)_random.NextDouble() * 2 - 1) * 3.5f);
        var dir = Vector2.Normalize(target - start);
        float pull = 0.3f + (float)_random.NextDouble() * 2.7f;
        return new BotShot(slider, dir * pull);
    }

    /// <summary>
    /// A straight shot that sends a piece toward a pocket: the striker goes to the ghost position
    /// behind the piece on the pocket's line, from the baseline point that lines it up.
    /// </summary>
    public BotShot AimAt(CarromPiece piece, Vector2 pocket, float power = 1.2f)
    {
        var c = Controller;
        var p = piece.Transform.Position;
        var toPocket = Vector2.Normalize(pocket - p);
        var ghost = p - toPocket * (BoardMetrics.PieceRadius + BoardMetrics.StrikerRadius);
        float x = Math.Clamp(ghost.X, c.minX, c.maxX);
        float slider = (x - c.minX) / (c.maxX - c.minX);
        var start = new Vector2(x, c.fixedY);
        var dir = Vector2.Normalize(ghost - start);
        return new BotShot(slider, dir * power);
    }
}

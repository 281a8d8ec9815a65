using Pocketfall.Game.Match;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Replay;

/// <summary>How a match ended and the board it ended on, as its log records them and a re-play compares them.</summary>
public static class MatchEnding
{
    /// <summary>Every piece of the board, pocketed or where it lies (to the bit), in scene order.</summary>
    public static string Board(Engine.Core.Scene scene)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in scene.FindAll<CarromPiece>(includeInactive: true))
        {
            if (p.isInHole) sb.Append("in;");
            else sb.Append(System.FormattableString.Invariant($"{p.Transform.Position.X:R},{p.Transform.Position.Y:R};"));
        }
        return sb.ToString();
    }

    /// <summary>"aborted", "time", "cleared" or "strikers".</summary>
    public static string Of(timereffect? timer, StrikerController? controller, ScoreScreen? screen) =>
        screen is { GameAborted: true } ? "aborted"
        : timer is { isfinished: true } ? "time"
        : controller is { BoardCleared: true } ? "cleared" : "strikers";
}

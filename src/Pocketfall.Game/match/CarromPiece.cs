/*
 * Adds the red flag and the piece's own way into a pocket to the shared body: EnterHole marks it,
 * plays the sound and starts the sink animation.
 */
using System.Numerics;

namespace Pocketfall.Game.Match;

/// <summary>A piece on the board: red or not, and how it leaves the board through a pocket.</summary>
public sealed class CarromPiece : BoardBody
{
    public bool isRed;

    protected override bool IsStrikerBody => false;
    protected override string DefaultMaterialName => "PieceMaterial";
    protected override float DefaultBounciness => 0.6f;

    public bool IsRedPiece() => isRed;

    /// <summary>
    /// Uses the piece's own position as the pocket, so it shrinks where it stands.
    /// </summary>
    public void EnterHole() => EnterHole(Transform.Position);

    public void EnterHole(Vector2 holeCenterPosition)
    {
        // A second call would restart the animation and sound.
        if (isInHole) return;
        holePosition = holeCenterPosition;
        isInHole = true;
        Log.Info($"Piece entering hole at {Fmt.V(holeCenterPosition)}");
        if (CarromSoundManager.Instance is { } sound)
        {
            sound.PlayPiecePottedSound(isRed);
            MatchStats.CountPottedPiece(Host, isRed);
        }
        // The piece is deactivated, not destroyed, so references to it stay usable.
        SinkInto(holePosition, () => GameObject.SetActive(false));
    }
}

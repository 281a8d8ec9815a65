/*
 * Sinks the striker into a pocket and later makes it playable again. EnterHole marks it as
 * pocketed, and the turn routine polls that mark, waits out the sinking and then calls
 * ResetStriker before sliding it back to the baseline.
 */
using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Match;

/// <summary>The player's striker: its pocket animation with a completion callback, and its reset for the next turn.</summary>
public sealed class Striker : BoardBody
{
    public Action? onHoleAnimationComplete;

    public Striker() => mass = 1f;

    protected override bool IsStrikerBody => true;
    protected override string DefaultMaterialName => "StrikerMaterial";
    protected override float DefaultBounciness => 0.5f;

    public float GetTotalHoleAnimationDuration() => stage1Duration + stage2Duration;

    public void EnterHole() => EnterHole(Transform.Position, null);

    public void EnterHole(Vector2 holeCenterPosition, Action? onComplete)
    {
        // A striker already sinking ignores a second pocket, so the first callback and pocket
        // centre are kept.
        if (isInHole) return;
        holePosition = holeCenterPosition;
        isInHole = true;
        onHoleAnimationComplete = onComplete;
        Log.Info($"Striker entering hole at {Fmt.V(holeCenterPosition)}");
        SinkInto(holePosition, () =>
        {
            GameObject.SetActive(false);
            onHoleAnimationComplete?.Invoke();
        });
    }

    public void ResetStriker()
    {
        isInHole = false;
        // Killed before the scale is restored, or a sinking tween still running would go on
        // changing it.
        Host.Tweens.Kill(Transform);
        Transform.LocalScale = originalScale;
        if (spriteRenderer is not null) spriteRenderer.Color = Color.White;
        if (circleCollider is not null) circleCollider.Enabled = false;
        GameObject.SetActive(true);
        if (rb is not null)
        {
            rb.Simulated = true;
            Stop();
        }
    }
}

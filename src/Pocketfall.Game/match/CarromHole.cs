/*
 * Watches bodies that overlap the pocket's circle and accepts one when it lies deep enough.
 * OnTriggerStay tells striker from piece and ignores a body whose isInHole is already set, so the
 * repeated calls during one overlap score it once. A piece is sunk first, then its points go to
 * ScoreManager, power-up progress rises, the multiplier text fades and the striker controller is
 * notified. A striker gets particles, sinks and also fades the multiplier, but earns no points.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Physics;
using Pocketfall.Engine.Rendering;

namespace Pocketfall.Game.Match;

/// <summary>
/// A pocket: a trigger circle that takes a piece or the striker once it has sunk deep enough,
/// scores the piece by the pocket's multiplier and charges a striker for the striker.
/// </summary>
public sealed class CarromHole : Component, ITriggerStayHandler
{
    /// <summary>
    /// A share from 0 to 1 of the way in; a higher value makes the pocket harder to fall into.
    /// </summary>
    public float insideThreshold = 0.6f;
    public int holeIndex;
    public int carromPieceScore = 10;
    public int redPieceScore = 100;
    public GameObject? damageParticlesTemplate;
    public float particleDestroyDelay = 2f;
    public CircleCollider? holeCollider;

    protected override void OnCreated() => holeCollider ??= GetComponent<CircleCollider>();

    public int GetHoleIndex() => holeIndex;

    public void OnTriggerStay(Collider other)
    {
        var obj = other.GameObject;
        // The striker is tested first and returns on its own path, so it cannot reach the scoring
        // below.
        if (obj.GetComponent<Striker>() is { } striker)
        {
            if (striker.isInHole) return;
            if (!IsDeepEnoughInHole(other, insideThreshold)) return;
            Log.Info($"Striker '{obj.Name}' entered hole at {Fmt.V(Transform.Position)}");
            SpawnDamageParticles();
            striker.EnterHole(Transform.Position, null);
            FadeMultiplierForHole();
            return;
        }
        if (obj.GetComponent<CarromPiece>() is not { } piece || piece.isInHole) return;
        if (!IsDeepEnoughInHole(other, insideThreshold)) return;

        Log.Info($"CarromPiece '{obj.Name}' counted as in hole at {Fmt.V(Transform.Position)}");
        // Read before the multiplier text is faded further down, so the points use the value in
        // force as the piece drops. A red piece at multiplier 2 gives 100 * 2 = 200, a regular one
        // at 3 gives 30.
        int multiplier = GetCurrentMultiplier();
        int baseScore = piece.isRed ? redPieceScore : carromPieceScore;
        int points = baseScore * multiplier;
        Log.Info($"Hole {holeIndex} - {(piece.isRed ? "RED" : "regular")} piece (base: {baseScore}) x multiplier {multiplier} = {points}");
        // Sets isInHole, which turns away the next trigger call for this piece while its animation
        // runs.
        piece.EnterHole(Transform.Position);
        ScoreManager.Instance?.Scoreshowup(points, obj);
        MatchSeams.PowerUps(Host)?.AddProgress();
        FadeMultiplierForHole();
        NotifyStrikerControllerOfScore();
    }

    /// <summary>
    /// Without a manager the multiplier is 1, so the base score counts unchanged.
    /// </summary>
    public int GetCurrentMultiplier() => HoleMultiplierManager.Instance?.GetMultiplierForHole(holeIndex) ?? 1;

    /// <summary>True once the body has gone <paramref name="threshold"/> of the way from touching the pocket to lying wholly inside it.</summary>
    public bool IsDeepEnoughInHole(Collider other, float threshold)
    {
        if (holeCollider is null) return false;
        float R = holeCollider.WorldRadius;
        float r = WorldRadius(other);
        float dist = Vector2.Distance(holeCollider.Bounds.Center, other.Bounds.Center);
        // At R = 0.5 and r = 0.3 the body touches at distance 0.8 and lies inside at 0.2. A
        // distance of 0.5 gives depth 0.5 and fails the 0.6 threshold; 0.4 gives about 0.67 and
        // passes. The floor of 1e-4 keeps the inner distance positive for a body as large as the
        // pocket or larger.
        float inner = MathF.Max(R - r, 1e-4f);
        float outer = R + r;
        // Guards the division below against a zero span.
        if (outer == inner) return threshold <= 0;
        float depth = Math.Clamp((dist - outer) / (inner - outer), 0f, 1f);
        return threshold <= depth;
    }

    /// <summary>
    /// A collider that is not a circle counts as one spanning the longer side of its bounds: a 2 by
    /// 1 box has radius 1.
    /// </summary>
    private static float WorldRadius(Collider c) =>
        c is CircleCollider circle ? circle.WorldRadius : MathF.Max(c.Bounds.Width, c.Bounds.Height) * 0.5f;

    public void SpawnDamageParticles()
    {
        if (damageParticlesTemplate is null)
        {
            Log.Warning($"Hole {holeIndex} has no damage particle template");
            return;
        }
        var effect = Instantiate(damageParticlesTemplate);
        // Placed before it is activated, so the effect starts at the pocket and not where the
        // template stands.
        effect.Transform.Position = Transform.Position;
        effect.Transform.Rotation = 0;
        effect.SetActive(true);
        effect.GetComponent<ParticleBurst>()?.Play();
        // Delayed removal leaves the burst time to play, 2 seconds by default.
        effect.Destroy(particleDestroyDelay);
        // Besides the visuals, this method applies the striker penalty, so calling it just for the
        // effect also costs the player.
        Scene.Find<StrikerController>()?.ApplyStrikerPenalty();
        Log.Info($"Spawned damage particles at hole position: {Fmt.V(Transform.Position)}");
    }

    private void FadeMultiplierForHole()
    {
        if (HoleMultiplierManager.Instance is { } manager) manager.FadeMultiplierText(holeIndex);
        else Log.Warning("HoleMultiplierManager instance not found!");
    }

    private void NotifyStrikerControllerOfScore()
    {
        if (Scene.Find<StrikerController>() is { } controller) controller.NotifyPieceScored();
        else Log.Warning("StrikerController not found! Cannot notify of scored piece.");
    }
}

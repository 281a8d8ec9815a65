/*
 * Sets up the physics and look of a round board body, and takes it out of play when it is
 * pocketed. OnCreated fetches the sibling components and applies the mass, drag and material
 * values; the abstract properties let a subclass choose its default material and which collision
 * sound it gets. A subclass marks itself as pocketed through isInHole, which the pocket checks,
 * and then calls SinkInto with the action to run at the end. A missing renderer, body or collider
 * is skipped, not treated as an error.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Physics;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Game.Match;

/// <summary>
/// What a piece and the striker share: the body set-up, the collision click, and the two-stage
/// pocket animation (sink to the pocket's centre while shrinking to half, then vanish).
/// </summary>
public abstract class BoardBody : Component, ICollisionEnterHandler
{
    public float mass = 0.8f;
    public float drag = 2f;
    public float angularDrag = 0.5f;
    public PhysicsMaterial? physicsMaterial;
    public float stage1Duration = 0.4f;
    public float stage2Duration = 0.3f;
    public Ease stage1MoveEase = Ease.InOutQuad;
    public Ease stage1ScaleEase = Ease.OutQuad;
    public Ease stage2Ease = Ease.InBack;

    public SpriteRenderer? spriteRenderer;
    public PhysicsBody? rb;
    public CircleCollider? circleCollider;
    public bool isInHole;
    /// <summary>
    /// Taken once at creation; the sink animation halves this value, so a later change of the
    /// transform's scale does not alter its first target.
    /// </summary>
    public Vector2 originalScale;
    public Vector2 holePosition;

    protected abstract bool IsStrikerBody { get; }
    protected abstract string DefaultMaterialName { get; }
    protected abstract float DefaultBounciness { get; }

    /// <summary>
    /// Shared by all bodies without a sprite, so the texture is generated once.
    /// </summary>
    private static Sprite? _disc;

    protected override void OnCreated()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        rb = GetComponent<PhysicsBody>();
        circleCollider = GetComponent<CircleCollider>();
        originalScale = Transform.LocalScale;
        if (spriteRenderer is not null && spriteRenderer.Sprite is null) spriteRenderer.Sprite = Disc();
        if (rb is not null)
        {
            rb.Mass = mass;
            rb.LinearDrag = drag;
            rb.AngularDrag = angularDrag;
            rb.Bullet = true;
        }
        // An assigned material wins; otherwise the body gets its own new one with the subclass's
        // bounciness, 0.6 for a piece.
        if (circleCollider is not null)
            circleCollider.Material = physicsMaterial ?? new PhysicsMaterial(DefaultMaterialName, DefaultBounciness, 0.3f);
    }

    /// <summary>A white disc of radius 30 in a 64 × 64 texture, for a body that has no sprite.</summary>
    internal static Sprite Disc()
    {
        if (_disc is not null) return _disc;
        var pixels = new byte[64 * 64 * 4];
        for (int i = 0; i < 64; i++)
            for (int j = 0; j < 64; j++)
            {
                // Distances are taken from pixel (32, 32) and compared squared: an offset of (30,
                // 0) gives 900 and is painted, (30, 1) gives 901 and stays transparent.
                int di = i - 32, dj = j - 32;
                if (di * di + dj * dj > 30 * 30) continue;
                // Four bytes per pixel, row by row: row 1, column 2 starts at (64 + 2) * 4 = 264.
                int o = (i * 64 + j) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = pixels[o + 3] = 255;
            }
        _disc = Sprite.WholeTexture(new Texture("generated disc", 64, 64, pixels));
        return _disc;
    }

    public bool IsInHole() => isInHole;
    /// <summary>
    /// Speeds up to 0.1 count as rest, so slow residual drift does not read as movement; without a
    /// physics body the answer is false.
    /// </summary>
    public bool IsMoving() => rb is not null && rb.Speed > 0.1f;

    public void Stop()
    {
        if (rb is null) return;
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0;
    }

    public void OnCollisionEnter(Collision collision) =>
        CarromSoundManager.Instance?.PlayCollisionSound(collision.RelativeVelocity, IsStrikerBody);

    /// <summary>Takes the body out of play and runs the pocket animation; <paramref name="done"/> runs at its end.</summary>
    protected void SinkInto(Vector2 hole, Action done)
    {
        // Motion, simulation and collider are shut off before the tweens start, so that the
        // animation alone moves the body and it no longer takes part in collisions.
        Stop();
        if (rb is not null) rb.Simulated = false;
        if (circleCollider is not null) circleCollider.Enabled = false;

        var tweens = Host.Tweens;
        var seq = tweens.Sequence(Transform);
        // Append starts a new stage and Join runs alongside it. With the default durations the
        // body moves, halves and fades to 0.5 for 0.4 s, then shrinks and fades to nothing for 0.3
        // s, so done runs after about 0.7 s.
        seq.Append(Transform.DoMove(hole, stage1Duration).SetEase(stage1MoveEase));
        seq.Join(Transform.DoScale(originalScale * 0.5f, stage1Duration).SetEase(stage1ScaleEase));
        if (spriteRenderer is not null) seq.Join(spriteRenderer.DoFade(0.5f, stage1Duration).SetEase(Ease.OutQuad));
        seq.Append(Transform.DoScale(Vector2.Zero, stage2Duration).SetEase(stage2Ease));
        if (spriteRenderer is not null) seq.Join(spriteRenderer.DoFade(0f, stage2Duration).SetEase(Ease.InQuad));
        seq.OnComplete(done);
    }
}

/// <summary>Formats world points the way the match's log lines show them.</summary>
internal static class Fmt
{
    /// <summary>
    /// The invariant culture keeps the decimal point on every device: (1.5, -2) becomes "(1.50,
    /// -2.00)".
    /// </summary>
    public static string V(Vector2 v) => FormattableString.Invariant($"({v.X:F2}, {v.Y:F2})");
}

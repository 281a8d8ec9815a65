using System.Numerics;
using Pocketfall.Engine.Animation;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Economy;

/// <summary>
/// The chest's keyframe animations, played by a <see cref="KeyframeAnimator"/> on the chest view
/// (children "Glow", "Body" and "Lid", all placed on the seam between lid and body):
/// "idle" (closed, breathing, loops), "intro" (shakes, bursts open, then a part that puffs once
/// more for every further reward and a part that sways while the open chest waits) and "intro2"
/// (the lid slams shut and the glow goes out).
/// </summary>
public static class ChestAnimations
{
    public const string Idle = "idle", Intro = "intro", Close = "intro2";

    /// <summary>Where the closed lid and body meet, relative to the view's centre.</summary>
    public static readonly Vector2 Seam = new(0, -10);
    private static readonly Vector2 LidOpen = Seam + new Vector2(0, 125);

    /// <summary>The part of "intro" replayed for each reward after the first.</summary>
    public const float BurstStart = 1.0f, BurstEnd = 1.4f;
    /// <summary>The part of "intro" looped while the opened chest waits for the last tap.</summary>
    public const float OpenLoopStart = 1.4f, OpenLoopEnd = 2.4f;

    private static readonly Action<GameObject, float> ImageAlpha = static (o, a) =>
    {
        if (o.GetComponent<Image>() is { } image) image.Color = image.Color with { A = a };
    };

    public static void AddTo(KeyframeAnimator animator)
    {
        animator.AddClip(IdleClip);
        animator.AddClip(IntroClip);
        animator.AddClip(CloseClip);
    }

    public static readonly AnimationClip IdleClip = new AnimationClip(Idle, 2f, loop: true)
        .Position("Body", Key.At(0f, Seam, Ease.InOutSine), Key.At(1f, Seam + new Vector2(0, 8), Ease.InOutSine), Key.At(2f, Seam))
        .Position("Lid", Key.At(0f, Seam, Ease.InOutSine), Key.At(1f, Seam + new Vector2(0, 12), Ease.InOutSine), Key.At(2f, Seam))
        .Rotation("Lid", Key.At(0f, 0f, Ease.InOutSine), Key.At(0.5f, -3f, Ease.InOutSine), Key.At(1.5f, 3f, Ease.InOutSine), Key.At(2f, 0f))
        .Scale("Glow", Key.At(0f, new Vector2(0.9f), Ease.InOutSine), Key.At(1f, new Vector2(1.05f), Ease.InOutSine), Key.At(2f, new Vector2(0.9f)))
        .Float("Glow", ImageAlpha, Key.At(0f, 0.45f, Ease.InOutSine), Key.At(1f, 0.85f, Ease.InOutSine), Key.At(2f, 0.45f));

    public static readonly AnimationClip IntroClip = new AnimationClip(Intro, OpenLoopEnd, loop: false)
        // Shake while closed.
        .Rotation("Lid",
            Key.At(0f, 0f), Key.At(0.1f, -6f), Key.At(0.2f, 6f), Key.At(0.3f, -7f), Key.At(0.4f, 7f), Key.At(0.5f, -4f), Key.At(0.6f, 0f, Ease.OutBack),
            // Burst open, tilted back.
            Key.At(0.9f, -25f, Ease.OutQuad), Key.At(BurstStart, -25f, Ease.OutQuad),
            // One more puff per reward.
            Key.At(1.2f, -32f, Ease.InOutSine), Key.At(BurstEnd, -25f, Ease.InOutSine),
            // Open and swaying.
            Key.At(1.9f, -21f, Ease.InOutSine), Key.At(OpenLoopEnd, -25f))
        .Position("Lid",
            Key.At(0f, Seam), Key.At(0.6f, Seam, Ease.OutBack), Key.At(0.9f, LidOpen, Ease.OutQuad), Key.At(BurstStart, LidOpen, Ease.OutQuad),
            Key.At(1.2f, LidOpen + new Vector2(0, 34), Ease.InOutSine), Key.At(BurstEnd, LidOpen, Ease.InOutSine),
            Key.At(1.9f, LidOpen + new Vector2(0, 12), Ease.InOutSine), Key.At(OpenLoopEnd, LidOpen))
        .Position("Body",
            Key.At(0f, Seam), Key.At(0.15f, Seam + new Vector2(-6, 0)), Key.At(0.3f, Seam + new Vector2(6, 0)), Key.At(0.45f, Seam + new Vector2(-5, 0)),
            Key.At(0.6f, Seam, Ease.OutQuad), Key.At(0.75f, Seam + new Vector2(0, -14), Ease.OutBack), Key.At(BurstStart, Seam),
            Key.At(1.2f, Seam + new Vector2(0, -8), Ease.OutBack), Key.At(BurstEnd, Seam), Key.At(OpenLoopEnd, Seam))
        .Scale("Body",
            Key.At(0f, Vector2.One), Key.At(0.6f, Vector2.One, Ease.OutQuad), Key.At(0.75f, new Vector2(1.08f, 0.92f), Ease.OutBack), Key.At(BurstStart, Vector2.One),
            Key.At(1.2f, new Vector2(1.05f, 0.95f), Ease.OutBack), Key.At(BurstEnd, Vector2.One), Key.At(OpenLoopEnd, Vector2.One))
        .Scale("Glow",
            Key.At(0f, new Vector2(0.9f)), Key.At(0.6f, new Vector2(1f), Ease.OutBack), Key.At(0.9f, new Vector2(1.6f), Ease.OutQuad), Key.At(BurstStart, new Vector2(1.6f)),
            Key.At(1.2f, new Vector2(1.85f), Ease.InOutSine), Key.At(BurstEnd, new Vector2(1.6f), Ease.InOutSine),
            Key.At(1.9f, new Vector2(1.7f), Ease.InOutSine), Key.At(OpenLoopEnd, new Vector2(1.6f)))
        .Float("Glow", ImageAlpha,
            Key.At(0f, 0.5f), Key.At(0.6f, 0.7f), Key.At(0.9f, 1f), Key.At(BurstStart, 1f), Key.At(1.2f, 1f), Key.At(BurstEnd, 0.9f, Ease.InOutSine),
            Key.At(1.9f, 1f, Ease.InOutSine), Key.At(OpenLoopEnd, 0.9f));

    public static readonly AnimationClip CloseClip = new AnimationClip(Close, 0.5f, loop: false)
        .Position("Lid", Key.At(0f, LidOpen, Ease.InQuad), Key.At(0.25f, Seam, Ease.OutBack), Key.At(0.5f, Seam))
        .Rotation("Lid", Key.At(0f, -25f, Ease.InQuad), Key.At(0.25f, 0f))
        .Position("Body", Key.At(0f, Seam), Key.At(0.25f, Seam), Key.At(0.35f, Seam + new Vector2(0, -10), Ease.OutQuad), Key.At(0.5f, Seam))
        .Scale("Glow", Key.At(0f, new Vector2(1.6f), Ease.InQuad), Key.At(0.4f, new Vector2(0.6f)))
        .Float("Glow", ImageAlpha, Key.At(0f, 0.9f, Ease.InQuad), Key.At(0.4f, 0f));
}

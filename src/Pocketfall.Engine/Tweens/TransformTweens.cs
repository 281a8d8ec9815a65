using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Tweens;

/// <summary>
/// Tweens of a transform's position, anchored position, scale and rotation. Each is owned by the
/// transform, so destroying its object kills it, and <c>host.Tweens.Kill(transform)</c> stops them all.
/// Other parts of the engine add shortcuts the same way, owned by their component and capturing
/// nothing:
/// <code>
/// public static Tween DoFade(this Image image, float alpha, float duration) =>
///     image.Host.Tweens.To(image, static i => i.Alpha, static (i, a) => i.Alpha = a, alpha, duration);
/// </code>
/// </summary>
public static class TransformTweens
{
    private static TweenManager TweensOf(Transform t) => t.GameObject.Scene.Host.Tweens;

    /// <summary>Moves to a world position.</summary>
    public static Tween DoMove(this Transform t, Vector2 to, float duration) =>
        TweensOf(t).To(t, static x => x.Position, static (x, v) => x.Position = v, to, duration);

    public static Tween DoMoveX(this Transform t, float x, float duration) =>
        TweensOf(t).To(t, static tr => tr.Position.X, static (tr, v) => tr.Position = tr.Position with { X = v }, x, duration);

    public static Tween DoMoveY(this Transform t, float y, float duration) =>
        TweensOf(t).To(t, static tr => tr.Position.Y, static (tr, v) => tr.Position = tr.Position with { Y = v }, y, duration);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween DoLocalMove(this Transform t, Vector2 to, float duration) =>
        TweensOf(t).To(t, static x => x.LocalPosition, static (x, v) => x.LocalPosition = v, to, duration);

    public static Tween DoLocalMoveX(this Transform t, float x, float duration) =>
        TweensOf(t).To(t, static tr => tr.LocalPosition.X, static (tr, v) => tr.LocalPosition = tr.LocalPosition with { X = v }, x, duration);

    public static Tween DoLocalMoveY(this Transform t, float y, float duration) =>
        TweensOf(t).To(t, static tr => tr.LocalPosition.Y, static (tr, v) => tr.LocalPosition = tr.LocalPosition with { Y = v }, y, duration);

    /// <summary>Moves a UI element's anchored position (canvas units).</summary>
    public static Tween DoAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        TweensOf(t).To(t, static x => x.AnchoredPosition, static (x, v) => x.AnchoredPosition = v, to, duration);

    public static Tween DoAnchorPosX(this RectTransform t, float x, float duration) =>
        TweensOf(t).To(t, static r => r.AnchoredPosition.X, static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration);

    public static Tween DoAnchorPosY(this RectTransform t, float y, float duration) =>
        TweensOf(t).To(t, static r => r.AnchoredPosition.Y, static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration);

    /// <summary>Scales the local scale to a vector.</summary>
    public static Tween DoScale(this Transform t, Vector2 to, float duration) =>
        TweensOf(t).To(t, static x => x.LocalScale, static (x, v) => x.LocalScale = v, to, duration);

    /// <summary>Scales the local scale uniformly to (to, to).</summary>
    public static Tween DoScale(this Transform t, float to, float duration) => t.DoScale(new Vector2(to, to), duration);

    /// <summary>Turns the world rotation (degrees about z) through the whole numeric difference: 720 makes two turns.</summary>
    public static Tween DoRotate(this Transform t, float degrees, float duration) =>
        TweensOf(t).To(t, static x => x.Rotation, static (x, v) => x.Rotation = v, degrees, duration);

    /// <summary>Turns the local rotation (degrees about z) through the whole numeric difference.</summary>
    public static Tween DoLocalRotate(this Transform t, float degrees, float duration) =>
        TweensOf(t).To(t, static x => x.LocalRotation, static (x, v) => x.LocalRotation = v, degrees, duration);

    /// <summary>
    /// Shakes the scale around the scale it has when the punch starts: out by <paramref name="punch"/>
    /// and back, <paramref name="vibrato"/> half swings fading to nothing, ending exactly at that scale.
    /// </summary>
    public static Tween DoPunchScale(this Transform t, Vector2 punch, float duration, int vibrato = 10)
    {
        var origin = t.LocalScale;
        float swings = Math.Max(1, vibrato);
        return TweensOf(t).To(t,
            () => { origin = t.LocalScale; return 0f; }, // read once, when the punch starts
            p => t.LocalScale = origin + punch * (MathF.Sin(p * swings * MathF.PI) * (1f - p)),
            1f, duration).SetEase(Ease.Linear);
    }
}

using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Animation;

/// <summary>A value at a time of a clip; <see cref="Ease"/> shapes the way to the next key.</summary>
public readonly record struct Keyframe<T>(float Time, T Value, Ease Ease = Ease.Linear) where T : struct;

/// <summary>Shorthand for writing keys: <c>Key.At(0.5f, new Vector2(0, 1), Ease.OutBack)</c>.</summary>
public static class Key
{
    public static Keyframe<T> At<T>(float time, T value, Ease ease = Ease.Linear) where T : struct => new(time, value, ease);
}

/// <summary>
/// One animated property of one object, addressed by a path from the animator's object ("" is the
/// object itself, "Lid" a child, "Lid/Gem" a grandchild).
/// </summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(string? path) => Path = path ?? "";

    public string Path { get; }

    /// <summary>Time of the last key.</summary>
    public abstract float Duration { get; }

    /// <summary>Poses the target at a time of the clip.</summary>
    public abstract void Apply(GameObject target, float time);
}

/// <summary>A track of keys of one value type, interpolated between neighbours with the earlier key's ease.</summary>
public abstract class KeyframeTrack<T> : AnimationTrack where T : struct
{
    private readonly Keyframe<T>[] _keys;
    private readonly Action<GameObject, T> _set;

    protected KeyframeTrack(string? path, Action<GameObject, T> set, IEnumerable<Keyframe<T>> keys) : base(path)
    {
        _set = set ?? throw new ArgumentNullException(nameof(set));
        // Stable by time, so two keys at one time make a jump.
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        foreach (var k in _keys)
            if (!(k.Time >= 0) || float.IsInfinity(k.Time))
                throw new ArgumentOutOfRangeException(nameof(keys), $"key time {k.Time} is not a time of the clip");
    }

    public IReadOnlyList<Keyframe<T>> Keys => _keys;
    public override float Duration => _keys[^1].Time;

    /// <summary>The value at a time: the first key's before it, the last key's after it.</summary>
    public T Evaluate(float time)
    {
        var keys = _keys;
        if (!(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // The last key at or before the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = Easing.Evaluate(a.Ease, (time - a.Time) / span);
        return Lerp(a.Value, b.Value, u);
    }

    public override void Apply(GameObject target, float time) => _set(target, Evaluate(time));

    protected abstract T Lerp(T a, T b, float t);
}

public sealed class FloatTrack(string? path, Action<GameObject, float> set, IEnumerable<Keyframe<float>> keys)
    : KeyframeTrack<float>(path, set, keys)
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

public sealed class Vector2Track(string? path, Action<GameObject, Vector2> set, IEnumerable<Keyframe<Vector2>> keys)
    : KeyframeTrack<Vector2>(path, set, keys)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

public sealed class ColorTrack(string? path, Action<GameObject, Color> set, IEnumerable<Keyframe<Color>> keys)
    : KeyframeTrack<Color>(path, set, keys)
{
    protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
}

/// <summary>The transform properties a clip can drive without a setter of its own.</summary>
public static class TransformProperties
{
    public static readonly Action<GameObject, Vector2> LocalPosition = static (o, v) => o.Transform.LocalPosition = v;
    public static readonly Action<GameObject, float> LocalRotation = static (o, v) => o.Transform.LocalRotation = v;
    public static readonly Action<GameObject, Vector2> LocalScale = static (o, v) => o.Transform.LocalScale = v;
}

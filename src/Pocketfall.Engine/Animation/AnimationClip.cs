using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Animation;

/// <summary>
/// A named keyframe animation of an object and its children: tracks of local position, rotation,
/// scale, or any float or colour through a setter (alpha, tint). Built once by code and shared by
/// every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly float? _length;

    /// <param name="name">the name animators play it by ("idle", "intro")</param>
    /// <param name="length">seconds; by default the time of the last key of any track</param>
    /// <param name="loop">whether <see cref="KeyframeAnimator.Play"/> loops it unless told otherwise</param>
    public AnimationClip(string name, float? length = null, bool loop = true)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (length is { } l && (!(l >= 0) || float.IsInfinity(l)))
            throw new ArgumentOutOfRangeException(nameof(length), "a clip's length is a number of seconds, 0 or more");
        Name = name;
        _length = length;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float max = 0f;
            foreach (var t in _tracks) max = MathF.Max(max, t.Duration);
            return max;
        }
    }

    public AnimationClip Add(AnimationTrack track)
    {
        _tracks.Add(track ?? throw new ArgumentNullException(nameof(track)));
        return this;
    }

    public AnimationClip Position(string? path, params Keyframe<Vector2>[] keys) =>
        Add(new Vector2Track(path, TransformProperties.LocalPosition, keys));

    /// <summary>Local rotation in degrees (free to pass 360: 0 to 720 is two turns).</summary>
    public AnimationClip Rotation(string? path, params Keyframe<float>[] keys) =>
        Add(new FloatTrack(path, TransformProperties.LocalRotation, keys));

    public AnimationClip Scale(string? path, params Keyframe<Vector2>[] keys) =>
        Add(new Vector2Track(path, TransformProperties.LocalScale, keys));

    /// <summary>Any float of the target (an image's alpha, a fill amount) through a setter.</summary>
    public AnimationClip Float(string? path, Action<GameObject, float> set, params Keyframe<float>[] keys) =>
        Add(new FloatTrack(path, set, keys));

    public AnimationClip Color(string? path, Action<GameObject, Color> set, params Keyframe<Color>[] keys) =>
        Add(new ColorTrack(path, set, keys));

    public override string ToString() => Name;
}

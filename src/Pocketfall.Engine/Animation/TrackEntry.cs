namespace Pocketfall.Engine.Animation;

/// <summary>
/// A clip playing on one track of a <see cref="KeyframeAnimator"/>. <see cref="TrackTime"/> counts
/// seconds since the entry began (it keeps growing across loops) and can be set; the part of the
/// clip played runs from <see cref="AnimationStart"/> to <see cref="AnimationEnd"/>. A looping entry
/// wraps within that part and completes at the end of every pass; a non-looping one completes once
/// at its end and then holds the end pose.
/// </summary>
public sealed class TrackEntry
{
    private float _trackTime, _start, _end, _timeScale = 1f;
    private bool _loop, _completeRaised;
    private long _passesRaised;

    internal TrackEntry(KeyframeAnimator animator, int trackIndex, AnimationClip clip, bool loop, long createdFrame)
    {
        Animator = animator;
        TrackIndex = trackIndex;
        Animation = clip;
        _loop = loop;
        _end = clip.Length;
        CreatedFrame = createdFrame;
    }

    public KeyframeAnimator Animator { get; }
    public int TrackIndex { get; }
    public AnimationClip Animation { get; }
    internal long CreatedFrame { get; }
    internal Action<TrackEntry>? CompleteHandlers => Complete;

    /// <summary>Raised at the end of each pass (looping) or once at the end (not looping), after the pose is applied.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>The entry was replaced or its track cleared.</summary>
    public bool IsCleared { get; internal set; }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; Rearm(); }
    }

    /// <summary>Seconds since the entry began, scaled by the time scales; setting it moves the animation there.</summary>
    public float TrackTime
    {
        get => _trackTime;
        set { _trackTime = Sanitize(value); Rearm(); }
    }

    /// <summary>Clip time the entry plays from (0 by default).</summary>
    public float AnimationStart
    {
        get => _start;
        set { _start = Sanitize(value); Rearm(); }
    }

    /// <summary>Clip time the entry plays to (the clip's length by default).</summary>
    public float AnimationEnd
    {
        get => _end;
        set { _end = Sanitize(value); Rearm(); }
    }

    /// <summary>Speed of this entry (1 normal, 0 frozen); multiplies the animator's own time scale.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    /// <summary>Seconds of one pass: from the start mark to the end mark.</summary>
    public float Duration => MathF.Max(0f, _end - _start);

    /// <summary>The clip time posed now.</summary>
    public float AnimationTime
    {
        get
        {
            float duration = Duration;
            if (_loop)
                return duration > 0f ? _start + _trackTime % duration : _start;
            return MathF.Min(_start + _trackTime, _start + duration);
        }
    }

    /// <summary>At least one pass has been played through.</summary>
    public bool IsComplete => _trackTime >= Duration;

    internal void Advance(float seconds) => _trackTime += seconds * _timeScale;

    /// <summary>Whether a pass ended since the last check (one completion per check at most).</summary>
    internal bool TakeCompletion()
    {
        if (_loop)
        {
            long passes = Passes();
            if (passes <= _passesRaised) return false;
            _passesRaised = passes;
            return true;
        }
        if (_completeRaised || _trackTime < Duration) return false;
        _completeRaised = true;
        return true;
    }

    private long Passes()
    {
        float duration = Duration;
        if (duration <= 0f) return 1;
        return (long)MathF.Floor(_trackTime / duration);
    }

    // After a jump (time, marks or loop changed) only crossings from here on count.
    private void Rearm()
    {
        _passesRaised = _loop ? Passes() : 0;
        _completeRaised = !_loop && _trackTime >= Duration && _completeRaised;
        if (_loop && Duration <= 0f) _passesRaised = 0;
    }

    private static float Sanitize(float v) => float.IsNaN(v) || v < 0 ? 0f : float.IsPositiveInfinity(v) ? float.MaxValue : v;

    public override string ToString() => $"{Animation.Name} on track {TrackIndex} at {_trackTime:0.###} s";
}

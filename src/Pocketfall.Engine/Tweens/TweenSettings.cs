namespace Pocketfall.Engine.Tweens;

/// <summary>
/// The fluent settings shared by tweens and sequences; each returns the handle it was called on, as
/// its own type, so calls chain: <c>t.DoScale(1.2f, 0.3f).SetEase(Ease.OutBack).OnComplete(done)</c>.
/// A callback setter replaces the callback set before. On a tween that has ended they do nothing.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : TweenBase
    {
        if (tween.State == TweenBase.Life.Alive) tween.EaseKind = ease;
        return tween;
    }

    /// <summary>An ease with its overshoot (how far the back eases pull past their ends; 1.70158 by default).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : TweenBase
    {
        if (tween.State != TweenBase.Life.Alive) return tween;
        tween.EaseKind = ease;
        tween.Overshoot = float.IsFinite(overshoot) ? overshoot : Easing.DefaultOvershoot;
        return tween;
    }

    /// <summary>Seconds to wait before the first loop (once, not before every loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : TweenBase
    {
        if (!tween.CheckTimingOpen(nameof(SetDelay))) return tween;
        tween.Delay = tween.DelayLeft = tween.Manager.CheckSeconds(seconds, "delay");
        return tween;
    }

    /// <summary>How many times to play (-1: endless; 0 counts as 1) and how each loop starts.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : TweenBase
    {
        if (!tween.CheckTimingOpen(nameof(SetLoops))) return tween;
        tween.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        tween.Looping = loopType;
        return tween;
    }

    /// <summary>Runs on real (unscaled) time, so slow motion and pauses of game time do not stretch it.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : TweenBase
    {
        if (tween.State != TweenBase.Life.Alive) return tween;
        if (tween.Parent is not null)
            tween.Manager.Warn($"{nameof(SetRealTime)} ignored: the tween on {tween.Manager.Describe(tween.Target)} runs on its sequence's clock");
        else tween.RealTime = realTime;
        return tween;
    }

    /// <summary>Called once, on the first frame the tween plays (after its delay).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : TweenBase
    {
        if (tween.State == TweenBase.Life.Alive) tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Called after every step that moved the tween, the last one included.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : TweenBase
    {
        if (tween.State == TweenBase.Life.Alive) tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Called when the tween reaches its end; never for a tween that was killed.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : TweenBase
    {
        if (tween.State == TweenBase.Life.Alive) tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Called once when the tween stops being active, for any reason (after the completion callback when it completed).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : TweenBase
    {
        if (tween.State == TweenBase.Life.Alive) tween.KillCallback = callback;
        return tween;
    }

    /// <summary>
    /// Makes this tween replace what already runs on its target: every other tween and sequence of
    /// the target is killed (not completed), as <c>Kill(target)</c> would just before this tween was
    /// made, so a fade started over a running one takes over instead of fighting it. This tween and
    /// its own children are kept. Ignored on a tween inside a sequence, or with no target.
    /// </summary>
    public static T SetReplace<T>(this T tween) where T : TweenBase
    {
        if (tween.State != TweenBase.Life.Alive || tween.Parent is not null || tween.Target is null) return tween;
        tween.Manager.KillOthers(tween.Target, tween);
        return tween;
    }
}

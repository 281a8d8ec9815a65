using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Tweens;

/// <summary>
/// What tweens and sequences share: timing (delay, duration, loops), the clock they run on, state
/// and callbacks. A handle is never reused: once a tween has completed or been killed, every call
/// on it does nothing, so a reference kept after the end cannot touch a later tween.
/// Set timing (delay, loops) before the first frame; a tween placed in a sequence is driven by the
/// sequence, so its own delay, loops and clock are fixed when it is added and pause/play do nothing.
/// Routines can wait for it: <c>yield return tween;</c> resumes once it has completed or been killed.
/// </summary>
public abstract class TweenBase : IYieldable
{
    internal enum Life : byte { Alive, Completed, Killed }

    internal readonly TweenManager Manager;
    internal Life State;
    internal Sequence? Parent;
    internal bool Started;
    internal bool Paused;
    internal bool RealTime;
    internal bool ReachedEnd;
    internal float Delay;
    internal float DelayLeft;
    internal double LoopDuration;
    internal int LoopCount = 1;
    internal LoopType Looping;
    internal Ease EaseKind;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal double Position;
    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback;
    private Func<bool>? _doneCheck;

    private protected TweenBase(TweenManager manager, object? target, float duration, Ease ease)
    {
        Manager = manager;
        Target = target;
        LoopDuration = manager.CheckSeconds(duration, "duration");
        EaseKind = ease;
    }

    /// <summary>What the tween belongs to: killing by target, or destroying the object, ends it.</summary>
    public object? Target { get; }

    /// <summary>Seconds of one loop (for a sequence, the length of its timeline), delay excluded.</summary>
    public float Duration => (float)LoopDuration;

    /// <summary>Seconds played so far, delay excluded, over all loops.</summary>
    public float Elapsed => (float)Position;

    /// <summary>Loops to play; -1 is endless.</summary>
    public int Loops => LoopCount;

    /// <summary>Until it completes or is killed (a tween in a sequence lives as long as its sequence).</summary>
    public bool IsActive => State == Life.Alive;

    public bool IsPlaying => State == Life.Alive && !Paused && (Parent is null || Parent.IsPlaying);

    /// <summary>It reached its end (a tween in a sequence: the sequence has played it through once).</summary>
    public bool IsComplete => State == Life.Completed || (State == Life.Alive && ReachedEnd);

    /// <summary>The time a full play takes, delay excluded (infinity for endless loops).</summary>
    internal double Span => LoopCount < 0 ? double.PositiveInfinity : LoopCount * LoopDuration;

    Func<bool> IYieldable.IsDoneCheck => _doneCheck ??= IsDone;

    private bool IsDone() => State != Life.Alive || ReachedEnd;

    /// <summary>The tween itself, to be yielded by a routine: it waits until the tween completes or is killed.</summary>
    public IYieldable WaitForCompletion() => this;

    /// <summary>Ends the tween without completing it (no completion callback), or jumps to its end and completes it.</summary>
    public void Kill(bool complete = false)
    {
        if (State != Life.Alive) return;
        if (complete) CompleteNow(); else End(Life.Killed);
    }

    /// <summary>Jumps to the end (the exact end values) and completes: completion callback, then the kill callback.</summary>
    public void Complete() => Kill(complete: true);

    public void Pause()
    {
        if (State == Life.Alive && Parent is null) Paused = true;
    }

    public void Play()
    {
        if (State == Life.Alive && Parent is null) Paused = false;
    }

    // ---- driving ----------------------------------------------------------------------------

    /// <summary>Advances a top-level tween by a frame's seconds; completes it at the end.</summary>
    internal void Advance(float dt)
    {
        if (Paused) return;
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f) return;
            dt = -DelayLeft;
            DelayLeft = 0f;
        }
        else if (Started && dt <= 0f) return;
        double position = Position + dt;
        double span = Span;
        bool done = position >= span;
        Goto(done ? span : position, done, silent: false);
        if (done && State == Life.Alive) End(Life.Completed);
    }

    /// <summary>
    /// Jumps to the end and completes (Kill(complete: true), Complete()). A child of a sequence shows
    /// its end and completes; the sequence skips it from then on.
    /// </summary>
    internal void CompleteNow()
    {
        if (Parent is null) DelayLeft = 0f;
        double span = Span;
        Goto(double.IsInfinity(span) ? Position : span, toEnd: true, silent: false);
        if (State == Life.Alive) End(Life.Completed);
    }

    /// <summary>
    /// Shows the tween at a play position (delay excluded). At the end (<paramref name="toEnd"/>) it
    /// shows the exact end of its last loop (for endless loops, of the current one).
    /// </summary>
    internal void Goto(double position, bool toEnd, bool silent)
    {
        if (!Started)
        {
            Started = true;
            Startup();
            if (State != Life.Alive) return;
            if (!silent) Manager.Invoke(StartCallback, this);
            if (State != Life.Alive) return;
        }
        Position = position;
        long loop;
        double t;
        if (LoopDuration <= 0)
        {
            loop = LoopCount > 0 ? LoopCount - 1 : 0;
            t = 1;
        }
        else if (toEnd)
        {
            loop = LoopCount > 0 ? LoopCount - 1 : (long)Math.Floor(position / LoopDuration);
            t = 1;
        }
        else
        {
            double q = position / LoopDuration;
            loop = (long)Math.Floor(q);
            if (LoopCount > 0 && loop >= LoopCount) { loop = LoopCount - 1; t = 1; }
            else t = Math.Clamp(q - loop, 0, 1);
        }
        bool mirrored = Looping == LoopType.Yoyo && (loop & 1) == 1;
        Render(loop, mirrored ? 1 - t : t, silent);
        if (State != Life.Alive || silent) return;
        Manager.Invoke(UpdateCallback, this);
    }

    /// <summary>Captures start values the first time the tween plays.</summary>
    private protected virtual void Startup() { }

    /// <summary>Shows loop <paramref name="loop"/> at progress <paramref name="progress"/> (0..1, already mirrored for a back-going loop).</summary>
    private protected abstract void Render(long loop, double progress, bool silent);

    /// <summary>Ends the tween once: completion callback (when completed), then the kill callback.</summary>
    internal void End(Life how)
    {
        if (State != Life.Alive) return;
        State = how;
        Paused = false;
        Manager.Ended(this);
        if (how == Life.Completed && !ReachedEnd)
        {
            // A child of a sequence fired its completion when the sequence played through it.
            ReachedEnd = true;
            Manager.Invoke(CompleteCallback, this);
        }
        EndChildren(how);
        Manager.Invoke(KillCallback, this);
    }

    private protected virtual void EndChildren(Life how) { }

    /// <summary>Whether timing may still change; warns and answers false once it is fixed.</summary>
    internal bool CheckTimingOpen(string what)
    {
        if (State != Life.Alive) return false;
        if (Parent is not null)
        {
            Manager.Warn($"{what} ignored: the tween on {Manager.Describe(Target)} is in a sequence");
            return false;
        }
        if (Started)
        {
            Manager.Warn($"{what} ignored: the tween on {Manager.Describe(Target)} has already started");
            return false;
        }
        return true;
    }

    public override string ToString() =>
        $"{(this is Sequence ? "Sequence" : "Tween")} on {Manager.Describe(Target)} ({(State == Life.Alive ? (Paused ? "paused" : "active") : State.ToString().ToLowerInvariant())})";
}

namespace Pocketfall.Engine.Tweens;

/// <summary>
/// A timeline of tweens, nested sequences and callbacks. <see cref="Append"/> places a tween at the
/// end of the timeline, <see cref="Join"/> at the start of the one placed before it, <see cref="Insert"/>
/// at a given time; intervals add empty time. Tweens placed here stop running on their own and are
/// driven by the sequence (their start values are read when the sequence reaches them); killing the
/// sequence kills them. Build the whole timeline before the first frame: once the sequence has started,
/// or once it is placed in another sequence, changes are ignored with a warning.
/// Children fire their own start, update and completion callbacks as the sequence plays through them
/// (completion once per loop of the sequence); a back-going (yoyo) loop plays children and callbacks
/// in reverse order. Default ease: <see cref="Ease.Linear"/>, applied to the timeline's time.
/// </summary>
public sealed class Sequence : TweenBase
{
    private struct Entry
    {
        public TweenBase? Child;
        public Action? Callback;
        public double Start;
        public double End;
    }

    private readonly List<Entry> _entries = new();
    private double _lastPlaced;
    private long _loop;
    private double _time = -1; // timeline time shown last; -1 before the first frame

    internal Sequence(TweenManager manager, object? target) : base(manager, target, 0f, Ease.Linear) { }

    /// <summary>Places a tween (or a sequence) at the end of the timeline.</summary>
    public Sequence Append(TweenBase tween)
    {
        Place(LoopDuration, tween, nameof(Append));
        return this;
    }

    /// <summary>Places a tween to start together with the one placed last (at time 0 when there is none).</summary>
    public Sequence Join(TweenBase tween)
    {
        Place(_lastPlaced, tween, nameof(Join));
        return this;
    }

    /// <summary>Places a tween at a time (seconds from the start of the timeline).</summary>
    public Sequence Insert(float time, TweenBase tween)
    {
        Place(Manager.CheckSeconds(time, "insert time"), tween, nameof(Insert));
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CheckOpen(nameof(AppendInterval))) LoopDuration += Manager.CheckSeconds(seconds, "interval");
        return this;
    }

    /// <summary>Adds empty time at the start, moving everything placed so far later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CheckOpen(nameof(PrependInterval))) return this;
        float s = Manager.CheckSeconds(seconds, "interval");
        if (s <= 0f) return this;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += s;
            e.End += s;
            _entries[i] = e;
        }
        _lastPlaced += s;
        LoopDuration += s;
        return this;
    }

    /// <summary>Calls back when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (CheckOpen(nameof(AppendCallback))) _entries.Add(new Entry { Callback = callback, Start = LoopDuration, End = LoopDuration });
        return this;
    }

    /// <summary>Calls back when the timeline reaches a time.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CheckOpen(nameof(InsertCallback))) return this;
        float at = Manager.CheckSeconds(time, "callback time");
        _entries.Add(new Entry { Callback = callback, Start = at, End = at });
        if (at > LoopDuration) LoopDuration = at;
        return this;
    }

    private void Place(double time, TweenBase tween, string what)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CheckOpen(what)) return;
        if (tween.Manager != Manager) throw new ArgumentException("the tween belongs to another host", nameof(tween));
        if (tween.State != Life.Alive) { Manager.Warn($"{what} ignored: the tween on {Manager.Describe(tween.Target)} has already ended"); return; }
        if (tween.Parent is not null) { Manager.Warn($"{what} ignored: the tween on {Manager.Describe(tween.Target)} is already in a sequence"); return; }
        if (tween.Started) { Manager.Warn($"{what} ignored: the tween on {Manager.Describe(tween.Target)} has already started"); return; }
        for (TweenBase? p = this; p is not null; p = p.Parent)
        {
            if (p == tween) { Manager.Warn($"{what} ignored: a sequence cannot contain itself"); return; }
        }
        if (tween.LoopCount < 0)
        {
            Manager.Warn($"Endless loops of the tween on {Manager.Describe(tween.Target)} play once inside a sequence");
            tween.LoopCount = 1;
        }
        Manager.Nest(tween, this);
        double start = time + tween.Delay;
        double end = start + tween.Span;
        _entries.Add(new Entry { Child = tween, Start = start, End = end });
        _lastPlaced = time;
        if (end > LoopDuration) LoopDuration = end;
    }

    private bool CheckOpen(string what)
    {
        if (State != Life.Alive) return false;
        if (Started)
        {
            Manager.Warn($"{what} ignored: the sequence on {Manager.Describe(Target)} has already started");
            return false;
        }
        if (Parent is not null)
        {
            Manager.Warn($"{what} ignored: the sequence on {Manager.Describe(Target)} is inside another sequence");
            return false;
        }
        return true;
    }

    // ---- playing ----------------------------------------------------------------------------

    private double LoopStart(long loop) => Looping == LoopType.Yoyo && (loop & 1) == 1 ? LoopDuration : 0;
    private double LoopEnd(long loop) => Looping == LoopType.Yoyo && (loop & 1) == 1 ? 0 : LoopDuration;

    private protected override void Render(long loop, double progress, bool silent)
    {
        double d = LoopDuration;
        double time;
        if (progress >= 1) time = d;
        else if (progress <= 0) time = 0;
        else if (EaseKind == Ease.Linear) time = d * progress;
        else time = d * Math.Clamp(Easing.Evaluate(EaseKind, (float)progress, Overshoot), 0f, 1f);
        long fromLoop = _loop;
        double from = _time;
        _loop = loop;
        _time = time;
        // Rewound silently to the very start (by a looping parent): callbacks at time 0 are due again.
        if (silent && loop == 0 && time <= 0) _time = -1;
        if (loop == fromLoop)
        {
            Sweep(from, time, silent);
        }
        else if (loop > fromLoop)
        {
            // Finish the loop that was playing, then enter the new one from its start.
            if (!Sweep(from, LoopEnd(fromLoop), silent)) return;
            if (Looping == LoopType.Yoyo)
            {
                if (!Sweep(LoopEnd(fromLoop), LoopStart(loop), silent)) return;
                Sweep(LoopStart(loop), time, silent);
            }
            else
            {
                if (!Sweep(d, 0, silent: true)) return; // rewind every child to its start
                Sweep(-1, time, silent);
            }
        }
        else
        {
            // Only a parent playing backwards brings a sequence back over its loops.
            if (!Sweep(from, LoopStart(fromLoop), silent)) return;
            if (Looping == LoopType.Yoyo)
            {
                if (!Sweep(LoopStart(fromLoop), LoopEnd(loop), silent)) return;
                Sweep(LoopEnd(loop), time, silent);
            }
            else
            {
                if (!Sweep(0, d, silent: true)) return;
                Sweep(d, time, silent);
            }
        }
    }

    /// <summary>
    /// Plays the timeline from one time to another: forwards, children in order, firing callbacks in
    /// (from, to]; backwards, children in reverse order, firing callbacks in [to, from). Answers
    /// false when the sequence ended on the way (a callback killed it).
    /// </summary>
    private bool Sweep(double from, double to, bool silent)
    {
        if (from == to) return true;
        var entries = _entries;
        if (to > from)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Child is null)
                {
                    if (!silent && from < e.Start && e.Start <= to) Manager.Invoke(e.Callback, this);
                }
                else if (e.Child.State == Life.Alive && to >= e.Start && from < e.End)
                {
                    var child = e.Child;
                    bool reached = to >= e.End;
                    child.Goto(reached ? e.End - e.Start : to - e.Start, reached, silent);
                    if (reached && !silent && child.State == Life.Alive)
                    {
                        child.ReachedEnd = true;
                        Manager.Invoke(child.CompleteCallback, child);
                    }
                }
                if (State != Life.Alive) return false;
            }
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.Child is null)
                {
                    if (!silent && to <= e.Start && e.Start < from) Manager.Invoke(e.Callback, this);
                }
                else if (e.Child.State == Life.Alive && e.Child.Started && to < e.End && from > e.Start)
                {
                    e.Child.Goto(Math.Max(to, e.Start) - e.Start, toEnd: false, silent);
                }
                if (State != Life.Alive) return false;
            }
        }
        return true;
    }

    private protected override void EndChildren(Life how)
    {
        var childHow = how == Life.Completed ? Life.Completed : Life.Killed;
        for (int i = 0; i < _entries.Count; i++)
        {
            var child = _entries[i].Child;
            if (child is not null && child.State == Life.Alive) child.End(childHow);
        }
    }
}

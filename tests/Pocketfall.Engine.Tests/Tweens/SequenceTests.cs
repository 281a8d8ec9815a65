/*
 * Checks how a sequence lays tweens, intervals and callbacks on one timeline and plays them:
 * order, nesting, loops, killing, completing early and refusing late changes. The tests build a
 * sequence from linear tweens on small boxes, step the headless runner a counted number of frames,
 * then compare the boxes and the recorded callbacks with values worked out by hand. A sequence has
 * to be put together before the first step, since it is closed to changes once it runs.
 */
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Tests.Tweens;

/// <summary>Frames of 1/8 s, so every time on the timelines below falls exactly on a frame.</summary>
public class SequenceTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the runner and its tween manager
    /// start empty every time.
    /// </summary>
    private readonly HeadlessRunner _runner = new(frameTime: 0.125f);
    private TweenManager Tweens => _runner.Host.Tweens;

    /// <summary>
    /// A reference type, so the box can also be the tween's target, by which Kill and IsTweening
    /// find it.
    /// </summary>
    private sealed class Box { public float Value; }

    /// <summary>
    /// Linear easing makes the expected values plain fractions: one 0.125 s frame of a 0.25 s tween
    /// from 0 to 1 gives 0.5.
    /// </summary>
    private Tween Linear(Box box, float to, float duration) =>
        Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, to, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_play_at_their_times_and_complete_once()
    {
        var log = new List<(string what, float at)>();
        Sequence seq = Tweens.Sequence();
        void Note(string what) => log.Add((what, seq.Elapsed));
        Box a = new(), b = new(), c = new() { Value = 5 }, d = new();

        // The timeline is a 0 to 0.5, b 0 to 0.25 beside it, a gap up to 0.75, c 0.25 to 0.75, and
        // d 0.75 to 1. The shorter b does not pull the gap forward: it begins where a ends.
        seq.Append(Linear(a, 1, 0.5f).OnStart(() => Note("a start")).OnComplete(() => Note("a done")))
            .Join(Linear(b, 1, 0.25f).OnStart(() => Note("b start")).OnComplete(() => Note("b done")))
            .AppendInterval(0.25f)
            .AppendCallback(() => Note("after interval"))
            .Insert(0.25f, Linear(c, 6, 0.5f).OnStart(() => Note("c start")).OnComplete(() => Note("c done")))
            .InsertCallback(0.375f, () => Note("inserted callback"))
            .Append(Linear(d, 1, 0.25f).OnStart(() => Note("d start")).OnComplete(() => Note("d done")))
            .OnComplete(() => Note("sequence done"));
        Assert.Equal(1f, seq.Duration);
        Assert.Equal(1, Tweens.ActiveCount); // the children run inside the sequence, not on their own

        _runner.Step();
        Assert.Equal(5f, c.Value); // not reached yet, so not started by itself either
        // Thirteen frames in all reach 1.625 s, well past the end, so a callback that fired twice
        // would show up in the log.
        _runner.Step(12);

        // Starts are stamped 0.125, not 0, because the first frame has already moved the time on.
        // Events due at the same moment come in the order their entries were added, as the three
        // at 0.75 show.
        Assert.Equal(new (string, float)[]
        {
            ("a start", 0.125f), ("b start", 0.125f),
            ("b done", 0.25f), ("c start", 0.25f),
            ("inserted callback", 0.375f),
            ("a done", 0.5f),
            ("after interval", 0.75f), ("c done", 0.75f), ("d start", 0.75f),
            ("d done", 1f), ("sequence done", 1f),
        }, log);
        Assert.Equal((1f, 1f, 6f, 1f), (a.Value, b.Value, c.Value, d.Value));
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_nested_sequence_chains_its_tweens_from_where_the_previous_one_ended()
    {
        Box scale = new() { Value = 1 }, move = new();
        int subDone = 0, mainDone = 0;
        var sub = Tweens.Sequence()
            .Append(Linear(scale, 1.5f, 0.25f))
            .Append(Linear(scale, 1f, 0.25f))
            .OnComplete(() => subDone++);
        // Prepending moves what is already there back by 0.25 s, so the total is 0.25 + 0.5 =
        // 0.75.
        var main = Tweens.Sequence().Append(sub).Join(Linear(move, 10, 0.5f)).PrependInterval(0.25f)
            .OnComplete(() => mainDone++);
        Assert.Equal(0.75f, main.Duration);

        _runner.Step(2);
        Assert.Equal((1f, 0f, false), (scale.Value, move.Value, sub.IsComplete));
        _runner.Step(3);
        // At 0.625 s the nested sequence is 0.375 s in, half way through its second tween: 1.5 to
        // 1 gives 1.25. Had that tween taken its start value when it was created, it would go from
        // 1 to 1 and read 1 here.
        Assert.Equal((1.25f, 7.5f), (scale.Value, move.Value));
        _runner.Step();
        Assert.Equal((1f, 10f, 1, 1), (scale.Value, move.Value, subDone, mainDone));
    }

    [Fact]
    public void A_nested_sequence_replays_its_callbacks_on_every_loop_of_its_parent()
    {
        Box x = new();
        int atStart = 0, atEnd = 0;
        var sub = Tweens.Sequence()
            .InsertCallback(0, () => atStart++)
            .Append(Linear(x, 1, 0.25f))
            .AppendCallback(() => atEnd++);
        Tweens.Sequence().Append(sub).SetLoops(3);

        // Three loops of 0.25 s are six frames. Both callbacks sit on the edge of a loop, where
        // one could easily be skipped or run twice, hence the exact counts.
        _runner.Step(6);

        Assert.Equal((1f, 3, 3), (x.Value, atStart, atEnd));
    }

    [Fact]
    public void Restart_loops_rewind_every_child_and_replay_the_callbacks()
    {
        Box x = new(), y = new();
        int atStart = 0, atEnd = 0, completions = 0;
        Tweens.Sequence()
            .InsertCallback(0, () => atStart++)
            .Append(Linear(x, 1, 0.25f))
            .Append(Linear(y, 1, 0.25f))
            .AppendCallback(() => atEnd++)
            .SetLoops(2)
            .OnComplete(() => completions++);

        // 0.375 s into a 0.5 s loop: x has finished, y is half way, and the closing callback is
        // still ahead.
        _runner.Step(3);
        Assert.Equal((1f, 0.5f, 1, 0), (x.Value, y.Value, atStart, atEnd));
        _runner.Step(2); // 0.125 s into the second loop: y is back at its start until it is reached again
        Assert.Equal((0.5f, 0f, 2, 1), (x.Value, y.Value, atStart, atEnd));
        // Frame eight ends the second loop at 1 s. The callbacks have run once per loop, but
        // OnComplete once for the whole sequence.
        _runner.Step(3);
        Assert.Equal((1f, 1f, 2, 2, 1), (x.Value, y.Value, atStart, atEnd, completions));
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start()
    {
        Box x = new(), y = new();
        int completions = 0;
        Tweens.Sequence()
            .Append(Linear(x, 1, 0.25f))
            .Append(Linear(y, 1, 0.25f))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => completions++);

        _runner.Step(5); // 0.125 s back from the end: y half way home, x still at its end
        Assert.Equal((1f, 0.5f), (x.Value, y.Value));
        // 0.875 s played is 0.125 s from the start on the way back: y is home and x half way.
        _runner.Step(2);
        Assert.Equal((0.5f, 0f), (x.Value, y.Value));
        _runner.Step();
        Assert.Equal((0f, 0f, 1), (x.Value, y.Value, completions));
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_nothing_completes()
    {
        Box a = new(), b = new();
        var events = new List<string>();
        var first = Linear(a, 1, 0.5f).OnComplete(() => events.Add("first done")).OnKill(() => events.Add("first killed"));
        var second = Linear(b, 1, 0.5f).OnComplete(() => events.Add("second done")).OnKill(() => events.Add("second killed"));
        var seq = Tweens.Sequence().Append(first).Append(second)
            .OnComplete(() => events.Add("sequence done")).OnKill(() => events.Add("sequence killed"));

        // At 0.25 s the first tween is half way and the second has not begun, so the kill has to
        // reach both a running and a waiting child.
        _runner.Step(2);
        seq.Kill();
        float frozen = a.Value;
        _runner.Step(10);

        // The children report in timeline order, before the sequence that holds them.
        Assert.Equal(new[] { "first killed", "second killed", "sequence killed" }, events);
        Assert.False(first.IsActive || second.IsActive);
        Assert.Equal(frozen, a.Value);
        Assert.Equal(0f, b.Value);
        Assert.False(Tweens.IsTweening(a));
    }

    [Fact]
    public void A_child_killed_on_its_own_is_skipped_while_the_sequence_goes_on()
    {
        Box a = new(), b = new();
        bool done = false;
        var first = Linear(a, 1, 0.25f);
        Tweens.Sequence().Append(first).Append(Linear(b, 1, 0.25f)).OnComplete(() => done = true);

        _runner.Step();
        // The count is 1 because the box is the target of the child, not of the sequence around
        // it.
        Assert.Equal(1, Tweens.Kill(a));
        _runner.Step(4);

        // The killed child keeps its place on the timeline and leaves a at the 0.5 it had reached;
        // b still runs from 0.25 to 0.5 s.
        Assert.Equal((0.5f, 1f, true), (a.Value, b.Value, done));
    }

    [Fact]
    public void Completing_a_sequence_plays_the_rest_of_its_timeline_at_once()
    {
        Box a = new(), b = new();
        var events = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Linear(a, 2, 0.5f))
            .AppendCallback(() => events.Add("half"))
            .Append(Linear(b, 3, 0.5f).OnComplete(() => events.Add("b done")))
            .OnComplete(() => events.Add("done"));
        _runner.Step();

        // The sequence counts as one and its children are not added. Completing must also carry b,
        // not yet started, to its end value and run the callbacks passed on the way.
        Assert.Equal(1, Tweens.KillAll(complete: true));

        Assert.Equal((2f, 3f), (a.Value, b.Value));
        Assert.Equal(new[] { "half", "b done", "done" }, events);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_sequence_cannot_change_once_it_runs_and_warns_instead()
    {
        Box a = new(), late = new();
        var seq = Tweens.Sequence().Append(Linear(a, 1, 0.25f));
        _runner.Step();
        // Created after the first step, so the two steps below give it exactly its 0.25 s.
        var lateTween = Linear(late, 1, 0.25f);
        seq.Append(lateTween);

        Assert.Equal(0.25f, seq.Duration);
        Assert.True(_runner.Logged("has already started"));
        _runner.Step(2);
        Assert.Equal(1f, late.Value); // left out of the sequence, it ran on its own
    }
}

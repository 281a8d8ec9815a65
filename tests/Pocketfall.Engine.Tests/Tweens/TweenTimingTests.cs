/*
 * Checks when tweens start, move, finish and stop, counted in whole frames of a headless engine.
 * Most tests keep plain local variables, give the tween manager a getter and a setter over them,
 * step the runner a chosen number of frames and compare the variables and the callbacks seen.
 * Tweens are set up before the step that should first move them, since the expected values count
 * frames from there. The last test moves an object's transform instead and uses a small probe
 * component whose routines wait on the tweens.
 */
using System.Collections;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Tests.Tweens;

/// <summary>Frames of 1/8 s, exact in binary, so every tween time below is an exact frame count.</summary>
public class TweenTimingTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the clock, log and tween
    /// list of one case never reach another.
    /// </summary>
    private readonly HeadlessRunner _runner = new(frameTime: 0.125f);
    private TweenManager Tweens => _runner.Host.Tweens;

    [Fact]
    public void A_delay_holds_the_start_value_and_then_plays_the_full_duration()
    {
        float value = 2f;
        int starts = 0;
        bool completed = false;
        var tween = Tweens.To(null, () => value, v => value = v, 3f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f)
            .OnStart(() => starts++).OnComplete(() => completed = true);

        // One frame is 0.125 s, still inside the 0.25 s delay, so OnStart has not run and Elapsed
        // stays 0: the delay is not counted in it.
        _runner.Step();
        Assert.Equal((0, 2f, 0f), (starts, value, tween.Elapsed));
        // Three frames make 0.375 s, which is 0.125 s past the delay: 2 + (3 - 2) * 0.125 / 0.5 =
        // 2.25.
        _runner.Step(2);
        Assert.Equal((1, 2.25f, 0.125f), (starts, value, tween.Elapsed));
        // Five frames leave 0.375 s of the 0.5 s played; the sixth reaches 0.25 + 0.5 = 0.75 s and
        // completes.
        _runner.Step(2);
        Assert.False(completed);
        _runner.Step();
        Assert.True(completed);
        Assert.Equal(3f, value);
        Assert.Equal(1, starts);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// One loop is four frames. At frame 5, Restart is at 0.25 on its way up again, while Yoyo is
    /// at 1 - 0.25 = 0.75 on its way down. Yoyo therefore ends at 0 after an even number of loops
    /// and at 1 after an odd one.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0.75f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 0.75f, 1f)]
    public void Loops_restart_or_go_back_and_forth_the_given_number_of_times(LoopType type, int loops, float atFrame5, float end)
    {
        float value = 0f;
        int completions = 0;
        Tweens.To(null, () => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => completions++);

        _runner.Step(5); // 0.625 s: a quarter into the second loop
        Assert.Equal(atFrame5, value);
        // With the five frames above this makes loops * 4 - 1, one frame short of the end: for
        // three loops 5 + 6 = 11 of 12.
        _runner.Step(loops * 4 - 6);
        Assert.Equal(0, completions);
        _runner.Step();
        Assert.Equal(1, completions);
        Assert.Equal(end, value);
        // Two more loops' worth of frames would expose a completion raised twice.
        _runner.Step(8);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_loops_keep_running_and_a_kill_ends_them_without_completion()
    {
        float value = 0f;
        bool completed = false, killed = false;
        var tween = Tweens.To(null, () => value, v => value = v, 1f, 0.25f).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed = true).OnKill(() => killed = true);

        // 100 frames are 12.5 s, or 50 passes of 0.25 s, so a loop count of -1 is not treated as a
        // small finite number.
        _runner.Step(100);
        Assert.True(tween.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
        tween.Kill();
        _runner.Step();
        Assert.False(completed);
        Assert.True(killed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_real_time_tween_ignores_the_time_scale_while_a_game_time_one_stretches()
    {
        float game = 0f, real = 0f;
        Tweens.To(null, () => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(null, () => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime();
        _runner.Time.TimeScale = 0.5f;

        // Eight frames are 1 s of real time but only 0.5 s of scaled time, so one tween is at its
        // end and the other halfway.
        _runner.Step(8);
        Assert.Equal(1f, real);
        Assert.Equal(0.5f, game);

        _runner.Time.TimeScale = 0f;
        _runner.Step(8);
        Assert.Equal(0.5f, game);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_resumes_it_where_it_was()
    {
        float value = 0f;
        var tween = Tweens.To(null, () => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        _runner.Step(2);
        tween.Pause();
        // The four paused frames must not count: two frames before and two after give 4 * 0.125 =
        // 0.5.
        _runner.Step(4);
        Assert.Equal((0.25f, 0.25f, false), (value, tween.Elapsed, tween.IsPlaying));
        tween.Play();
        _runner.Step(2);
        Assert.Equal(0.5f, value);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Relative_and_from_tweens_read_their_start_when_they_start()
    {
        float a = 2f, b = 2f;
        // Only the end value of this tween is checked, so it can keep the default ease: 4 + 3 = 7,
        // where a start read at creation would give 2 + 3 = 5.
        Tweens.To(null, () => a, v => a = v, 3f, 0.5f).SetRelative().SetDelay(0.25f);
        Tweens.To(null, () => b, v => b = v, 10f, 0.5f).SetEase(Ease.Linear).From();
        a = 4f; // changed before the delay ends: the offset is taken from here

        _runner.Step();
        Assert.Equal(8f, b); // from 10 back towards 2, a quarter of the way
        _runner.Step(6);
        Assert.Equal(7f, a);
        Assert.Equal(2f, b);
    }

    [Fact]
    public void Integers_step_through_rounded_values_and_vectors_and_colours_end_exactly()
    {
        var seen = new List<int>();
        int count = 0;
        Vector3 v3 = Vector3.Zero;
        var colour = Color.White;
        var target = new Color(0.2f, 0.4f, 0.6f, 0.1f);
        Tweens.To(null, () => count, v => count = v, 100, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(count));
        Tweens.To(null, () => v3, v => v3 = v, new Vector3(1.1f, -2.2f, 3.3f), 1f).SetEase(Ease.InOutCubic);
        Tweens.To(null, () => colour, v => colour = v, target, 1f).SetEase(Ease.InQuad);

        _runner.Step(8);

        // Steps of 12.5 are rounded with halves going up: 12.5 gives 13 and 62.5 gives 63.
        // Rounding halves to even would give 12 and 62.
        Assert.Equal(new[] { 13, 25, 38, 50, 63, 75, 88, 100 }, seen);
        // Compared without a tolerance, so the last frame has to deliver the target itself and not
        // an interpolation with rounding error.
        Assert.Equal(new Vector3(1.1f, -2.2f, 3.3f), v3);
        Assert.Equal(target, colour);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_a_kill_never_completes()
    {
        float a = 0f, b = 0f;
        var events = new List<string>();
        var completedTween = Tweens.To(null, () => a, v => a = v, 5f, 1f)
            .OnComplete(() => events.Add("a complete")).OnKill(() => events.Add("a kill"));
        var killedTween = Tweens.To(null, () => b, v => b = v, 5f, 1f)
            .OnComplete(() => events.Add("b complete")).OnKill(() => events.Add("b kill"));
        _runner.Step(2);

        // Completing by a kill writes the end value at once and raises OnComplete before OnKill;
        // the plain kill below raises OnKill alone.
        completedTween.Kill(complete: true);
        killedTween.Kill();
        float frozen = b;
        // Ten frames are 1.25 s, longer than the whole tween, so a killed tween that still ran
        // would have moved b.
        _runner.Step(10);

        Assert.Equal(new[] { "a complete", "a kill", "b kill" }, events);
        Assert.Equal(5f, a);
        Assert.Equal(frozen, b);
        Assert.True(completedTween.IsComplete);
        Assert.False(killedTween.IsComplete);

        // A handle kept after the end controls nothing, not even a new tween on the same value.
        var next = Tweens.To(null, () => a, v => a = v, 0f, 1f);
        completedTween.Pause();
        completedTween.Kill();
        _runner.Step();
        Assert.True(next.IsPlaying);
        Assert.True(a < 5f);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_ends_only_its_own_tween()
    {
        int calls = 0;
        float other = 0f;
        // The setter throws on its second call. Three frames are stepped, so a count that stays at
        // 2 shows that the tween was ended by the failure and not called again.
        var failing = Tweens.To(null, () => 0f, _ => { if (++calls == 2) throw new InvalidOperationException("boom"); }, 1f, 1f);
        var healthy = Tweens.To(null, () => other, v => other = v, 1f, 1f)
            .OnUpdate(() => throw new FormatException("callback"));

        _runner.Step(3);

        Assert.False(failing.IsActive);
        Assert.Equal(2, calls);
        Assert.True(healthy.IsActive); // a throwing callback is logged, the tween goes on
        // Linear progress after three of eight frames would be 0.375, so this bound also relies on
        // the default ease running ahead of linear here.
        Assert.True(other > 0.4f);
        Assert.True(_runner.Logged("boom", LogLevel.Error));
        Assert.True(_runner.Logged("callback", LogLevel.Error));
    }

    [Fact]
    public void A_routine_waits_for_a_tween_and_is_released_by_a_kill_too()
    {
        var obj = _runner.Scene.CreateObject("waiter");
        var probe = obj.AddComponent<RoutineProbe>();
        var finishing = obj.Transform.DoMoveX(4f, 0.5f);
        var killed = obj.Transform.DoMoveY(4f, 5f);
        // A routine can yield the tween itself or, as on the next line, the result of
        // WaitForCompletion.
        probe.StartRoutine(probe.WaitFor(finishing, "finished"));
        probe.StartRoutine(probe.WaitFor(killed.WaitForCompletion(), "killed"));

        _runner.Step(3);
        Assert.Empty(probe.Resumed);
        // The move lasts four frames, so five in total pass its end, while the 5 s tween still
        // holds its own routine.
        _runner.Step(2);
        Assert.Equal(new[] { "finished" }, probe.Resumed);
        killed.Kill();
        _runner.Step();
        Assert.Equal(new[] { "finished", "killed" }, probe.Resumed);
    }

    private sealed class RoutineProbe : Component
    {
        public List<string> Resumed { get; } = new();

        /// <summary>
        /// The name is added only once the routine is resumed after its yield, so Resumed lists the
        /// releases in order.
        /// </summary>
        public IEnumerator WaitFor(IYieldable tween, string name)
        {
            yield return tween;
            Resumed.Add(name);
        }
    }
}

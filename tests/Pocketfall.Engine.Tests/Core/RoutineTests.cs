/*
 * Tests coroutines started on a component and advanced by the headless runner's frames. The Waiter
 * component supplies the routine bodies, which leave their progress in fields and a step list that
 * the tests read between frames. Covered are game and real time waits, nesting, condition and
 * end-of-frame waits, and what stops a routine.
 */
using System.Collections;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Core;

internal sealed class Waiter : Component
{
    /// <summary>
    /// Null means still waiting. Both hold real time, so the two kinds of wait can be compared on
    /// one clock.
    /// </summary>
    public double? GameDoneAt, RealDoneAt;
    public List<string> Steps = new();

    public IEnumerator GameWait(float s) { yield return Wait.Seconds(s); GameDoneAt = Time.RealTime; }
    public IEnumerator RealWait(float s) { yield return Wait.RealSeconds(s); RealDoneAt = Time.RealTime; }

    public IEnumerator Outer()
    {
        Steps.Add("outer start");
        // Yielding another enumerator runs it to its end before this body goes on.
        yield return Inner();
        Steps.Add("outer end");
    }

    private IEnumerator Inner()
    {
        Steps.Add("inner start");
        yield return null;
        Steps.Add("inner end");
    }

    public IEnumerator Forever()
    {
        while (true) { Steps.Add("tick"); yield return null; }
    }
}

public class RoutineTests
{
    private static (HeadlessRunner runner, Waiter waiter) Setup()
    {
        var runner = new HeadlessRunner { FrameTime = 0.01f };
        Waiter w = null!;
        runner.Load(scene => w = scene.CreateObject("w").AddComponent<Waiter>());
        return (runner, w);
    }

    [Fact]
    public void Game_time_waits_stretch_with_the_time_scale_and_real_time_waits_do_not()
    {
        var (runner, w) = Setup();
        runner.Time.TimeScale = 0.3f;
        double start = runner.Time.RealTime;
        w.StartRoutine(w.GameWait(0.5f));
        w.StartRoutine(w.RealWait(0.5f));
        runner.RunUntil(() => w.GameDoneAt is not null && w.RealDoneAt is not null, 5);
        Assert.InRange(w.RealDoneAt!.Value - start, 0.49, 0.52);
        // At a scale of 0.3, half a second of game time takes 0.5 / 0.3, about 1.67 s, of real
        // time. The margins allow for whole 0.01 s frames.
        Assert.InRange(w.GameDoneAt!.Value - start, 0.5 / 0.3 - 0.01, 0.5 / 0.3 + 0.02);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_first_step_runs_at_once()
    {
        var (runner, w) = Setup();
        w.StartRoutine(w.Outer());
        // No frame has run yet: StartRoutine itself carries both bodies to the inner yield.
        Assert.Equal(new[] { "outer start", "inner start" }, w.Steps);
        runner.Step();
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, w.Steps);
    }

    [Fact]
    public void Routines_stop_with_their_component_and_when_the_object_is_deactivated()
    {
        var (runner, w) = Setup();
        var r = w.StartRoutine(w.Forever());
        runner.Step(2);
        // One tick comes from the start and one from each of the two frames.
        Assert.Equal(3, w.Steps.Count);
        // Disabling the component alone keeps routines running.
        w.Enabled = false;
        runner.Step();
        Assert.Equal(4, w.Steps.Count);
        w.GameObject.SetActive(false);
        runner.Step(2);
        Assert.Equal(4, w.Steps.Count);
        Assert.False(r.IsRunning);

        // Reactivation does not bring the stopped routine back, so a new one is started to test
        // destruction.
        w.GameObject.SetActive(true);
        var again = w.StartRoutine(w.Forever());
        w.GameObject.Destroy();
        runner.Step(2);
        Assert.False(again.IsRunning);
    }

    [Fact]
    public void Until_and_end_of_frame_waits()
    {
        var (runner, w) = Setup();
        bool flag = false;
        var seen = new List<string>();
        IEnumerator Body()
        {
            yield return Wait.Until(() => flag);
            seen.Add("flag");
            yield return Wait.EndOfFrame;
            seen.Add("end of frame");
        }
        w.StartRoutine(Body());
        runner.Step(3);
        Assert.Empty(seen);
        flag = true;
        // Both waits finish within this one frame: the condition is met first, then the end of the
        // same frame is reached.
        runner.Step();
        Assert.Equal(new[] { "flag", "end of frame" }, seen);
    }
}

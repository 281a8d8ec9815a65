/*
 * Checks who owns a tween and when it dies: with its target, by a kill on that target, or from
 * inside a callback while the manager is updating. A tween belongs to the object passed as its
 * target, so transform tweens and component tweens on the same game object are told apart. The
 * tests start tweens, destroy or kill something, step on in 1/8 s frames, and check both what
 * stopped and what had to go on. Two last tests cover rotation past a full turn and the punch
 * effect.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Tests.Tweens;

public class TweenOwnershipTests
{
    private readonly HeadlessRunner _runner = new(frameTime: 0.125f);
    private TweenManager Tweens => _runner.Host.Tweens;

    /// <summary>
    /// The component passes itself as target, which ties the fade to its own life and not to that
    /// of the object's transform.
    /// </summary>
    private sealed class Fader : Component
    {
        public float Alpha = 1f;
        public Tween DoFade(float to, float duration) =>
            Host.Tweens.To(this, static f => f.Alpha, static (f, a) => f.Alpha = a, to, duration);
    }

    [Fact]
    public void Destroying_an_object_kills_the_tweens_of_its_transform_components_and_sequences()
    {
        var doomed = _runner.Scene.CreateObject("doomed");
        var fader = doomed.AddComponent<Fader>();
        var survivor = _runner.Scene.CreateObject("survivor");
        var events = new List<string>();
        var move = doomed.Transform.DoMove(new Vector2(5, 5), 1f).OnComplete(() => events.Add("move done")).OnKill(() => events.Add("move killed"));
        var fade = fader.DoFade(0f, 1f).OnComplete(() => events.Add("fade done")).OnKill(() => events.Add("fade killed"));
        // This sequence holds just an interval, so nothing inside it refers to the fader; the
        // target given to Sequence is what ties it to the component.
        var owned = Tweens.Sequence(fader).AppendInterval(1f).OnKill(() => events.Add("sequence killed"));
        var other = survivor.Transform.DoScale(2f, 1f);

        _runner.Step(2);
        doomed.Destroy();
        _runner.Step();
        // Read after a further step, so the test does not depend on whether the object still moves
        // in the frame in which it is destroyed.
        var stoppedAt = doomed.Transform.Position;
        // Eleven frames in all make 1.375 s, past the 1 s durations: the survivor can finish, and
        // a tween left alive would have moved or completed.
        _runner.Step(8);

        // The order follows the owners, not creation: the move was created first, but the
        // component's tweens go before the transform's.
        Assert.Equal(new[] { "fade killed", "sequence killed", "move killed" }, events);
        Assert.False(move.IsActive || fade.IsActive || owned.IsActive);
        Assert.False(Tweens.IsTweening(doomed.Transform) || Tweens.IsTweening(fader));
        Assert.Equal(stoppedAt, doomed.Transform.Position);
        Assert.True(other.IsComplete);
        Assert.Equal(new Vector2(2, 2), survivor.Transform.LocalScale);
    }

    [Fact]
    public void Destroying_a_component_kills_its_own_tweens_but_not_its_objects()
    {
        var obj = _runner.Scene.CreateObject("panel");
        var fader = obj.AddComponent<Fader>();
        var fade = fader.DoFade(0f, 1f);
        var move = obj.Transform.DoMoveY(3f, 1f);

        Component.Destroy(fader);
        _runner.Step();

        Assert.False(fade.IsActive);
        Assert.True(move.IsActive);
    }

    [Fact]
    public void Kill_by_target_answers_how_many_and_reaches_tweens_inside_sequences()
    {
        var obj = _runner.Scene.CreateObject("label");
        var t = obj.Transform;
        Tweens.Sequence().Append(t.DoScale(1.5f, 0.5f)).Append(t.DoScale(1f, 0.5f));
        t.DoMove(Vector2.One, 1f);
        var elsewhere = Tweens.To(new object(), () => 0f, _ => { }, 1f, 1f);

        Assert.True(Tweens.IsTweening(t));
        // Two scale tweens inside the sequence and the move make 3. The sequence has no target of
        // its own, so it is neither counted nor killed.
        Assert.Equal(3, Tweens.Kill(t));
        Assert.Equal(0, Tweens.Kill(t));
        Assert.False(Tweens.IsTweening(t));
        Assert.True(elsewhere.IsActive);
        Assert.Equal(2, Tweens.ActiveCount); // the emptied sequence runs on, and the other tween
    }

    [Fact]
    public void Callbacks_may_kill_and_create_tweens_in_the_middle_of_an_update()
    {
        float a = 0, b = 0, c = 0, late = 0;
        // Declared ahead so that the callback can refer to both; tc has to be assigned before the
        // first step, when the callback runs.
        Tween? tb = null, tc = null;
        var ta = Tweens.To(null, () => a, v => a = v, 1f, 1f);
        tb = Tweens.To(null, () => b, v => b = v, 1f, 1f).OnUpdate(() =>
        {
            ta.Kill();  // already updated this frame
            tc!.Kill(); // not yet updated this frame
            Tweens.To(null, () => late, v => late = v, 1f, 0.25f).SetEase(Ease.Linear);
            // Removes the callback from within itself, so it runs once; otherwise each later frame
            // would create another tween.
            tb!.OnUpdate(null);
        });
        bool cCompleted = false;
        tc = Tweens.To(null, () => c, v => c = v, 1f, 1f).OnComplete(() => cCompleted = true);

        _runner.Step();
        Assert.Equal(0f, c);
        Assert.Equal(0f, late); // created during the update: starts on the next frame
        // The two are tb and the tween it created; ta and tc no longer count in the frame that
        // killed them.
        Assert.Equal(2, Tweens.ActiveCount);
        _runner.Step(10);

        Assert.False(cCompleted);
        Assert.Equal((1f, 1f), (b, late));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillAll_from_a_callback_stops_everything_safely()
    {
        float a = 0, b = 0;
        // The first tween calls this in its first update, before the second has had its turn, so b
        // stays at 0. The remaining frames show that the manager can still update after being
        // emptied.
        Tweens.To(null, () => a, v => a = v, 1f, 1f).OnUpdate(() => Tweens.KillAll());
        var second = Tweens.To(null, () => b, v => b = v, 1f, 1f);

        _runner.Step(3);

        Assert.False(second.IsActive);
        Assert.Equal(0f, b);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Rotating_past_a_full_turn_turns_through_every_degree()
    {
        var wheel = _runner.Scene.CreateObject("wheel");
        var seen = new List<float>();
        wheel.Transform.DoRotate(720f, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(wheel.Transform.Rotation));

        _runner.Step(8);

        // 720 degrees over 8 frames is 90 a frame. The angle is neither wrapped at 360 nor taken
        // the short way round, which for 720 would mean no turn at all. The first entry is 90, so
        // OnUpdate runs after the value is set.
        Assert.Equal(new[] { 90f, 180f, 270f, 360f, 450f, 540f, 630f, 720f }, seen);
    }

    [Fact]
    public void A_punch_swings_the_scale_and_settles_exactly_where_it_began()
    {
        var button = _runner.Scene.CreateObject("button");
        button.Transform.LocalScale = new Vector2(1.2f, 0.8f);
        float widest = 0;
        button.Transform.DoPunchScale(new Vector2(0.3f, 0.3f), 1f, vibrato: 4)
            .OnUpdate(() => widest = MathF.Max(widest, button.Transform.LocalScale.X));

        _runner.Step(8);

        Assert.True(widest > 1.3f);
        // Exact equality: the swing must end on the starting scale itself, with no rounding left
        // over to build up over repeated punches.
        Assert.Equal(new Vector2(1.2f, 0.8f), button.Transform.LocalScale);
    }
}

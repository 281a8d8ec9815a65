/*
 * Checks that SetReplace on a new tween clears the target's other tweens just as a Kill before
 * creating it would. One scenario is played both ways through FadeBackIn and the recorded alphas
 * and events are compared; the other test covers sequences and nested tweens. Each run has its own
 * runner with 0.1 s frames, so the two recordings start from the same state.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Tests.Tweens;

public class TweenReplaceTests
{
    private sealed class Fader : Component
    {
        public float Alpha = 1f;
        public Tween DoFade(float to, float duration) =>
            Host.Tweens.To(this, static f => f.Alpha, static (f, a) => f.Alpha = a, to, duration);
    }

    /// <summary>A fade out under way, then a fade back in started either after killing the target's tweens or with SetReplace.</summary>
    private static (List<float> Alphas, List<string> Events, Tween Other) FadeBackIn(bool replace)
    {
        var runner = new HeadlessRunner(frameTime: 0.1f);
        var fader = runner.Scene.CreateObject("panel").AddComponent<Fader>();
        var events = new List<string>();
        fader.DoFade(0f, 1f).OnComplete(() => events.Add("out done")).OnKill(() => events.Add("out killed"));
        // It would run its callback at 2 s, so its event shows up if the replacement misses a
        // sequence owned by the same target.
        runner.Host.Tweens.Sequence(fader).AppendInterval(2f).AppendCallback(() => events.Add("sequence ran"));
        var other = runner.Scene.CreateObject("other").Transform.DoScale(2f, 1f);
        runner.Step(3);

        if (replace) fader.DoFade(1f, 0.5f).SetReplace().OnComplete(() => events.Add("in done"));
        else
        {
            // The kill has to come first: it works by target and would take the new fade with it.
            runner.Host.Tweens.Kill(fader);
            fader.DoFade(1f, 0.5f).OnComplete(() => events.Add("in done"));
        }
        var alphas = new List<float>();
        // 25 frames are 2.5 s on top of the 0.3 s played, beyond both the 0.5 s fade and the
        // callback due at 2 s.
        for (int i = 0; i < 25; i++)
        {
            runner.Step();
            alphas.Add(fader.Alpha);
        }
        return (alphas, events, other);
    }

    [Fact]
    public void A_replacing_fade_does_what_killing_the_targets_tweens_before_it_does()
    {
        var killed = FadeBackIn(replace: false);
        var replaced = FadeBackIn(replace: true);

        Assert.Equal(killed.Alphas, replaced.Alphas);
        // Spelled out as well as compared, since both ways could otherwise agree on the same wrong
        // events.
        Assert.Equal(new[] { "out killed", "in done" }, replaced.Events);
        Assert.Equal(killed.Events, replaced.Events);
        Assert.Equal(1f, replaced.Alphas[^1]);
        // Tweens of other targets go on.
        Assert.True(replaced.Other.IsComplete);
    }

    [Fact]
    public void A_replacing_sequence_keeps_its_own_children_and_a_nested_tween_replaces_nothing()
    {
        var runner = new HeadlessRunner(frameTime: 0.1f);
        var fader = runner.Scene.CreateObject("panel").AddComponent<Fader>();
        var old = fader.DoFade(0f, 1f);
        var seq = runner.Host.Tweens.Sequence(fader);
        var child = fader.DoFade(0.5f, 0.3f);
        seq.Append(child);
        // Called after the child is appended: the child has the same target as the old fade and is
        // spared because it belongs to this sequence.
        seq.SetReplace();

        Assert.False(old.IsActive);
        Assert.True(child.IsActive && seq.IsActive);

        // Once nested, a tween's SetReplace does nothing: its sequence owns it.
        var later = fader.DoFade(0.2f, 5f);
        child.SetReplace();
        Assert.True(later.IsActive);

        // 0.5 s outlasts the 0.3 s sequence but not the 5 s fade, which must survive the
        // sequence's end too.
        runner.Step(5);
        Assert.False(seq.IsActive);
        Assert.True(later.IsActive);
    }
}

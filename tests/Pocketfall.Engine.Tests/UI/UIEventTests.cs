/*
 * Checks how UI events keep, copy and call their listeners. Two tests click real buttons in a
 * headless scene: one clones a button and compares counters on the original, the copy and an
 * outside object, the other lets a listener throw. The last test calls an event directly, without
 * a scene, to pin down what happens when listeners are added or removed while it is running.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

/// <summary>
/// Counts calls by the way they were wired: Clicks goes up through a method listener, LambdaClicks
/// through a lambda that captured the component. A clone has to redirect both kinds.
/// </summary>
internal sealed class CardHandler : Component
{
    public int Clicks, LambdaClicks;
    public void Clicked() => Clicks++;
}

public class UIEventTests
{
    [Fact]
    public void A_cloned_buttons_listeners_point_at_the_clones_components_and_keep_outside_ones()
    {
        var runner = new HeadlessRunner();
        CardHandler original = null!, manager = null!;
        GameObject template = null!, canvas = null!;
        runner.Load(scene =>
        {
            canvas = UIKit.Canvas(scene).GameObject;
            manager = scene.CreateObject("manager").AddComponent<CardHandler>();
            var button = UIKit.Button(canvas, "card", 100, 100, 100, 100);
            template = button.GameObject;
            original = template.AddComponent<CardHandler>();
            // The lambda captures this local, so the component is reached through a closure and
            // not as the delegate's own target as in the line below.
            var handler = original;
            button.OnClick.AddListener(original.Clicked);             // a method of a component inside
            button.OnClick.AddListener(() => handler.LambdaClicks++); // a lambda capturing one
            button.OnClick.AddListener(manager.Clicked);              // outside the template
        });
        var copyObj = Component.Instantiate(template, canvas);
        // The copy starts on top of the template. Moving it to x 500 to 600 lets a click at 550
        // hit the copy alone and one at 150 the template alone.
        copyObj.RectTransform.AnchoredPosition = new Vector2(500, 100);
        var copy = copyObj.GetComponent<CardHandler>()!;

        runner.Click(new Vector2(550, 150));
        Assert.Equal((1, 1), (copy.Clicks, copy.LambdaClicks));
        Assert.Equal((0, 0), (original.Clicks, original.LambdaClicks));
        // The manager lies outside the cloned object, so both buttons keep calling the same one
        // and its count reaches 2 after the second click.
        Assert.Equal(1, manager.Clicks);

        runner.Click(new Vector2(150, 150));
        Assert.Equal((1, 1), (original.Clicks, original.LambdaClicks));
        Assert.Equal((1, 1), (copy.Clicks, copy.LambdaClicks));
        Assert.Equal(2, manager.Clicks);

        // The copy's list is its own: re-wiring it leaves the template alone.
        copyObj.GetComponent<Button>()!.OnClick.RemoveAllListeners();
        Assert.Equal(3, template.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_does_not_stop_the_others()
    {
        var runner = new HeadlessRunner();
        var calls = new List<string>();
        runner.Load(scene =>
        {
            var button = UIKit.Button(UIKit.Canvas(scene).GameObject, "b", 100, 100, 100, 100);
            // The throwing listener is added first, so "second" can be recorded only if the event
            // carries on after the exception. Two clicks give two logged errors, so the failing
            // listener also stays registered.
            button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => calls.Add("second"));
        });
        runner.Click(new Vector2(150, 150));
        runner.Click(new Vector2(150, 150));
        Assert.Equal(new[] { "second", "second" }, calls);
        Assert.Equal(2, runner.Errors.Count(e => e.Message.Contains("boom")));
    }

    [Fact]
    public void Listeners_changed_during_a_call_take_effect_from_the_next_call()
    {
        var ev = new UIEvent<int>();
        var seen = new List<string>();
        // Declared before it is assigned because the lambda has to name itself in order to remove
        // itself.
        Action<int>? once = null;
        once = v => { seen.Add($"once {v}"); ev.RemoveListener(once!); };
        ev.AddListener(once);
        ev.AddListener(v => { seen.Add($"keep {v}"); ev.AddListener(w => seen.Add($"late {w}")); });
        ev.Invoke(1);
        ev.Invoke(2);
        // In the first call "once" removes itself and "keep" still runs, while the listener it
        // adds stays silent. In the second call that listener reports "late 2", and the further
        // one added during that call waits in turn.
        Assert.Equal(new[] { "once 1", "keep 1", "keep 2", "late 2" }, seen);
    }
}

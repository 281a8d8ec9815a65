/*
 * Checks the log lines that tell when a control can be pressed, stops being pressable, or gets or
 * loses the selection. One button goes through fading, covering, scaling, disabling, selecting and
 * hiding in a single long test, so each stage starts from the state the last one left. The helper
 * steps the engine, runs the log's check after each frame and returns only the new lines.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class InteractiveLogTests
{
    private readonly HeadlessRunner _runner = new();

    private List<string> Frames(InteractiveLog log, int frames)
    {
        // Remembering the count first leaves out lines from earlier stages; the prefix filter then
        // drops messages of other sources.
        int before = _runner.LogEntries.Count;
        for (int i = 0; i < frames; i++)
        {
            _runner.Step();
            log.Check();
        }
        return _runner.LogEntries.Skip(before).Select(e => e.Message).Where(m => m.StartsWith("UI: ", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void A_button_is_reported_once_it_is_settled_shown_and_uncovered_and_again_when_it_stops()
    {
        var canvas = UIKit.Canvas(_runner.Scene);
        var group = UIKit.Box(canvas.GameObject, "Popup", 0, 0, 1080, 1920).AddComponent<FadingGroup>();
        group.Alpha = 0.5f;
        // Bottom-left (100, 200) of a 1920-high screen: its top is 1920 - 320 = 1600 from the top.
        var button = UIKit.Button(group.GameObject, "Ok", 100, 200, 300, 120);
        var log = new InteractiveLog(_runner.Host);

        Assert.Empty(Frames(log, 5)); // half faded in
        group.Alpha = 1f;
        // Reported on the HeldChecks-th check in a row that finds it able to take a press.
        Assert.Empty(Frames(log, InteractiveLog.HeldChecks - 1));
        // The full text is checked once, position and size included; later stages mostly count
        // lines.
        Assert.Equal(new[] { "UI: 'canvas/Popup/Ok' interactive at 100,1600 300x120" }, Frames(log, 1));

        // Something over its middle takes the press.
        var cover = UIKit.Panel(canvas.GameObject, "Cover", 0, 0, 1080, 1920);
        // Two checks give one line: a change is reported when it happens and not repeated while it
        // lasts.
        Assert.Equal(new[] { "UI: 'canvas/Popup/Ok' not interactive" }, Frames(log, 2));
        cover.GameObject.Destroy();
        Assert.Single(Frames(log, 5));

        // A moving (popping-in) button waits until it stands still.
        button.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        var moving = Frames(log, 1);
        Assert.Equal(new[] { "UI: 'canvas/Popup/Ok' not interactive" }, moving);
        // Once the scale stops changing, the button has to be held steady again before it is
        // reported, and then only once.
        Assert.Single(Frames(log, 5), l => l.Contains("interactive at", StringComparison.Ordinal));

        button.Interactable = false;
        Assert.Single(Frames(log, 2));
        button.Interactable = true;
        Assert.Single(Frames(log, 5));
        EventSystem.Of(_runner.Host).SetSelected(button.GameObject);
        Assert.Equal(new[] { "UI: 'canvas/Popup/Ok' selected" }, Frames(log, 2));
        button.GameObject.SetActive(false);
        // Hiding the selected button ends both states, and the selection line comes first.
        Assert.Equal(new[] { "UI: nothing selected", "UI: 'canvas/Popup/Ok' not interactive" }, Frames(log, 2));
    }
}

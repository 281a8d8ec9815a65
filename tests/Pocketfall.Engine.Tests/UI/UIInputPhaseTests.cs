using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class UIInputPhaseTests
{
    /// <summary>World input as a board object reads it: the raw pointer, unless the UI took the press.</summary>
    private sealed class WorldPresses : Component
    {
        public readonly List<(Vector2 at, bool tookByUI)> Presses = new();
        public readonly List<bool> Held = new();

        protected internal override void OnUpdate()
        {
            if (Host.Input.PointerPressed) Presses.Add((Host.Input.PointerPosition, EventSystem.TookPress(Host)));
            else if (Host.Input.PointerHeld) Held.Add(EventSystem.TookPress(Host));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ui_decides_about_a_press_before_any_component_updates_whatever_the_build_order(bool worldFirst)
    {
        var runner = new HeadlessRunner();
        WorldPresses world = null!;
        runner.Load(scene =>
        {
            // The board object may be built (and so updated) before or after the canvas with the panel.
            if (worldFirst) world = scene.CreateObject("board").AddComponent<WorldPresses>();
            var canvas = UIKit.Canvas(scene, "panel canvas", sortOrder: 800).GameObject;
            UIKit.Panel(canvas, "panel", 0, 0, 540, 1920);
            if (!worldFirst) world = scene.CreateObject("board").AddComponent<WorldPresses>();
        });

        runner.Drag(new Vector2(200, 900), new Vector2(800, 600), frames: 4);      // on the panel, then off it
        runner.Drag(new Vector2(800, 900), new Vector2(820, 600), frames: 4);      // beside it, on the board

        Assert.Equal(new[] { (new Vector2(200, 900), true), (new Vector2(800, 900), false) }, world.Presses);
        // While a press that began on the panel is held the UI keeps it, even when the pointer leaves the panel.
        Assert.Equal(new[] { true, true, true, true, false, false, false, false }, world.Held);
    }

    [Fact]
    public void Without_any_canvas_nothing_is_taken()
    {
        var runner = new HeadlessRunner();
        WorldPresses world = null!;
        runner.Load(scene => world = scene.CreateObject("board").AddComponent<WorldPresses>());
        runner.Click(new Vector2(10, 10));
        Assert.Equal(new[] { (new Vector2(10, 10), false) }, world.Presses);
    }
}

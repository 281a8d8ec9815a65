/*
 * Builds a small canvas with a tip button, its hidden details panel and a second button, then taps
 * them in a headless runner. The panel's active flag shows whether the tip is open, and its scale
 * shows how far the pop has run.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Services;

public class TipButtonTests
{
    [Fact]
    public void The_tip_pops_its_panel_up_replays_on_a_second_tap_and_closes_when_anything_else_is_pressed()
    {
        using var runner = new HeadlessRunner();
        TipButtonHandler tip = null!;
        Button other = null!;
        runner.Load(scene =>
        {
            var canvas = Ui.Canvas(scene, "Screen");
            var art = GameAssets.Art(scene.Host);
            var button = Ui.Button(canvas.GameObject, "Tip", "?", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(160, 160), new ButtonStyle(art.ButtonAccent, 60));
            var panel = Ui.Image(canvas.GameObject, "Details", art.CardLight, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(500, 300), sliced: true).GameObject;
            // The panel starts hidden, so its becoming active can be put down to the tap.
            panel.SetActive(false);
            tip = button.GameObject.AddComponent<TipButtonHandler>();
            tip.detailsPanel = panel;
            other = Ui.Button(canvas.GameObject, "Other", "OK", new Vector2(0.5f, 0.5f), new Vector2(0, -600), new Vector2(300, 140), new ButtonStyle(art.ButtonPrimary, 50));
        });
        // One frame lets the new scene start before the first click.
        runner.Step();
        var panel = tip.detailsPanel!;
        Vector2 At(Component c) => c.Transform.Position;

        runner.Click(At(tip));
        Assert.True(panel.ActiveSelf);
        runner.RunSeconds(0.25f);
        // The pop is over within 0.25 s and ends at full size, compared to three decimals.
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);

        // A second tap replays the pop.
        runner.Click(At(tip));
        Assert.True(panel.ActiveSelf);
        // The panel was at full size before this tap, so a scale below 1 shows the pop began again
        // instead of the tip closing.
        Assert.True(panel.Transform.LocalScale.X < 1f);
        runner.RunSeconds(0.25f);

        // Pressing another button, or nothing at all, closes it.
        runner.Click(At(other));
        Assert.False(panel.ActiveSelf);
        // Reopened by a direct call, so the press on empty space has an open panel to close.
        tip.OnTipButtonClick();
        Assert.True(panel.ActiveSelf);
        runner.Click(new Vector2(100, 1800));
        Assert.False(panel.ActiveSelf);
    }
}

/*
 * Checks the overlay that pops its elements in one by one, blocks the screen behind it and closes
 * on a tap. Most cases use a small overlay built here with known delays, and the last opens the
 * menu's own overlays from their buttons. ShowInfo disables the input receiver behind, the
 * elements then appear in turn, and a tap counts once IsWaitingForClick is true. Closing enables
 * the receiver again.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Shell;

public sealed class InfoScreenTests
{
    /// <summary>An overlay of five elements (one more that starts inactive) over a screen with its own input receiver.</summary>
    private static (infoscreen info, InputReceiver behind, List<Transform> elements, GameObject hidden) Overlay(ShellFixture f)
    {
        // These are assigned inside the scene's build callback, which has to run before the method
        // returns them.
        infoscreen info = null!;
        InputReceiver behind = null!;
        var elements = new List<Transform>();
        GameObject hidden = null!;
        f.Runner.Load(scene =>
        {
            var canvas = Ui.Canvas(scene, "Canvas").GameObject;
            behind = Ui.Stretch(canvas, "Screen").AddComponent<InputReceiver>();
            var overlay = Ui.Stretch(canvas, "Info");
            var dim = overlay.AddComponent<Image>();
            // The dim layer covers the whole screen and takes the pointer, so a tap beside the
            // elements still reaches the overlay.
            dim.RaycastTarget = true;
            var group = overlay.AddComponent<FadingGroup>();
            for (int i = 0; i < 5; i++) elements.Add(Ui.Rect(overlay, $"Element {i}", new(0.5f, 0.5f), new(0, i * 100), new(80, 80)).Transform);
            hidden = Ui.Rect(overlay, "Hidden", new(0.5f, 0.5f), Vector2.Zero, new(80, 80));
            // Switched off before the infoscreen component is added below, because the component
            // leaves out elements that are inactive when it is made.
            hidden.SetActive(false);
            info = overlay.AddComponent<infoscreen>(s =>
            {
                s.Screen = group;
                s.screencaster = behind;
                // With 0.1 s between items, the fourth element starts at 0.4 s and the fifth at
                // 0.5 s.
                s.delayBetweenItems = 0.1f;
            });
        });
        f.Runner.Step();
        return (info, behind, elements, hidden);
    }

    [Fact]
    public void Elements_pop_in_one_after_another_and_the_overlay_waits_for_a_tap_once_the_last_is_in()
    {
        using var f = new ShellFixture();
        var (info, behind, elements, _) = Overlay(f);
        Assert.All(elements, e => Assert.Equal(Vector2.Zero, e.LocalScale));
        Assert.Equal(0f, info.Screen!.Alpha);

        info.ShowInfo();
        Assert.False(behind.Enabled);
        // 0.45 s falls between those two starts, so the fourth is already growing while the fifth
        // is still at zero.
        f.Runner.RunSeconds(0.45f);
        Assert.Equal(1f, info.Screen.Alpha);
        Assert.True(elements[3].LocalScale.X > 0);
        Assert.Equal(Vector2.Zero, elements[4].LocalScale);   // the fifth starts at 0.5 s
        f.Runner.RunSeconds(0.1f);
        Assert.True(elements[4].LocalScale.X > 0);
        // Brings the time to 0.92 s, just before the last pop ends; the next 0.1 s passes that
        // point.
        f.Runner.RunSeconds(0.37f);
        Assert.False(info.IsWaitingForClick);                 // still popping until 1.0 s
        f.Runner.RunSeconds(0.1f);
        Assert.True(info.IsWaitingForClick);
        Assert.All(elements, e => Assert.Equal(Vector2.One, e.LocalScale));

        f.Runner.Click(new Vector2(100, 100));
        Assert.False(info.GameObject.ActiveSelf);
        Assert.True(behind.Enabled);
        Assert.Equal(0f, info.Screen.Alpha);
        // Closing also shrinks the elements back to zero, ready for the next opening.
        Assert.All(elements, e => Assert.Equal(Vector2.Zero, e.LocalScale));
    }

    [Fact]
    public void A_tap_while_elements_are_still_appearing_does_not_close_it()
    {
        using var f = new ShellFixture();
        var (info, _, _, _) = Overlay(f);
        info.ShowInfo();
        f.Runner.RunSeconds(0.3f);
        // This tap comes at 0.3 s, while elements are still to come. It is dropped and not
        // remembered: a second later the overlay is open and waiting, and it takes a new tap to
        // close it.
        f.Runner.Click(new Vector2(100, 100));
        f.Runner.RunSeconds(1f);
        Assert.True(info.GameObject.ActiveSelf);
        Assert.True(info.IsWaitingForClick);
        f.Runner.Click(new Vector2(100, 100));
        Assert.False(info.GameObject.ActiveSelf);
    }

    [Fact]
    public void Elements_inactive_when_the_overlay_was_made_are_left_alone()
    {
        using var f = new ShellFixture();
        var (info, _, elements, hidden) = Overlay(f);
        // The list holds one entry more than the five elements, and the next line shows that the
        // extra one is not the hidden object.
        Assert.Equal(elements.Count + 1, info.Elements.Count);
        Assert.DoesNotContain(hidden.Transform, info.Elements);
        // Its scale is untouched, whereas the listed elements were set to zero.
        Assert.Equal(Vector2.One, hidden.Transform.LocalScale);
    }

    [Fact]
    public void The_menus_info_screens_open_from_their_buttons_and_close_on_a_tap()
    {
        using var f = new ShellFixture();
        // Stored before the menu loads, so this does not count as a first launch and no welcome
        // lies over the buttons.
        f.Host.Store.SetInt(Pocketfall.Game.Data.PlayerDataKeys.AppLaunchCountRate, 1);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        foreach (var (button, overlay) in new[] { ("HowToPlay", "MenuCanvas/HowToPlay"), ("Scoring", "MenuCanvas/Scoring") })
        {
            f.Click(f.Object("MenuCanvas/MainMenu/Panels/HomePanel/" + button));
            var info = f.Object(overlay).GetComponent<infoscreen>()!;
            // Tapping earlier would be ignored, so the wait is needed before the closing tap.
            Assert.True(f.Runner.RunUntil(() => info.IsWaitingForClick, 5f));
            Assert.False(f.Object("MenuCanvas/MainMenu").GetComponent<InputReceiver>()!.Enabled);
            f.Runner.Click(new Vector2(540, 960));
            Assert.False(info.GameObject.ActiveSelf);
            // The receiver must be working again, or the second round could not press its button.
            Assert.True(f.Object("MenuCanvas/MainMenu").GetComponent<InputReceiver>()!.Enabled);
        }
    }
}

/*
 * Checks the animated opening and closing of pop-ups and of screens that take the place of a menu.
 * Each test builds a faded-out, inactive object, starts an animation through Popup, steps the
 * runner a fixed number of frames and looks at the end state. At 0.05 s a frame, 10 steps are half
 * a second and 20 are a full one.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class PopupTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no tween or scene object carries
    /// over to the next.
    /// </summary>
    private readonly HeadlessRunner _runner = new(frameTime: 0.05f);

    /// <summary>
    /// Gives the pop-up its closed state: backdrop transparent and inactive, panel shrunk to
    /// nothing. Closing has to end in the same shape, or the next opening would not start from
    /// zero.
    /// </summary>
    private (FadingGroup Backdrop, Transform Panel) Build()
    {
        var canvas = UIKit.Canvas(_runner.Scene);
        var backdrop = UIKit.Box(canvas.GameObject, "backdrop", 0, 0, 1080, 1920).AddComponent<FadingGroup>();
        backdrop.Alpha = 0f;
        backdrop.GameObject.SetActive(false);
        var panel = UIKit.Box(backdrop.GameObject, "panel", 140, 660, 800, 600).Transform;
        panel.LocalScale = Vector2.Zero;
        return (backdrop, panel);
    }

    [Fact]
    public void A_pop_up_opens_closes_and_waits_shrunk_for_the_next_open()
    {
        var (backdrop, panel) = Build();
        int closed = 0;

        Popup.Open(backdrop, panel);
        Assert.True(backdrop.GameObject.ActiveSelf);
        _runner.Step(10);
        Assert.Equal(1f, backdrop.Alpha);
        Assert.Equal(Vector2.One, panel.LocalScale);

        Popup.Close(backdrop, panel, () => closed++);
        _runner.Step(20);
        Assert.False(backdrop.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, panel.LocalScale);
        Assert.Equal(1, closed);
        // A tween left running could still change the alpha or scale of a pop-up that is already
        // closed.
        Assert.False(_runner.Host.Tweens.IsTweening(panel) || _runner.Host.Tweens.IsTweening(backdrop));
    }

    [Fact]
    public void Opening_again_while_it_closes_keeps_it_open()
    {
        var (backdrop, panel) = Build();
        int closed = 0;
        Popup.Open(backdrop, panel);
        _runner.Step(10);

        Popup.Close(backdrop, panel, () => closed++);
        // Only 0.1 s into the closing, so its tweens and its final callback are still pending when
        // the pop-up opens again.
        _runner.Step(2);
        Popup.Open(backdrop, panel);
        _runner.Step(20);

        Assert.True(backdrop.GameObject.ActiveSelf);
        Assert.Equal(1f, backdrop.Alpha);
        Assert.Equal(Vector2.One, panel.LocalScale);
        // Opening again must cancel the pending close as a whole. If its end step still ran, it
        // would switch the backdrop off and raise the count to 1.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void A_menu_screen_hides_the_menu_and_brings_it_back_when_it_closes()
    {
        var canvas = UIKit.Canvas(_runner.Scene);
        var menu = UIKit.Box(canvas.GameObject, "menu", 0, 0, 1080, 1920).AddComponent<FadingGroup>();
        var screen = UIKit.Box(canvas.GameObject, "screen", 0, 0, 1080, 1920).AddComponent<FadingGroup>();
        screen.Alpha = 0f;
        screen.GameObject.SetActive(false);
        int finished = 0;

        Popup.ShowOver(screen, menu);
        _runner.Step(10);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal(1f, screen.Alpha);
        Assert.False(menu.GameObject.ActiveSelf);

        Popup.HideOver(screen, menu, () => finished++);
        // Nothing moves during the delay.
        _runner.Step(8);
        Assert.Equal(1f, screen.Alpha);
        _runner.Step(12);
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.Equal(1f, menu.Alpha);
        Assert.Equal(0f, screen.Alpha);
        Assert.Equal(1, finished);

        // With neither screen nor menu it finishes at once.
        Popup.HideOver(null, null, () => finished++);
        // Checked without stepping a frame, so the callback has to run inside the call itself.
        Assert.Equal(2, finished);
    }
}

/*
 * Checks how keys move through the interface: Escape closing what is open, Tab and the arrows
 * moving the focus, Enter pressing, and typing reaching a text field. Each test loads a scene of
 * named buttons or pop-ups, sends keys through the headless runner, and reads either the focus
 * navigator or a list that the buttons and close actions write to. That list records order as well
 * as occurrence, so most tests compare it whole.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class KeyboardNavigationTests
{
    /// <summary>A full-screen pop-up that takes the pointer, with a close button; Escape closes it.</summary>
    private static GameObject Popup(GameObject canvas, string name, List<string> log, float y = 800)
    {
        var layer = UIKit.Box(canvas, name, 0, 0, 1080, 1920);
        // The image makes the full-screen layer catch the pointer, so controls behind it count as
        // covered.
        layer.AddComponent<Image>();
        UIKit.Button(layer, name + " ok", 400, y, 280, 120, log);
        // Closing hides the layer as well as logging, so the next Escape finds another handler
        // open.
        layer.AddComponent<BackHandler>(b => b.Close = () => { log.Add("close " + name); layer.SetActive(false); });
        // The layer starts hidden; a test opens it by activating it, and that moment sets its
        // place in the closing order.
        layer.SetActive(false);
        return layer;
    }

    [Fact]
    public void Escape_closes_the_pop_ups_topmost_first_then_runs_the_scene_root()
    {
        var runner = new HeadlessRunner();
        var log = new List<string>();
        GameObject a = null!, b = null!, c = null!;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            canvas.AddComponent<BackHandler>(r => { r.IsRoot = true; r.Close = () => log.Add("root"); });
            a = Popup(canvas, "a", log);
            b = Popup(canvas, "b", log);
            c = Popup(canvas, "c", log);
        });
        // Opened c, then a, then b: the order of opening decides, not the order in the hierarchy.
        c.SetActive(true); runner.Step();
        // Each pop-up gets a frame of its own, so the opening order is distinct: c, a, b.
        a.SetActive(true); runner.Step();
        b.SetActive(true); runner.Step();
        // Three presses close b, a and c; the fourth finds no pop-up open and reaches the root
        // handler.
        for (int i = 0; i < 4; i++) runner.PressKey(Key.Escape);
        Assert.Equal(new[] { "close b", "close a", "close c", "root" }, log);
    }

    [Fact]
    public void A_panel_open_by_its_own_state_is_closed_once_and_escape_is_consumed()
    {
        var runner = new HeadlessRunner();
        var log = new List<string>();
        bool open = true;
        int seenByLaterReaders = 0;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            // This handler's object is active throughout, so IsOpen decides whether it takes
            // Escape; Close turns it false.
            canvas.AddComponent<BackHandler>(b => { b.IsOpen = () => open; b.Close = () => { open = false; log.Add("panel"); }; });
            canvas.AddComponent<BackHandler>(r => { r.IsRoot = true; r.Close = () => log.Add("root"); });
            canvas.AddComponent<KeyWatcher>(w => w.OnEscape = () => seenByLaterReaders++);
        });
        runner.PressKey(Key.Escape);
        // One press must do one thing: the root handler does not run, and the watcher, added last,
        // no longer sees the key.
        Assert.Equal(new[] { "panel" }, log);
        Assert.Equal(0, seenByLaterReaders);
    }

    [Fact]
    public void Escape_while_a_field_is_edited_ends_the_edit_and_keeps_the_panel()
    {
        var runner = new HeadlessRunner();
        var log = new List<string>();
        TextField field = null!;
        GameObject popup = null!;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            popup = Popup(canvas, "p", log);
            var box = UIKit.Box(popup, "field", 300, 1200, 480, 100);
            box.AddComponent<Image>();
            field = box.AddComponent<TextField>();
            popup.SetActive(true);
        });
        field.Select();
        // The field is selected before this frame runs, and the focus is checked only after it.
        runner.Step();
        Assert.True(field.IsFocused);
        runner.PressKey(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.True(popup.ActiveSelf);
        // With the edit ended, the same key now belongs to the pop-up.
        runner.PressKey(Key.Escape);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void Tab_goes_in_reading_order_and_wraps_arrows_go_by_direction_and_enter_presses()
    {
        var runner = new HeadlessRunner();
        var clicks = new List<string>();
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            // Two on a row at the top, one under the left one, one far down on the right.
            UIKit.Button(canvas, "top right", 600, 1500, 300, 120, clicks);
            // The right button was created before this one, so a Tab order that starts here comes
            // from position, not from creation.
            UIKit.Button(canvas, "top left", 100, 1500, 300, 120, clicks);
            UIKit.Button(canvas, "middle left", 100, 1100, 300, 120, clicks);
            UIKit.Button(canvas, "bottom right", 600, 300, 300, 120, clicks);
        });
        var focus = FocusNavigator.Of(runner.Host);
        string Focused() => focus.Focused!.GameObject.Name;

        runner.PressKey(Key.Tab);
        Assert.Equal("top left", Focused());
        Assert.True(focus.KeyboardMode);
        runner.PressKey(Key.Tab);
        Assert.Equal("top right", Focused());
        runner.PressKey(Key.Tab);
        Assert.Equal("middle left", Focused());
        // The first of these two goes to the bottom right button, the last in reading order, and
        // the second wraps to the start.
        runner.PressKey(Key.Tab);
        runner.PressKey(Key.Tab);
        Assert.Equal("top left", Focused());        // wrapped round

        runner.PressKey(Key.Down);
        Assert.Equal("middle left", Focused());
        runner.PressKey(Key.Right);
        Assert.Equal("top right", Focused());        // the nearer of the two to its right
        // The button straight below wins, although the middle left one is nearer: its centre is
        // about 640 away to the side, against 1200 straight down.
        runner.PressKey(Key.Down);
        Assert.Equal("bottom right", Focused());
        runner.PressKey(Key.Down);
        Assert.Equal("bottom right", Focused());     // nothing further down: the focus stays
        runner.PressKey(Key.Enter);
        Assert.Equal(new[] { "bottom right" }, clicks);

        // A click with the pointer hides the keyboard focus.
        runner.Click(new System.Numerics.Vector2(200, 1550));
        Assert.Null(focus.Focused);
        // With the focus hidden, Enter presses nothing: the second entry comes from the pointer
        // click alone, at (200, 1550) inside the top left button.
        runner.PressKey(Key.Enter);
        Assert.Equal(new[] { "bottom right", "top left" }, clicks);
    }

    [Fact]
    public void Focus_stays_inside_the_topmost_pop_up_and_skips_what_it_covers()
    {
        var runner = new HeadlessRunner();
        var log = new List<string>();
        GameObject popup = null!;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            UIKit.Button(canvas, "behind", 100, 1500, 300, 120, log);
            // The pop-up's button is lower than the one behind it, so a focus that ignored
            // covering would choose the wrong one in reading order.
            popup = Popup(canvas, "popup", log, y: 600);
        });
        var focus = FocusNavigator.Of(runner.Host);
        runner.PressKey(Key.Tab);
        Assert.Equal("behind", focus.Focused!.GameObject.Name);
        popup.SetActive(true);
        runner.Step();
        // The shown focus moves into the pop-up that opened; Tab keeps it there.
        Assert.Equal("popup ok", focus.Focused!.GameObject.Name);
        runner.PressKey(Key.Tab);
        Assert.Equal("popup ok", focus.Focused!.GameObject.Name);
        // Only the pop-up's button is a candidate, so Tab wraps back to the same button.
        Assert.Single(focus.Candidates());
        runner.PressKey(Key.Enter);
        runner.PressKey(Key.Escape);
        Assert.Equal(new[] { "popup ok", "close popup" }, log);
        // After the pop-up closes, the focus returns to the button that had it before, without
        // another Tab.
        runner.Step();
        Assert.Equal("behind", focus.Focused!.GameObject.Name);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_world_keys_switch_navigation_off()
    {
        var runner = new HeadlessRunner();
        Slider slider = null!;
        var clicks = new List<string>();
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            var obj = UIKit.Box(canvas, "slider", 100, 1000, 600, 60);
            obj.AddComponent<Image>();
            slider = obj.AddComponent<Slider>();
            slider.Value = 0.5f;
            UIKit.Button(canvas, "button", 100, 600, 300, 120, clicks);
        });
        var focus = FocusNavigator.Of(runner.Host);
        // The slider stands higher than the button, so the first Tab reaches it.
        runner.PressKey(Key.Tab);
        Assert.Same(slider, focus.Focused);
        runner.PressKey(Key.Right);
        // One press moves the value by 0.1 instead of moving the focus; two to the left then give
        // 0.6 - 0.2 = 0.4.
        Assert.Equal(0.6f, slider.Value, 3);
        runner.PressKey(Key.Left);
        runner.PressKey(Key.Left);
        Assert.Equal(0.4f, slider.Value, 3);

        bool world = true;
        // The navigator is given a function, so changing the local variable is enough to switch
        // it. While it returns true the focus is dropped and Enter clicks nothing.
        focus.WorldOwnsKeys = () => world;
        runner.PressKey(Key.Down);
        runner.PressKey(Key.Tab);
        runner.PressKey(Key.Enter);
        Assert.Null(focus.Focused);
        Assert.Empty(clicks);
        world = false;
        runner.PressKey(Key.Tab);
        Assert.NotNull(focus.Focused);
    }

    [Fact]
    public void Typing_with_nothing_selected_goes_to_the_only_field_when_it_takes_stray_typing()
    {
        var runner = new HeadlessRunner();
        TextField field = null!;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            var box = UIKit.Box(canvas, "name", 300, 1200, 480, 100);
            box.AddComponent<Image>();
            field = box.AddComponent<TextField>();
            UIKit.Button(canvas, "continue", 400, 900, 280, 120);
        });
        // Without the opt-in this character is dropped and not kept for later: the text below is
        // "Ann", not "xAnn".
        runner.Input.AddTypedChar('x');
        runner.Step();
        Assert.Equal("", field.Text);
        field.TakesStrayTyping = true;
        // All three characters arrive in one frame, so the one that gives the field its focus must
        // be kept along with the rest.
        foreach (var c in "Ann") runner.Input.AddTypedChar(c);
        runner.Step();
        Assert.True(field.IsFocused);
        Assert.Equal("Ann", field.Text);
        Assert.Same(field, FocusNavigator.Of(runner.Host).Focused);
        // Tab leaves the field for the button; the field stops taking the keys.
        runner.PressKey(Key.Tab);
        Assert.Equal("continue", FocusNavigator.Of(runner.Host).Focused!.GameObject.Name);
        Assert.False(field.IsFocused);
    }

    private sealed class KeyWatcher : Component
    {
        public Action? OnEscape;
        protected internal override void OnUpdate()
        {
            // The key is polled during the component's own update, so a handler that consumed it
            // earlier in the frame hides it here.
            if (Host.Input.WasPressed(Key.Escape)) OnEscape?.Invoke();
        }
    }
}

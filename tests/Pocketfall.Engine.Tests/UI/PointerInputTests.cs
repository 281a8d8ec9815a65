/*
 * Checks which object receives a press, click, drag or hover, by moving a simulated pointer over
 * small scenes in a headless runner. Buttons made with a list add their name to it when clicked,
 * so the order of the list shows who was hit. The tests cover stacking order, blocked and locked
 * groups, bubbling to parents, the drag threshold, selection, and the query that tells whether the
 * pointer is over UI. Steps within a test share one runner, so pointer position, selection and
 * scroll state carry over from one step to the next.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class PointerInputTests
{
    /// <summary>
    /// Lies inside the buttons placed at (100, 100) with a size of 100 x 100, and also inside the
    /// shifted one at (120, 120), so stacking alone decides who is hit.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    [Fact]
    public void The_later_sibling_is_on_top_and_gets_the_click()
    {
        var runner = new HeadlessRunner();
        var clicks = new List<string>();
        Button a = null!, b = null!;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            a = UIKit.Button(canvas, "a", 100, 100, 100, 100, clicks);
            b = UIKit.Button(canvas, "b", 120, 120, 100, 100, clicks);
        });
        runner.Click(Overlap);
        runner.Click(new Vector2(105, 105));     // only a is there
        // Changes only the sibling order; the rectangles stay put, so the same point now has to
        // hit the other button.
        a.GameObject.SetAsLastSibling();
        runner.Click(Overlap);
        Assert.Equal(new[] { "b", "a", "a" }, clicks);
    }

    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        var runner = new HeadlessRunner();
        var clicks = new List<string>();
        Canvas front = null!, back = null!;
        runner.Load(scene =>
        {
            // The front canvas is created first on purpose: if creation order decided, the later
            // one would win the first click.
            front = UIKit.Canvas(scene, "front", sortOrder: 5);
            back = UIKit.Canvas(scene, "back", sortOrder: 0);
            UIKit.Button(front.GameObject, "front button", 100, 100, 100, 100, clicks);
            UIKit.Button(back.GameObject, "back button", 100, 100, 100, 100, clicks);
        });
        runner.Click(Overlap);
        // Raised after the scene has already been used for a click, so the order has to be worked
        // out again and not kept from the first time.
        back.SortOrder = 10;
        runner.Click(Overlap);
        Assert.Equal(new[] { "front button", "back button" }, clicks);
        // The list runs from the lowest sort order to the highest: front has 5 and back now has
        // 10.
        Assert.Equal(new[] { front, back }, EventSystem.Of(runner.Host).Canvases);
    }

    [Fact]
    public void A_group_that_lets_input_through_passes_the_click_down_and_a_locked_group_swallows_it()
    {
        var runner = new HeadlessRunner();
        var clicks = new List<string>();
        FadingGroup group = null!;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            UIKit.Button(canvas, "under", 100, 100, 100, 100, clicks);
            // The overlay is a later sibling of the first button and contains a button at the same
            // spot, so "over" covers "under" exactly.
            var overlay = UIKit.Box(canvas, "overlay", 0, 0, 400, 400);
            group = overlay.AddComponent<FadingGroup>();
            UIKit.Button(overlay, "over", 100, 100, 100, 100, clicks);
        });
        runner.Click(Overlap);
        // With blocking off, the group's children are passed over in the hit test and the press
        // lands on what lies below.
        group.BlocksInput = false;
        runner.Click(Overlap);
        group.BlocksInput = true;
        // A locked group is still hit. Its button stays silent and the press does not fall
        // through, so this third click adds nothing to the list.
        group.Interactable = false;
        runner.Click(Overlap);
        Assert.Equal(new[] { "over", "under" }, clicks);
        // The pointer still rests where the last click was, and the locked group counts as UI
        // there.
        Assert.True(EventSystem.Of(runner.Host).IsPointerOverUI());
    }

    [Fact]
    public void A_switched_off_input_receiver_ignores_presses_and_they_reach_the_canvas_below()
    {
        var runner = new HeadlessRunner();
        var clicks = new List<string>();
        Canvas top = null!;
        runner.Load(scene =>
        {
            UIKit.Button(UIKit.Canvas(scene, "bottom").GameObject, "bottom", 100, 100, 100, 100, clicks);
            top = UIKit.Canvas(scene, "top", sortOrder: 1);
            UIKit.Button(top.GameObject, "top", 100, 100, 100, 100, clicks);
        });
        var receiver = top.GetComponent<InputReceiver>()!;
        // Turns off input for the whole top canvas while it stays visible and on top; the press
        // then looks further down the stack.
        receiver.Enabled = false;
        runner.Click(Overlap);
        receiver.Enabled = true;
        runner.Click(Overlap);
        Assert.Equal(new[] { "bottom", "top" }, clicks);
    }

    [Fact]
    public void A_non_interactable_button_does_not_click_and_a_release_elsewhere_is_no_click()
    {
        var runner = new HeadlessRunner();
        var clicks = new List<string>();
        Button button = null!;
        runner.Load(scene => button = UIKit.Button(UIKit.Canvas(scene).GameObject, "b", 100, 100, 100, 100, clicks));
        button.Interactable = false;
        runner.Click(Overlap);
        // The state is read after the click, so it also shows that the press did not move a locked
        // button to Pressed.
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        button.Interactable = true;
        // Down without up: the button stays held through the checks below, until the release far
        // outside its rectangle.
        runner.PointerDown(Overlap);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        runner.RunSeconds(0.2f);    // the tint fades in over 0.1 s
        Assert.Equal(ColorBlock.Default.Pressed, button.TargetGraphic!.TintColor);
        runner.PointerMove(new Vector2(600, 600));
        runner.PointerUp(new Vector2(600, 600));
        Assert.Empty(clicks);
        // A normal click afterwards shows that the abandoned press left nothing behind that would
        // block or double the next one.
        runner.Click(Overlap);
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void Presses_bubble_to_the_nearest_handler_and_reach_every_handler_on_that_object()
    {
        var runner = new HeadlessRunner();
        var log = new List<string>();
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            var card = UIKit.Button(canvas, "card", 100, 100, 200, 200, log);
            var events = card.GameObject.AddComponent<PointerEvents>();
            events.PointerDown.AddListener(_ => log.Add("down"));
            events.PointerUp.AddListener(_ => log.Add("up"));
            // The icon is a child graphic with no handler: the press goes to the card.
            UIKit.Panel(card.GameObject, "icon", 10, 10, 50, 50);
            // An entries component with no drag entries does not hide a parent's drags.
            UIKit.Panel(canvas, "idle", 600, 600, 50, 50).GameObject.AddComponent<PointerEvents>();
        });
        runner.Click(new Vector2(120, 120));
        // The card's button and its events component both get the press. The order matters too:
        // the click is reported after the release.
        Assert.Equal(new[] { "down", "up", "card" }, log);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_inside_a_scroll_view_scrolls_instead_of_clicking()
    {
        var runner = new HeadlessRunner();
        var clicks = new List<string>();
        RectTransform content = null!;
        ScrollView scroll = null!;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            var view = UIKit.Panel(canvas, "view", 0, 0, 400, 400).GameObject;
            // The content spans -600 to 400 on screen, so its top meets the top of the view and
            // 600 units are left to scroll. The row at 700 inside it appears at 100 to 200, under
            // the start of the drag.
            content = UIKit.Box(view, "content", 0, -600, 400, 1000).RectTransform;
            UIKit.Button(content.GameObject, "row", 0, 700, 400, 100, clicks);
            scroll = view.AddComponent<ScrollView>();
            scroll.Content = content;
        });
        float before = content.AnchoredPosition.Y;
        runner.Drag(new Vector2(200, 150), new Vector2(200, 250), frames: 5);
        Assert.Empty(clicks);
        // The pointer goes up by 100 units, and the content must follow for more than half of
        // that.
        Assert.True(content.AnchoredPosition.Y > before + 50);

        // A press that moves less than the drag threshold is still a click.
        runner.RunSeconds(2);
        scroll.VerticalNormalizedPosition = 1;
        // Measured again after the jump to the top, since the first drag and the coasting have
        // moved the row.
        var rowCentre = UIGeometry.ScreenRect(content.GameObject.Find("row")!.RectTransform).Center;
        // A move of 5 units over two frames, against 100 units in the drag above.
        runner.Drag(rowCentre, rowCentre + new Vector2(0, 5), frames: 2);
        Assert.Equal(new[] { "row" }, clicks);
    }

    [Fact]
    public void Selecting_another_object_or_pressing_empty_space_deselects()
    {
        var runner = new HeadlessRunner();
        var log = new List<string>();
        Button tip = null!;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            UIKit.Panel(canvas, "background", 0, 0, 1080, 1920);
            tip = UIKit.Button(canvas, "tip", 100, 100, 100, 100);
            UIKit.Button(canvas, "other", 400, 100, 100, 100);
            var events = tip.GameObject.AddComponent<PointerEvents>();
            events.Select.AddListener(() => log.Add("select"));
            events.Deselect.AddListener(() => log.Add("deselect"));
        });
        var events = EventSystem.Of(runner.Host);
        runner.Click(Overlap);
        Assert.Same(tip.GameObject, events.Selected);
        Assert.True(tip.IsSelected);
        // Adds no entry to the log: an object that is already selected gets neither a deselect nor
        // a second select.
        runner.Click(Overlap);                  // pressing it again keeps it
        runner.Click(new Vector2(450, 150));     // another button takes the selection
        Assert.Equal("other", events.Selected?.Name);
        // Selecting from code must take the selection from the other button and raise the same
        // event as a click.
        tip.Select();
        // The background panel does take the press, but nothing on it can be selected, so the
        // selection is cleared.
        runner.Click(new Vector2(800, 1500));    // the background: nothing selectable
        Assert.Null(events.Selected);
        Assert.Equal(new[] { "select", "deselect", "select", "deselect" }, log);
        Assert.False(tip.IsSelected);
    }

    [Fact]
    public void The_pointer_over_ui_query_sees_only_graphics_that_take_input()
    {
        var runner = new HeadlessRunner();
        Image decoration = null!;
        runner.Load(scene =>
        {
            var canvas = UIKit.Canvas(scene).GameObject;
            UIKit.Panel(canvas, "bar", 0, 0, 1080, 200);
            decoration = UIKit.Panel(canvas, "glow", 0, 800, 1080, 200);
            // The glow is still drawn, but the hit test skips it, so the query at (500, 900) finds
            // nothing.
            decoration.RaycastTarget = false;
        });
        var events = EventSystem.Of(runner.Host);
        Assert.True(events.IsPointerOverUI(new Vector2(500, 100)));
        Assert.False(events.IsPointerOverUI(new Vector2(500, 900)));
        Assert.False(events.IsPointerOverUI(new Vector2(500, 1500)));
        // The parent is the canvas, so this hides the bar as well, and the point that gave true
        // above now gives false.
        decoration.GameObject.Parent!.SetActive(false);
        Assert.False(events.IsPointerOverUI(new Vector2(500, 100)));
    }

    [Fact]
    public void Hovering_enters_and_exits_along_the_hierarchy_and_highlights_a_button()
    {
        var runner = new HeadlessRunner();
        var log = new List<string>();
        Button button = null!;
        runner.Load(scene =>
        {
            var panel = UIKit.Panel(UIKit.Canvas(scene).GameObject, "panel", 0, 0, 500, 500).GameObject;
            var events = panel.AddComponent<PointerEvents>();
            events.PointerEnter.AddListener(_ => log.Add("enter panel"));
            events.PointerExit.AddListener(_ => log.Add("exit panel"));
            button = UIKit.Button(panel, "button", 100, 100, 100, 100);
        });
        runner.PointerMove(new Vector2(300, 300));     // over the panel only
        // No exit is raised for the panel, because the pointer is now over one of its descendants.
        runner.PointerMove(new Vector2(150, 150));     // onto its child: still inside the panel
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        runner.PointerMove(new Vector2(300, 300));
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        runner.PointerMove(new Vector2(800, 800));
        // Exactly one pair: going onto the button and back again must not add a second enter or an
        // early exit.
        Assert.Equal(new[] { "enter panel", "exit panel" }, log);
    }
}

/*
 * Checks a slider through simulated presses and drags, through its properties and through a value
 * tween. Build lays out a track with fill and handle and records two things: the values reported
 * by the change event, and the pointer events seen by a second component on the same object. The
 * track is 1000 units long, so one unit of pointer movement is 0.001 of the default range.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class SliderTests
{
    // Track from x = 40 to 1040 at y 500..540.
    private static float X(float normalized) => 40 + 1000 * normalized;
    /// <summary>
    /// The y of 520 is the middle of the track, so the point can be pressed as it is: At(0.25) is
    /// (290, 520).
    /// </summary>
    private static Vector2 At(float normalized) => new(X(normalized), 520);

    private static (HeadlessRunner runner, Slider slider, List<float> changes, List<string> entries) Build()
    {
        var runner = new HeadlessRunner();
        var changes = new List<float>();
        var entries = new List<string>();
        Slider slider = null!;
        runner.Load(scene =>
        {
            var obj = UIKit.Panel(UIKit.Canvas(scene).GameObject, "slider", 40, 500, 1000, 40).GameObject;
            var fillArea = new GameObject("fill area", obj, ui: true).RectTransform;
            fillArea.Stretch();
            var fill = new GameObject("fill", fillArea.GameObject, ui: true).RectTransform;
            fill.AddComponentTo<Image>();
            // With no size of its own the fill is exactly as large as its anchors make it, so
            // moving the right anchor alone shows the value.
            fill.SizeDelta = Vector2.Zero;
            var handleArea = new GameObject("handle area", obj, ui: true).RectTransform;
            handleArea.Stretch();
            var handle = new GameObject("handle", handleArea.GameObject, ui: true).RectTransform;
            handle.AddComponentTo<Image>();
            // 40 wide, so the handle reaches 20 units to either side of the value's position.
            handle.SizeDelta = new Vector2(40, 0);
            slider = obj.AddComponent<Slider>();
            slider.FillRect = fill;
            slider.HandleRect = handle;
            slider.OnValueChanged.AddListener(changes.Add);
            var events = obj.AddComponent<PointerEvents>();
            events.PointerDown.AddListener(_ => entries.Add("down"));
            events.PointerUp.AddListener(_ => entries.Add("up"));
        });
        return (runner, slider, changes, entries);
    }

    [Fact]
    public void Pressing_and_dragging_along_the_track_sets_the_value_and_moves_fill_and_handle()
    {
        var (runner, slider, changes, entries) = Build();
        runner.PointerDown(At(0.25f));
        Assert.Equal(0.25f, slider.Value, 3);
        // No drag threshold: the first few pixels already move it.
        runner.PointerMove(At(0.25f) + new Vector2(5, 0));
        Assert.Equal(0.255f, slider.Value, 3);
        runner.PointerMove(At(0.75f) + new Vector2(0, 300));  // off the track vertically still drags
        runner.PointerUp(At(0.75f) + new Vector2(0, 300));
        Assert.Equal(0.75f, slider.Value, 3);
        // One entry for each change: the release happens where the last move ended and so reports
        // nothing new.
        Assert.Equal(new[] { 0.25f, 0.255f, 0.75f }, changes.Select(v => MathF.Round(v, 3)));
        // The slider handles the press itself, yet the events component beside it still has to see
        // both down and up.
        Assert.Equal(new[] { "down", "up" }, entries);
        Assert.Equal(0.75f, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(X(0.75f), slider.HandleRect!.Position.X, 1);

        runner.Drag(At(0.5f), At(2f), frames: 3);   // past the end clamps
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Setting_without_notify_whole_numbers_and_locked_sliders()
    {
        var (runner, slider, changes, _) = Build();
        // Moves the value and the fill but stays out of the change list, which is still empty two
        // checks later.
        slider.SetValueWithoutNotify(0.4f);
        Assert.Equal(0.4f, slider.Value);
        Assert.Equal(0.4f, slider.FillRect!.AnchorMax.X, 3);
        slider.Value = 0.4f;                          // unchanged: no event
        Assert.Empty(changes);

        slider.MaxValue = 30;                         // 0.4 is still inside: no event
        // Adds no event of its own here: the first entry in the list below is the 1 from the new
        // minimum.
        slider.WholeNumbers = true;
        slider.MinValue = 1;                          // the value is pulled into the range: event
        // Rounded to 15, while the 100 on the next line is cut to the maximum of 30.
        slider.Value = 14.6f;
        slider.Value = 100;
        Assert.Equal(new[] { 1f, 15f, 30f }, changes);

        slider.Interactable = false;
        // A locked slider has to ignore the pointer; on a range of 1 to 30 this drag would
        // otherwise pull the value far below 30.
        runner.Drag(At(0.1f), At(0.2f), frames: 2);
        Assert.Equal(30f, slider.Value);
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void Grabbing_the_handle_keeps_the_offset_instead_of_jumping()
    {
        var (runner, slider, _, _) = Build();
        slider.Value = 0.5f;
        // 15 units right of the centre, still on the handle. A jump to the pointer would give
        // 0.515 here, and 0.615 after the move.
        runner.PointerDown(At(0.5f) + new Vector2(15, 0));
        Assert.Equal(0.5f, slider.Value, 3);
        runner.PointerMove(At(0.6f) + new Vector2(15, 0));
        runner.PointerUp(At(0.6f) + new Vector2(15, 0));
        Assert.Equal(0.6f, slider.Value, 3);
    }

    [Fact]
    public void A_value_tween_moves_the_slider_and_raises_its_change_event()
    {
        var (runner, slider, changes, _) = Build();
        slider.DoValue(1f, 0.5f);
        runner.RunSeconds(0.25f);
        // Half-way in time; the wide range leaves the easing open and only rules out a jump or a
        // tween that has not begun.
        Assert.InRange(slider.Value, 0.05f, 0.95f);
        runner.RunSeconds(0.5f);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, changes[^1]);
        // More than two events mean that steps along the way are reported too, not just the start
        // and the end.
        Assert.True(changes.Count > 2);
    }
}

internal static class RectTransformTestExtensions
{
    /// <summary>
    /// Shortcut for code that holds only the rectangle: the component goes onto the object that
    /// owns it. The constraints on T let it be passed on to AddComponent.
    /// </summary>
    public static T AddComponentTo<T>(this RectTransform rect) where T : Component, new() => rect.GameObject.AddComponent<T>();
}

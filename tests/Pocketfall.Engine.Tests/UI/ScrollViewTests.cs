/*
 * Checks scrolling by position, wheel, drag and flick on a vertical list in a headless runner.
 * Build makes the list and each test drives it with simulated input. The content hangs from the
 * top of its viewport, so its anchored Y is 0 at the top and grows as the list moves up. With 1000
 * units of content in a 400-unit view the limit is 600, the number many of the checks are built
 * on.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 400 x 400 viewport at (100, 100) over a 1000-high list pinned to its top.</summary>
    private static (HeadlessRunner runner, ScrollView view, RectTransform content) Build(ScrollMovement movement = ScrollMovement.Elastic,
        float contentHeight = 1000)
    {
        var runner = new HeadlessRunner();
        ScrollView view = null!;
        RectTransform content = null!;
        runner.Load(scene =>
        {
            var viewport = UIKit.Panel(UIKit.Canvas(scene).GameObject, "viewport", 100, 100, 400, 400).GameObject;
            content = new GameObject("content", viewport, ui: true).RectTransform;
            // Both anchors sit on the top edge and span the full width. With the pivot on top as
            // well, the height can vary per test without moving the start of the list.
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            // The width is measured against the stretched anchors, so 0 means exactly as wide as
            // the viewport.
            content.SizeDelta = new Vector2(0, contentHeight);
            view = viewport.AddComponent<ScrollView>();
            view.Content = content;
            view.Movement = movement;
        });
        return (runner, view, content);
    }

    [Fact]
    public void Normalized_position_follows_the_content_and_places_it_when_set()
    {
        var (runner, view, content) = Build();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);       // top
        content.AnchoredPosition = new Vector2(0, 600);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);       // bottom
        content.AnchoredPosition = new Vector2(0, 300);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 4);

        view.VerticalNormalizedPosition = 0.25f;
        // The normalized value counts from the bottom: (1 - 0.25) x 600 = 450.
        Assert.Equal(450f, content.AnchoredPosition.Y, 2);
        runner.Step();
        Assert.Equal(450f, content.AnchoredPosition.Y, 2);          // inside the limits: it stays

        // One wheel notch towards the player moves the list up by the sensitivity.
        runner.Input.SetPointer(new Vector2(300, 300), false);
        runner.Input.AddScroll(-1);
        runner.Step();
        Assert.Equal(450f + view.ScrollSensitivity, content.AnchoredPosition.Y, 2);

        Assert.NotNull(view.GameObject.GetComponent<RectMask>());
        Assert.Equal(new Rect(100, 100, 400, 400), view.GameObject.GetComponent<RectMask>()!.GetScreenRect());
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top()
    {
        var (runner, view, content) = Build(contentHeight: 200);
        // Pulls 150 units upwards although there is nothing to scroll, then gives the list time to
        // spring back.
        runner.Drag(new Vector2(300, 300), new Vector2(300, 450), frames: 5);
        runner.RunSeconds(1.5f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        // With no range to divide by, the position reads as 1, the top, and the comparison is
        // exact.
        Assert.Equal(1f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_clamped_view_stops_at_its_end_and_an_elastic_one_overshoots_and_springs_back()
    {
        var (runner, clamped, clampedContent) = Build(ScrollMovement.Clamped);
        // The pointer goes 1350 units while only 600 can be scrolled. It stays down, so the limit
        // is checked during the drag and not just after it.
        runner.Drag(new Vector2(300, 150), new Vector2(300, 1500), frames: 10, release: false);
        Assert.Equal(600f, clampedContent.AnchoredPosition.Y, 2);
        runner.PointerUp(new Vector2(300, 1500));
        runner.RunSeconds(0.5f);
        Assert.Equal(0f, clamped.VerticalNormalizedPosition, 4);

        var (runner2, elastic, elasticContent) = Build(ScrollMovement.Elastic);
        runner2.Drag(new Vector2(300, 150), new Vector2(300, 1500), frames: 10, release: false);
        float pulled = elasticContent.AnchoredPosition.Y;
        // The upper bound works out to 1350, the full way of the pointer; the lower one asks for
        // at least 1 unit beyond the end.
        Assert.InRange(pulled, 601f, 600f + 1350f - 600f);       // past the end, but by less than the pointer went
        runner2.PointerUp(new Vector2(300, 1500));
        runner2.RunSeconds(1f);
        Assert.Equal(600f, elasticContent.AnchoredPosition.Y, 0);
        // Exactly zero: the spring has to come to a real stop and not creep on by tiny amounts.
        Assert.Equal(Vector2.Zero, elastic.Velocity);
    }

    [Fact]
    public void After_a_flick_the_content_coasts_ever_slower_and_stops()
    {
        var (runner, view, content) = Build();
        runner.Drag(new Vector2(300, 150), new Vector2(300, 250), frames: 4);
        Assert.True(view.Velocity.Y > 0);
        var steps = new List<float>();
        float last = content.AnchoredPosition.Y;
        // The cap of 240 frames keeps a view that never stops from hanging the test; the velocity
        // check after the loop then fails instead.
        for (int i = 0; i < 240 && view.Velocity != Vector2.Zero; i++)
        {
            runner.Step();
            steps.Add(content.AnchoredPosition.Y - last);
            last = content.AnchoredPosition.Y;
        }
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.True(steps.Count > 10);
        // Each frame may move the content no further than the one before, apart from a small
        // allowance for rounding.
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] <= steps[i - 1] + 1e-3f, $"step {i} sped up");
        // The drag itself accounts for 100 units, so passing this needs more than a single
        // coasting step.
        Assert.True(content.AnchoredPosition.Y > 100 + steps[0]);      // it coasted well past the release point

        // Without inertia it stops where it was let go.
        var (runner2, still, stillContent) = Build();
        still.Inertia = false;
        runner2.Drag(new Vector2(300, 150), new Vector2(300, 250), frames: 4);
        float released = stillContent.AnchoredPosition.Y;
        runner2.RunSeconds(0.5f);
        // Compared without a tolerance, as no movement at all is allowed after the release.
        Assert.Equal(released, stillContent.AnchoredPosition.Y);
    }
}

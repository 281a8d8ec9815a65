/*
 * Checks how a canvas scales with the window and how anchors, pivot, position and size turn into
 * screen rectangles. The tests build a small scene through the runner's Load, keep references to
 * the rects made in the callback, and read the resulting geometry back in screen pixels with y
 * growing upwards. Scale factors are also checked through the static computation alone, without a
 * scene. The vector comparison at the end is shared by the tests that need a tolerance.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class CanvasAndRectTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. For 800 x 1280 that is
    /// min(0.741, 0.667) = 2/3, so the canvas is 800 / (2/3) = 1200 wide and 1920 high.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(720, 1280, 2f / 3f, 1080f, 1920f)]
    [InlineData(800, 1280, 2f / 3f, 1200f, 1920f)]    // wider than the reference: the canvas grows sideways
    [InlineData(1080, 2400, 1f, 1080f, 2400f)]        // taller: it grows upwards
    public void The_scaler_fits_the_reference_and_world_positions_are_screen_pixels(int w, int h, float scale, float cw, float ch)
    {
        var runner = new HeadlessRunner();
        Canvas canvas = null!;
        RectTransform corner = null!, centre = null!;
        runner.Load(scene =>
        {
            canvas = UIKit.Canvas(scene);
            corner = new GameObject("corner", canvas.GameObject, ui: true).RectTransform;
            // Anchors and pivot at (1, 1) pin the rect's top-right corner to the canvas's, so it
            // stays there whatever size the window takes.
            corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
            corner.SizeDelta = new Vector2(100, 100);
            centre = new GameObject("centre", canvas.GameObject, ui: true).RectTransform;
        });
        // The window changes size while the scene runs.
        runner.Host.Screen.SetSize(w, h);
        runner.Step();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.Size.X, 2);
        Assert.Equal(ch, canvas.Size.Y, 2);
        Span<Vector2> c = stackalloc Vector2[4];
        corner.GetWorldCorners(c);
        // Corner 0 is the bottom-left and corner 2 the top-right; the 100-unit side shrinks on
        // screen with the scale.
        AssertNear(new Vector2(w - 100 * scale, h - 100 * scale), c[0]);
        AssertNear(new Vector2(w, h), c[2]);
        AssertNear(new Vector2(w / 2f, h / 2f), centre.Position);
        Assert.Equal(100f, canvas.ScreenToCanvasLength(100 * scale), 3);
    }

    /// <summary>
    /// The two ratios are 800 / 1080 = 0.7407 and 1280 / 1920 = 0.6667: Fit takes the smaller and
    /// Fill the larger. A match of 0.5 gives their geometric mean, sqrt(0.7407 * 0.6667) = 0.7027;
    /// the plain average, 0.7037, would fail at three decimals.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.Fit, 0f, 0.6667f)]
    [InlineData(CanvasScaleMode.Fill, 0f, 0.7407f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 0.7407f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1f, 0.6667f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 0.7027f)]
    public void Scale_modes(CanvasScaleMode mode, float match, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScale(mode, 800, 1280, Canvas.DefaultReferenceResolution, match), 3);

    /// <summary>
    /// The size is the anchor span plus the size delta, and the pivot sits at the anchor point plus
    /// the position. In the last case the anchors span x 200..400 and y 50..150, so the rect is 200
    /// + 10 = 210 wide, 100 high, and starts at 200 + 5 = 205.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta -> screen rect (parent spans 100..500 x 50..250)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(250, 125, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(50, 20), new Rect(440, 60, 50, 20) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(110, 70, 380, 160) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 30), new Rect(100, 215, 400, 30) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(5, 0), new(10, 0), new Rect(205, 50, 210, 100) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_offsets_place_a_rect_inside_its_parent(Vector2 min, Vector2 max, Vector2 pivot,
        Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var runner = new HeadlessRunner();
        RectTransform child = null!;
        runner.Load(scene =>
        {
            var parent = UIKit.Box(UIKit.Canvas(scene).GameObject, "parent", 100, 50, 400, 200);
            child = new GameObject("child", parent, ui: true).RectTransform;
            child.AnchorMin = min;
            child.AnchorMax = max;
            child.Pivot = pivot;
            child.AnchoredPosition = position;
            child.SizeDelta = sizeDelta;
        });
        var r = UIGeometry.ScreenRect(child);
        Assert.Equal(expected.X, r.X, 3);
        Assert.Equal(expected.Y, r.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3);
        Assert.Equal(expected.Height, r.Height, 3);

        // Screen <-> local round trip, and containment at the rect's edges.
        Assert.True(UIGeometry.ScreenToLocal(child, new Vector2(r.X, r.Top), out var local));
        // The point is the top-left corner, so x and y come from different edges and a swapped or
        // flipped axis would show.
        AssertNear(new Vector2(child.Rect.X, child.Rect.Top), local);
        AssertNear(new Vector2(r.Right, r.Y), UIGeometry.LocalToScreen(child, new Vector2(child.Rect.Right, child.Rect.Y)));
        Assert.True(UIGeometry.ContainsScreenPoint(child, r.Center));
        Assert.False(UIGeometry.ContainsScreenPoint(child, new Vector2(r.Right + 1, r.Center.Y)));
    }

    [Fact]
    public void Stretch_insets_and_resizing_the_parent_relayout_the_child()
    {
        var runner = new HeadlessRunner();
        RectTransform parent = null!, child = null!;
        runner.Load(scene =>
        {
            parent = UIKit.Box(UIKit.Canvas(scene).GameObject, "parent", 100, 50, 400, 200).RectTransform;
            child = new GameObject("child", parent.GameObject, ui: true).RectTransform;
            // An off-centre pivot shows that the insets are measured from the parent's edges and
            // not from the pivot.
            child.Pivot = new Vector2(0.25f, 0.75f);
            child.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        });
        Assert.Equal(new Rect(110, 70, 360, 140), UIGeometry.ScreenRect(child));
        // The parent keeps its bottom-left corner at (100, 50), so the child's stays at (110, 70)
        // and only its size follows: 600 - 10 - 30 = 560 and 300 - 20 - 40 = 240.
        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Rect(110, 70, 560, 240), UIGeometry.ScreenRect(child));
    }

    /// <summary>
    /// A distance equal to the tolerance passes; a NaN coordinate fails, because the comparison is
    /// then false.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

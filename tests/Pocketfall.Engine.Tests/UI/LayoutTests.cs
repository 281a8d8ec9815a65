/*
 * Checks how the layout groups size and place their children, by building small UI trees in a
 * headless runner and reading back screen rectangles. Row builds the shared three-child row and
 * lets each caller set its options before the first layout; the column and label tests build their
 * own scenes. Layout results come either from stepping a frame, from an explicit rebuild, or from
 * asking for a preferred size directly. Expected numbers are worked out by hand from padding,
 * spacing and preferred sizes, with y growing upwards from the bottom of the screen.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>A 1000 x 200 row at the screen's bottom-left with three children preferring 100, 200 and 300 wide, 50 high.</summary>
    private static (HeadlessRunner runner, HorizontalLayoutGroup group, RectTransform[] children) Row(Action<HorizontalLayoutGroup> configure)
    {
        var runner = new HeadlessRunner();
        // Filled in by the Load callback below, so it holds a real group only once the scene has
        // been built.
        HorizontalLayoutGroup group = null!;
        var children = new RectTransform[3];
        runner.Load(scene =>
        {
            var row = UIKit.Box(UIKit.Canvas(scene).GameObject, "row", 0, 0, 1000, 200);
            group = row.AddComponent<HorizontalLayoutGroup>();
            // The four sides differ, so a mixed-up side shows as a wrong number. They leave 1000 -
            // 10 - 20 = 970 units across and 200 - 30 - 40 = 130 units up for the children.
            group.Padding = new Padding(Left: 10, Right: 20, Top: 30, Bottom: 40);
            group.Spacing = 5;
            for (int i = 0; i < 3; i++)
            {
                var child = new GameObject($"c{i}", row, ui: true);
                child.AddComponent<Image>();
                var element = child.AddComponent<LayoutElement>();
                element.PreferredWidth = 100 * (i + 1);
                element.PreferredHeight = 50;
                children[i] = child.RectTransform;
            }
            // Runs last, after the children exist, so a caller's options win over the settings
            // made here.
            configure(group);
        });
        return (runner, group, children);
    }

    public static TheoryData<bool, bool, Alignment, float[], float[], float, float> RowCases => new()
    {
        // control sizes, force expand, alignment -> left edges, widths, bottom, height
        { true, false, Alignment.TopLeft, new[] { 10f, 115f, 320f }, new[] { 100f, 200f, 300f }, 120f, 50f },
        { true, false, Alignment.MiddleCenter, new[] { 190f, 295f, 500f }, new[] { 100f, 200f, 300f }, 80f, 50f },
        // 360 left over is shared equally; across, the children fill the padded height
        { true, true, Alignment.TopLeft, new[] { 10f, 235f, 560f }, new[] { 220f, 320f, 420f }, 40f, 130f },
        // not controlling sizes: each keeps its 100 x 100 at the start of a 320-wide share
        { false, true, Alignment.TopLeft, new[] { 10f, 335f, 660f }, new[] { 100f, 100f, 100f }, 70f, 100f },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_row_places_children_with_padding_spacing_expansion_and_alignment(bool control, bool expand, Alignment alignment,
        float[] lefts, float[] widths, float bottom, float height)
    {
        var (runner, _, children) = Row(g =>
        {
            g.ControlChildWidth = g.ControlChildHeight = control;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = expand;
            g.ChildAlignment = alignment;
        });
        runner.Step();
        for (int i = 0; i < 3; i++)
        {
            var r = UIGeometry.ScreenRect(children[i]);
            Assert.Equal(lefts[i], r.X, 2);
            Assert.Equal(widths[i], r.Width, 2);
            Assert.Equal(bottom, r.Y, 2);
            Assert.Equal(height, r.Height, 2);
        }
    }

    [Fact]
    public void The_row_follows_an_animated_preferred_width_every_frame()
    {
        var (runner, _, children) = Row(g =>
        {
            g.ControlChildWidth = g.ControlChildHeight = true;
            g.ChildForceExpandWidth = false;
        });
        var first = children[0].GameObject.GetComponent<LayoutElement>()!;
        first.DoPreferredWidth(400, 0.5f).SetEase(Ease.Linear);
        bool sawMiddle = false;
        for (int frame = 0; frame < 40; frame++)
        {
            runner.Step();
            var a = UIGeometry.ScreenRect(children[0]);
            var b = UIGeometry.ScreenRect(children[1]);
            // Compares with the live tweened value, so the layout has to run after the tween
            // within the same step; a layout one frame behind would fail here.
            Assert.Equal(first.PreferredWidth, a.Width, 2);
            Assert.Equal(a.Right + 5, b.X, 2);
            // Guards against a tween that jumps straight from 100 to 400: the two checks above
            // would still hold in that case.
            sawMiddle |= a.Width is > 150 and < 350;
        }
        Assert.True(sawMiddle);
        Assert.Equal(400f, children[0].Size.X, 2);
    }

    [Fact]
    public void A_column_with_a_size_fitter_grows_with_its_rows_and_rebuilds_on_demand()
    {
        var runner = new HeadlessRunner();
        RectTransform content = null!;
        GameObject ignored = null!;
        runner.Load(scene =>
        {
            content = UIKit.Box(UIKit.Canvas(scene).GameObject, "content", 100, 1000, 600, 10).RectTransform;
            content.Pivot = new Vector2(0.5f, 1);     // grows downwards from its top
            var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
            column.Spacing = 10;
            column.Padding = new Padding(5);
            column.ControlChildWidth = column.ControlChildHeight = true;
            column.ChildForceExpandHeight = false;
            content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            // Neither this badge nor the inactive object added later may count towards the height;
            // one more 30-high row with its gap would add 40.
            ignored = UIKit.Box(content.GameObject, "badge", 0, 0, 30, 30);
            ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        });
        // Read after the pivot has been moved, as the reference for showing that the growth goes
        // downwards only.
        float top = UIGeometry.ScreenRect(content).Top;
        var rows = new List<Label>();
        for (int i = 0; i < 3; i++)
        {
            var row = new GameObject($"row{i}", content.GameObject, ui: true).AddComponent<Label>();
            row.FontSize = 50;
            // 40 characters at 27.5 wide need two lines in 590 units.
            row.Text = i == 1 ? new string('x', 40) : "short";
            rows.Add(row);
        }
        var hidden = new GameObject("hidden", content.GameObject, ui: true);
        hidden.AddComponent<Label>().Text = "not laid out";
        hidden.SetActive(false);

        UILayout.RebuildNow(content);      // no frame needed
        float line = 60;                   // 1.2 x 50
        // The sum is 270: padding at both ends, lines of 60, 120 and 60, and two gaps of 10. The
        // fitter has to replace the starting height of 10 with it.
        Assert.Equal(5 + line + 10 + 2 * line + 10 + line + 5, content.Size.Y, 2);
        Assert.Equal(top, UIGeometry.ScreenRect(content).Top, 2);
        var second = UIGeometry.ScreenRect(rows[1].RectTransform!);
        Assert.Equal(top - 5 - line - 10, second.Top, 2);
        Assert.Equal(2 * line, second.Height, 2);
        // 600 less the padding of 5 on each side. The text wraps at this width, so the row's
        // height depends on the width being settled first.
        Assert.Equal(590, second.Width, 2);
        // The badge keeps its own size and anchors, which shows the column did not drive it.
        Assert.Equal(new Vector2(30, 30), ignored.RectTransform.Size);
        Assert.Equal(Vector2.Zero, ignored.RectTransform.AnchorMin);
    }

    [Fact]
    public void A_label_asks_for_its_text_width_and_a_layout_element_overrides_it()
    {
        var runner = new HeadlessRunner();
        Label label = null!;
        runner.Load(scene =>
        {
            label = new GameObject("label", UIKit.Canvas(scene).GameObject, ui: true).AddComponent<Label>();
            label.FontSize = 20;
            label.Text = "coins\n12,500";
        });
        var rt = label.RectTransform!;
        // The widest line decides: "12,500" has 6 characters against 5 in "coins", and the line
        // break adds no width.
        Assert.Equal(6 * 20 * ApproximateTextMeasurer.CharWidth, UILayout.GetPreferredWidth(rt), 3);
        label.GameObject.AddComponent<LayoutElement>().PreferredWidth = 500;
        Assert.Equal(500, UILayout.GetPreferredWidth(rt));
        // The element sets only a width, so the height still comes from the label: two lines of
        // 1.2 x 20 = 24.
        Assert.Equal(2 * 24, UILayout.GetPreferredHeight(rt), 3);
    }
}

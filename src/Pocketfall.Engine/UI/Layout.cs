using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// Sizes a component asks of the layout (canvas units). A negative value means "no opinion".
/// Labels, images and layout groups answer; a <see cref="LayoutElement"/> overrides them.
/// </summary>
public interface ILayoutSource
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>
/// Overrides the sizes a layout group gives its object (any value set to 0 or more wins over the
/// object's other components), or takes the object out of the layout. Tween
/// <see cref="PreferredWidth"/> and the group follows every frame.
/// </summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Lines up its active children (those without <see cref="LayoutElement.IgnoreLayout"/>) in a row
/// or column from the top-left, after padding, with spacing between them. Along the row, each child
/// gets between its minimum and preferred size as space allows, plus a share of what is left by
/// its flexible size (every child counts as flexible 1 with force-expand on). With "control child
/// size" off a child keeps its size and only moves. Across the row a controlled child fills the
/// space when it is flexible or force-expanded, else takes its preferred size. Children are anchored
/// to the group's top-left corner. The layout is applied every frame after the updates (tweens
/// included), and at once by <see cref="UILayout.RebuildNow"/>.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutSource
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>0: a row (horizontal group); 1: a column (vertical group).</summary>
    protected abstract int MainAxis { get; }

    protected internal override void OnLateUpdate()
    {
        var rt = RectTransform;
        if (rt is not null && UILayout.IsLayoutRoot(rt)) UILayout.RebuildNow(rt);
    }

    // ---- sizes this group asks of its own parent -------------------------------------------

    float ILayoutSource.MinWidth => Total(0, LayoutSize.Min);
    float ILayoutSource.PreferredWidth => Total(0, LayoutSize.Preferred);
    float ILayoutSource.FlexibleWidth => Total(0, LayoutSize.Flexible);
    float ILayoutSource.MinHeight => Total(1, LayoutSize.Min);
    float ILayoutSource.PreferredHeight => Total(1, LayoutSize.Preferred);
    float ILayoutSource.FlexibleHeight => Total(1, LayoutSize.Flexible);

    private bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    private bool ForceExpands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>A child's min, preferred (at least min) and flexible sizes along an axis, as this group sees them.</summary>
    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = UILayout.GetSize(child, axis, LayoutSize.Min);
            preferred = MathF.Max(min, UILayout.GetSize(child, axis, LayoutSize.Preferred));
            flexible = UILayout.GetSize(child, axis, LayoutSize.Flexible);
        }
        else
        {
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0;
        }
        if (ForceExpands(axis)) flexible = MathF.Max(flexible, 1f);
    }

    private float Total(int axis, LayoutSize kind)
    {
        bool along = axis == MainAxis;
        float min = 0, preferred = 0, flexible = 0;
        int count = 0;
        foreach (var child in UILayout.LayoutChildren(GameObject))
        {
            ChildSizes(child, axis, out float cMin, out float cPref, out float cFlex);
            if (along)
            {
                min += cMin;
                preferred += cPref;
                flexible += cFlex;
            }
            else
            {
                min = MathF.Max(min, cMin);
                preferred = MathF.Max(preferred, cPref);
                flexible = MathF.Max(flexible, cFlex);
            }
            count++;
        }
        if (along && count > 1)
        {
            min += Spacing * (count - 1);
            preferred += Spacing * (count - 1);
        }
        float pad = PaddingOn(axis);
        return kind switch
        {
            LayoutSize.Min => min + pad,
            LayoutSize.Preferred => MathF.Max(min, preferred) + pad,
            _ => flexible,
        };
    }

    /// <summary>Where content of the given size starts along an axis, after padding and alignment (distance from the top-left edge).</summary>
    private float StartOffset(int axis, float requiredWithoutPadding, float available)
    {
        float required = requiredWithoutPadding + PaddingOn(axis);
        float surplus = available - required;
        float alignment = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * alignment;
    }

    /// <summary>Sizes and places the children along one axis.</summary>
    internal void Arrange(int axis)
    {
        var rt = RectTransform;
        if (rt is null) return;
        float size = axis == 0 ? rt.Size.X : rt.Size.Y;
        bool control = Controls(axis);
        float alignment = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();
        if (axis != MainAxis)
        {
            float inner = size - PaddingOn(axis);
            foreach (var child in UILayout.LayoutChildren(GameObject))
            {
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                if (control)
                {
                    float item = MathF.Max(min, MathF.Min(inner, flexible > 0 ? size : preferred));
                    SetChild(child, axis, StartOffset(axis, item, size), item);
                }
                else
                {
                    float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChild(child, axis, StartOffset(axis, current, size), -1);
                }
            }
            return;
        }

        float totalMin = Total(axis, LayoutSize.Min);
        float totalPreferred = Total(axis, LayoutSize.Preferred);
        float totalFlexible = Total(axis, LayoutSize.Flexible);
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleShare = 0;
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = StartOffset(axis, totalPreferred - PaddingOn(axis), size);
            else flexibleShare = surplus / totalFlexible;
        }
        float minToPreferred = totalMin != totalPreferred
            ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f)
            : 0f;

        var children = GameObject.Children;
        int n = children.Count;
        for (int k = 0; k < n; k++)
        {
            if (!UILayout.TakesPart(children[ReverseArrangement ? n - 1 - k : k], out var child)) continue;
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexibleShare;
            if (control) SetChild(child, axis, pos, childSize);
            else
            {
                float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChild(child, axis, pos + (childSize - current) * alignment, -1);
            }
            pos += childSize + Spacing;
        }
    }

    /// <summary>Anchors the child to the top-left and puts its near edge at <paramref name="pos"/> from there (size kept when negative).</summary>
    private static void SetChild(RectTransform child, int axis, float pos, float size)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        if (axis == 0) { min.X = 0; max.X = 0; } else { min.Y = 1; max.Y = 1; }
        child.AnchorMin = min;
        child.AnchorMax = max;
        var sd = child.SizeDelta;
        if (size >= 0)
        {
            if (axis == 0) sd.X = size; else sd.Y = size;
            child.SizeDelta = sd;
        }
        float s = axis == 0 ? sd.X : sd.Y;
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + s * child.Pivot.X;
        else ap.Y = -pos - s * (1 - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to what its content asks (a layout group's total, a label's text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    protected internal override void OnLateUpdate()
    {
        var rt = RectTransform;
        // With a group on the same object the group runs the rebuild.
        if (rt is null || GetComponent<LayoutGroup>() is { Enabled: true }) return;
        if (UILayout.IsLayoutRoot(rt)) UILayout.RebuildNow(rt);
    }

    internal void Fit(int axis)
    {
        var rt = RectTransform;
        if (rt is null) return;
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        float value = UILayout.GetSize(rt, axis, mode == FitMode.MinSize ? LayoutSize.Min : LayoutSize.Preferred);
        var size = rt.Size;
        if (axis == 0) size.X = value; else size.Y = value;
        rt.Size = size;
    }
}

public enum LayoutSize { Min, Preferred, Flexible }

/// <summary>Layout queries and the immediate rebuild.</summary>
public static class UILayout
{
    /// <summary>
    /// Applies every layout group and size fitter in the rect's subtree now: all widths first, top
    /// down, then all heights (so wrapped text knows its width before its height is asked).
    /// </summary>
    public static void RebuildNow(RectTransform rect)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        RebuildAxis(rect, 0);
        RebuildAxis(rect, 1);
    }

    /// <summary>Rebuilds the layouts under every root canvas of the host.</summary>
    public static void RebuildAll(GameHost host)
    {
        var canvases = EventSystem.Of(host).Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].RectTransform is { } rt) RebuildNow(rt);
    }

    private static void RebuildAxis(RectTransform rect, int axis)
    {
        var obj = rect.GameObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ContentSizeFitter { Enabled: true, IsDestroyed: false } f) f.Fit(axis);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup { Enabled: true, IsDestroyed: false } g) g.Arrange(axis);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Transform is RectTransform child) RebuildAxis(child, axis);
    }

    /// <summary>A rect whose parent chain has no enabled layout group: its own layout starts the rebuild.</summary>
    internal static bool IsLayoutRoot(RectTransform rect)
    {
        for (var o = rect.GameObject.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<LayoutGroup>() is { Enabled: true }) return false;
        return true;
    }

    /// <summary>The size a rect asks of a layout group along an axis (0 width, 1 height).</summary>
    public static float GetSize(RectTransform rect, int axis, LayoutSize kind)
    {
        float best = -1;
        LayoutElement? element = null;
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is LayoutElement le) { element = le; continue; }
            if (c is not ILayoutSource source) continue;
            float v = Value(source, axis, kind);
            if (v > best) best = v;
        }
        if (element is not null)
        {
            float v = kind switch
            {
                LayoutSize.Min => axis == 0 ? element.MinWidth : element.MinHeight,
                LayoutSize.Preferred => axis == 0 ? element.PreferredWidth : element.PreferredHeight,
                _ => axis == 0 ? element.FlexibleWidth : element.FlexibleHeight,
            };
            if (v >= 0) return v;
        }
        return best < 0 ? 0 : best;
    }

    public static float GetPreferredWidth(RectTransform rect) => GetSize(rect, 0, LayoutSize.Preferred);
    public static float GetPreferredHeight(RectTransform rect) => GetSize(rect, 1, LayoutSize.Preferred);

    private static float Value(ILayoutSource s, int axis, LayoutSize kind) => kind switch
    {
        LayoutSize.Min => axis == 0 ? s.MinWidth : s.MinHeight,
        LayoutSize.Preferred => axis == 0 ? s.PreferredWidth : s.PreferredHeight,
        _ => axis == 0 ? s.FlexibleWidth : s.FlexibleHeight,
    };

    internal static bool TakesPart(GameObject child, out RectTransform rect)
    {
        rect = null!;
        if (!child.ActiveInHierarchy || child.Transform is not RectTransform rt) return false;
        if (child.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) return false;
        rect = rt;
        return true;
    }

    internal static LayoutChildEnumerable LayoutChildren(GameObject parent) => new(parent);

    /// <summary>The children a group lays out, without allocating.</summary>
    internal readonly struct LayoutChildEnumerable(GameObject parent)
    {
        public LayoutChildEnumerator GetEnumerator() => new(parent);
    }

    internal struct LayoutChildEnumerator(GameObject parent)
    {
        private int _index = -1;
        private RectTransform? _current;

        public readonly RectTransform Current => _current!;

        public bool MoveNext()
        {
            var children = parent.Children;
            while (++_index < children.Count)
                if (TakesPart(children[_index], out var rt)) { _current = rt; return true; }
            return false;
        }
    }
}

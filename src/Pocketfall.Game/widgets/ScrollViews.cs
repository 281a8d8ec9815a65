using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Widgets;

/// <summary>The direction a scroll view moves its content in.</summary>
public enum ScrollAxis { Vertical, Horizontal }

/// <summary>A built scroll view: its component, the viewport it clips to and the content that moves.</summary>
public sealed record ScrollParts(ScrollView Scroll, GameObject Viewport, GameObject Content)
{
    public RectTransform ContentRect => Content.RectTransform;
}

/// <summary>One way to build a scroll view, for every list and strip of the game.</summary>
public static class ScrollViews
{
    /// <summary>
    /// A scroll view on <paramref name="owner"/> moving along <paramref name="axis"/>. The viewport is
    /// <paramref name="viewport"/> when given (the owner itself is allowed: then it is its own
    /// viewport), otherwise a clear hit area stretched over the owner less <paramref name="inset"/>;
    /// a viewport made or given apart from the owner catches drags and the wheel. The content hangs
    /// from the viewport's top edge (vertical) or left edge (horizontal), zero long until a layout,
    /// a fitter or its builder sizes it.
    /// </summary>
    public static ScrollParts Build(GameObject owner, ScrollAxis axis = ScrollAxis.Vertical, GameObject? viewport = null, float inset = 0,
        float? sensitivity = null, ScrollMovement? movement = null)
    {
        var view = viewport ?? Ui.Stretch(owner, "Viewport", inset);
        if (!ReferenceEquals(view, owner))
        {
            var hit = view.GetComponent<Image>() ?? view.AddComponent<Image>();
            hit.Color = Color.Clear;
            hit.RaycastTarget = true;
        }
        var content = new GameObject("Content", view, ui: true);
        var rt = content.RectTransform;
        if (axis == ScrollAxis.Vertical)
        {
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 0.5f);
        }
        rt.SizeDelta = Vector2.Zero;
        var scroll = owner.AddComponent<ScrollView>();
        scroll.Content = rt;
        scroll.Viewport = view.RectTransform;
        scroll.Horizontal = axis == ScrollAxis.Horizontal;
        scroll.Vertical = axis == ScrollAxis.Vertical;
        if (sensitivity is { } s) scroll.ScrollSensitivity = s;
        if (movement is { } m) scroll.Movement = m;
        return new ScrollParts(scroll, view, content);
    }
}

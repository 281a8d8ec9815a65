using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// Fades, locks or unblocks a whole subtree of UI at once. Alpha multiplies down the tree at
/// draw time (nested groups multiply); with <see cref="Interactable"/> off the subtree's buttons,
/// sliders and fields do not respond (presses on them are still taken, so nothing below reacts);
/// with <see cref="BlocksInput"/> off its graphics are transparent to the pointer, which reaches
/// whatever lies underneath. <see cref="IgnoreParentGroups"/> stops the groups above from counting.
/// A disabled group has no effect.
/// </summary>
public sealed class FadingGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float AlphaOf(GameObject obj)
    {
        float alpha = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            bool stop = false;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not FadingGroup g || !g.Enabled || g.IsDestroyed) continue;
                alpha *= g._alpha;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return alpha;
    }

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            bool stop = false;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not FadingGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.Interactable) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>False when an enabled group on the object or above it lets the pointer through.</summary>
    public static bool BlocksInputAt(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            bool stop = false;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not FadingGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.BlocksInput) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return true;
    }
}

/// <summary>
/// Clips everything under its object (itself included) to its rectangle on screen: the renderer
/// scissors to <see cref="GetScreenRect"/> and the pointer cannot hit what is clipped away.
/// Nested masks intersect. A scroll view puts one on its viewport.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The axis-aligned screen rectangle of the mask's rect (pixels, y up).</summary>
    public Rect GetScreenRect() => RectTransform is { } rt ? UIGeometry.ScreenRect(rt) : default;

    /// <summary>The intersection of every enabled mask on the object and above it; false when nothing clips it.</summary>
    public static bool GetClipRect(GameObject obj, out Rect clip)
    {
        clip = default;
        bool any = false;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var mask = o.GetComponent<RectMask>();
            if (mask is null || !mask.Enabled) continue;
            var r = mask.GetScreenRect();
            clip = any ? UIGeometry.Intersect(clip, r) : r;
            any = true;
        }
        return any;
    }
}

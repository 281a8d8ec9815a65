using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left, y up) and a rect's local space
/// on a screen-overlay canvas, where an element's world space is screen space.
/// </summary>
public static class UIGeometry
{
    /// <summary>The screen point in the rect's local space (relative to its pivot); false if the rect is degenerate (scale 0).</summary>
    public static bool ScreenToLocal(RectTransform rect, Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(rect.LocalToWorld, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>A point of the rect's local space on the screen.</summary>
    public static Vector2 LocalToScreen(RectTransform rect, Vector2 local) => Vector2.Transform(local, rect.LocalToWorld);

    /// <summary>The screen point of an element's pivot (its world position).</summary>
    public static Vector2 ScreenPosition(Transform transform) => transform.Position;

    /// <summary>Whether the screen point falls inside the rect (edges included).</summary>
    public static bool ContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenToLocal(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>The axis-aligned bounding box of the rect on screen.</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetWorldCorners(c);
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The overlap of two rectangles (zero size when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Top, b.Top);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Converts a screen length into the canvas units of the canvas above the component.</summary>
    public static float ScreenToCanvasLength(Component component, float pixels)
    {
        var canvas = component.GameObject.GetComponentInParent<Canvas>();
        return canvas is null ? pixels : canvas.ScreenToCanvasLength(pixels);
    }
}

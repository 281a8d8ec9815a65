using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.UI;

/// <summary>
/// Tween shortcuts for the UI. Each tween is owned by its component: destroying the component (or
/// its object) ends it, and <c>host.Tweens.Kill(component)</c> stops them all.
/// </summary>
public static class UITweens
{
    private static TweenManager TweensOf(Component c) => c.Host.Tweens;

    /// <summary>Fades a graphic's colour alpha (an image's, a label's).</summary>
    public static Tween DoFade(this Graphic graphic, float alpha, float duration) =>
        TweensOf(graphic).To(graphic, static g => g.Color.A, static (g, a) => g.Color = g.Color with { A = a }, alpha, duration);

    /// <summary>Fades a whole group.</summary>
    public static Tween DoFade(this FadingGroup group, float alpha, float duration) =>
        TweensOf(group).To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);

    /// <summary>Blends a graphic's colour (alpha included).</summary>
    public static Tween DoColor(this Graphic graphic, Color to, float duration) =>
        TweensOf(graphic).To(graphic, static g => g.Color, static (g, c) => g.Color = c, to, duration);

    public static Tween DoFillAmount(this Image image, float to, float duration) =>
        TweensOf(image).To(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, to, duration);

    /// <summary>Moves a slider's value; its change event fires on each step.</summary>
    public static Tween DoValue(this Slider slider, float to, float duration) =>
        TweensOf(slider).To(slider, static s => s.Value, static (s, v) => s.Value = v, to, duration);

    /// <summary>Animates a layout element's preferred width (from its current width when none is set); the layout follows every frame.</summary>
    public static Tween DoPreferredWidth(this LayoutElement element, float to, float duration) =>
        TweensOf(element).To(element,
            static e => e.PreferredWidth >= 0 ? e.PreferredWidth : e.RectTransform?.Size.X ?? 0f,
            static (e, v) => e.PreferredWidth = v, to, duration);

    public static Tween DoPreferredHeight(this LayoutElement element, float to, float duration) =>
        TweensOf(element).To(element,
            static e => e.PreferredHeight >= 0 ? e.PreferredHeight : e.RectTransform?.Size.Y ?? 0f,
            static (e, v) => e.PreferredHeight = v, to, duration);

    /// <summary>Scrolls a view to a vertical normalised position (1 top, 0 bottom).</summary>
    public static Tween DoVerticalNormalizedPosition(this ScrollView view, float to, float duration) =>
        TweensOf(view).To(view, static v => v.VerticalNormalizedPosition, static (v, p) => v.VerticalNormalizedPosition = p, to, duration);
}

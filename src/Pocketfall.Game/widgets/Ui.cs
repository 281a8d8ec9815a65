/*
 * Builds UI objects in code: a helper creates a game object under the given parent (or scene, for
 * a canvas), adds and sets up its components, and returns the part the caller goes on with.
 * Placement comes in two forms, a fixed size at an anchor point or a fill of the parent less an
 * inset. Images and labels build on the first, and buttons and sliders are put together from these
 * pieces. No state is kept between calls.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;

namespace Pocketfall.Game.Widgets;

/// <summary>Small helpers that keep scene builders short: canvases, panels, labels, buttons, sliders.</summary>
public static class Ui
{
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var obj = scene.CreateUIObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rect placed by anchor point (anchors and pivot both at <paramref name="anchor"/>).</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, parent, ui: true);
        var rt = obj.RectTransform;
        // With both anchors on one point, the size delta is the rect's full size. The pivot sits
        // there too, so anchor (1, 1) with position (-20, -20) puts the top right corner 20 units
        // inside the parent's.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }

    public static GameObject Stretch(GameObject parent, string name, float inset = 0)
    {
        var obj = new GameObject(name, parent, ui: true);
        obj.RectTransform.Stretch(inset, inset, inset, inset);
        return obj;
    }

    public static Image Image(GameObject parent, string name, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, bool sliced = false, bool raycast = false)
    {
        var obj = Rect(parent, name, anchor, position, size);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        // Off unless asked for, so a decorative image doesn't take clicks meant for what lies
        // behind it.
        image.RaycastTarget = raycast;
        return image;
    }

    public static Label Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, bool bold = false, Alignment alignment = Alignment.MiddleCenter)
    {
        var obj = Rect(parent, name, anchor, position, size);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        label.Wrap = false;
        // Lets a click on a caption reach the graphic under it; Button relies on this. With
        // wrapping off the text stays on its own lines, so shrinking is what makes a long one fit:
        // size 30 may go down to 18.
        label.RaycastTarget = false;
        // A text longer than its box is drawn smaller rather than spilling out of it.
        label.MinFontSize = fontSize * 0.6f;
        return label;
    }

    /// <summary>A button: its sliced background (tinted by the style), its bold caption and what a click does.</summary>
    public static Button Button(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        ButtonStyle style, Action? onClick = null)
    {
        var image = Image(parent, name, style.Background, anchor, position, size, style.Tint, sliced: true, raycast: true);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(image.GameObject, "Label", text, new Vector2(0.5f, 0.5f), Vector2.Zero, size, style.FontSize,
            style.TextColor ?? Palette.TextLight, bold: true);
        // Replaces the fixed size passed above, so the caption's box follows the button when that
        // is resized later.
        label.RectTransform!.Stretch();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A horizontal slider: a track image, a fill over it, and an optional handle.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, SliderStyle style)
    {
        // Taken apart by position, so the order here must match the style's own; swapping the two
        // colours would still compile.
        var (track, fill, trackColor, fillColor, handle, handleSize) = style;
        var root = Rect(parent, name, anchor, position, size);
        var back = root.AddComponent<Image>();
        back.Sprite = track;
        back.Type = ImageType.Sliced;
        back.Color = trackColor;
        var fillArea = Stretch(root, "Fill Area");
        var fillObj = Stretch(fillArea, "Fill");
        var fillImage = fillObj.AddComponent<Image>();
        fillImage.Sprite = fill;
        fillImage.Type = ImageType.Sliced;
        fillImage.Color = fillColor;
        // The fill lies over the track, so it must let presses through to the track image.
        fillImage.RaycastTarget = false;
        var slider = root.AddComponent<Slider>();
        slider.TargetGraphic = back;
        slider.FillRect = fillObj.RectTransform;
        if (handle is not null)
        {
            var area = Stretch(root, "Handle Area");
            // Without a given size the handle is a square twice the track's height. For a 400 by
            // 20 track that is 40 by 40, passed on as a size delta of (40, 20): 20 from the
            // stretch plus 20 makes 40.
            var hs = handleSize ?? new Vector2(size.Y * 2, size.Y * 2);
            // The slider stretches its handle over the track's height; the size delta adds the rest.
            var h = Image(area, "Handle", handle, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(hs.X, hs.Y - size.Y), raycast: true);
            // Image set both anchors to the centre; these span the area's height instead. The two
            // x anchors stay equal, so the delta's X is still the handle's whole width.
            h.RectTransform!.AnchorMin = new Vector2(0, 0);
            h.RectTransform.AnchorMax = new Vector2(0, 1);
            slider.HandleRect = h.RectTransform;
        }
        return slider;
    }
}

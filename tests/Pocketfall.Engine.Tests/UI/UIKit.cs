using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

/// <summary>Small builders for UI scenes. On the runner's 1080 x 1920 screen a canvas unit is a pixel.</summary>
internal static class UIKit
{
    public static Canvas Canvas(Scene scene, string name = "canvas", int sortOrder = 0)
    {
        var canvas = scene.CreateUIObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rect placed by its bottom-left corner in its parent (anchors and pivot bottom-left).</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var obj = new GameObject(name, parent, ui: true);
        var rt = obj.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return obj;
    }

    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).AddComponent<Image>();

    public static Button Button(GameObject parent, string name, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var obj = Box(parent, name, x, y, w, h);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        if (clicks is not null) button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }
}

using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Rendering;

/// <summary>
/// An orthographic 2D camera: its object's position is the centre of the view, <see cref="Size"/>
/// is half the visible height in world units (the width follows the viewport's aspect), and
/// <see cref="Background"/> fills the viewport before the world is drawn. Zoom by changing Size.
/// Screen points are pixels of the game's viewport (origin bottom-left, y up).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _size = 5f;

    /// <summary>Half the visible height in world units (the orthographic size).</summary>
    public float Size
    {
        get => _size;
        set => _size = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
    }

    /// <summary>Same as <see cref="Size"/>, under the name the orthographic projection gives it.</summary>
    public float OrthographicSize
    {
        get => Size;
        set => Size = value;
    }

    /// <summary>Always true: the game's cameras are orthographic.</summary>
    public bool Orthographic => true;

    public Color Background { get; set; } = Color.FromHex("#141827");

    /// <summary>Cameras draw in increasing depth; only the main camera draws the world today.</summary>
    public int Depth { get; set; }

    /// <summary>
    /// The scene's main camera: the first active one tagged "MainCamera", else the first active
    /// camera in tree order; null when there is none.
    /// </summary>
    public static Camera? Main(Scene scene)
    {
        Camera? first = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindTagged(roots[i], ref first);
            if (found is not null) return found;
        }
        return first;
    }

    private static Camera? FindTagged(GameObject obj, ref Camera? first)
    {
        if (!obj.ActiveInHierarchy) return null;
        var cam = obj.GetComponent<Camera>();
        if (cam is not null && cam.Enabled)
        {
            if (obj.Tag == MainCameraTag) return cam;
            first ??= cam;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindTagged(children[i], ref first) is { } tagged) return tagged;
        return null;
    }

    /// <summary>Pixels per world unit at the current size and viewport.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * _size);

    private float ScreenWidth => GameObject?.Scene?.Host.Screen.Width ?? 1080;
    private float ScreenHeight => GameObject?.Scene?.Host.Screen.Height ?? 1920;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => _size * ScreenWidth / ScreenHeight;

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect ViewRect
    {
        get
        {
            var c = Transform.Position;
            float hw = HalfWidth;
            return new Rect(c.X - hw, c.Y - _size, hw * 2, _size * 2);
        }
    }

    /// <summary>The mapping of world points onto viewport pixels.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            float ppu = PixelsPerUnit;
            var c = Transform.Position;
            return Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(ppu)
                * Matrix3x2.CreateTranslation(ScreenWidth / 2f, ScreenHeight / 2f);
        }
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - c.X) * ppu + ScreenWidth / 2f, (world.Y - c.Y) * ppu + ScreenHeight / 2f);
    }

    /// <summary>Also accepts a 3D point; z is ignored.</summary>
    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(new Vector2(world.X, world.Y));

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2((screen.X - ScreenWidth / 2f) / ppu + c.X, (screen.Y - ScreenHeight / 2f) / ppu + c.Y);
    }

    /// <summary>
    /// A world point as a local point of a UI rectangle (for placing an element over a world
    /// object). On a screen-overlay canvas an element's world position is its screen position,
    /// so this is the screen point seen from the rectangle.
    /// </summary>
    public Vector2 WorldToCanvas(Vector2 world, RectTransform rect) => rect.InverseTransformPoint(WorldToScreen(world));

    /// <summary>A screen point as a local point of a UI rectangle on a screen-overlay canvas.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen, RectTransform rect) => rect.InverseTransformPoint(screen);

    /// <summary>Where a UI rectangle's local point lies in the world.</summary>
    public Vector2 CanvasToWorld(Vector2 local, RectTransform rect) => ScreenToWorld(rect.TransformPoint(local));
}

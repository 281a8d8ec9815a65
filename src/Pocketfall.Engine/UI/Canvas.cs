using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference stays visible: scale = min(width ratio, height ratio); the canvas grows along the other axis.</summary>
    Fit,
    /// <summary>The reference covers the screen: scale = max(width ratio, height ratio); part of it may fall outside.</summary>
    Fill,
    /// <summary>Blends (logarithmically) between the width ratio (0) and the height ratio (1) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>A fixed <see cref="Canvas.ConstantScale"/>, whatever the screen.</summary>
    ConstantPixelSize,
}

/// <summary>
/// A screen-overlay canvas on a root UI object. It sizes its rect to the screen in canvas units
/// (screen pixels divided by the scale factor), scales it by that factor and centres it on the
/// screen, so the world position of any element under it is its screen position in pixels while
/// anchored positions and sizes stay in reference units (1080 x 1920 by default). Canvases draw
/// in ascending <see cref="SortOrder"/> (ties: the one enabled first draws first); input goes to
/// the topmost. A canvas nested inside another only groups: it draws and takes input as part of
/// its root canvas, and its own <see cref="InputReceiver"/> decides input for its subtree.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;
    /// <summary>0 matches the width, 1 the height (with <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The scale used with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit (that of the root canvas for a nested one).</summary>
    public float ScaleFactor => IsRootCanvas ? _scale : RootCanvas.ScaleFactor;

    private float _scale = 1f;
    internal int Sequence;
    private bool _warnedNoRect;

    /// <summary>A canvas with no canvas above it.</summary>
    public bool IsRootCanvas => GameObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas this one belongs to (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var o = GameObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => RectTransform?.Size ?? Vector2.Zero;

    /// <summary>Converts a length in screen pixels into canvas units.</summary>
    public float ScreenToCanvasLength(float pixels) => pixels / ScaleFactor;

    /// <summary>Converts a length in canvas units into screen pixels.</summary>
    public float CanvasToScreenLength(float units) => units * ScaleFactor;

    /// <summary>The scale factor a mode gives for a screen of the given size.</summary>
    public static float ComputeScale(CanvasScaleMode mode, float screenWidth, float screenHeight, Vector2 reference,
        float match = 0f, float constant = 1f)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize) return constant > 0 ? constant : 1f;
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float wr = screenWidth / reference.X, hr = screenHeight / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Fit => MathF.Min(wr, hr),
            CanvasScaleMode.Fill => MathF.Max(wr, hr),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(wr), MathF.Log2(hr), Math.Clamp(match, 0f, 1f))),
        };
    }

    /// <summary>Re-applies the scaler to the root rect (done every frame and when the canvas is enabled).</summary>
    public void ApplyScaler()
    {
        if (!IsRootCanvas) return;
        if (RectTransform is not { } rt)
        {
            if (!_warnedNoRect) Log.Warning($"Canvas on '{Name}' needs a UI object; it is ignored");
            _warnedNoRect = true;
            return;
        }
        var screen = Host.Screen;
        _scale = ComputeScale(ScaleMode, screen.Width, screen.Height, ReferenceResolution, MatchWidthOrHeight, ConstantScale);
        rt.IsCanvasRoot = true;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(screen.Width / _scale, screen.Height / _scale);
        rt.LocalScale = new Vector2(_scale, _scale);
        rt.LocalRotation = 0f;
        rt.LocalPosition = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
    }

    /// <summary>Applies every canvas's scaler and every layout of the host now (after building rows, before measuring them).</summary>
    public static void ForceUpdateCanvases(GameHost host) => EventSystem.Of(host).ForceUpdateCanvases();

    protected internal override void OnCreated()
    {
        if (IsRootCanvas && GetComponent<InputReceiver>() is null) AddComponent<InputReceiver>();
    }

    protected internal override void OnEnabled()
    {
        ApplyScaler();
        if (IsRootCanvas) EventSystem.Of(Host).Register(this);
    }

    protected internal override void OnDisabled() => EventSystem.Of(Host).Unregister(this);

    protected internal override void OnUpdate()
    {
        // The first canvas to update in a frame runs the UI's input for every canvas.
        EventSystem.Of(Host).Tick();
    }
}

/// <summary>
/// Lets the graphics under its object take pointer input; the nearest receiver above a graphic
/// decides, and a root canvas without one takes no input. Switch it off to make a canvas (or a
/// part of it) ignore presses: they pass to whatever lies below. A root canvas gets one when it
/// is created.
/// </summary>
public sealed class InputReceiver : Component
{
}

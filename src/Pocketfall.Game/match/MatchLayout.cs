using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Match;

/// <summary>
/// The match's HUD in a landscape window: the board fills the height and the HUD's blocks (score,
/// clock and strikers; the power-up meter; the potted bar; the baseline slider and its key
/// prompts) move into a column on either side of it, each shrunk to its column when needed. In a
/// portrait window every block is put back where the scene built it. The backdrop grows to cover
/// the wider view.
/// </summary>
public sealed class MatchLayout : Component
{
    public enum Side { Left, Right, TopLeftCorner }

    /// <summary>A HUD block: where it goes in landscape (its centre's height above the canvas centre, in canvas units).</summary>
    public sealed class Block
    {
        public RectTransform? rect;
        public Side side;
        public float y;
        /// <summary>When above zero the block is given the column's width and this height instead of being shrunk (wrapping text).</summary>
        public float fitHeight;
        internal Vector2 anchorMin, anchorMax, pivot, position, scale, size;
        internal bool saved;
    }

    public readonly List<Block> blocks = new();
    public Canvas? canvas;
    public SpriteRenderer? backdrop;
    /// <summary>The board's share of the canvas height in landscape (the camera shows the framed board down the height).</summary>
    public float boardShare = 1f;
    /// <summary>World units the camera shows down the height in landscape.</summary>
    public float framedHeight = Art.BoardMetrics.BoardSize + 0.3f;

    private Vector2 _backdropSize;
    private Action? _onResize;

    public bool IsLandscape { get; private set; }

    public void Add(RectTransform? rect, Side side, float y, float fitHeight = 0f)
    {
        if (rect is not null) blocks.Add(new Block { rect = rect, side = side, y = y, fitHeight = fitHeight });
    }

    protected override void OnStarted()
    {
        WideViewport.Of(Host).Wanted = true;
        if (backdrop is not null) _backdropSize = backdrop.DrawSize;
        foreach (var b in blocks) Save(b);
        Apply();
        _onResize = Apply;
        Host.Screen.Resized += _onResize;
    }

    protected override void OnDestroyed()
    {
        WideViewport.Of(Host).Wanted = false;
        if (_onResize is not null) Host.Screen.Resized -= _onResize;
    }

    private static void Save(Block b)
    {
        var r = b.rect!;
        b.anchorMin = r.AnchorMin;
        b.anchorMax = r.AnchorMax;
        b.pivot = r.Pivot;
        b.position = r.AnchoredPosition;
        b.scale = r.LocalScale;
        b.size = r.SizeDelta;
        b.saved = true;
    }

    /// <summary>The width of one side column in canvas units for a screen of this size (zero in portrait).</summary>
    public static float ColumnWidth(float screenWidth, float screenHeight, float referenceHeight, float boardShare = 1f)
    {
        if (!WideViewport.IsLandscape((int)screenWidth, (int)screenHeight)) return 0f;
        float canvasWidth = screenWidth * referenceHeight / screenHeight;
        return MathF.Max(0f, (canvasWidth - referenceHeight * boardShare) * 0.5f);
    }

    public void Apply()
    {
        var screen = Host.Screen;
        IsLandscape = WideViewport.IsLandscape(screen.Width, screen.Height);
        if (canvas is not null) Canvas.ForceUpdateCanvases(Host);
        float refHeight = canvas?.ReferenceResolution.Y ?? Canvas.DefaultReferenceResolution.Y;
        float column = ColumnWidth(screen.Width, screen.Height, refHeight, boardShare);
        float centreX = refHeight * boardShare * 0.5f + column * 0.5f;
        foreach (var b in blocks)
        {
            var r = b.rect!;
            if (!IsLandscape)
            {
                if (!b.saved) continue;
                r.AnchorMin = b.anchorMin;
                r.AnchorMax = b.anchorMax;
                r.Pivot = b.pivot;
                r.AnchoredPosition = b.position;
                r.LocalScale = b.scale;
                r.SizeDelta = b.size;
                continue;
            }
            if (b.side == Side.TopLeftCorner)
            {
                r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0f, 1f);
                r.AnchoredPosition = new Vector2(30f, -30f);
                r.LocalScale = b.scale;
                continue;
            }
            if (b.fitHeight > 0) r.SizeDelta = new Vector2(column * 0.9f, b.fitHeight);
            float width = MathF.Max(1f, r.SizeDelta.X);
            float fit = MathF.Min(1f, column * 0.9f / width);
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = new Vector2(b.side == Side.Left ? -centreX : centreX, b.y);
            r.LocalScale = b.scale * fit;
        }
        if (backdrop is not null && _backdropSize.X > 0)
        {
            // The view is as tall as the framed board; its width follows the window's shape.
            float viewWidth = framedHeight * screen.Width / MathF.Max(1, screen.Height);
            float grow = MathF.Max(1f, viewWidth / _backdropSize.X);
            backdrop.Size = _backdropSize * grow;
        }
    }
}

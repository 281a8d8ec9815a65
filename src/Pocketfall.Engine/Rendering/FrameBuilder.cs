using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Rendering;

/// <summary>Counts of one built frame, for the debug overlay and benchmarks.</summary>
public struct FrameStats
{
    public int WorldRenderers;
    public int Canvases;
    public int Graphics;
    public int TextRuns;
    public int Quads;
    public int Commands;
}

/// <summary>
/// Turns the active scene into a <see cref="DrawList"/>, without a graphics device:
/// 1. the world under the main camera: every enabled renderer outside the UI, by sorting layer,
///    then order, then tree order;
/// 2. every root canvas by sort order (ties: the one enabled first), its graphics in tree order,
///    with the fading groups' alpha multiplied down the tree and the rect masks' clip rectangles
///    intersected; graphics clipped away entirely are skipped, and those wholly inside their clip
///    are drawn without it.
/// Within the world, and within a canvas, things that do not overlap may be drawn in another
/// order so that those sharing a texture sit next to each other and draw together (whatever
/// overlaps keeps its order).
/// Moving physics bodies are drawn at a pose between their last two steps (see
/// <see cref="Physics.PhysicsWorld.BeginRenderPoses"/>), so motion is even whatever the step rate.
/// All lists are kept between frames: building a frame allocates nothing in steady state.
/// </summary>
public sealed class FrameBuilder
{
    private struct WorldItem
    {
        public Renderer Renderer;
        public int Layer, Order, Index;
    }


    private struct CanvasItem
    {
        public Canvas Canvas;
        public int SortOrder, Sequence, Index;
    }


    /// <summary>One graphic's commands on a canvas, for reordering.</summary>
    private struct Element
    {
        public int FirstCommand, CommandCount;
        public float MinX, MinY, MaxX, MaxY;
        public long Key;      // texture (or font) identity
        public int Clip;
        public int Depth, Index;
    }


    // Cached delegates: sorting a span with a comparison allocates nothing (a comparer object would).
    private static readonly Comparison<WorldItem> WorldCompare = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    private static readonly Comparison<CanvasItem> CanvasCompare = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder)
        : a.Sequence != b.Sequence ? a.Sequence.CompareTo(b.Sequence) : a.Index.CompareTo(b.Index);

    private static readonly Comparison<Element> ElementCompare = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Key != b.Key ? a.Key.CompareTo(b.Key)
        : a.Clip != b.Clip ? a.Clip.CompareTo(b.Clip) : a.Index.CompareTo(b.Index);

    private WorldItem[] _world = new WorldItem[64];
    private int _worldCount;
    private CanvasItem[] _canvases = new CanvasItem[8];
    private int _canvasCount;
    private Element[] _elements = new Element[256];
    private int _elementCount;
    private DrawCommand[] _scratch = new DrawCommand[256];
    private readonly UIMesh _mesh = new();
    private int _treeIndex;
    private DrawList _list = null!;
    private double _time, _realTime;

    /// <summary>Reorder what does not overlap (in the world, and within a canvas) to share draws (on by default).</summary>
    public bool BatchReordering { get; set; } = true;

    /// <summary>A sprite with a pure white middle that plain-colour shapes sample (see <see cref="DrawList.WhiteSprite"/>).</summary>
    public Sprite? WhiteSprite { get; set; }

    /// <summary>Counts of the last frame built.</summary>
    public FrameStats Stats;

    /// <summary>Draw moving physics bodies between their last two steps (on by default); off draws the simulated pose.</summary>
    public bool InterpolateBodies { get; set; } = true;

    public void Build(GameHost host, DrawList list)
    {
        if (!InterpolateBodies)
        {
            BuildFrame(host, list);
            return;
        }
        host.Physics.BeginRenderPoses(host.PhysicsAlpha);
        try { BuildFrame(host, list); }
        finally { host.Physics.EndRenderPoses(); }
    }

    private void BuildFrame(GameHost host, DrawList list)
    {
        list.Clear();
        list.WhiteSprite = WhiteSprite;
        Stats = default;
        _list = list;
        _time = host.Time.Time;
        _realTime = host.Time.RealTime;
        var scene = host.Scenes.Active;
        _worldCount = _canvasCount = 0;
        _treeIndex = 0;

        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);

        var camera = Camera.Main(scene);
        if (camera is not null)
        {
            list.Background = camera.Background;
            _world.AsSpan(0, _worldCount).Sort(WorldCompare);
            var ctx = new DrawContext(list, camera.WorldToScreenMatrix, -1, 1f, _time);
            _elementCount = 0;
            int firstCommand = list.CommandCount;
            for (int i = 0; i < _worldCount; i++)
            {
                int start = list.CommandCount;
                list.Split();
                _world[i].Renderer.Draw(ref ctx);
                if (list.CommandCount > start) AddShapeElement(start, -1);
                Stats.WorldRenderers++;
            }
            FinishElements(firstCommand);
        }
        Array.Clear(_world, 0, _worldCount);

        _canvases.AsSpan(0, _canvasCount).Sort(CanvasCompare);
        for (int i = 0; i < _canvasCount; i++) DrawCanvas(_canvases[i].Canvas);
        Array.Clear(_canvases, 0, _canvasCount);

        Stats.Canvases = _canvasCount;
        Stats.Quads = list.QuadCount;
        Stats.Commands = list.CommandCount;
        _list = null!;
    }

    // ---- the world ----------------------------------------------------------------------------
    private void Collect(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        _treeIndex++;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Canvas canvas)
            {
                if (obj.Transform is RectTransform && canvas.IsRootCanvas)
                {
                    if (_canvasCount == _canvases.Length) Array.Resize(ref _canvases, _canvasCount * 2);
                    _canvases[_canvasCount++] = new CanvasItem
                    {
                        Canvas = canvas, SortOrder = canvas.SortOrder, Sequence = canvas.Sequence, Index = _treeIndex,
                    };
                }
                // A canvas's subtree is drawn with it, never as world.
                return;
            }
        }
        // UI objects outside any canvas are not drawn.
        if (obj.Transform is RectTransform) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Renderer r || r.IsDestroyed || !r.Enabled) continue;
            if (_worldCount == _world.Length) Array.Resize(ref _world, _worldCount * 2);
            _world[_worldCount++] = new WorldItem { Renderer = r, Layer = r.SortingLayer, Order = r.Order, Index = _treeIndex };
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    // ---- canvases -----------------------------------------------------------------------------
    private void DrawCanvas(Canvas canvas)
    {
        _elementCount = 0;
        int firstCommand = _list.CommandCount;
        DrawUI(canvas.GameObject, 1f, -1, default, false);
        FinishElements(firstCommand);
    }

    private void DrawUI(GameObject obj, float parentAlpha, int clip, ClipRect clipRect, bool clipped)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;

        // Fading groups on this object multiply in (a group that ignores its parents starts afresh).
        float alpha = parentAlpha, own = 1f;
        bool reset = false;
        RectMask? mask = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is FadingGroup g)
            {
                own *= g.Alpha;
                reset |= g.IgnoreParentGroups;
            }
            else if (c is RectMask m) mask = m;
        }
        alpha = reset ? own : alpha * own;
        if (alpha <= 0.001f) return;

        if (mask is not null)
        {
            var r = mask.GetScreenRect();
            var rect = ClipRect.FromBounds(r.X, r.Y, r.Right, r.Top);
            clipRect = clipped ? clipRect.Intersect(rect) : rect;
            if (clipRect.IsEmpty) return;
            clip = _list.AddClip(clipRect);
            clipped = true;
        }

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Label label:
                    DrawLabel(label, alpha, clip, clipRect, clipped);
                    break;
                case Graphic graphic:
                    DrawGraphic(graphic, alpha, clip, clipRect, clipped);
                    break;
                case Renderer renderer:
                {
                    int start = _list.CommandCount;
                    _list.Split();
                    var ctx = new DrawContext(_list, Matrix3x2.Identity, clip, alpha, _time);
                    renderer.Draw(ref ctx);
                    if (_list.CommandCount > start) AddShapeElement(start, clip);
                    break;
                }
            }
        }

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) DrawUI(children[i], alpha, clip, clipRect, clipped);
    }

    private void DrawGraphic(Graphic graphic, float alpha, int clip, ClipRect clipRect, bool clipped)
    {
        var color = graphic.Color * graphic.TintColor;
        color = color with { A = color.A * alpha };
        if (color.A <= 0.001f) return;
        // An image never draws outside its rect: one wholly clipped away needs no mesh at all.
        if (clipped && graphic is Image && graphic.RectTransform is { } rt && !RectOverlaps(rt, clipRect)) return;
        var mesh = _mesh;
        graphic.PopulateMesh(mesh, color);
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        if (indices.Count == 0) return;

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < vertices.Count; i++)
        {
            var p = vertices[i].Position;
            if (p.X < minX) minX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.X > maxX) maxX = p.X;
            if (p.Y > maxY) maxY = p.Y;
        }
        if (clipped)
        {
            if (!Overlaps(clipRect, minX, minY, maxX, maxY)) return;
            // Wholly inside its clip, a graphic needs no scissor and can share draws with unclipped ones.
            if (Inside(clipRect, minX, minY, maxX, maxY, 0)) clip = -1;
        }

        var texture = mesh.Texture;
        var wrap = texture is { Repeat: true } ? TextureWrap.Repeat : TextureWrap.Clamp;
        int start = _list.CommandCount;
        _list.Split();
        int b = _list.BeginShape(vertices.Count, indices.Count, texture, wrap, clip);
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            _list.Vertex(v.Position, v.UV, DrawList.Pack(v.Color));
        }
        for (int i = 0; i + 2 < indices.Count; i += 3) _list.Triangle(b, indices[i], indices[i + 1], indices[i + 2]);
        Stats.Graphics++;
        AddElement(start, minX, minY, maxX, maxY, clip);
    }

    /// <summary>Where the baseline sits in a line, as a share of the line's height from its top (sans-serif faces).</summary>
    private const float AscentShare = 0.8f;
    /// <summary>Horizontal lean of italic runs per unit of height.</summary>
    private const float ItalicLean = 0.2f;

    /// <summary>The backend draws both font styles from one texture, so their text can share draws.</summary>
    public bool FontsShareTexture { get; set; }

    /// <summary>The backend draws text from the same texture as this one (the glyphs share its page), so text and its sprites can share draws.</summary>
    public Texture? FontTexture { get; set; }

    /// <summary>Key of a text command: the font texture it draws with.</summary>
    private long TextKey(FontStyle style) =>
        FontTexture is { } shared ? shared.Id * 2L + (long)TextureWrap.Clamp : FontsShareTexture ? -1 : -1 - (long)style;

    private void DrawLabel(Label label, float alpha, int clip, ClipRect clipRect, bool clipped)
    {
        var baseColor = label.Color * label.TintColor;
        float a = baseColor.A * alpha;
        if (a <= 0.001f || label.RectTransform is not { } rt) return;
        float screenScale = label.ScreenScale;
        if (!(MathF.Abs(screenScale) > 1e-4f)) return;
        var layout = label.GetLayout();
        var toScreen = rt.LocalToWorld;
        var lines = layout.Lines;
        var runs = layout.Runs;
        var measurer = label.Measurer;
        float spacing = label.LineSpacing > 0 ? label.LineSpacing : 1f;
        bool any = false;

        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = runs[r];
                if (run.Length == 0 || IsBlank(layout.Source, run.Start, run.Length)) continue;
                // Bounds of the run on screen (its box, transformed).
                var p0 = Vector2.Transform(new Vector2(run.X, line.Top - line.Height), toScreen);
                var p1 = Vector2.Transform(new Vector2(run.X + run.Width, line.Top), toScreen);
                var p2 = Vector2.Transform(new Vector2(run.X, line.Top), toScreen);
                var p3 = Vector2.Transform(new Vector2(run.X + run.Width, line.Top - line.Height), toScreen);
                float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)) - 2;
                float maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)) + 2;
                float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)) - 2;
                float maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)) + 2;
                int runClip = clip;
                if (clipped)
                {
                    if (!Overlaps(clipRect, minX, minY, maxX, maxY)) continue;
                    // Glyphs may reach a little past the line's box: keep a margin before dropping the clip.
                    if (Inside(clipRect, minX, minY, maxX, maxY, line.Height * 0.3f * MathF.Abs(screenScale))) runClip = -1;
                }

                var color = run.HasColor ? run.Color with { A = run.Color.A * a } : baseColor with { A = a };
                float pixelSize = run.FontSize * screenScale;
                // Runs of different sizes share the line's baseline: a smaller run starts lower.
                float runHeight = measurer.LineHeight(run.FontSize, run.Bold);
                float drop = MathF.Max(0f, line.Height / spacing - runHeight) * AscentShare;
                // Glyph space: pixels, y down, origin at the run's top-left; one glyph pixel is
                // 1 / screenScale local units. Italic leans the glyphs about their baseline.
                float lean = run.Italic ? ItalicLean : 0f;
                var glyphToLocal = new Matrix3x2(1f / screenScale, 0, -lean / screenScale, -1f / screenScale,
                    run.X + lean * AscentShare * runHeight, line.Top - drop);
                int start = _list.CommandCount;
                _list.AddText(new TextDraw
                {
                    String = layout.Source, Start = run.Start, Length = run.Length,
                    Style = run.Bold ? FontStyle.Bold : FontStyle.Regular,
                    Size = MathF.Abs(pixelSize), Width = run.Width * MathF.Abs(screenScale), Color = DrawList.Pack(color),
                    Transform = glyphToLocal * toScreen,
                }, runClip);
                Stats.TextRuns++;
                AddElement(start, minX, minY, maxX, maxY, runClip);
                any = true;
            }
        }

        if (label.ShowCaret && ((long)(_realTime * 2.0) & 1) == 0)
        {
            label.GetCaretLocal(out var bottom, out float height);
            float w = MathF.Max(2f / MathF.Abs(screenScale), label.FontSize * 0.06f);
            var bl = Vector2.Transform(bottom, toScreen);
            var tl = Vector2.Transform(bottom + new Vector2(0, height), toScreen);
            var tr = Vector2.Transform(bottom + new Vector2(w, height), toScreen);
            var br = Vector2.Transform(bottom + new Vector2(w, 0), toScreen);
            int start = _list.CommandCount;
            _list.Split();
            _list.Quad(null, TextureWrap.Clamp, clip, bl, tl, tr, br, 0, 0, 1, 1, DrawList.Pack(baseColor with { A = a }));
            AddElement(start, MathF.Min(bl.X, tr.X), MathF.Min(bl.Y, tr.Y), MathF.Max(bl.X, tr.X), MathF.Max(bl.Y, tr.Y), clip);
            any = true;
        }
        if (any) Stats.Graphics++;
    }

    private static bool IsBlank(string s, int start, int length)
    {
        for (int i = start; i < start + length; i++)
            if (!char.IsWhiteSpace(s[i])) return false;
        return true;
    }

    private static bool Overlaps(ClipRect c, float minX, float minY, float maxX, float maxY) =>
        maxX > c.X && minX < c.Right && maxY > c.Y && minY < c.Top;

    private static bool RectOverlaps(RectTransform rt, ClipRect c)
    {
        var r = rt.Rect;
        var m = rt.LocalToWorld;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.X, r.Top), m);
        var d = Vector2.Transform(r.Max, m);
        var e = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        return Overlaps(c, MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y)));
    }

    private static bool Inside(ClipRect c, float minX, float minY, float maxX, float maxY, float margin) =>
        minX >= c.X + margin && maxX <= c.Right - margin && minY >= c.Y + margin && maxY <= c.Top - margin;

    /// <summary>An element whose extent is that of the vertices its commands added.</summary>
    private void AddShapeElement(int firstCommand, int clip)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var commands = _list.Commands;
        var vertices = _list.Vertices;
        bool any = false;
        for (int i = firstCommand; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            for (int v = c.FirstVertex; v < c.FirstVertex + c.VertexCount; v++)
            {
                var p = vertices[v].Position;
                if (p.X < minX) minX = p.X;
                if (p.Y < minY) minY = p.Y;
                if (p.X > maxX) maxX = p.X;
                if (p.Y > maxY) maxY = p.Y;
                any = true;
            }
        }
        if (!any) { minX = minY = -1e9f; maxX = maxY = 1e9f; }
        AddElement(firstCommand, minX, minY, maxX, maxY, clip);
    }

    private void FinishElements(int firstCommand)
    {
        if (BatchReordering && _elementCount > 1) Reorder(firstCommand);
        Array.Clear(_elements, 0, _elementCount);
        _elementCount = 0;
    }

    /// <summary>The key of an element that never shares its draw with a neighbour.</summary>
    private const long Unmovable = long.MinValue;

    /// <summary>What a command draws with: its texture and sampling, or its font.</summary>
    private long KeyOf(in DrawCommand c) =>
        c.Kind == DrawCommandKind.Text ? TextKey(_list.Texts[c.Text].Style)
        : c.Texture is null ? 0 : c.Texture.Id * 2L + (long)c.Wrap;

    private void AddElement(int firstCommand, float minX, float minY, float maxX, float maxY, int clip, long key = 0)
    {
        if (_elementCount == _elements.Length) Array.Resize(ref _elements, _elementCount * 2);
        if (key != Unmovable)
        {
            // One key for the whole element; an element drawing with several things keeps its place.
            var commands = _list.Commands;
            key = KeyOf(commands[firstCommand]);
            for (int i = firstCommand + 1; i < commands.Length; i++)
                if (KeyOf(commands[i]) != key) { key = Unmovable; break; }
        }
        _elements[_elementCount] = new Element
        {
            FirstCommand = firstCommand, CommandCount = _list.CommandCount - firstCommand,
            MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY, Key = key, Clip = clip, Index = _elementCount,
        };
        _elementCount++;
    }

    /// <summary>
    /// Gives each element a depth: one more than any earlier overlapping element that draws with
    /// something else, the same as an earlier overlapping one that draws with the same. Sorting by
    /// depth, then texture, keeps every overlapping pair in order and puts same-texture neighbours
    /// together.
    /// </summary>
    private void Reorder(int firstCommand)
    {
        var e = _elements;
        int n = _elementCount;
        for (int i = 0; i < n; i++)
        {
            int depth = 0;
            ref var a = ref e[i];
            for (int j = 0; j < i; j++)
            {
                ref var b = ref e[j];
                if (a.MaxX <= b.MinX || a.MinX >= b.MaxX || a.MaxY <= b.MinY || a.MinY >= b.MaxY) continue;
                bool same = a.Key == b.Key && a.Key != Unmovable && a.Clip == b.Clip;
                int d = same ? b.Depth : b.Depth + 1;
                if (d > depth) depth = d;
            }
            a.Depth = depth;
        }
        e.AsSpan(0, n).Sort(ElementCompare);

        var commands = _list.CommandsFrom(firstCommand);
        if (_scratch.Length < commands.Length) _scratch = new DrawCommand[Math.Max(commands.Length, _scratch.Length * 2)];
        commands.CopyTo(_scratch);
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            ref var el = ref e[i];
            for (int k = 0; k < el.CommandCount; k++) commands[w++] = _scratch[el.FirstCommand - firstCommand + k];
        }
        Array.Clear(_scratch, 0, commands.Length);
    }
}

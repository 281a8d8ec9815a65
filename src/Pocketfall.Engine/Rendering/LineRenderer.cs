using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Rendering;

public enum LineTextureMode
{
    /// <summary>The texture spans the whole line once (times the material's scale).</summary>
    Stretch,
    /// <summary>The texture repeats once per world unit of length (times the material's scale).</summary>
    Tile,
}

/// <summary>
/// A polyline drawn as a strip of quads with mitred joints: points in world space (or in the
/// object's local space when <see cref="UseWorldSpace"/> is off), a width going from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> along the length, and colours likewise.
/// Its material (one of its own by default) gives the texture, with the main texture's scale
/// and offset: u runs along the line, v across it. Line textures always wrap.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector2[] _points = new Vector2[2];
    private int _count = 2;

    public LineRenderer() => Material = new Material("Line");

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>The main texture of the material (set it there or here).</summary>
    public Texture? Texture
    {
        get => Material?.MainTexture;
        set
        {
            Material ??= new Material("Line");
            Material.MainTexture = value;
        }
    }

    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = Vector2.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector2 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = position;
    }

    /// <summary>Also accepts a 3D point; z is ignored.</summary>
    public void SetPosition(int index, Vector3 position) => SetPosition(index, new Vector2(position.X, position.Y));

    public Vector2 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector2> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    internal override void Draw(ref DrawContext ctx)
    {
        int n = _count;
        if (n < 2) return;
        var material = LiveMaterial;
        var tint = material?.Color ?? Color.White;
        var texture = ResolveTexture(material, null, ctx.Time);
        var scale = material?.MainTextureScale ?? Vector2.One;
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        var toScreen = UseWorldSpace ? ctx.ToScreen : Transform.LocalToWorld * ctx.ToScreen;
        // Widths are world lengths: measure them in pixels with the same mapping.
        float pixelScale = new Vector2(toScreen.M11, toScreen.M12).Length();

        int segments = Loop ? n : n - 1;
        float total = 0;
        for (int i = 0; i < segments; i++) total += Vector2.Distance(_points[i], _points[(i + 1) % n]);
        if (total <= 1e-6f) return;

        int points = segments + 1;
        var list = ctx.List;
        int b = list.BeginShape(points * 2, segments * 6, texture, TextureWrap.Repeat, ctx.Clip);
        float along = 0;
        for (int k = 0; k < points; k++)
        {
            int i = k % n;
            var p = Vector2.Transform(_points[i], toScreen);
            var normal = JointNormal(k, n, toScreen, out float miter);
            float t = along / total;
            float width = (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier * pixelScale;
            var colour = DrawList.Pack(Color.LerpUnclamped(StartColor, EndColor, t) * tint, ctx.Alpha);
            float u = TextureMode == LineTextureMode.Stretch ? t : along;
            u = u * scale.X + offset.X;
            float vTop = offset.Y, vBottom = scale.Y + offset.Y;
            var side = normal * (width * 0.5f * miter);
            list.Vertex(p + side, new Vector2(u, vTop), colour);
            list.Vertex(p - side, new Vector2(u, vBottom), colour);
            if (k < segments) along += Vector2.Distance(_points[i], _points[(i + 1) % n]);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            list.Triangle(b, a, a + 1, a + 3);
            list.Triangle(b, a, a + 3, a + 2);
        }
    }

    /// <summary>The unit normal at joint k in screen space, and how much to lengthen it to keep the width at a bend.</summary>
    private Vector2 JointNormal(int k, int n, Matrix3x2 toScreen, out float miter)
    {
        int segments = Loop ? n : n - 1;
        Vector2 Dir(int s)
        {
            var a = Vector2.Transform(_points[s % n], toScreen);
            var c = Vector2.Transform(_points[(s + 1) % n], toScreen);
            var d = c - a;
            float len = d.Length();
            return len > 1e-6f ? d / len : Vector2.UnitX;
        }
        Vector2 before, after;
        if (Loop)
        {
            before = Dir((k - 1 + segments) % segments);
            after = Dir(k % segments);
        }
        else
        {
            before = Dir(Math.Max(0, k - 1));
            after = Dir(Math.Min(segments - 1, k));
        }
        var tangent = before + after;
        float tl = tangent.Length();
        tangent = tl > 1e-6f ? tangent / tl : after;
        var normal = new Vector2(-tangent.Y, tangent.X);
        var segNormal = new Vector2(-after.Y, after.X);
        float cos = Vector2.Dot(normal, segNormal);
        // A very sharp bend would make an endless spike: cap the lengthening.
        miter = cos > 0.25f ? 1f / cos : 4f;
        return normal;
    }
}

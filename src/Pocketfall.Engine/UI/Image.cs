using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;

namespace Pocketfall.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only a part of the sprite, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Fill origins for <see cref="FillMethod.Horizontal"/>.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }
/// <summary>Fill origins for <see cref="FillMethod.Vertical"/>.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }
/// <summary>Fill origins for <see cref="FillMethod.Radial90"/>: the corner the fill turns about.</summary>
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
/// <summary>Fill origins for <see cref="FillMethod.Radial180"/>: the edge whose middle the fill turns about.</summary>
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
/// <summary>Fill origins for <see cref="FillMethod.Radial360"/>: where the fill starts around the centre.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// A sprite (or, without one, a plain rectangle of <see cref="Graphic.Color"/>) drawn over the
/// rect. The renderer draws what <see cref="Graphic.PopulateMesh(UIMesh, Color)"/> writes:
/// screen-space triangles with texture coordinates inside the sprite's region.
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>One of the origin enums, as an int (<see cref="OriginHorizontal"/>, <see cref="Origin360"/>, ...).</summary>
    public int FillOrigin { get; set; }
    /// <summary>Radial fills turn clockwise (as seen on screen) when true.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keep the sprite's aspect ratio inside the rect (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Draw the middle of a sliced image.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Scales a sliced sprite's border (canvas units per border pixel at 100 pixels per unit).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sprite's size in canvas units (one unit per pixel at 100 pixels per unit).</summary>
    public Vector2 NativeSize => Sprite is { } s ? new Vector2(s.Width, s.Height) * (100f / s.PixelsPerUnit) : Vector2.Zero;

    /// <summary>Sizes the rect to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null && RectTransform is { } rt) rt.Size = NativeSize;
    }

    // Layout: an image prefers its sprite's size.
    float ILayoutSource.MinWidth => 0;
    float ILayoutSource.PreferredWidth => Sprite is null ? -1 : NativeSize.X;
    float ILayoutSource.FlexibleWidth => -1;
    float ILayoutSource.MinHeight => 0;
    float ILayoutSource.PreferredHeight => Sprite is null ? -1 : NativeSize.Y;
    float ILayoutSource.FlexibleHeight => -1;

    public override void PopulateMesh(UIMesh mesh, Color color)
    {
        mesh.Clear();
        if (RectTransform is not { } rt) return;
        mesh.Texture = Sprite?.Texture;
        var rect = rt.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var uv = SpriteUV(Sprite);
        var m = rt.LocalToWorld;
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { } s && !s.Border.IsEmpty:
                Sliced(mesh, rect, s, uv, m, color);
                break;
            case ImageType.Filled:
                Filled(mesh, AspectRect(rect, rt.Pivot), uv, m, color);
                break;
            default:
                Quad(mesh, Type == ImageType.Simple ? AspectRect(rect, rt.Pivot) : rect, uv, 0, 0, 1, 1, m, color);
                break;
        }
    }

    /// <summary>Texture coordinates of the sprite's region: (left, top, right, bottom), v down.</summary>
    private static Vector4 SpriteUV(Sprite? s)
    {
        if (s is null) return new Vector4(0, 0, 1, 1);
        float w = s.Texture.Width, h = s.Texture.Height;
        return new Vector4(s.X / w, s.Y / h, (s.X + s.Width) / w, (s.Y + s.Height) / h);
    }

    private Rect AspectRect(Rect rect, Vector2 pivot)
    {
        if (!PreserveAspect || Sprite is not { Width: > 0, Height: > 0 } s) return rect;
        float spriteRatio = s.Width / (float)s.Height, rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    /// <summary>A point given in the rect's normalised space (0..1, y up) as a vertex.</summary>
    private static UIVertex Vertex(Rect rect, Vector4 uv, float nx, float ny, Matrix3x2 m, Color color) =>
        new(Vector2.Transform(new Vector2(rect.X + nx * rect.Width, rect.Y + ny * rect.Height), m),
            new Vector2(uv.X + nx * (uv.Z - uv.X), uv.W + ny * (uv.Y - uv.W)), color);

    private static void Quad(UIMesh mesh, Rect rect, Vector4 uv, float x0, float y0, float x1, float y1, Matrix3x2 m, Color color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        mesh.AddQuad(Vertex(rect, uv, x0, y0, m, color), Vertex(rect, uv, x0, y1, m, color),
            Vertex(rect, uv, x1, y1, m, color), Vertex(rect, uv, x1, y0, m, color));
    }

    private void Sliced(UIMesh mesh, Rect rect, Sprite s, Vector4 uv, Matrix3x2 m, Color color)
    {
        float unit = 100f / s.PixelsPerUnit * PixelsPerUnitMultiplier;
        float l = s.Border.Left * unit, r = s.Border.Right * unit, b = s.Border.Bottom * unit, t = s.Border.Top * unit;
        // A rect smaller than its borders shrinks them in proportion.
        if (l + r > rect.Width && l + r > 0) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (b + t > rect.Height && b + t > 0) { float k = rect.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = stackalloc float[] { rect.X, rect.X + l, rect.Right - r, rect.Right };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + b, rect.Top - t, rect.Top };
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = stackalloc float[] { uv.X, uv.X + s.Border.Left / tw, uv.Z - s.Border.Right / tw, uv.Z };
        Span<float> vs = stackalloc float[] { uv.W, uv.W - s.Border.Bottom / th, uv.Y + s.Border.Top / th, uv.Y };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !FillCenter) continue;
                if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                mesh.AddQuad(
                    new UIVertex(Vector2.Transform(new Vector2(xs[xi], ys[yi]), m), new Vector2(us[xi], vs[yi]), color),
                    new UIVertex(Vector2.Transform(new Vector2(xs[xi], ys[yi + 1]), m), new Vector2(us[xi], vs[yi + 1]), color),
                    new UIVertex(Vector2.Transform(new Vector2(xs[xi + 1], ys[yi + 1]), m), new Vector2(us[xi + 1], vs[yi + 1]), color),
                    new UIVertex(Vector2.Transform(new Vector2(xs[xi + 1], ys[yi]), m), new Vector2(us[xi + 1], vs[yi]), color));
            }
    }

    private void Filled(UIMesh mesh, Rect rect, Vector4 uv, Matrix3x2 m, Color color)
    {
        float a = _fillAmount;
        if (a <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == (int)OriginHorizontal.Right) Quad(mesh, rect, uv, 1 - a, 0, 1, 1, m, color);
                else Quad(mesh, rect, uv, 0, 0, a, 1, m, color);
                return;
            case FillMethod.Vertical:
                if (FillOrigin == (int)OriginVertical.Top) Quad(mesh, rect, uv, 0, 1 - a, 1, 1, m, color);
                else Quad(mesh, rect, uv, 0, 0, 1, a, m, color);
                return;
        }
        if (a >= 1f)
        {
            Quad(mesh, rect, uv, 0, 0, 1, 1, m, color);
            return;
        }
        RadialGeometry(FillMethod, FillOrigin, FillClockwise, out var centre, out float start, out float sweep);
        // Turning clockwise on a y-up screen is turning towards smaller angles.
        float dir = FillClockwise ? -1f : 1f;
        float end = start + dir * sweep * a;
        Span<Vector2> fan = stackalloc Vector2[8];
        int n = 0;
        fan[n++] = RayExit(centre, start);
        Span<float> offsets = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        int found = 0;
        Span<Vector2> inside = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float offset = Wrap360(dir * (angle - start));
            if (offset <= 1e-3f || offset >= sweep * a - 1e-3f) continue;
            // Insert sorted by offset.
            int k = found;
            while (k > 0 && offsets[k - 1] > offset) { offsets[k] = offsets[k - 1]; inside[k] = inside[k - 1]; k--; }
            offsets[k] = offset;
            inside[k] = corners[i];
            found++;
        }
        for (int i = 0; i < found; i++) fan[n++] = inside[i];
        fan[n++] = RayExit(centre, end);
        var cv = Vertex(rect, uv, centre.X, centre.Y, m, color);
        int c = mesh.AddVertex(cv.Position, cv.UV, color);
        int first = mesh.Vertices.Count;
        for (int i = 0; i < n; i++)
        {
            var v = Vertex(rect, uv, fan[i].X, fan[i].Y, m, color);
            mesh.AddVertex(v.Position, v.UV, color);
        }
        for (int i = 0; i + 1 < n; i++) mesh.AddTriangle(c, first + i, first + i + 1);
    }

    /// <summary>The centre (normalised rect space), start angle (degrees, counter-clockwise from +x) and full sweep of a radial fill.</summary>
    internal static void RadialGeometry(FillMethod method, int origin, bool clockwise, out Vector2 centre, out float start, out float sweep)
    {
        origin &= 3;
        switch (method)
        {
            case FillMethod.Radial90:
            {
                // Corner and the direction of the quadrant's bisector.
                (centre, float bisector) = origin switch
                {
                    0 => (new Vector2(0, 0), 45f),
                    1 => (new Vector2(0, 1), -45f),
                    2 => (new Vector2(1, 1), -135f),
                    _ => (new Vector2(1, 0), 135f),
                };
                start = clockwise ? bisector + 45f : bisector - 45f;
                sweep = 90f;
                return;
            }
            case FillMethod.Radial180:
            {
                // Middle of the edge and the inward normal.
                (centre, float normal) = origin switch
                {
                    0 => (new Vector2(0.5f, 0), 90f),
                    1 => (new Vector2(0, 0.5f), 0f),
                    2 => (new Vector2(0.5f, 1), -90f),
                    _ => (new Vector2(1, 0.5f), 180f),
                };
                start = clockwise ? normal + 90f : normal - 90f;
                sweep = 180f;
                return;
            }
            default:
                centre = new Vector2(0.5f, 0.5f);
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f;
                return;
        }
    }

    private static float Wrap360(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>Where a ray from a point inside the unit square leaves it.</summary>
    private static Vector2 RayExit(Vector2 from, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.PositiveInfinity;
        if (MathF.Abs(d.X) > 1e-6f) t = MathF.Min(t, ((d.X > 0 ? 1f : 0f) - from.X) / d.X);
        if (MathF.Abs(d.Y) > 1e-6f) t = MathF.Min(t, ((d.Y > 0 ? 1f : 0f) - from.Y) / d.Y);
        if (float.IsInfinity(t) || t < 0) t = 0;
        var p = from + d * t;
        return new Vector2(Math.Clamp(p.X, 0f, 1f), Math.Clamp(p.Y, 0f, 1f));
    }
}

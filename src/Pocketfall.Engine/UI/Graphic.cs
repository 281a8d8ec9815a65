using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;

namespace Pocketfall.Engine.UI;

/// <summary>
/// Something drawn on a canvas: an image or a label. The colour drawn is
/// <see cref="Color"/> times the tint a button puts on it (<see cref="TintColor"/>), with its
/// alpha multiplied by the fading groups above (<see cref="EffectiveAlpha"/>).
/// <see cref="RaycastTarget"/> graphics take the pointer for their object and its parents.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour multiplied in by a selectable's transition (white when none).</summary>
    public Color TintColor { get; internal set; } = Color.White;

    /// <summary>The alpha of the fading groups on the object and above (1 when none).</summary>
    public float EffectiveAlpha => FadingGroup.AlphaOf(GameObject);

    /// <summary>The colour to draw: colour times tint, alpha times the groups' alpha (straight alpha).</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * TintColor;
            return c with { A = c.A * EffectiveAlpha };
        }
    }

    /// <summary>The root canvas this graphic is drawn on, if any.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>The screen clip rectangle from the masks above; false when unclipped.</summary>
    public bool GetClipRect(out Rect screenClip) => RectMask.GetClipRect(GameObject, out screenClip);

    /// <summary>Whether a screen point falls on the graphic (its rect, by default).</summary>
    public virtual bool HitTest(Vector2 screenPoint) =>
        RectTransform is { } rt && UIGeometry.ContainsScreenPoint(rt, screenPoint);

    /// <summary>
    /// Writes the graphic's triangles in screen space into <paramref name="mesh"/> (cleared first),
    /// coloured with <paramref name="color"/>. Labels write nothing: they are drawn from their text layout.
    /// </summary>
    public virtual void PopulateMesh(UIMesh mesh, Color color) => mesh.Clear();

    public void PopulateMesh(UIMesh mesh) => PopulateMesh(mesh, DrawColor);
}

/// <summary>One corner of a UI triangle: screen position (pixels, y up), texture coordinate (0..1, v down) and colour.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;

    public UIVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

/// <summary>
/// Triangles a graphic asks the renderer to draw: a reusable buffer of vertices and indices plus
/// the texture to sample (null: plain colour). Triangles come in either winding.
/// </summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public Texture? Texture { get; set; }

    public int TriangleCount => Indices.Count / 3;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Texture = null;
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        Vertices.Add(new UIVertex(position, uv, color));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Adds a quad from its four corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(UIVertex bl, UIVertex tl, UIVertex tr, UIVertex br)
    {
        int i = Vertices.Count;
        Vertices.Add(bl); Vertices.Add(tl); Vertices.Add(tr); Vertices.Add(br);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>The area the triangles cover on screen (pixels squared), for checks and tests.</summary>
    public float Area()
    {
        float area = 0;
        for (int t = 0; t + 2 < Indices.Count; t += 3)
        {
            var a = Vertices[Indices[t]].Position;
            var b = Vertices[Indices[t + 1]].Position;
            var c = Vertices[Indices[t + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }
}

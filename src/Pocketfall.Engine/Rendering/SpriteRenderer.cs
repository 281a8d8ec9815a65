using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's transform: the sprite's world size (pixels / pixels-per-unit)
/// or <see cref="Size"/> when set, around its pivot, tinted by <see cref="Color"/> (and the
/// material's colour). A compositing material (<see cref="MaskedScrollMaterial"/>) replaces the
/// sprite's picture with its own over the same rectangle.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Draws at this world size instead of the sprite's own (null: the sprite's size).</summary>
    public Vector2? Size { get; set; }

    /// <summary>The drawn size in local units (before the transform's scale).</summary>
    public Vector2 DrawSize => Size ?? Sprite?.WorldSize ?? Vector2.One;

    /// <summary>The local rectangle the sprite covers (before the transform), y up.</summary>
    public Rect LocalBounds
    {
        get
        {
            var s = DrawSize;
            float px = Sprite?.PivotX ?? 0.5f, py = Sprite?.PivotY ?? 0.5f;
            return new Rect(-px * s.X, -py * s.Y, s.X, s.Y);
        }
    }

    /// <summary>World-space bounds (axis-aligned around the transformed rectangle).</summary>
    public Rect Bounds
    {
        get
        {
            var r = LocalBounds;
            var m = Transform.LocalToWorld;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(new Vector2(r.X, r.Top), m);
            var c = Vector2.Transform(r.Max, m);
            var d = Vector2.Transform(new Vector2(r.Right, r.Y), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    internal override void Draw(ref DrawContext ctx)
    {
        var material = LiveMaterial;
        var tint = material is null ? Color : Color * material.Color;
        if (tint.A * ctx.Alpha <= 0f) return;

        Texture? texture;
        float u0, v0, u1, v1;
        if (material is { Shader: MaterialShader.MaskedScroll })
        {
            texture = MaskedScrollMaterial.Resolve(material, ctx.Time);
            if (texture is null) return;
            u0 = 0; v0 = 0; u1 = 1; v1 = 1;
        }
        else if (Sprite is { } s)
        {
            texture = s.Texture;
            u0 = (float)s.X / texture.Width;
            v0 = (float)s.Y / texture.Height;
            u1 = (float)(s.X + s.Width) / texture.Width;
            v1 = (float)(s.Y + s.Height) / texture.Height;
        }
        else return;

        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        var r = LocalBounds;
        var m = Transform.LocalToWorld * ctx.ToScreen;
        ctx.List.Quad(texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp, ctx.Clip,
            Vector2.Transform(r.Min, m), Vector2.Transform(new Vector2(r.X, r.Top), m),
            Vector2.Transform(r.Max, m), Vector2.Transform(new Vector2(r.Right, r.Y), m),
            u0, v0, u1, v1, DrawList.Pack(tint, ctx.Alpha));
    }
}

/// <summary>
/// A textured quad of <see cref="Size"/> (default 1 × 1 world unit, centred) showing its
/// material: the main texture with its scale and offset, or the composed picture of a
/// compositing material. Used for shapes that are all material, like the aim's arrow head.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;

    internal override void Draw(ref DrawContext ctx)
    {
        var material = LiveMaterial;
        if (material is null) return;
        var tint = Color * material.Color;
        if (tint.A * ctx.Alpha <= 0f) return;
        var texture = ResolveTexture(material, null, ctx.Time);
        if (texture is null) return;

        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var wrap = TextureWrap.Clamp;
        if (material.Shader == MaterialShader.Unlit)
        {
            // Scale and offset in the y-up sense: v counts from the bottom of the picture.
            var scale = material.MainTextureScale;
            var offset = material.MainTextureOffset;
            u0 = offset.X; u1 = offset.X + scale.X;
            v1 = 1f - offset.Y; v0 = 1f - (offset.Y + scale.Y);
            if (u0 < 0 || u1 > 1 || v0 < 0 || v1 > 1 || texture.Repeat) wrap = TextureWrap.Repeat;
        }
        var half = Size / 2f;
        var m = Transform.LocalToWorld * ctx.ToScreen;
        ctx.List.Quad(texture, wrap, ctx.Clip,
            Vector2.Transform(new Vector2(-half.X, -half.Y), m), Vector2.Transform(new Vector2(-half.X, half.Y), m),
            Vector2.Transform(new Vector2(half.X, half.Y), m), Vector2.Transform(new Vector2(half.X, -half.Y), m),
            u0, v0, u1, v1, DrawList.Pack(tint, ctx.Alpha));
    }
}

using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Rendering;

/// <summary>
/// Something drawn in the world (or, placed under a canvas, in the canvas's screen space):
/// sprites, meshes, lines, trails, particles. World renderers are drawn by sorting layer, then
/// order, then tree order. <see cref="Material"/> is shared unless the owner sets a copy.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingLayer { get; set; }
    public int Order { get; set; }
    public Material? Material { get; set; }

    /// <summary>Material in use: null when unset or destroyed.</summary>
    protected Material? LiveMaterial => Material is { IsDestroyed: false } m ? m : null;

    /// <summary>Adds this renderer's triangles to the frame.</summary>
    internal abstract void Draw(ref DrawContext ctx);

    /// <summary>The texture a material gives (composed for a compositing shader), or the fallback.</summary>
    internal static Texture? ResolveTexture(Material? m, Texture? fallback, double time)
    {
        if (m is null) return fallback;
        return m.Shader switch
        {
            MaterialShader.MaskedScroll => MaskedScrollMaterial.Resolve(m, time),
            _ => m.MainTexture ?? fallback,
        };
    }
}

/// <summary>Where a renderer draws this frame: the mapping to viewport pixels, the clip, an alpha factor and the time.</summary>
public struct DrawContext
{
    public DrawList List;
    /// <summary>World (or canvas) space to viewport pixels.</summary>
    public Matrix3x2 ToScreen;
    public int Clip;
    public float Alpha;
    /// <summary>Game seconds, for scrolling materials.</summary>
    public double Time;

    public DrawContext(DrawList list, Matrix3x2 toScreen, int clip, float alpha, double time)
    {
        List = list;
        ToScreen = toScreen;
        Clip = clip;
        Alpha = alpha;
        Time = time;
    }
}

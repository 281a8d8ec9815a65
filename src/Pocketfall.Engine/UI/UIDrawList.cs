using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// One graphic to draw: its alpha from the fading groups above (already multiplied into
/// <see cref="Color"/>) and the screen rectangle to clip it to, if any.
/// </summary>
public readonly struct UIDrawItem(Graphic graphic, Canvas canvas, float alpha, bool clipped, Rect clipRect)
{
    public Graphic Graphic { get; } = graphic;
    public Canvas Canvas { get; } = canvas;
    /// <summary>The product of the fading groups' alphas above the graphic.</summary>
    public float Alpha { get; } = alpha;
    public bool Clipped { get; } = clipped;
    /// <summary>Screen pixels, y up (the renderer flips it for its scissor).</summary>
    public Rect ClipRect { get; } = clipRect;

    /// <summary>Colour times tint, alpha times the groups' alpha (straight alpha).</summary>
    public Color Color
    {
        get
        {
            var c = Graphic.Color * Graphic.TintColor;
            return c with { A = c.A * Alpha };
        }
    }

    /// <summary>The colour of a text run: its own markup colour (tinted and faded like the label) or the label's.</summary>
    public Color RunColor(in TextRun run)
    {
        if (!run.HasColor) return Color;
        var c = run.Color * Graphic.TintColor;
        return c with { A = c.A * Graphic.Color.A * Alpha };
    }
}

/// <summary>
/// The UI in draw order for the renderer: canvases by ascending sort order; inside a canvas,
/// parents before children and children in sibling order (later siblings on top), an object's
/// graphics in component order. Inactive objects, disabled graphics and fully faded ones are left
/// out. Collecting allocates nothing once the list has grown.
/// <para>Drawing an item: scissor to <see cref="UIDrawItem.ClipRect"/> when <see cref="UIDrawItem.Clipped"/>
/// (screen pixels, y up). An <see cref="Image"/> is the triangles <see cref="Graphic.PopulateMesh(UIMesh, Color)"/>
/// writes with <see cref="UIDrawItem.Color"/> (screen positions, y up; texture coordinates with v down; a null
/// texture means plain colour; no culling). A <see cref="Label"/> is its <see cref="Label.GetLayout"/>: each run's
/// text (<see cref="TextLayout.GetString"/>) at (run.X, line.Top) in the label's local space mapped through
/// <c>LocalToWorld</c>, at run.FontSize x <see cref="Label.ScreenScale"/> pixels, bold as asked, coloured by
/// <see cref="UIDrawItem.RunColor"/>; when <see cref="Label.ShowCaret"/> is on, a caret line from
/// <see cref="Label.GetCaretLocal"/> in the item's colour.</para>
/// </summary>
public static class UIDrawList
{
    public static void Collect(GameHost host, List<UIDrawItem> into)
    {
        into.Clear();
        var canvases = EventSystem.Of(host).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Visit(canvas.GameObject, canvas, 1f, false, default, into);
        }
    }

    private static void Visit(GameObject obj, Canvas canvas, float alpha, bool clipped, Rect clip, List<UIDrawItem> into)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case FadingGroup { Enabled: true, IsDestroyed: false } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask { Enabled: true, IsDestroyed: false } mask:
                    var r = mask.GetScreenRect();
                    clip = clipped ? UIGeometry.Intersect(clip, r) : r;
                    clipped = true;
                    break;
            }
        }
        // Nothing under a fully transparent group or an empty clip can show.
        if (alpha <= 0f || (clipped && (clip.Width <= 0 || clip.Height <= 0))) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic)
                into.Add(new UIDrawItem(graphic, canvas, alpha, clipped, clip));
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], canvas, alpha, clipped, clip, into);
    }
}

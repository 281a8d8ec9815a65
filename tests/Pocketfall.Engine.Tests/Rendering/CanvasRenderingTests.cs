/*
 * Builds small UI scenes in code, steps them once without a window and has a FrameBuilder turn the
 * host into a DrawList, whose commands, vertices, clips and texts are then compared with
 * hand-worked numbers. Frame runs that whole path for each test, while Canvas and Box supply the
 * scene objects. Box pins everything to the parent's bottom-left corner, so expected coordinates
 * follow directly from its arguments. Textures serve mainly as labels that tell one command from
 * another.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.Rendering;

/// <summary>The UI side of a frame: canvases in order, alpha down the tree, clipping, text placement and batching.</summary>
public sealed class CanvasRenderingTests
{
    /// <summary>
    /// The names must differ, since TexturesInOrder and the alpha lookup identify commands by them;
    /// the clip test compares the instances themselves.
    /// </summary>
    private static readonly Texture TexA = new("A", 4, 4), TexB = new("B", 4, 4);

    /// <summary>A 1080 x 1920 screen, so canvas units are pixels.</summary>
    private static (HeadlessRunner Runner, DrawList List) Frame(SceneBuilder build, Action<FrameBuilder>? setup = null)
    {
        var runner = new HeadlessRunner();
        runner.Load(build);
        runner.Step();
        var list = new DrawList();
        var builder = new FrameBuilder();
        // Runs before Build, so a test can change builder settings such as BatchReordering or
        // WhiteSprite for this frame.
        setup?.Invoke(builder);
        builder.Build(runner.Host, list);
        return (runner, list);
    }

    private static GameObject Canvas(Scene s, string name = "canvas", int sortOrder = 0)
    {
        var obj = s.CreateUIObject(name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An image with its bottom-left corner at (x, y) of the canvas.</summary>
    private static Image Box(GameObject parent, string name, Texture? texture, float x, float y, float w = 100, float h = 100)
    {
        var obj = new GameObject(name, parent, ui: true);
        var rt = obj.RectTransform;
        // With both anchors at one point the parent's size adds nothing, so SizeDelta is the size
        // itself and AnchoredPosition is the offset of the bottom-left corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        var image = obj.AddComponent<Image>();
        if (texture is not null) image.Sprite = Sprite.WholeTexture(texture);
        return image;
    }

    /// <summary>
    /// Gives one entry for each command, so two neighbouring images with the same texture still
    /// show up as two names.
    /// </summary>
    private static string[] TexturesInOrder(DrawList list) =>
        list.Commands.ToArray().Select(c => c.Kind == DrawCommandKind.Text ? "text" : c.Texture?.Name ?? "plain").ToArray();

    [Fact]
    public void Canvases_draw_by_sort_order_after_the_world_and_images_cover_their_rect()
    {
        // The canvases are created in the opposite of their sort order, so creation order alone
        // would give B before A and fail.
        var (_, list) = Frame(s =>
        {
            var top = Canvas(s, "top", sortOrder: 5);
            Box(top, "on top", TexB, 10, 20);
            var bottom = Canvas(s, "bottom", sortOrder: -1);
            Box(bottom, "below", TexA, 10, 20, 200, 50);
        });
        Assert.Equal(new[] { "A", "B" }, TexturesInOrder(list));
        // The first command is the lower canvas's box, whose four corners run from 10 to 10 + 200
        // across and from 20 to 20 + 50 up.
        var first = list.Vertices[list.Commands[0].FirstVertex..(list.Commands[0].FirstVertex + 4)].ToArray();
        var xs = first.Select(v => v.Position.X).ToArray();
        var ys = first.Select(v => v.Position.Y).ToArray();
        Assert.Equal((10f, 210f), (xs.Min(), xs.Max()));
        Assert.Equal((20f, 70f), (ys.Min(), ys.Max()));
    }

    [Fact]
    public void Fading_groups_multiply_their_alpha_down_the_tree_and_a_group_can_ignore_its_parents()
    {
        var (_, list) = Frame(s =>
        {
            var canvas = Canvas(s);
            var outer = new GameObject("outer", canvas, ui: true);
            outer.AddComponent<FadingGroup>().Alpha = 0.5f;
            var inner = new GameObject("inner", outer, ui: true);
            inner.AddComponent<FadingGroup>().Alpha = 0.5f;
            Box(inner, "quarter", TexA, 0, 0).Color = Color.White with { A = 0.8f };
            var alone = new GameObject("alone", outer, ui: true);
            var g = alone.AddComponent<FadingGroup>();
            g.Alpha = 0.9f;
            // Without this the outer group would count too, giving 0.9 * 0.5 = 0.45 instead of
            // 0.9.
            g.IgnoreParentGroups = true;
            Box(alone, "own", TexB, 300, 0);
            var gone = new GameObject("gone", canvas, ui: true);
            gone.AddComponent<FadingGroup>().Alpha = 0f;
            Box(gone, "invisible", TexB, 600, 0);
        });
        // Alpha sits in the top byte of the packed colour. ToDictionary throws on a repeated key,
        // so the invisible box, which shares texture B, would fail the test here if it were drawn.
        var alphas = list.Commands.ToArray().ToDictionary(c => c.Texture!.Name, c => (list.Vertices[c.FirstVertex].Color >> 24) / 255f);
        Assert.Equal(2, alphas.Count); // the faded-out subtree draws nothing
        // The two nested groups give 0.5 * 0.5 = 0.25, and the image's own 0.8 brings that to 0.2.
        // Two decimals leave room for rounding to a byte.
        Assert.Equal(0.8f * 0.25f, alphas["A"], 2);
        Assert.Equal(0.9f, alphas["B"], 2);
    }

    [Fact]
    public void A_rect_mask_clips_what_crosses_it_culls_what_lies_outside_and_frees_what_lies_inside()
    {
        var (_, list) = Frame(s =>
        {
            var canvas = Canvas(s);
            // The view covers 100 to 500 on both axes. Inside that, the first child spans 150 to
            // 250, the second runs from 450 to 550 across the right edge, and the third starts at
            // 1000.
            var view = Box(canvas, "view", null, 100, 100, 400, 400).GameObject;
            view.AddComponent<RectMask>();
            Box(view, "inside", TexA, 50, 50);     // the children's anchors are the view's corner
            Box(view, "across", TexB, 350, 50);
            Box(view, "outside", TexB, 900, 900);
        });
        var clips = list.Clips.ToArray();
        Assert.Equal(new ClipRect(100, 100, 400, 400), Assert.Single(clips));
        // The view's own image has no texture, so this filter leaves just its children.
        var byTexture = list.Commands.ToArray().Where(c => c.Texture is not null).ToArray();
        Assert.Equal(2, byTexture.Length);
        // A clip of -1 means the command is not clipped; otherwise the number is an index into the
        // list's clips.
        Assert.Equal(-1, byTexture.Single(c => c.Texture == TexA).Clip);
        Assert.Equal(0, byTexture.Single(c => c.Texture == TexB).Clip);
    }

    [Fact]
    public void Separate_graphics_sharing_a_texture_are_drawn_together_while_overlapping_ones_keep_their_order()
    {
        // A, B and A side by side: the two A's draw together.
        static void SideBySide(Scene s)
        {
            // The boxes are 100 wide and start at 0, 200 and 400, so none touch and drawing a2
            // before b changes nothing on screen.
            var c = Canvas(s);
            Box(c, "a1", TexA, 0, 0);
            Box(c, "b", TexB, 200, 0);
            Box(c, "a2", TexA, 400, 0);
        }
        var (_, apart) = Frame(SideBySide);
        Assert.Equal(new[] { "A", "A", "B" }, TexturesInOrder(apart));

        // The second A lies over B: it must stay above it.
        var (_, stacked) = Frame(s =>
        {
            var c = Canvas(s);
            Box(c, "a1", TexA, 0, 0);
            Box(c, "b", TexB, 200, 0);
            // Spans 250 to 350 across and 50 to 150 up, overlapping b's 200 to 300 and 0 to 100.
            Box(c, "a2 over b", TexA, 250, 50);
        });
        Assert.Equal(new[] { "A", "B", "A" }, TexturesInOrder(stacked));

        // Without reordering, tree order is kept as it is.
        var (_, plain) = Frame(SideBySide, b => b.BatchReordering = false);
        Assert.Equal(new[] { "A", "B", "A" }, TexturesInOrder(plain));
    }

    [Fact]
    public void Plain_colour_shapes_sample_the_white_sprite_so_they_join_its_texture()
    {
        var atlas = new Texture("atlas", 16, 16);
        // The sprite starts at (8, 4) and is 4 by 4, so its middle is (10, 6), or (0.625, 0.375)
        // of the 16-pixel atlas.
        var white = new Sprite("white", atlas, 8, 4, 4, 4);
        var (_, list) = Frame(s =>
        {
            var c = Canvas(s);
            Box(c, "art", atlas, 0, 0);
            Box(c, "plain", null, 0, 200).Color = Color.Red;
        }, b => b.WhiteSprite = white);
        Assert.All(list.Commands.ToArray(), c => Assert.Same(atlas, c.Texture));
        // Both commands carry the atlas, so the vertex colour is what tells the plain box from the
        // art.
        var plain = list.Commands.ToArray().Single(c => list.Vertices[c.FirstVertex].Color == DrawList.Pack(Color.Red));
        // Every corner samples the middle of the white sprite.
        for (int i = plain.FirstVertex; i < plain.FirstVertex + plain.VertexCount; i++)
            Assert.Equal(new Vector2(10f / 16f, 6f / 16f), list.Vertices[i].UV);
    }

    [Fact]
    public void Label_runs_become_text_lines_placed_at_their_layout_in_screen_pixels()
    {
        var (_, list) = Frame(s =>
        {
            var c = Canvas(s);
            var obj = new GameObject("label", c, ui: true);
            var rt = obj.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(100, 500);
            rt.SizeDelta = new Vector2(800, 200);
            var label = obj.AddComponent<Label>();
            label.Text = "Score <b>1,250</b>";
            // Makes the tags style the text instead of being shown, which splits the label into a
            // regular and a bold run.
            label.RichText = true;
            label.FontSize = 40;
            label.Alignment = Alignment.TopLeft;
            label.Color = Color.Yellow;
        });
        var texts = list.Texts.ToArray();
        Assert.Equal(2, texts.Length);
        // A run is a slice of its string given by Start and Length. The trailing space belongs to
        // the first run, which makes it six characters long.
        Assert.Equal("Score ", texts[0].String!.Substring(texts[0].Start, texts[0].Length));
        Assert.Equal("1,250", texts[1].String!.Substring(texts[1].Start, texts[1].Length));
        Assert.Equal((FontStyle.Regular, FontStyle.Bold), (texts[0].Style, texts[1].Style));
        // The font size stays 40 because canvas units equal pixels on this screen.
        Assert.Equal(40f, texts[0].Size, 3);
        Assert.Equal(DrawList.Pack(Color.Yellow), texts[0].Color);
        // The glyph box's top-left corner is the rect's top-left (y up: 500 + 200), and glyph
        // space points down the screen.
        var origin = Vector2.Transform(Vector2.Zero, texts[0].Transform);
        Assert.Equal(100f, origin.X, 2);
        Assert.Equal(700f, origin.Y, 2);
        // A point 10 further down in glyph space must land at a smaller y, which shows that the
        // transform flips the axis.
        Assert.True(Vector2.Transform(new Vector2(0, 10), texts[0].Transform).Y < origin.Y);
        // The bold run starts where the approximate measurer put it: after six characters.
        var boldOrigin = Vector2.Transform(Vector2.Zero, texts[1].Transform);
        Assert.Equal(100f + 6 * 40 * ApproximateTextMeasurer.CharWidth, boldOrigin.X, 1);
        // The width covers the five characters of the bold run and uses the bold character width,
        // whereas its start depends on the regular one.
        Assert.Equal(5 * 40 * ApproximateTextMeasurer.BoldCharWidth, texts[1].Width, 1);
    }
}

/*
 * Checks the triangles an image generates for its fill, slicing and aspect settings. A helper
 * builds one image in a fresh scene, and the tests then fill a mesh from it and measure the mesh's
 * area, its vertex bounds and its texture coordinates, without rendering anything. Positions are
 * screen pixels with y growing upwards, while texture rows count downwards, which is why the
 * expected v values look flipped.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class ImageGeometryTests
{
    /// <summary>A 200 x 200 image whose bottom-left corner is at (100, 100) on screen.</summary>
    private static Image Build(Action<Image> configure, float w = 200, float h = 200)
    {
        var runner = new HeadlessRunner();
        Image image = null!;
        runner.Load(scene => image = UIKit.Panel(UIKit.Canvas(scene).GameObject, "image", 100, 100, w, h));
        // The image is configured after the scene has loaded, and PopulateMesh is left to the
        // caller, so settings can still change before the mesh is built.
        configure(image);
        return image;
    }

    /// <summary>
    /// Radial cases check the sweep's start and direction. From the top, clockwise, 0.25 covers the
    /// upper right quarter; 0.125 covers half of that, a triangle reaching the corner, so the box
    /// is the same. From the right, 0.625 is 225 degrees: the lower half plus a sweep up to the
    /// top-left corner, so the box is the whole rect.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, float, float[]> FillCases => new()
    {
        // method, origin, clockwise, amount -> covered share of the rect, bounding box (normalised x0, y0, x1, y1)
        { FillMethod.Horizontal, (int)OriginHorizontal.Left, true, 0.3f, 0.3f, new[] { 0f, 0f, 0.3f, 1f } },
        { FillMethod.Horizontal, (int)OriginHorizontal.Right, true, 0.3f, 0.3f, new[] { 0.7f, 0f, 1f, 1f } },
        { FillMethod.Vertical, (int)OriginVertical.Top, true, 0.5f, 0.5f, new[] { 0f, 0.5f, 1f, 1f } },
        { FillMethod.Radial360, (int)Origin360.Top, true, 0.25f, 0.25f, new[] { 0.5f, 0.5f, 1f, 1f } },
        { FillMethod.Radial360, (int)Origin360.Top, true, 0.125f, 0.125f, new[] { 0.5f, 0.5f, 1f, 1f } },
        { FillMethod.Radial360, (int)Origin360.Bottom, true, 0.25f, 0.25f, new[] { 0f, 0f, 0.5f, 0.5f } },
        { FillMethod.Radial360, (int)Origin360.Bottom, false, 0.25f, 0.25f, new[] { 0.5f, 0f, 1f, 0.5f } },
        { FillMethod.Radial360, (int)Origin360.Right, true, 0.625f, 0.625f, new[] { 0f, 0f, 1f, 1f } },
        { FillMethod.Radial360, (int)Origin360.Top, true, 1f, 1f, new[] { 0f, 0f, 1f, 1f } },
        { FillMethod.Radial90, (int)Origin90.BottomLeft, true, 0.5f, 0.5f, new[] { 0f, 0f, 1f, 1f } },
        { FillMethod.Radial180, (int)Origin180.Bottom, true, 0.5f, 0.5f, new[] { 0f, 0f, 0.5f, 1f } },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_filled_image_covers_the_share_and_side_its_fill_asks(FillMethod method, int origin, bool clockwise, float amount,
        float share, float[] box)
    {
        var image = Build(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillClockwise = clockwise;
            i.FillAmount = amount;
        });
        var mesh = new UIMesh();
        image.PopulateMesh(mesh);
        // Area and bounds are both needed: the area alone would accept a fill on the wrong side,
        // and the bounds alone a sweep of the wrong angle.
        Assert.Equal(share * 200 * 200, mesh.Area(), 0);
        float x0 = mesh.Vertices.Min(v => v.Position.X), x1 = mesh.Vertices.Max(v => v.Position.X);
        float y0 = mesh.Vertices.Min(v => v.Position.Y), y1 = mesh.Vertices.Max(v => v.Position.Y);
        Assert.Equal(100 + 200 * box[0], x0, 2);
        Assert.Equal(100 + 200 * box[1], y0, 2);
        Assert.Equal(100 + 200 * box[2], x1, 2);
        Assert.Equal(100 + 200 * box[3], y1, 2);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_the_amount_is_kept_in_range()
    {
        // The amount is clamped to 0..1 when set: -2 acts as 0 and gives no triangles, and 7 reads
        // back as 1.
        var image = Build(i => { i.Type = ImageType.Filled; i.FillAmount = -2f; });
        var mesh = new UIMesh();
        image.PopulateMesh(mesh);
        Assert.Equal(0, mesh.TriangleCount);
        image.FillAmount = 7;
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void Texture_coordinates_follow_the_sprite_region_and_the_fill()
    {
        var texture = new Texture("atlas", 200, 100);
        // Region x 50..150, y 20..70 of the texture (rows top to bottom).
        var sprite = new Sprite("bar", texture, 50, 20, 100, 50);
        var image = Build(i =>
        {
            i.Sprite = sprite;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0.5f;
        });
        var mesh = new UIMesh();
        image.PopulateMesh(mesh);
        Assert.Same(texture, mesh.Texture);
        // The region spans u 50 / 200 = 0.25 to 150 / 200 = 0.75. Half a fill cuts the texture as
        // well as the shape, so u stops at 0.5 instead of squeezing the whole sprite in.
        Assert.Equal(0.25f, mesh.Vertices.Min(v => v.UV.X), 4);
        Assert.Equal(0.5f, mesh.Vertices.Max(v => v.UV.X), 4);
        // The bottom of the rect samples the bottom of the region (v grows downwards).
        var bottomLeft = mesh.Vertices.First(v => v.Position == new Vector2(100, 100));
        // The region's last row is 20 + 50 = 70 of 100, so the bottom edge samples v = 0.7.
        Assert.Equal(new Vector2(0.25f, 0.7f), bottomLeft.UV);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_can_leave_out_its_middle()
    {
        var texture = new Texture("panel", 64, 64);
        var sprite = new Sprite("panel", texture, 0, 0, 30, 30) { Border = new SpriteBorder(10, 10, 10, 10) };
        var image = Build(i => { i.Sprite = sprite; i.Type = ImageType.Sliced; }, w: 200, h: 100);
        var mesh = new UIMesh();
        image.PopulateMesh(mesh);
        // The four borders cut the rect into 3 x 3 cells of two triangles each.
        Assert.Equal(9 * 2, mesh.TriangleCount);
        Assert.Equal(200 * 100, mesh.Area(), 1);
        // The corner cell is the border's size: its top-right inner point is (110, 110), sampling 10 texels in.
        var inner = mesh.Vertices.First(v => v.Position == new Vector2(110, 110));
        // The region is 30 rows high, so 10 texels up from its bottom is row 20 counted from the
        // top.
        Assert.Equal(new Vector2(10 / 64f, 20 / 64f), inner.UV);

        image.FillCenter = false;
        image.PopulateMesh(mesh);
        // The middle is 200 - 20 by 100 - 20, so 20000 - 14400 = 5600 remains. The same mesh is
        // used again, so populating has to replace the old triangles.
        Assert.Equal(200 * 100 - 180 * 80, mesh.Area(), 1);
    }

    [Fact]
    public void Preserving_the_aspect_fits_the_sprite_inside_the_rect()
    {
        var sprite = Sprite.WholeTexture(new Texture("wide", 100, 50));
        var image = Build(i => { i.Sprite = sprite; i.PreserveAspect = true; });
        var mesh = new UIMesh();
        image.PopulateMesh(mesh);
        // The 2:1 sprite takes the full 200 width and so only 100 of the 200 height.
        Assert.Equal(200 * 100, mesh.Area(), 1);
        Assert.Equal(100f, mesh.Vertices.Min(v => v.Position.Y), 2);   // the spare height goes above a bottom pivot
        var rt = image.RectTransform!;
        // Moving the pivot alone would shift the rect, so the position moves with it to 100 + 0.5
        // * 200 = 200. The spare 100 is then split evenly, giving y 150..250.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(200, 200);                   // same rect, pivot in the middle
        image.PopulateMesh(mesh);
        Assert.Equal(150f, mesh.Vertices.Min(v => v.Position.Y), 2);
        Assert.Equal(250f, mesh.Vertices.Max(v => v.Position.Y), 2);
    }
}

/*
 * Checks how the match's HUD is arranged as the window changes shape. Each test resizes the
 * headless screen and runs at least one step before reading MatchLayout, because the layout is
 * checked only after a frame has seen the new size. The board's corners and the HUD blocks are
 * compared in screen pixels, the corners through the camera and the blocks through UIGeometry.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;

namespace Pocketfall.Game.Tests.Match;

public class LandscapeLayoutTests
{
    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2160, 900)]      // the widest shape laid out
    [InlineData(1200, 800)]      // 3:2
    public void Every_hud_block_is_inside_the_window_and_off_the_board_in_landscape(int width, int height)
    {
        using var m = new MatchFixture();
        m.Runner.Host.Screen.SetSize(width, height);
        m.Runner.Step(2);
        var layout = m.Scene.Find<MatchLayout>()!;
        Assert.True(layout.IsLandscape);
        Assert.True(WideViewport.Of(m.Runner.Host).Wanted);

        var cam = Camera.Main(m.Scene)!;
        float half = BoardMetrics.BoardSize / 2f;
        // b0 is the board's lower left corner and b1 its upper right; screen Y grows upwards.
        var b0 = cam.WorldToScreen(new Vector2(-half, -half));
        var b1 = cam.WorldToScreen(new Vector2(half, half));
        // The board fills the height (within the framing's thin margin).
        Assert.True(b1.Y - b0.Y > height * 0.9f, $"board {b1.Y - b0.Y} px tall in {height}");

        foreach (var block in layout.blocks)
        {
            var r = UIGeometry.ScreenRect(block.rect!);
            string name = block.rect!.GameObject.Name;
            Assert.True(r.X >= -1 && r.Right <= width + 1 && r.Y >= -1 && r.Top <= height + 1, $"{name} at {r} outside {width}x{height}");
            // A block covers the board only if the two overlap on both axes by more than a pixel,
            // so touching edges and rounding are allowed.
            bool overBoard = r.Right > b0.X + 1 && r.X < b1.X - 1 && r.Top > b0.Y + 1 && r.Y < b1.Y - 1;
            Assert.False(overBoard, $"{name} at {r} over the board {b0}-{b1}");
        }
    }

    [Fact]
    public void Back_to_portrait_every_block_is_where_the_scene_built_it()
    {
        using var m = new MatchFixture();
        var layout = m.Scene.Find<MatchLayout>()!;
        // The snapshot holds value tuples, so the lists are compared number by number and exactly.
        var before = layout.blocks.Select(b => (b.rect!.AnchoredPosition, b.rect.LocalScale, b.rect.SizeDelta)).ToList();
        m.Runner.Host.Screen.SetSize(1920, 1080);
        m.Runner.Step();
        // Without this check the test would also pass if landscape moved nothing.
        Assert.NotEqual(before, layout.blocks.Select(b => (b.rect!.AnchoredPosition, b.rect.LocalScale, b.rect.SizeDelta)).ToList());
        m.Runner.Host.Screen.SetSize(1080, 1920);
        m.Runner.Step();
        Assert.False(layout.IsLandscape);
        Assert.Equal(before, layout.blocks.Select(b => (b.rect!.AnchoredPosition, b.rect.LocalScale, b.rect.SizeDelta)).ToList());
    }

    [Fact]
    public void A_window_just_wider_than_tall_keeps_the_portrait_layout()
    {
        using var m = new MatchFixture();
        // The shape here is 1.1 to 1, while the narrowest landscape case above is 1.5 to 1.
        m.Runner.Host.Screen.SetSize(1100, 1000);
        m.Runner.Step();
        Assert.False(m.Scene.Find<MatchLayout>()!.IsLandscape);
    }
}

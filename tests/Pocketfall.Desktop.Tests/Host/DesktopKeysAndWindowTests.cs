/*
 * Checks for the host's window geometry, its scripted keys, its window size option and its icon,
 * done by calling the host's functions directly. The layout tests compare whole rectangles and
 * points, so rounding counts as much as shape. The key script test parses a script and plays it
 * frame by frame into an `InputState`, the way a frame loop would. Both parsers tested here report
 * failure by returning null and giving a message that names the option.
 */
using Microsoft.Xna.Framework;
using Pocketfall.Desktop;
using Pocketfall.Engine.Input;

namespace Pocketfall.Desktop.Tests.Host;

public class DesktopKeysAndWindowTests
{
    /// <summary>
    /// The strip is 9:16 at full height with the fraction dropped: 900 * 9 / 16 = 506.25 gives 506,
    /// and (1600 - 506) / 2 = 547 is its left edge. Wide layouts stop at 2.4:1, so 900 high allows
    /// 2160.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, true, 0, 0, 1600, 900)]        // landscape, a scene that lays out wide: the whole window
    [InlineData(3000, 900, true, 420, 0, 2160, 900)]      // wider than the widest layout: bars at the sides
    [InlineData(1200, 1000, true, 319, 0, 562, 1000)]     // barely landscape: the portrait strip
    [InlineData(1600, 900, false, 547, 0, 506, 900)]      // a portrait-only scene: the strip
    [InlineData(720, 1280, true, 0, 0, 720, 1280)]        // portrait stays portrait
    public void A_wide_scene_gets_the_landscape_window_and_others_the_portrait_strip(int ww, int wh, bool wide, int x, int y, int w, int h) =>
        Assert.Equal(new Rectangle(x, y, w, h), WindowLayout.Viewport(ww, wh, wide));

    /// <summary>
    /// Each side is raised on its own, without keeping the window's shape: 1600 x 600 only gains
    /// height.
    /// </summary>
    [Theory]
    [InlineData(200, 300, 405, 720)]
    [InlineData(1600, 600, 1600, 720)]
    [InlineData(800, 1000, 800, 1000)]
    public void A_window_is_never_smaller_than_the_minimum(int w, int h, int mw, int mh) =>
        Assert.Equal(new Point(mw, mh), WindowLayout.AtLeastMinimum(w, h));

    [Fact]
    public void The_key_script_holds_keys_for_their_frames_and_rejects_what_it_cannot_read()
    {
        var script = KeyScript.Parse("3:Escape, 5:Down*3", out var error);
        Assert.Null(error);
        var input = new InputState();
        var held = new List<string>();
        for (int frame = 0; frame < 10; frame++)
        {
            // Both keys are released before each frame, so a key seen as held was set by `Apply`
            // in that very frame.
            input.SetKey(Key.Escape, false);
            input.SetKey(Key.Down, false);
            script!.Apply(frame, input);
            if (input.IsHeld(Key.Escape)) held.Add($"{frame}:Escape");
            if (input.IsHeld(Key.Down)) held.Add($"{frame}:Down");
        }
        Assert.Equal(new[] { "3:Escape", "5:Down", "6:Down", "7:Down" }, held);

        // One broken part per entry: no frame, a frame that is no number, an unknown key, a zero
        // count, a count that is no number.
        foreach (var bad in new[] { "Escape", "x:Escape", "3:Nope", "3:Down*0", "3:Down*x" })
        {
            Assert.Null(KeyScript.Parse(bad, out var why));
            Assert.StartsWith("--keys", why);
        }
    }

    [Theory]
    [InlineData("1600x900", true)]
    [InlineData("1600X900", true)]
    [InlineData("1600", false)]
    [InlineData("0x900", false)]
    [InlineData("-5x900", false)]
    public void The_window_size_option_takes_width_x_height(string value, bool ok)
    {
        var options = CommandLine.Parse(new[] { "--window-size", value }, out var error);
        Assert.Equal(ok, options is not null);
        if (ok) Assert.Equal((1600, 900), options!.WindowSize);
        else Assert.Contains("--window-size", error);
    }

    [Fact]
    public void The_window_icon_is_drawn_opaque_in_the_middle_and_clear_in_the_corners()
    {
        var px = Pocketfall.Desktop.Platform.DesktopWindow.IconPixels();
        int size = Pocketfall.Desktop.Platform.DesktopWindow.IconSize;
        Assert.Equal(size * size * 4, px.Length);
        // Pixels are four bytes each, row by row from the top, with alpha as the fourth byte.
        int Alpha(int x, int y) => px[(y * size + x) * 4 + 3];
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(0, Alpha(0, 0));
        // The red piece sits above the middle.
        int i = ((int)(size * 0.45f) * size + size / 2) * 4;
        Assert.True(px[i] > 180 && px[i + 1] < 90, $"rgb {px[i]},{px[i + 1]},{px[i + 2]}");
    }
}

/*
 * Tests for what the host settles around a run: its options, its first scene, the window's shape
 * and the font. Command line cases go through `CommandLine.Parse`, and scene cases pass the
 * resulting kind of options to `Launcher.ChooseFirstScene` with a host whose scenes are
 * registered. Layout cases pin exact pixels, and pointer mapping builds on the viewport they
 * define. Font cases write temporary files, load them through `Fonts.Load` and expect one
 * exception type for every bad file, then measure text with a font that loads.
 */
using Vector2 = System.Numerics.Vector2;
using Microsoft.Xna.Framework;
using Pocketfall.Desktop.Rendering;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Scenes;

namespace Pocketfall.Desktop.Tests.Host;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_either_form()
    {
        // Mixes `--name value` with `--name=value`. The seed of -7 shows that a leading dash alone
        // does not turn a value into an option.
        var o = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--scene=match", "--frames", "90", "--screenshot", "shot.png", "--open-url",
            "pocketfall://autumn", "--font=/f.ttf", "--seed", "-7", "--server", "http://127.0.0.1:5080",
            "--replay", "saved.match",
        }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("match", o.Scene);
        Assert.Equal("saved.match", o.ReplayFile);
        Assert.Equal(90, o.Frames);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal("pocketfall://autumn", o.OpenUrl);
        Assert.Equal("/f.ttf", o.FontPath);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("http://127.0.0.1:5080", o.ServerUrl);
        Assert.False(o.Gallery || o.Help);

        var flags = CommandLine.Parse(new[] { "--gallery", "--help" }, out error);
        Assert.True(flags!.Gallery && flags.Help);
        // Zero stands for "not given": the option itself refuses 0, so the two cannot be confused.
        Assert.Equal(0, flags.Frames);
    }

    /// <summary>
    /// The first string is the whole expected message, the rest are the arguments. After
    /// `--frames`, `--gallery` is not taken as the value, so the value counts as missing, while
    /// `-3` is taken and then fails the range check.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'gallery'", "gallery")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--gallery")]
    [InlineData("--frames needs a whole number above 0, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--frames=0")]
    [InlineData("--frames needs a whole number above 0, not '-3'", "--frames", "-3")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--server needs an http or https address, not 'ftp://x'", "--server", "ftp://x")]
    [InlineData("--gallery takes no value", "--gallery=yes")]
    [InlineData("--data-dir needs a value", "--data-dir=")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--gallery and --scene cannot be used together", "--gallery", "--scene", "match")]
    public void Bad_arguments_are_refused_with_a_message_naming_them(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void The_first_scene_is_the_gallery_when_asked_or_when_there_is_no_start_menu()
    {
        var host = new GameHost();
        // Registration comes first, because the default scene depends on which scenes the host
        // knows.
        Launcher.RegisterScenes(host);
        Assert.Equal(GalleryScene.BuildIndex, Launcher.ChooseFirstScene(host, new LaunchOptions { Gallery = true }, out _));
        // Scene names match whatever their case.
        Assert.Equal(SceneManager.Match, Launcher.ChooseFirstScene(host, new LaunchOptions { Scene = "MATCH" }, out _));
        // The expected default is worked out from the same registrations, so the test holds with
        // or without a start menu.
        int expectedDefault = host.Scenes.IsRegistered(SceneManager.StartMenu) ? SceneManager.StartMenu : GalleryScene.BuildIndex;
        Assert.Equal(expectedDefault, Launcher.ChooseFirstScene(host, new LaunchOptions(), out _));

        // An unknown name gives -1 rather than the default scene, and the message lists the names
        // that would work.
        Assert.Equal(-1, Launcher.ChooseFirstScene(host, new LaunchOptions { Scene = "nowhere" }, out var error));
        Assert.StartsWith("no scene is named 'nowhere'; the scenes are: ", error);
        Assert.Contains(GalleryScene.Name, error);
    }
}

public sealed class WindowLayoutTests
{
    /// <summary>
    /// Sizes are whole multiples of 9 x 16, which the exact ratio check relies on: 738 x 1312 is 82
    /// of them. In the last row the minimum wins over fitting, since 160 is taller than the
    /// display's 150.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1280, 1400, 720, 1280)]
    [InlineData(2560, 1440, 738, 1312)]
    [InlineData(800, 600, 270, 480)]
    [InlineData(200, 150, 90, 160)]      // never smaller than 90 x 160
    public void The_default_window_is_the_largest_portrait_9_by_16_that_fits_the_display(int dw, int dh, int w, int h)
    {
        var size = WindowLayout.DefaultWindowSize(dw, dh);
        Assert.Equal(new Point(w, h), size);
        Assert.Equal(size.X * 16, size.Y * 9);
    }

    /// <summary>
    /// Worked for 720 x 1500: full width needs a height of 720 * 16 / 9 = 1280, and the 220 left
    /// over is split into 110 above and below. At 1 x 1 the width would round down to 0, so it is
    /// held at 1.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280)]     // exactly 9:16: no bars
    [InlineData(1200, 900, 347, 0, 506, 900)]    // too wide: bars left and right
    [InlineData(720, 1500, 0, 110, 720, 1280)]   // too tall: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]               // degenerate windows still get a viewport
    public void The_viewport_is_the_largest_centred_9_by_16_rectangle_never_stretched(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Rectangle(x, y, w, h), WindowLayout.Viewport(ww, wh));
    }

    /// <summary>
    /// The viewport here is 506 x 900 at x = 347. The left bar is subtracted from x, and y is
    /// measured from the bottom edge: 899 becomes 900 - 899 = 1, and 0 becomes 900.
    /// </summary>
    [Theory]
    [InlineData(347, 899, 0, 1)]       // bottom-left of the viewport, y up
    [InlineData(852, 0, 505, 900)]     // top-right
    [InlineData(600, 450, 253, 450)]
    public void Window_pixels_map_to_viewport_pixels_with_y_up(int wx, int wy, float vx, float vy)
    {
        var viewport = WindowLayout.Viewport(1200, 900);
        Assert.Equal(new Vector2(vx, vy), InputMapper.ToViewport(new Point(wx, wy), viewport));
    }
}

public sealed class FontTests
{
    [Fact]
    public void A_missing_or_unreadable_font_is_refused_with_a_message_that_names_the_option()
    {
        var missing = Assert.Throws<FontNotFoundException>(() => Fonts.Load("/nonexistent/font.ttf"));
        Assert.Contains("--font", missing.Message);
        // This call also creates the file, hence the delete in the finally block.
        string notAFont = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notAFont, "this is not a font at all");
            var bad = Assert.Throws<FontNotFoundException>(() => Fonts.Load(notAFont));
            Assert.Contains("--font", bad.Message);
        }
        finally
        {
            File.Delete(notAFont);
        }
    }

    static byte[] SystemFontBytes()
    {
        using var typeface = SkiaSharp.SKTypeface.FromFamilyName("sans-serif");
        using var stream = typeface.OpenStream(out _);
        var bytes = new byte[stream.Length];
        // A short read fails here, since otherwise a partly filled array would pass for a whole
        // font in the tests that use it.
        Assert.Equal(bytes.Length, stream.Read(bytes, bytes.Length));
        return bytes;
    }

    // A damaged font would make the rasterizer read outside the file and kill the process; it
    // must be refused up front with the same kind of one-line error as a missing font.
    [Fact]
    public void A_truncated_or_damaged_font_is_refused_before_the_rasterizer_sees_it()
    {
        var font = SystemFontBytes();
        // The untouched font has to pass first, or the refusals below would prove nothing about
        // the damage.
        Assert.Null(FontFileCheck.Problem(font));
        string path = Path.GetTempFileName();
        try
        {
            var damaged = new List<byte[]>();
            // Cuts run from almost nothing left to almost nothing missing: 0.9999 of a
            // 100,000-byte font drops only about ten bytes, so the check must notice a table that
            // ends just past the file.
            foreach (var fraction in new[] { 0.02, 0.1, 0.25, 0.5, 0.75, 0.9, 0.99, 0.9999 })
                damaged.Add(font[..(int)(font.Length * fraction)]);
            // The font header takes 12 bytes and each table record 16, so 13 bytes end inside the
            // first record and 200 inside the twelfth.
            damaged.Add(font[..13]);
            damaged.Add(font[..200]);
            // A table record whose offset points far past the end.
            var farTable = (byte[])font.Clone();
            // Skips the 12-byte header, then the record's 4-byte tag and 4-byte checksum. Offsets
            // are big-endian, so this top byte makes the offset at least 0x7F000000, over two
            // billion. The change goes into a clone because the intact bytes are loaded again at
            // the end.
            farTable[12 + 8] = 0x7F;
            damaged.Add(farTable);
            foreach (var bytes in damaged)
            {
                File.WriteAllBytes(path, bytes);
                var refused = Assert.Throws<FontNotFoundException>(() => Fonts.Load(path));
                Assert.Contains("--font", refused.Message);
                Assert.DoesNotContain('\n', refused.Message);
            }
            // The same path now holds the whole font and must load, which ties the refusals to the
            // bytes and not to the file. The loaded fonts are disposed on leaving the try block,
            // before the file is deleted.
            File.WriteAllBytes(path, font);
            using var loaded = Fonts.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_measurer_gives_em_sized_advances_that_scale_with_size_and_count_spaces()
    {
        // Null means no font was named, so `Load` has to find one by itself.
        using var fonts = Fonts.Load(null);
        var m = new FontTextMeasurer(fonts);
        float w40 = m.MeasureWidth("Pocket every piece", 40, bold: false);
        float w80 = m.MeasureWidth("Pocket every piece", 80, bold: false);
        Assert.InRange(w80 / w40, 1.99f, 2.01f);
        Assert.True(m.MeasureWidth("Pocket every piece", 40, bold: true) > w40, "bold is wider");
        // Two spaces at size 40 must add more than 10, that is over an eighth of an em each.
        Assert.True(m.MeasureWidth("ab  ", 40, false) > m.MeasureWidth("ab", 40, false) + 10, "trailing spaces count");
        Assert.Equal(0f, m.MeasureWidth("", 40, false));
        // A sans-serif line is somewhat taller than its em, and text is roughly half an em per letter.
        Assert.InRange(m.LineHeight(40, false), 40f, 60f);
        // The text has 18 characters, so at size 40 the bounds allow 0.3 to 0.7 em for each, wide
        // enough for different system fonts.
        Assert.InRange(w40 / "Pocket every piece".Length, 12f, 28f);
        Assert.InRange(fonts.RegularEmScale, 1f, 1.5f);
    }
}

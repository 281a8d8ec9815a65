using Microsoft.Xna.Framework;

namespace Pocketfall.Desktop;

/// <summary>The window's geometry: the default size on a display, and the 9:16 viewport inside any window.</summary>
public static class WindowLayout
{
    public const int AspectWidth = 9, AspectHeight = 16;

    /// <summary>Room left for the title bar, panels and a margin around a new window.</summary>
    public const int VerticalMargin = 120, HorizontalMargin = 40;

    /// <summary>The smallest window: below it the 9:16 view's smallest text falls under about 11 pixels.</summary>
    public const int MinimumWidth = 405, MinimumHeight = 720;

    /// <summary>A window size raised to the minimum on each axis.</summary>
    public static Point AtLeastMinimum(int width, int height) => new(Math.Max(MinimumWidth, width), Math.Max(MinimumHeight, height));

    /// <summary>
    /// The largest portrait 9:16 window that fits the display with margins, in steps of 9 x 16
    /// pixels: 540 x 960 on a 1920 x 1080 display, 720 x 1280 on 1280 x 1400.
    /// </summary>
    public static Point DefaultWindowSize(int displayWidth, int displayHeight)
    {
        int h = Math.Max(AspectHeight * 10, displayHeight - VerticalMargin);
        int w = Math.Max(AspectWidth * 10, displayWidth - HorizontalMargin);
        int steps = Math.Min(h / AspectHeight, w / AspectWidth);
        steps = Math.Max(10, steps);
        return new Point(steps * AspectWidth, steps * AspectHeight);
    }

    /// <summary>
    /// The game's viewport inside a window: the largest 9:16 rectangle that fits, centred, with
    /// bars along the other axis. Never stretched.
    /// </summary>
    public static Rectangle Viewport(int windowWidth, int windowHeight, bool wide)
    {
        // A scene with a landscape layout takes the whole window, up to the widest shape it lays out.
        if (wide && Pocketfall.Engine.UI.WideViewport.IsLandscape(windowWidth, windowHeight))
        {
            int w = Math.Min(windowWidth, (int)(windowHeight * Pocketfall.Engine.UI.WideViewport.MaxAspect));
            return new Rectangle((windowWidth - w) / 2, 0, w, windowHeight);
        }
        return Viewport(windowWidth, windowHeight);
    }

    public static Rectangle Viewport(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Rectangle(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        int w = windowWidth, h = windowHeight;
        // Too wide: height rules. Too tall: width rules.
        if ((long)w * AspectHeight > (long)h * AspectWidth) w = (int)((long)h * AspectWidth / AspectHeight);
        else h = (int)((long)w * AspectHeight / AspectWidth);
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}

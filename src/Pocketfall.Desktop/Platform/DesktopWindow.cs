/*
 * Draws a small carrom-board icon with Skia and passes it, together with a minimum size, to an
 * SDL2 window through functions looked up at run time. Dress drives the work: it finds the
 * library, binds four functions as delegates, sets the minimum size, then wraps the pixels from
 * IconPixels in an SDL surface and sets that as the icon. Failed lookups come back as a zero
 * handle or a null delegate, so each step can be skipped on its own. No state is kept between
 * calls.
 */
using System.Runtime.InteropServices;
using Pocketfall.Engine.Diagnostics;
using SkiaSharp;

namespace Pocketfall.Desktop.Platform;

/// <summary>
/// Window touches SDL2 does and MonoGame does not expose: the game's own icon (drawn here, a
/// carrom board with the red piece and the striker) and the window's minimum size. Both are soft:
/// a missing function is a warning and the window works without it.
/// </summary>
public static class DesktopWindow
{
    public const int IconSize = 64;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFromFn(IntPtr pixels, int width, int height, int depth, int pitch, uint r, uint g, uint b, uint a);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowSurfaceFn(IntPtr window, IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurfaceFn(IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowSizeFn(IntPtr window, int width, int height);

    /// <summary>
    /// Tries the platform's file names in order and returns the first handle that loads; zero means
    /// none did, which Get turns into null delegates.
    /// </summary>
    private static IntPtr Library()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, typeof(DesktopWindow).Assembly, null, out var lib)) return lib;
        return IntPtr.Zero;
    }

    private static T? Get<T>(IntPtr lib, string name) where T : Delegate =>
        lib != IntPtr.Zero && NativeLibrary.TryGetExport(lib, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;

    /// <summary>The icon's pixels: RGBA, not premultiplied, rows top down.</summary>
    public static byte[] IconPixels(int size = IconSize)
    {
        // Four bytes per pixel in R, G, B, A order: Dress's depth, pitch and colour masks describe
        // this layout, so change them together. At size 64 a row is 256 bytes and the whole array
        // 16384.
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // Shapes are placed as fractions of the size, so the drawing scales; at 64 the wood
            // starts 6.4 pixels in from the frame's edge. Later shapes cover earlier ones, so the
            // order matters.
            float s = size;
            using var frame = new SKPaint { Color = new SKColor(0x6B, 0x3A, 0x1E), IsAntialias = true };
            c.DrawRoundRect(new SKRect(0, 0, s, s), s * 0.18f, s * 0.18f, frame);
            using var wood = new SKPaint { Color = new SKColor(0xF1, 0xD9, 0xA8), IsAntialias = true };
            c.DrawRoundRect(new SKRect(s * 0.1f, s * 0.1f, s * 0.9f, s * 0.9f), s * 0.06f, s * 0.06f, wood);
            using var pocket = new SKPaint { Color = new SKColor(0x1A, 0x12, 0x10), IsAntialias = true };
            foreach (var (x, y) in new[] { (0.2f, 0.2f), (0.8f, 0.2f), (0.2f, 0.8f), (0.8f, 0.8f) })
                c.DrawCircle(s * x, s * y, s * 0.075f, pocket);
            using var red = new SKPaint { Color = new SKColor(0xD6, 0x2B, 0x2B), IsAntialias = true };
            c.DrawCircle(s * 0.5f, s * 0.45f, s * 0.12f, red);
            using var ring = new SKPaint { Color = new SKColor(0x8E, 0x16, 0x16), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.025f };
            c.DrawCircle(s * 0.5f, s * 0.45f, s * 0.085f, ring);
            using var striker = new SKPaint { Color = new SKColor(0xFF, 0xF8, 0xEC), IsAntialias = true };
            c.DrawCircle(s * 0.5f, s * 0.74f, s * 0.09f, striker);
            using var edge = new SKPaint { Color = new SKColor(0xFF, 0xC2, 0x33), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.03f };
            c.DrawCircle(s * 0.5f, s * 0.74f, s * 0.09f, edge);
        }
        return bmp.Bytes;
    }

    /// <summary>Gives the window the game's icon and a minimum size.</summary>
    internal static void Dress(IntPtr window, int minWidth, int minHeight, Log log)
    {
        if (window == IntPtr.Zero) return;
        var lib = Library();
        var minimum = Get<WindowSizeFn>(lib, "SDL_SetWindowMinimumSize");
        var create = Get<CreateSurfaceFromFn>(lib, "SDL_CreateRGBSurfaceFrom");
        var setIcon = Get<WindowSurfaceFn>(lib, "SDL_SetWindowIcon");
        var free = Get<FreeSurfaceFn>(lib, "SDL_FreeSurface");
        // Applied before the icon's functions are checked, so a missing surface function still
        // leaves the minimum size set.
        if (minimum is not null) minimum(window, minWidth, minHeight);
        // The free function is required too, since without it a created surface could not be
        // released.
        if (create is null || setIcon is null || free is null)
        {
            log.Warning("The window icon could not be set: SDL2's surface functions are missing");
            return;
        }
        var pixels = IconPixels();
        // The surface points into this array instead of copying it, so the array must not move
        // until the surface is freed; the finally block unpins it after that, and on the early
        // return too.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // Bytes R, G, B, A in memory: on a little-endian machine red is the lowest byte.
            var surface = create(handle.AddrOfPinnedObject(), IconSize, IconSize, 32, IconSize * 4,
                0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) { log.Warning("The window icon could not be set"); return; }
            setIcon(window, surface);   // SDL keeps its own copy
            free(surface);
        }
        finally { handle.Free(); }
    }
}

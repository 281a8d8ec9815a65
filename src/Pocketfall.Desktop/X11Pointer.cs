using System.Runtime.InteropServices;

namespace Pocketfall.Desktop;

/// <summary>
/// The pointer's position straight from the X server. Under X, SDL sees no motion events for
/// absolute pointer moves made while a button is held (tablets, virtual machines, remote desktops
/// and virtual screens send such moves), and its polled position keeps the press point until the
/// release, so the aim would not follow the drag. While the button is held the mapper asks the
/// server itself, one round trip a frame. <see cref="Available"/> is false off X (Wayland without
/// XWayland, Windows, macOS) or when libX11 cannot be loaded: SDL's position is used then.
/// </summary>
internal static class X11Pointer
{
    private delegate IntPtr XOpenDisplayFn(IntPtr name);
    private delegate IntPtr XDefaultRootWindowFn(IntPtr display);
    private delegate int XQueryPointerFn(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    private const uint Button1Mask = 1 << 8;

    private static XQueryPointerFn? _query;
    private static IntPtr _display, _root;
    private static bool _tried;

    public static bool Available
    {
        get
        {
            if (!_tried) Open();
            return _query is not null;
        }
    }

    private static void Open()
    {
        _tried = true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XDefaultRootWindow", out var rootOf)
                || !NativeLibrary.TryGetExport(lib, "XQueryPointer", out var query)) return;
            // A connection of our own, used only from the main thread.
            _display = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open)(IntPtr.Zero);
            if (_display == IntPtr.Zero) return;
            _root = Marshal.GetDelegateForFunctionPointer<XDefaultRootWindowFn>(rootOf)(_display);
            _query = Marshal.GetDelegateForFunctionPointer<XQueryPointerFn>(query);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            _query = null;
        }
    }

    /// <summary>The pointer on the screen (root window pixels) and whether the left button is down.</summary>
    public static bool TryQuery(out int screenX, out int screenY, out bool leftHeld)
    {
        screenX = screenY = 0;
        leftHeld = false;
        if (!Available) return false;
        if (_query!(_display, _root, out _, out _, out screenX, out screenY, out _, out _, out uint mask) == 0) return false;
        leftHeld = (mask & Button1Mask) != 0;
        return true;
    }
}

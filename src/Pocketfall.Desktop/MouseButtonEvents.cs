using System.Runtime.InteropServices;

namespace Pocketfall.Desktop;

/// <summary>
/// The left mouse button's presses and releases as they happen, not only as polled once a
/// frame: a quick click (down and up between two frames, as touchpads and fast fingers make)
/// would otherwise never be seen. SDL2 (which MonoGame runs on and has loaded) calls a watch
/// for every event as it is queued, on the main thread; the events are kept until the next
/// frame reads them. <see cref="Available"/> is false when SDL cannot be reached: polling alone
/// then drives the pointer.
/// </summary>
internal static class MouseButtonEvents
{
    public readonly record struct ButtonEvent(bool Down, int X, int Y);

    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const int Capacity = 32;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(IntPtr filter, IntPtr userData);

    private static readonly ButtonEvent[] Queue = new ButtonEvent[Capacity];
    private static int _count;
    private static EventFilter? _filter; // kept alive for as long as SDL may call it
    private static bool _installed;

    public static bool Available { get; private set; }

    /// <summary>Starts watching (once per process).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        try
        {
            string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
                : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
                : ["libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so"];
            IntPtr lib = IntPtr.Zero;
            foreach (var name in names)
                if (NativeLibrary.TryLoad(name, typeof(MouseButtonEvents).Assembly, null, out lib)) break;
            if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return;
            _filter = OnEvent;
            Marshal.GetDelegateForFunctionPointer<AddEventWatchFn>(add)(Marshal.GetFunctionPointerForDelegate(_filter), IntPtr.Zero);
            Available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Available = false;
        }
    }

    private static int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state,
        // clicks, padding (1 byte each), then x and y.
        uint type = (uint)Marshal.ReadInt32(e, 0);
        if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
        if (Marshal.ReadByte(e, 16) != LeftButton) return 1;
        if (_count < Capacity)
            Queue[_count++] = new ButtonEvent(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        return 1;
    }

    /// <summary>The events since the last call, oldest first (valid until the next call).</summary>
    public static ReadOnlySpan<ButtonEvent> Take()
    {
        int n = _count;
        _count = 0;
        return Queue.AsSpan(0, n);
    }
}

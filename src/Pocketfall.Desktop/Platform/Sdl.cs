/*
 * Binds a fixed set of native SDL2 exports to typed delegates, once per process. The first read of
 * Api runs Load, which tries the platform's library names in order and then looks up each export.
 * Lazy keeps the outcome, null included, so a failed load is not tried again. Load leaves the
 * reason for a failure in _loadError, so LoadError only means something after Api has been read,
 * the order GamepadHaptics follows.
 */
using System.Runtime.InteropServices;

namespace Pocketfall.Desktop.Platform;

/// <summary>
/// The few SDL2 calls the platform services need, looked up in the SDL2 library MonoGame ships (and
/// has already loaded). Looked up by hand rather than through DllImport so that no resolver is set
/// for the whole assembly. <see cref="Api"/> is null when the library or a function is missing: the
/// service that needs it is then off.
/// </summary>
internal static class Sdl
{
    public const uint InitVideo = 0x20;

    private static readonly Lazy<Functions?> Loaded = new(Load);
    private static string _loadError = "";

    public static Functions? Api => Loaded.Value;
    public static string LoadError => _loadError;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int SetClipboardTextFn([MarshalAs(UnmanagedType.LPUTF8Str)] string text);
    /// <summary>
    /// Returns a raw pointer because the two users differ in ownership: clipboard text must be
    /// handed back through Free, while the error text belongs to SDL and must not be freed.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate IntPtr GetPointerFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void FreeFn(IntPtr memory);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int GetIntFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int IndexToIntFn(int index);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate IntPtr IndexToPointerFn(int index);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ControllerFn(IntPtr controller);
    /// <summary>
    /// Strengths span 0 to 65535 and the duration is in milliseconds: GamepadHaptics turns
    /// intensity 0.5 and 0.25 seconds into 32768 and 250.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int RumbleFn(IntPtr controller, ushort lowFrequency, ushort highFrequency, uint durationMs);

    /// <summary>
    /// Being required, the fields must all be set in Load's initializer, so callers that got a
    /// non-null instance need not check them one by one.
    /// </summary>
    public sealed class Functions
    {
        public required SetClipboardTextFn SetClipboardText;
        public required GetPointerFn GetClipboardText;
        public required FreeFn Free;
        public required GetPointerFn GetError;
        public required GetIntFn NumJoysticks;
        public required IndexToIntFn IsGameController;
        public required IndexToPointerFn GameControllerOpen;
        public required ControllerFn GameControllerClose;
        public required RumbleFn GameControllerRumble;

        public string LastError()
        {
            try { return Marshal.PtrToStringUTF8(GetError()) ?? ""; }
            catch (Exception) { return ""; }
        }
    }

    private static Functions? Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so"];
        IntPtr lib = IntPtr.Zero;
        // A failed TryLoad leaves lib at zero, which the check after the loop relies on to tell
        // that no name worked.
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, typeof(Sdl).Assembly, null, out lib)) break;
        if (lib == IntPtr.Zero)
        {
            _loadError = "the SDL2 library was not found";
            return null;
        }
        // GetExport throws for a missing name, so a library without SDL_GameControllerRumble, say,
        // turns off the clipboard calls too.
        try
        {
            return new Functions
            {
                SetClipboardText = Get<SetClipboardTextFn>(lib, "SDL_SetClipboardText"),
                GetClipboardText = Get<GetPointerFn>(lib, "SDL_GetClipboardText"),
                Free = Get<FreeFn>(lib, "SDL_free"),
                GetError = Get<GetPointerFn>(lib, "SDL_GetError"),
                NumJoysticks = Get<GetIntFn>(lib, "SDL_NumJoysticks"),
                IsGameController = Get<IndexToIntFn>(lib, "SDL_IsGameController"),
                GameControllerOpen = Get<IndexToPointerFn>(lib, "SDL_GameControllerOpen"),
                GameControllerClose = Get<ControllerFn>(lib, "SDL_GameControllerClose"),
                GameControllerRumble = Get<RumbleFn>(lib, "SDL_GameControllerRumble"),
            };
        }
        catch (EntryPointNotFoundException e)
        {
            _loadError = e.Message;
            return null;
        }
    }

    private static T Get<T>(IntPtr lib, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));
}

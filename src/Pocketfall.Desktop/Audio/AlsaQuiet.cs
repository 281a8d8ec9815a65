using System.Runtime.InteropServices;

namespace Pocketfall.Desktop.Audio;

/// <summary>
/// On a machine without a sound device the ALSA library prints a dozen "ALSA lib ... error" lines
/// of its own while the audio back end probes for one; the game then says clearly that it runs
/// silent. This gives ALSA an error handler that prints nothing, before any audio is opened, so
/// only the game's warning is left. Nothing happens where there is no ALSA (other systems).
/// </summary>
internal static class AlsaQuiet
{
    // ALSA's handler is (file, line, function, err, fmt, ...): the fixed arguments are read, the rest ignored.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHandlerFn(IntPtr handler);

    // Kept for the life of the process: ALSA holds the pointer.
    private static ErrorHandler? _handler;

    public static bool Install()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        _handler = static (_, _, _, _, _) => { };
        var fn = Marshal.GetDelegateForFunctionPointer<SetHandlerFn>(set);
        return fn(Marshal.GetFunctionPointerForDelegate(_handler)) == 0;
    }
}

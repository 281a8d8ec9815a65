using System.Runtime.InteropServices;

namespace Pocketfall.Desktop.Diagnostics;

/// <summary>
/// The C library's allocator on Linux (glibc). Start-up draws the art with Skia on every core,
/// and each drawing thread gets an allocator arena of its own; the bitmaps are freed once they
/// are copied into the atlas, but the arenas keep the pages. Trimming hands those pages back.
/// Where there is no glibc (another C library, another system) it does nothing.
/// </summary>
internal static class NativeMemory
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MallocTrimFn(nuint pad);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MalloptFn(int parameter, int value);

    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>
    /// Caps the allocator's arenas. Without a cap every thread that allocates (the software
    /// renderer alone starts one per core) may get an arena of its own, each holding pages of its
    /// own; a few arenas serve this game's threads as well. Call first thing, before the threads
    /// start. False where there is no glibc.
    /// </summary>
    public static bool LimitArenas(int arenas)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "mallopt", out var mallopt)) return false;
        return Marshal.GetDelegateForFunctionPointer<MalloptFn>(mallopt)(ArenaMax, arenas) != 0;
    }

    /// <summary>Returns the allocator's free pages to the system; false where there is no glibc.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "malloc_trim", out var trim)) return false;
        return Marshal.GetDelegateForFunctionPointer<MallocTrimFn>(trim)(0) != 0;
    }
}

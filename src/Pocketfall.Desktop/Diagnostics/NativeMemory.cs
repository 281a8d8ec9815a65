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

    /// <summary>Returns the allocator's free pages to the system; false where there is no glibc.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "malloc_trim", out var trim)) return false;
        return Marshal.GetDelegateForFunctionPointer<MallocTrimFn>(trim)(0) != 0;
    }
}

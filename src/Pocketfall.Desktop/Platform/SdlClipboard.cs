using System.Runtime.InteropServices;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Platform;

namespace Pocketfall.Desktop.Platform;

/// <summary>
/// The system clipboard through SDL2 (it needs the game window's video subsystem). Failures are
/// soft: a warning the first time, then false or null.
/// </summary>
public sealed class SdlClipboard(Log log) : IClipboard
{
    private bool _warned;

    public bool SetText(string text)
    {
        var sdl = Sdl.Api;
        if (sdl is null) { Warn(Sdl.LoadError); return false; }
        // SDL takes a C string: text past a NUL would be lost silently, so the NULs go.
        if (sdl.SetClipboardText(text.Replace("\0", "", StringComparison.Ordinal)) == 0) return true;
        Warn(sdl.LastError());
        return false;
    }

    public string? GetText()
    {
        var sdl = Sdl.Api;
        if (sdl is null) { Warn(Sdl.LoadError); return null; }
        var ptr = sdl.GetClipboardText();
        if (ptr == IntPtr.Zero) return null;
        try
        {
            var text = Marshal.PtrToStringUTF8(ptr);
            return string.IsNullOrEmpty(text) ? null : text;
        }
        finally { sdl.Free(ptr); }
    }

    private void Warn(string why)
    {
        if (_warned) return;
        _warned = true;
        log.Warning($"Clipboard unavailable: {why}");
    }
}

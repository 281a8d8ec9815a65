using System.Diagnostics;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Platform;

namespace Pocketfall.Desktop.Platform;

/// <summary>
/// Opens checked http/https addresses in the default browser: xdg-open on Linux, open on macOS,
/// the shell's handler on Windows. No shell command line is ever built: the address is one
/// argument of its own.
/// </summary>
public sealed class SystemUrlOpener : UrlOpenerBase
{
    private readonly string? _launcher;

    /// <param name="log">where refusals and failures go</param>
    /// <param name="launcher">a program to hand addresses to instead of the system's (tests)</param>
    public SystemUrlOpener(Log log, string? launcher = null) : base(log) => _launcher = launcher;

    /// <summary>Raised when a page could not be opened (the player is told on screen).</summary>
    public Action? Failed { get; init; }

    protected override bool Launch(Uri uri)
    {
        string url = uri.AbsoluteUri;
        ProcessStartInfo start;
        if (_launcher is null && OperatingSystem.IsWindows())
            start = new ProcessStartInfo(url) { UseShellExecute = true }; // only ever a checked http(s) address
        else
        {
            start = new ProcessStartInfo(_launcher ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
            {
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add(url);
        }
        try
        {
            using var process = Process.Start(start);
            Log.Info($"Opened {url}");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {url}: {e.Message}");
            Failed?.Invoke();
            return false;
        }
    }
}

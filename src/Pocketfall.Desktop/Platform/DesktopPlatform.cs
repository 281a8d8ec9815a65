using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;

namespace Pocketfall.Desktop.Platform;

/// <summary>Registers the desktop's platform services on the host.</summary>
public static class DesktopPlatform
{
    /// <summary>
    /// Gamepad haptics, the browser, the SDL clipboard, a clipboard share sheet (unless one is already
    /// registered) and the deep links, with the launch link given on the command line ("--open-url URL";
    /// <see cref="DeepLinks.FromCommandLine"/> reads it). Call once at start-up.
    /// </summary>
    public static void Install(GameHost host, string? launchUrl = null)
    {
        host.Services.Set<IHaptics>(new GamepadHaptics(host.Log));
        host.Services.Set<IUrlOpener>(new SystemUrlOpener(host.Log));
        var clipboard = new SdlClipboard(host.Log);
        host.Services.Set<IClipboard>(clipboard);
        if (!host.Services.Has<IShareSheet>()) host.Services.Set<IShareSheet>(new ClipboardShareSheet(clipboard, host.Log));
        host.Services.Set(new DeepLinks(host.Log, launchUrl));
    }
}

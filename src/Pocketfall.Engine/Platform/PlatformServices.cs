using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Platform;

/// <summary>
/// The host's platform services by interface, with harmless stand-ins when none is registered
/// (headless runs): no vibration, no browser, an in-memory clipboard, no launch link.
/// </summary>
public static class PlatformServices
{
    public static IHaptics HapticsOf(GameHost host) => GetOrAdd<IHaptics>(host, static _ => new NullHaptics());

    public static IUrlOpener UrlOpenerOf(GameHost host) => GetOrAdd<IUrlOpener>(host, static h => new RefusingUrlOpener(h));

    public static IClipboard ClipboardOf(GameHost host) => GetOrAdd<IClipboard>(host, static _ => new MemoryClipboard());

    public static IShareSheet ShareSheetOf(GameHost host) =>
        GetOrAdd<IShareSheet>(host, static h => new ClipboardShareSheet(ClipboardOf(h), h.Log));

    public static DeepLinks DeepLinksOf(GameHost host) => GetOrAdd(host, static h => new DeepLinks(h.Log));

    private static T GetOrAdd<T>(GameHost host, Func<GameHost, T> make) where T : class
    {
        if (host.Services.Get<T>() is { } existing) return existing;
        var made = make(host);
        host.Services.Set(made);
        return made;
    }

    /// <summary>No browser to hand links to: checks the address as usual and reports that it was not opened.</summary>
    private sealed class RefusingUrlOpener(GameHost host) : UrlOpenerBase(host.Log)
    {
        protected override bool Launch(Uri uri)
        {
            Log.Warning($"No browser available to open {uri.AbsoluteUri}");
            return false;
        }
    }
}

using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Game.Platform;

namespace Pocketfall.Desktop.Platform;

/// <summary>Registers the desktop's platform services on the host.</summary>
public static class DesktopPlatform
{
    public const string CouldNotOpenBrowser = "Could not open the browser";

    /// <summary>
    /// Gamepad haptics, the browser, the SDL clipboard, a clipboard share sheet (unless one is already
    /// registered) and the deep links, with the launch link given on the command line ("--open-url URL";
    /// <see cref="DeepLinks.FromCommandLine"/> reads it). Call once at start-up.
    /// </summary>
    public static void Install(GameHost host, string? launchUrl = null, string? quickAction = null)
    {
        host.Services.Set<IHaptics>(new GamepadHaptics(host.Log));
        host.Services.Set<IUrlOpener>(new SystemUrlOpener(host.Log)
        {
            Failed = () => Pocketfall.Engine.UI.ScreenNotice.Of(host).Show(CouldNotOpenBrowser),
        });
        var clipboard = new SdlClipboard(host.Log);
        host.Services.Set<IClipboard>(clipboard);
        if (!host.Services.Has<IShareSheet>()) host.Services.Set<IShareSheet>(new ClipboardShareSheet(clipboard, host.Log));
        host.Services.Set(new DeepLinks(host.Log, launchUrl));
        host.Services.Set(new QuickActions(host.Log, quickAction));
    }

    /// <summary>
    /// The services that live in the data folder: desktop notifications (in place of the in-memory
    /// recorder) and the single-instance socket that brings later launches' links and quick actions
    /// to this game, on the main thread. Dispose at exit.
    /// </summary>
    public static DesktopServices StartDesktopServices(GameHost host, string dataFolder)
    {
        var services = Create(host, dataFolder, PlatformServices.DeepLinksOf(host), QuickActions.Of(host));
        Register(host, services);
        return services;
    }

    /// <summary>
    /// The same services made on a worker (writing the notification icons, reading the schedule,
    /// reaching the bus and opening the socket take tens of milliseconds), so start-up goes on with
    /// the window meanwhile; <see cref="Register"/> puts them on the host before the first scene.
    /// The deep links and quick actions are looked up here, on the main thread.
    /// </summary>
    public static Task<DesktopServices> StartDesktopServicesAsync(GameHost host, string dataFolder)
    {
        var links = PlatformServices.DeepLinksOf(host);
        var actions = QuickActions.Of(host);
        return Task.Run(() => Create(host, dataFolder, links, actions));
    }

    /// <summary>Puts started desktop services on the host (on the main thread).</summary>
    public static void Register(GameHost host, DesktopServices services) =>
        host.Services.Set<ILocalNotifications>(services.Notifications);

    private static DesktopServices Create(GameHost host, string dataFolder, DeepLinks links, QuickActions actions)
    {
        var timers = new SystemdUserTimers(host.Log);
        _ = Task.Run(() => timers.Available); // ask the service manager once, off the main thread
        var notifications = new FreedesktopNotifications(host.Log, dataFolder, host.Clock, timers: timers);
        var instance = InstanceSocket.Listen(dataFolder, host.Log,
            url => host.MainThread.Post(() => links.Receive(url)),
            action => host.MainThread.Post(() => actions.Receive(action)));
        return new DesktopServices(notifications, instance);
    }
}

/// <summary>What <see cref="DesktopPlatform.StartDesktopServices"/> started.</summary>
public sealed class DesktopServices(FreedesktopNotifications notifications, InstanceSocket? instance) : IDisposable
{
    public FreedesktopNotifications Notifications { get; } = notifications;
    public InstanceSocket? Instance { get; } = instance;

    public void Dispose()
    {
        Instance?.Dispose();
        Notifications.Dispose();
    }
}

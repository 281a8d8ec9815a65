/*
 * Looks a platform service up in the host's registry and, when none is there, registers a fallback
 * before returning it, so later callers share that one object. A real implementation has to be
 * registered before the first lookup to be used from the start.
 */
using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Platform;

/// <summary>Finds the tournament platform for a host: the registered one, else an offline one.</summary>
public static class PlatformAccess
{
    public static ITournamentPlatform Platform(GameHost host)
    {
        if (host.Services.Get<ITournamentPlatform>() is { } platform) return platform;
        var offline = new OfflinePlatform(host);
        host.Services.Set<ITournamentPlatform>(offline);
        return offline;
    }

    public static ILocalNotifications Notifications(GameHost host)
    {
        if (host.Services.Get<ILocalNotifications>() is { } n) return n;
        var recording = new RecordingNotifications(host.Log);
        host.Services.Set<ILocalNotifications>(recording);
        return recording;
    }
}

namespace Pocketfall.Engine.Core;

/// <summary>
/// The class-wide single instance of a component: the first one created in a running game claims
/// it; a later one (while the first is alive in the same host) is refused. An instance left behind
/// by a destroyed component, an unloaded scene or another host no longer counts.
/// </summary>
public static class SingleInstance
{
    public static bool Claim<T>(ref T? instance, T candidate) where T : Component
    {
        if (instance is not null && instance != candidate && IsAlive(instance) && instance.Host == candidate.Host)
            return false;
        instance = candidate;
        return true;
    }

    public static void Release<T>(ref T? instance, T leaving) where T : Component
    {
        if (instance == leaving) instance = null;
    }

    /// <summary>The instance if it is still alive, else null.</summary>
    public static T? Alive<T>(T? instance) where T : Component => instance is not null && IsAlive(instance) ? instance : null;

    private static bool IsAlive(Component c) => !c.IsDestroyed && !c.GameObject.IsDestroyed && c.GameObject.Scene.IsLoaded;
}

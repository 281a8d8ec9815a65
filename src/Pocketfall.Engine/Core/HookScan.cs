using System.Collections.Concurrent;
using System.Reflection;

namespace Pocketfall.Engine.Core;

/// <summary>Finds which per-frame hooks a component type overrides, so only those are ticked.</summary>
internal static class HookScan
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks For(Type type) => Cache.GetOrAdd(type, Scan);

    private static Hooks Scan(Type type)
    {
        var hooks = Hooks.None;
        if (Overrides(type, nameof(Component.OnFixedUpdate), Type.EmptyTypes)) hooks |= Hooks.FixedUpdate;
        if (Overrides(type, nameof(Component.OnUpdate), Type.EmptyTypes)) hooks |= Hooks.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate), Type.EmptyTypes)) hooks |= Hooks.LateUpdate;
        if (Overrides(type, nameof(Component.OnAppFocus), [typeof(bool)])) hooks |= Hooks.AppFocus;
        return hooks;
    }

    // Looked up by signature: a component may declare an overload of a hook's name (OnUpdate(int)),
    // which must neither hide the hook nor make the lookup ambiguous.
    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, binder: null, parameters, modifiers: null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}

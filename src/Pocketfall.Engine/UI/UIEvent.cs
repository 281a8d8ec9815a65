using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// A list of listeners a UI element calls (a button's click, a slider's change). Listeners run in
/// the order they were added; adding or removing during a call takes effect from the next call.
/// Every listener runs even when an earlier one throws; the first failure is rethrown afterwards.
/// When the owning component is cloned, listeners whose target lies inside the clone are re-bound
/// to the clone's counterpart.
/// </summary>
public sealed class UIEvent : ITemplateCloneable
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = ListenerArrays.Add(_listeners, listener);
    }

    /// <summary>Removes the last registration equal to <paramref name="listener"/> (same target and method).</summary>
    public void RemoveListener(Action listener) => _listeners = ListenerArrays.Remove(_listeners, listener);

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var listeners = _listeners;
        ExceptionDispatchInfo? failure = null;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { failure ??= ExceptionDispatchInfo.Capture(e); }
        }
        failure?.Throw();
    }

    object ITemplateCloneable.CloneForTemplate(TemplateMap map) =>
        new UIEvent { _listeners = ListenerArrays.Remap(_listeners, map) };
}

/// <summary>A <see cref="UIEvent"/> whose listeners take one argument (a value, a pointer event).</summary>
public sealed class UIEvent<T> : ITemplateCloneable
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = ListenerArrays.Add(_listeners, listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners = ListenerArrays.Remove(_listeners, listener);

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var listeners = _listeners;
        ExceptionDispatchInfo? failure = null;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { failure ??= ExceptionDispatchInfo.Capture(e); }
        }
        failure?.Throw();
    }

    object ITemplateCloneable.CloneForTemplate(TemplateMap map) =>
        new UIEvent<T> { _listeners = ListenerArrays.Remap(_listeners, map) };
}

internal static class ListenerArrays
{
    public static TDelegate[] Add<TDelegate>(TDelegate[] current, TDelegate listener)
    {
        var next = new TDelegate[current.Length + 1];
        Array.Copy(current, next, current.Length);
        next[^1] = listener;
        return next;
    }

    public static TDelegate[] Remove<TDelegate>(TDelegate[] current, TDelegate? listener) where TDelegate : Delegate
    {
        if (listener is null) return current;
        for (int i = current.Length - 1; i >= 0; i--)
        {
            if (!current[i].Equals(listener)) continue;
            if (current.Length == 1) return Array.Empty<TDelegate>();
            var next = new TDelegate[current.Length - 1];
            Array.Copy(current, 0, next, 0, i);
            Array.Copy(current, i + 1, next, i, current.Length - i - 1);
            return next;
        }
        return current;
    }

    public static TDelegate[] Remap<TDelegate>(TDelegate[] current, TemplateMap map) where TDelegate : Delegate
    {
        if (current.Length == 0) return current;
        var next = new TDelegate[current.Length];
        for (int i = 0; i < current.Length; i++) next[i] = ListenerRemap.Remap(current[i], map);
        return next;
    }
}

/// <summary>
/// Re-binds a listener to the clone: a method of a component (or object) inside the template is
/// bound to its copy; a lambda whose captured variables point inside the template gets its own
/// copy of the captures with those references re-pointed (captures pointing outside are shared).
/// </summary>
internal static class ListenerRemap
{
    public static TDelegate Remap<TDelegate>(TDelegate listener, TemplateMap map) where TDelegate : Delegate
    {
        var bound = map.RemapDelegate(listener)!;
        var target = bound.Target;
        if (target is null || !ReferenceEquals(target, listener.Target) || !IsClosure(target.GetType())) return bound;
        var copy = RemapClosure(target, map, depth: 0);
        return ReferenceEquals(copy, target) ? bound : (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), copy, listener.Method);
    }

    private static bool IsClosure(Type type) => type.IsDefined(typeof(CompilerGeneratedAttribute), false) && type.IsClass;

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The closure itself when nothing it captures lies inside the template; otherwise a re-pointed copy.</summary>
    private static object RemapClosure(object closure, TemplateMap map, int depth)
    {
        if (depth > 4) return closure;
        object? copy = null;
        foreach (var field in closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.FieldType.IsValueType) continue;
            var value = field.GetValue(closure);
            if (value is null) continue;
            object? mapped = value switch
            {
                GameObject or Transform or Component => map.RemapObject(value),
                _ when IsClosure(value.GetType()) => RemapClosure(value, map, depth + 1),
                _ => value,
            };
            if (ReferenceEquals(mapped, value)) continue;
            copy ??= CloneMethod.Invoke(closure, null)!;
            field.SetValue(copy, mapped);
        }
        return copy ?? closure;
    }
}

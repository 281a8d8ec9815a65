/*
 * Copies an object subtree in two passes. CloneTree first builds the copies and records each
 * original with its counterpart in a TemplateMap; CopyFields then goes through the recorded
 * component pairs and swaps references through that map. The order matters because a field may
 * point at an object later in the tree, which has no copy until the first pass ends. The lifecycle
 * is suspended for both passes, and the new tree is refreshed after it resumes.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pocketfall.Engine.Core;

/// <summary>
/// A field value that knows how to copy itself when its component is cloned (event lists, for
/// example, whose listeners point at components of the cloned subtree).
/// </summary>
public interface ITemplateCloneable
{
    /// <summary>
    /// Called once the whole subtree is in the map, so references into it can be remapped here. The
    /// result goes straight into the clone's field or collection and must fit its type.
    /// </summary>
    object CloneForTemplate(TemplateMap map);
}

/// <summary>Maps objects, transforms and components of a template subtree to their copies.</summary>
public sealed class TemplateMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy's counterpart of a reference, or the reference itself when it points outside the subtree.</summary>
    public T Remap<T>(T value) where T : class => value is not null && _map.TryGetValue(value, out var copy) ? (T)copy : value!;

    public object? RemapObject(object? value) => value is not null && _map.TryGetValue(value, out var copy) ? copy : value;

    /// <summary>Re-binds a delegate whose target lies inside the subtree to the target's copy.</summary>
    public TDelegate? RemapDelegate<TDelegate>(TDelegate? d) where TDelegate : Delegate
    {
        if (d is null) return null;
        Delegate? result = null;
        // Listeners are re-bound one at a time since each may have its own target: with one on a
        // template component and one on an outside object, only the first moves to the copy. A
        // static method has no target, and a lambda that captures locals has a closure object as
        // its target, which is not in the map, so both stay as they are.
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            Delegate mapped = single;
            if (target is not null && _map.TryGetValue(target, out var copy))
                mapped = Delegate.CreateDelegate(single.GetType(), copy, single.Method);
            result = Delegate.Combine(result, mapped);
        }
        return (TDelegate?)result;
    }
}

/// <summary>
/// Clones objects with their children and components (the game's templates). Fields of the copied
/// components that point inside the template are re-pointed at the copies; fields that point
/// outside stay as they are. Lists and arrays of such references are copied element by element.
/// </summary>
public static class Templates
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        // Without a parent the copy becomes a root in the template's own scene.
        var scene = parent?.Scene ?? template.Scene;
        var lifecycle = scene.Host.Lifecycle;
        var map = new TemplateMap();
        var pairs = new List<(Component original, Component copy)>();
        GameObject copy;
        lifecycle.Suspend();
        try
        {
            copy = CloneTree(template, parent, scene, map, pairs);
            // Inside CloneTree, a reference to a later sibling would miss the map and keep
            // pointing at the template.
            foreach (var (original, clone) in pairs) CopyFields(original, clone, map);
        }
        finally
        {
            // Runs even when cloning throws, so the suspension is always paired with a resume. No
            // roots are passed because RefreshTree handles the copy.
            lifecycle.Resume(Array.Empty<GameObject>());
        }
        lifecycle.RefreshTree(copy);
        return copy;
    }

    public static T Instantiate<T>(T template, GameObject? parent = null) where T : Component
    {
        var obj = Instantiate(template.GameObject, parent);
        int index = IndexOf(template.GameObject.Components, template);
        return (T)obj.Components[index];
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    private static GameObject CloneTree(GameObject source, GameObject? parent, Scene scene, TemplateMap map,
        List<(Component, Component)> pairs)
    {
        // Anchors, pivot and size are copied only between two RectTransforms, so the copy needs
        // the same kind of transform to keep its layout.
        bool ui = source.Transform is RectTransform;
        var copy = parent is null ? new GameObject(source.Name, scene, ui) : new GameObject(source.Name, parent, ui);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.Transform.CopyFrom(source.Transform);
        if (!source.ActiveSelf) copy.SetActiveSilently(false);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            // Copies references as they are, so until CopyFields runs the clone still shares the
            // template's lists and points at its objects.
            var clone = (Component)MemberwiseCloneOf(component);
            ResetRuntimeState(clone, component);
            copy.AttachWithoutHooks(clone);
            map.Add(component, clone);
            pairs.Add((component, clone));
        }
        foreach (var child in source.Children)
            if (!child.IsDestroyed && !child.DestroyQueued) CloneTree(child, copy, scene, map, pairs);
        return copy;
    }

    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => CloneMethod.Invoke(o, null)!;

    /// <summary>
    /// The memberwise clone carries the template's owner and lifecycle flags; left in place, they
    /// could mark the copy as already created or started.
    /// </summary>
    private static void ResetRuntimeState(Component clone, Component original)
    {
        clone.GameObject = null!;
        clone.IsCreated = false;
        clone.IsStarted = false;
        clone.IsLive = false;
        clone.StartQueued = false;
        clone.IsDestroyed = false;
    }

    private static void CopyFields(Component original, Component clone, TemplateMap map)
    {
        foreach (var field in FieldsOf(original.GetType()))
        {
            var value = field.GetValue(original);
            if (value is null) continue;
            var mapped = CopyValue(value, field.FieldType, map);
            // The memberwise clone already holds the same reference, so only a changed value is
            // written.
            if (!ReferenceEquals(mapped, value)) field.SetValue(clone, mapped);
        }
    }

    /// <summary>
    /// Collections are not entered in the map, so a list held by two fields of the template becomes
    /// two lists in the copy.
    /// </summary>
    private static object? CopyValue(object value, Type declared, TemplateMap map)
    {
        switch (value)
        {
            // Comes first so that a component that also implements ITemplateCloneable is mapped to
            // its copy, not cloned again.
            case GameObject or Transform or Component:
                return map.RemapObject(value);
            case ITemplateCloneable cloneable:
                return cloneable.CloneForTemplate(map);
            case Delegate d:
                return map.RemapDelegate(d);
            // Lists and arrays are the component's own: the copy gets its own list, with
            // references into the template re-pointed.
            case Array array:
            {
                var copy = (Array)array.Clone();
                // An int array is finished after the shallow Clone. In a GameObject array with one
                // object of the template and one outside it, the first slot gets the copy and the
                // second keeps its reference.
                if (IsReferenceList(array.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } item) copy.SetValue(CopyValue(item, item.GetType(), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType
                                 && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool remap = IsReferenceList(value.GetType().GetGenericArguments()[0]);
                foreach (var item in list) copy.Add(remap && item is not null ? CopyValue(item, item.GetType(), map) : item);
                return copy;
            }
            // Dictionaries and sets too: a clone that shared its template's would see every
            // other clone's entries. The copy keeps the original's comparer.
            case IDictionary dict when IsGeneric(value, typeof(Dictionary<,>)):
            {
                var args = value.GetType().GetGenericArguments();
                var comparer = value.GetType().GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(value.GetType(), comparer)!;
                // Keys and values are judged apart: a dictionary from GameObject to int re-points
                // its keys and takes the numbers as they are.
                bool remapKeys = IsReferenceList(args[0]), remapValues = IsReferenceList(args[1]);
                foreach (DictionaryEntry e in dict)
                    copy[remapKeys ? CopyValue(e.Key, e.Key.GetType(), map)! : e.Key] =
                        remapValues && e.Value is not null ? CopyValue(e.Value, e.Value.GetType(), map) : e.Value;
                return copy;
            }
            case IEnumerable set when IsGeneric(value, typeof(HashSet<>)):
            {
                var comparer = value.GetType().GetProperty("Comparer")!.GetValue(value);
                var copy = Activator.CreateInstance(value.GetType(), comparer)!;
                // HashSet has no non-generic interface with an Add, so the method is called by
                // reflection.
                var add = value.GetType().GetMethod("Add")!;
                bool remap = IsReferenceList(value.GetType().GetGenericArguments()[0]);
                foreach (var item in set) add.Invoke(copy, [remap && item is not null ? CopyValue(item, item.GetType(), map) : item]);
                return copy;
            }
            default:
                // Strings and collection types not matched above come back as they are, so a Queue
                // field stays shared with the template.
                return value;
        }
    }

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;

    /// <summary>
    /// Judges the declared element type, not the items. A list of object qualifies because it may
    /// hold references; items that need no mapping pass through CopyValue unchanged.
    /// </summary>
    private static bool IsReferenceList(Type element) =>
        typeof(GameObject).IsAssignableFrom(element) || typeof(Transform).IsAssignableFrom(element)
        || typeof(Component).IsAssignableFrom(element) || typeof(ITemplateCloneable).IsAssignableFrom(element)
        || typeof(Delegate).IsAssignableFrom(element) || element == typeof(object);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // GetFields leaves out private fields of base classes, so each level is read by itself:
        // for B deriving from A deriving from Component, B's fields come first, then A's, and
        // Component's own are excluded. Non-generic value types are left out because the
        // memberwise clone has already copied them.
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) fields.Add(f);
        return fields.ToArray();
    });
}


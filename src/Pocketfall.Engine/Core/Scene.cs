/*
 * Holds the top-level objects of one scene and walks down from them to answer searches. New
 * objects come from the GameObject constructors, which take the scene itself when no parent is
 * given. When SceneManager applies a load, it creates the scene unloaded, moves surviving roots
 * in, sets IsLoaded and only then runs the builder; AddRoot reads that flag to decide whether a
 * root is active.
 */
namespace Pocketfall.Engine.Core;

/// <summary>A loaded scene: the roots of its object tree and the searches over it.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameHost Host { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>
    /// Hands out the live list, so code that destroys or moves roots while looping must copy it
    /// first, as SceneManager does with ToArray.
    /// </summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    public GameObject CreateObject(string name, GameObject? parent = null) =>
        parent is null ? new GameObject(name, this) : new GameObject(name, parent);

    public GameObject CreateUIObject(string name, GameObject? parent = null) =>
        parent is null ? new GameObject(name, this, ui: true) : new GameObject(name, parent, ui: true);

    internal void AddRoot(GameObject obj, int index = -1)
    {
        if (index < 0 || index > _roots.Count) _roots.Add(obj); else _roots.Insert(index, obj);
        // A survivor added before IsLoaded is set stays inactive here; SceneManager sets the flag
        // again once the scene counts as loaded.
        obj.ActiveInHierarchy = obj.ActiveSelf && IsLoaded;
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        _roots.Remove(obj);
        // The index counts positions after the removal: with roots A, B, C, moving A to 2 gives B,
        // C, A.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>The first component of type T in tree order (active objects only unless asked).</summary>
    public T? Find<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
            if (root.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>An object by name anywhere in the tree ("A/B" paths start at a root).</summary>
    public GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            // Only the first root with the matching name is tried; "A/B/C" looks for "B/C" below
            // A.
            foreach (var root in _roots)
                if (root.Name == name[..slash]) return root.Find(name[(slash + 1)..]);
            return null;
        }
        foreach (var root in _roots)
            if (FindByName(root, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Depth-first, parent before children; inactive objects count too.
    /// </summary>
    private static GameObject? FindByName(GameObject obj, string name)
    {
        if (obj.Name == name) return obj;
        foreach (var child in obj.Children)
            if (FindByName(child, name) is { } found) return found;
        return null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

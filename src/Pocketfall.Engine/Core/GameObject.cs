/*
 * Holds one node of a scene's object tree and keeps the parent link, the child list and the
 * scene's root list in step with one another. Changes to activity, parent or components are
 * written here first and then handed to the host's lifecycle, which recomputes ActiveInHierarchy
 * and runs the hooks that follow. Lookups walk the same lists in order, so sibling order and the
 * order of adding decide which match wins. Destroying only queues the object; the lifecycle later
 * calls back to unlink it.
 */
namespace Pocketfall.Engine.Core;

/// <summary>
/// A node of a scene's object tree: a name, a layer, an active flag, a parent, children, a
/// transform (a <see cref="RectTransform"/> for UI) and components.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private GameObject? _parent;

    public GameObject(string name, Scene scene, bool ui = false)
    {
        Name = name;
        Scene = scene;
        Transform = ui ? new RectTransform(this) : new Transform(this);
        scene.AddRoot(this);
    }

    public GameObject(string name, GameObject parent, bool? ui = null)
    {
        Name = name;
        Scene = parent.Scene;
        // Without an explicit ui value the child follows its parent: a RectTransform under a
        // RectTransform, a plain Transform otherwise.
        Transform = (ui ?? parent.Transform is RectTransform) ? new RectTransform(this) : new Transform(this);
        _parent = parent;
        // Copied once; a later change of the parent's layer or a move to another parent leaves it
        // as it is.
        Layer = parent.Layer;
        parent._children.Add(this);
        // Set directly because a new object has no components or children, so there are no hooks
        // to run.
        ActiveInHierarchy = ActiveSelf && parent.ActiveInHierarchy;
    }

    public string Name { get; set; }
    public Scene Scene { get; internal set; }
    public Transform Transform { get; }
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{Name} has no rect transform");
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Cached result of the last refresh: an object with ActiveSelf true under an inactive parent
    /// still has false here.
    /// </summary>
    public bool ActiveInHierarchy { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Makes a repeated destroy request a no-op; a delayed request sets it only once it falls due.
    /// </summary>
    internal bool DestroyQueued { get; set; }
    /// <summary>Kept when another scene loads (the platform's manager, the ads manager).</summary>
    public bool SurvivesSceneLoads { get; set; }
    public int ChildCount => _children.Count;
    public GameObject GetChild(int i) => _children[i];
    public int SiblingIndex => _parent is null ? Scene.RootIndexOf(this) : _parent._children.IndexOf(this);

    public void SetActive(bool active)
    {
        Scene.Host.AssertMainThread(nameof(SetActive));
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Scene.Host.Lifecycle.RefreshTree(this);
    }

    /// <summary>
    /// Changes the flag alone; ActiveInHierarchy and the hooks don't follow until the lifecycle
    /// next refreshes this object.
    /// </summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>Moves this object under another parent (or to the scene root), keeping its local values.</summary>
    public void SetParent(GameObject? parent, int siblingIndex = -1)
    {
        Scene.Host.AssertMainThread(nameof(SetParent));
        if (parent == _parent) { if (siblingIndex >= 0) SetSiblingIndex(siblingIndex); return; }
        // Runs before any list is touched, so a refused move leaves the tree intact. Starting at
        // the new parent itself also rejects parenting an object to itself.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot be its own ancestor");
        // Must come before _parent and Scene change, since both tell which list currently holds
        // this object.
        if (_parent is null) Scene.RemoveRoot(this); else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) Scene.AddRoot(this, siblingIndex);
        else
        {
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            // An index past the end appends instead of throwing: with three children, 3 and 7 both
            // put the object last.
            if (siblingIndex < 0 || siblingIndex > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(siblingIndex, this);
        }
        Scene.Host.Lifecycle.RefreshTree(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null) { Scene.MoveRoot(this, index); return; }
        list.Remove(this);
        // The index counts positions after the removal: moving A to 2 in [A, B, C] leaves [B, C],
        // then gives [B, C, A]. Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Updates only the Scene references of the subtree; root lists are the caller's job.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children) child.MoveToScene(scene);
    }

    // ---- components -----------------------------------------------------------------------
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component and sets it up before any of its hooks run.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        // Attached first so that configure can already use component.GameObject; the refresh comes
        // last so that OnCreated and OnEnabled see the configured values.
        AttachWithoutHooks(component);
        configure(component);
        Scene.Host.Lifecycle.Refresh(component);
        return component;
    }

    public Component AddComponent(Component component)
    {
        Scene.Host.AssertMainThread(nameof(AddComponent));
        AttachWithoutHooks(component);
        // On an active object OnCreated runs before this returns; on an inactive one it waits
        // until activation.
        Scene.Host.Lifecycle.Refresh(component);
        return component;
    }

    internal void AttachWithoutHooks(Component component)
    {
        if (component.GameObject is not null) throw new InvalidOperationException("component is already attached");
        component.GameObject = this;
        // Needed before the refresh, which reads the mask to choose the tick lists the component
        // joins.
        component.HookMask = HookScan.For(component.GetType());
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree from the search; otherwise it goes depth
        // first, starting with this object.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, not its parent, and ignores activity.
        for (var o = this; o is not null; o = o._parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, each object's matches before those of its children.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>A direct or deeper child by name, or by a "A/B/C" path.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            // Takes the first direct child with that name and never backtracks: if two children
            // are called A and only the second has a B, "A/B" gives null.
            foreach (var c in current._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Queues this object and its subtree for destruction at the end of the frame (or after a delay of game time).</summary>
    public void Destroy(float delay = 0f)
    {
        Scene.Host.AssertMainThread(nameof(Destroy));
        Scene.Host.Lifecycle.DestroyObject(this, delay);
    }

    /// <summary>
    /// Called for the top of a destroyed subtree only; descendants keep their parent links.
    /// </summary>
    internal void DetachFromParent()
    {
        if (_parent is null) Scene.RemoveRoot(this);
        else _parent._children.Remove(this);
        _parent = null;
    }

    public override string ToString() => Name;
}

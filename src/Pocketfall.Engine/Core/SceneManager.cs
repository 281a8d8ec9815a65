namespace Pocketfall.Engine.Core;

/// <summary>Builds a scene's objects and components in code.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Loads scenes by build index or name. A load is applied at the end of the frame that asked for
/// it: the old scene's objects are destroyed, except those marked to survive scene loads, which
/// move into the new scene. An asynchronous load spreads over frames and reports progress. A load
/// asked for while another is being applied (from a creation hook or a loaded handler) waits until
/// that load has returned, so one scene is never built inside another.
/// </summary>
public sealed class SceneManager
{
    public const int StartMenu = 0, Match = 1, ProgressionRoom = 2, Tutorial = 3;

    private readonly GameHost _host;
    private readonly Dictionary<int, (string name, SceneBuilder build)> _builders = new();
    private SceneLoadOperation? _pending;
    private bool _applying;

    internal SceneManager(GameHost host)
    {
        _host = host;
        Active = new Scene(host, "empty", -1) { IsLoaded = true };
    }

    public Scene Active { get; private set; }

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<Scene>? Loaded;

    public void Register(int buildIndex, string name, SceneBuilder build) => _builders[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    public int IndexOf(string name)
    {
        foreach (var (index, entry) in _builders)
            if (string.Equals(entry.name, name, StringComparison.OrdinalIgnoreCase)) return index;
        return -1;
    }

    public IEnumerable<(int index, string name)> Registered => _builders.Select(kv => (kv.Key, kv.Value.name));

    /// <summary>Loads at the end of this frame (at once when called outside a frame).</summary>
    public void Load(int buildIndex)
    {
        _host.AssertMainThread("Loading a scene");
        if (!_builders.ContainsKey(buildIndex))
        {
            _host.Log.Error($"No scene is registered with build index {buildIndex}");
            return;
        }
        _pending = new SceneLoadOperation(buildIndex, frames: 0);
        if (!_host.InFrame && !_applying) ApplyPending();
    }

    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0) { _host.Log.Error($"No scene is registered with the name '{name}'"); return; }
        Load(index);
    }

    /// <summary>Loads over a few frames; poll the operation's progress and completion.</summary>
    public SceneLoadOperation LoadAsync(int buildIndex, int frames = 3)
    {
        _host.AssertMainThread("Loading a scene");
        var op = new SceneLoadOperation(buildIndex, Math.Max(1, frames));
        if (!_builders.ContainsKey(buildIndex))
        {
            _host.Log.Error($"No scene is registered with build index {buildIndex}");
            op.Fail();
            return op;
        }
        _pending = op;
        return op;
    }

    /// <summary>Destroys every object of the active scene, survivors included, and leaves an empty scene.</summary>
    public void Unload()
    {
        var old = Active;
        foreach (var root in old.Roots.ToArray()) _host.Lifecycle.DestroyObjectNow(root);
        _host.Lifecycle.FlushDestroys();
        old.IsLoaded = false;
        Active = new Scene(_host, "empty", -1) { IsLoaded = true };
    }

    internal void EndOfFrame()
    {
        if (_pending is null) return;
        if (!_pending.Tick()) return;
        ApplyPending();
    }

    private void ApplyPending()
    {
        _applying = true;
        try { Apply(_pending!); }
        finally { _applying = false; }

        // A load asked for during that one: an immediate load outside a frame runs now, anything
        // else waits for the end of the frame as usual.
        if (_pending is { IsImmediate: true } && !_host.InFrame) ApplyPending();
    }

    private void Apply(SceneLoadOperation op)
    {
        _pending = null;
        var (name, build) = _builders[op.BuildIndex];
        var old = Active;
        var survivors = new List<GameObject>();
        foreach (var root in old.Roots.ToArray())
        {
            if (root.SurvivesSceneLoads) { survivors.Add(root); continue; }
            _host.Lifecycle.DestroyObjectNow(root);
        }
        _host.Lifecycle.FlushDestroys();
        _host.RenewPhysics();
        old.IsLoaded = false;

        var scene = new Scene(_host, name, op.BuildIndex);
        foreach (var s in survivors)
        {
            old.RemoveRoot(s);
            s.MoveToScene(scene);
            scene.AddRoot(s);
        }
        scene.IsLoaded = true;
        foreach (var s in survivors) s.ActiveInHierarchy = s.ActiveSelf;
        Active = scene;

        _host.Lifecycle.Suspend();
        try { build(scene); }
        catch (Exception e) { _host.Log.Error($"Building scene '{name}' failed: {e}"); }
        finally { _host.Lifecycle.Resume(scene.Roots); }
        op.Complete();
        _host.Log.Info($"Scene '{name}' loaded");
        Loaded?.Invoke(scene);
    }
}

/// <summary>A scene load in progress: poll <see cref="Progress"/> and <see cref="IsDone"/> each frame.</summary>
public sealed class SceneLoadOperation
{
    private readonly int _frames;
    private int _elapsed;

    internal SceneLoadOperation(int buildIndex, int frames)
    {
        BuildIndex = buildIndex;
        _frames = frames;
    }

    public int BuildIndex { get; }
    public float Progress { get; private set; }
    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }

    /// <summary>While false, the load stops at 0.9 and waits.</summary>
    public bool AllowActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal bool IsImmediate => _frames == 0;

    internal bool Tick()
    {
        if (_elapsed < _frames)
        {
            _elapsed++;
            Progress = 0.9f * _elapsed / _frames;
            return false;
        }
        return AllowActivation;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Fail()
    {
        Failed = true;
        IsDone = true;
    }
}

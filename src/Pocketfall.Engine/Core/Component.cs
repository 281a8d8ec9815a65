using System.Collections;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks run in this order: created (once, when
/// the object first becomes active), enabled, started (once, before the first frame), every
/// physics step, every frame, after every frame's updates, disabled, destroyed. Inactive objects
/// and disabled components get no frame hooks. Settings are plain fields set when the scene is
/// built; hooks run only once the builder is done.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public RectTransform? RectTransform => GameObject.Transform as RectTransform;
    public Scene Scene => GameObject.Scene;
    public GameHost Host => GameObject.Scene.Host;
    public GameTime Time => Host.Time;
    public Log Log => Host.Log;

    internal bool IsCreated { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsLive { get; set; }          // enabled hook has run and disabled has not
    internal bool StartQueued { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal Hooks HookMask { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            GameObject?.Scene?.Host.AssertMainThread(nameof(Enabled));
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Scene?.Host.Lifecycle.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;

    // ---- hooks ----------------------------------------------------------------------------
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>The app window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnAppFocus(bool hasFocus) { }

    // ---- routines -------------------------------------------------------------------------
    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    // ---- helpers --------------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public static void Destroy(GameObject? obj, float delay = 0f) => obj?.Destroy(delay);
    public static void Destroy(Component? component) => component?.GameObject.Scene.Host.Lifecycle.DestroyComponent(component);

    public static GameObject Instantiate(GameObject template, GameObject? parent = null) => Templates.Instantiate(template, parent);
    public static T Instantiate<T>(T template, GameObject? parent = null) where T : Component => Templates.Instantiate(template, parent);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

[Flags]
internal enum Hooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    AppFocus = 8,
}

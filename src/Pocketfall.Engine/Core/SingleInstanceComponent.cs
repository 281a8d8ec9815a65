namespace Pocketfall.Engine.Core;

/// <summary>
/// A component with one class-wide instance: the first one created in a host claims
/// <see cref="Instance"/>; a later one in the same host is a duplicate and, by default, destroys its
/// object before any of its own set-up runs. The claim is released when the instance is destroyed.
/// Subclasses put their set-up in <see cref="OnInstanceCreated"/> and their tear-down in
/// <see cref="OnInstanceDestroyed"/>.
/// </summary>
public abstract class SingleInstanceComponent<T> : Component where T : SingleInstanceComponent<T>
{
    private static T? _instance;
    // A host runs on one thread; a second host on another thread (a server re-playing a match
    // beside the game) keeps its own instance there instead of taking the game's.
    [ThreadStatic] private static T? _local;

    /// <summary>The live instance (this thread's first), or null when none is alive.</summary>
    public static T? Instance => SingleInstance.Alive(_local) ?? SingleInstance.Alive(_instance);

    /// <summary>False keeps a duplicate's object alive (it only loses the claim).</summary>
    protected virtual bool DestroyDuplicate => true;

    /// <summary>True once this component holds the claim.</summary>
    protected bool IsInstance => ReferenceEquals(_instance, this) || ReferenceEquals(_local, this);

    protected internal sealed override void OnCreated()
    {
        var held = Instance;
        if (held is not null && !ReferenceEquals(held, this) && held.Host == Host)
        {
            if (DestroyDuplicate)
            {
                GameObject.Destroy();
                return;
            }
        }
        else
        {
            _instance = (T)this;
            _local = (T)this;
        }
        OnInstanceCreated();
    }

    protected internal sealed override void OnDestroyed()
    {
        OnInstanceDestroyed();
        SingleInstance.Release(ref _instance, (T)this);
        SingleInstance.Release(ref _local, (T)this);
    }

    /// <summary>Set-up, run once when the component is created and holds (or may keep) the claim.</summary>
    protected virtual void OnInstanceCreated() { }

    /// <summary>Tear-down, run when the component is destroyed, before the claim is released.</summary>
    protected virtual void OnInstanceDestroyed() { }
}

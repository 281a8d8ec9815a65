namespace Pocketfall.Engine.Core;

/// <summary>
/// The host's outside services by interface (haptics, notifications, the platform layers). Tests
/// register recording fakes; the desktop registers the real ones.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with the host");
    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));
}

namespace Backtrail.Engine;

/// <summary>Services plugged in by hosts and packages, found by type.</summary>
public sealed class ServiceSet
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

namespace Quillfen.Engine.Core;

/// <summary>
/// The run's shared services by type (stores, UI flow, SDKs): how configuration assets and components reach
/// what the engine would otherwise offer as globals. One per host, so tests stay independent.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public T Register<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        return service;
    }

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

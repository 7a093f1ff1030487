namespace Ropefall.Platform.Frames;

/// <summary>
/// The services a game loop offers beyond its core (audio backend, ad service, link opener,
/// renderer facts). Each is registered once by type; headless runs register recording stand-ins.
/// </summary>
public sealed class ServiceHub
{
    private readonly Dictionary<Type, object> _services = new();

    public ServiceHub Set<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        return this;
    }

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    /// <summary>The service of that type, registering <paramref name="create"/>'s result on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Find<T>() is { } found) return found;
        var made = create();
        Set(made);
        return made;
    }
}

namespace BuildYard.Runtime;

/// <summary>
/// The services a host hands to the game (settings, web client, URL opener, ad networks, ...), by type.
/// The desktop host fills it; tests put in fakes. Components never reach the host any other way.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    public ServiceRegistry Set<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        return this;
    }

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service, or <paramref name="fallback"/> (kept for later asks) when none was given.</summary>
    public T GetOrAdd<T>(Func<T> fallback) where T : class
    {
        if (Get<T>() is { } s) return s;
        var made = fallback();
        Set(made);
        return made;
    }

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}

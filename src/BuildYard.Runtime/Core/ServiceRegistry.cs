namespace BuildYard.Runtime;

/// <summary>
/// The services a host hands to the game (settings, web client, URL opener, ad networks, ...), by type.
/// The desktop host fills it; tests put in fakes. Components never reach the host any other way. A host
/// may also declare a default for a service (the headless and test hosts declare theirs in one place):
/// it is made on first need. A service that is neither given nor declared is an error that names it.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();
    readonly Dictionary<Type, Func<ServiceRegistry, object>> defaults = new();

    public ServiceRegistry Set<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        return this;
    }

    /// <summary>Declares what stands in for <typeparamref name="T"/> when the host sets none (made once, on first need).</summary>
    public ServiceRegistry Declare<T>(Func<ServiceRegistry, T> makeDefault) where T : class
    {
        defaults[typeof(T)] = makeDefault;
        return this;
    }

    /// <summary>The service if the host set one (declared defaults are not made here); null otherwise.</summary>
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service, or its declared default; a missing one throws, naming it.</summary>
    public T Require<T>() where T : class
    {
        if (Get<T>() is { } s) return s;
        if (!defaults.TryGetValue(typeof(T), out var make))
            throw new MissingServiceException(typeof(T));
        var made = (T)make(this);
        Set(made);
        return made;
    }

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}

/// <summary>A component asked for a service the host neither set nor declared a default for.</summary>
public sealed class MissingServiceException(Type service)
    : InvalidOperationException($"No '{service.Name}' service: the host sets it, or declares a default for it, in the world's services");

namespace BuildYard.Runtime;

/// <summary>
/// The scene singletons of one world: at most one published instance per component type. An instance
/// that has been destroyed, or whose object has, counts as absent.
/// </summary>
public sealed class SceneSingletons
{
    readonly Dictionary<Type, Component> published = new();

    public T? Get<T>() where T : Component =>
        published.TryGetValue(typeof(T), out var c) && IsLive(c) ? (T)c : null;

    /// <summary>
    /// Publishes <paramref name="candidate"/> unless a live instance of its type is already published.
    /// A refused candidate destroys its own object: at once, or at the end of the frame.
    /// </summary>
    public bool Claim<T>(T candidate, bool destroyAtOnce) where T : Component
    {
        var live = Get<T>();
        if (live is not null && !ReferenceEquals(live, candidate))
        {
            if (destroyAtOnce) candidate.World.DestroyImmediate(candidate.SceneObject);
            else candidate.World.Destroy(candidate.SceneObject);
            return false;
        }
        published[typeof(T)] = candidate;
        return true;
    }

    /// <summary>Forgets the instance if it is the published one (call from its destroyed callback).</summary>
    public void Release<T>(T instance) where T : Component
    {
        if (published.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, instance)) published.Remove(typeof(T));
    }

    static bool IsLive(Component c) => !c.IsDestroyed && !c.SceneObject.IsDestroyed;
}

/// <summary>
/// Static look-ups of scene singletons (<c>gameManager.Instance</c>) resolve in the world that is stepping,
/// loading or building on this thread, and find nothing outside those. Code that holds a world asks
/// <c>world.Singletons.Get&lt;T&gt;()</c> instead.
/// </summary>
public static class SceneSingleton
{
    public static T? Get<T>() where T : Component => World.Current?.Singletons.Get<T>();
}

namespace BuildYard.Runtime.Scenes;

/// <summary>A prepared scene that builds its objects into the world on the main thread.</summary>
public interface ISceneBlueprint
{
    string Name { get; }
    void Build(World world);
}

/// <summary>
/// Where scenes come from. Preparing (reading, parsing, rasterising) may run on a worker thread and reports
/// progress from 0 to 1; building happens later, on the main thread.
/// </summary>
public interface ISceneSource
{
    bool Has(string name);
    Task<ISceneBlueprint> PrepareAsync(string name, IProgress<float> progress, CancellationToken cancel);

    /// <summary>
    /// The same preparation ahead of need, while another scene is on screen: a source may use fewer threads,
    /// so the frames shown meanwhile keep their pace.
    /// </summary>
    Task<ISceneBlueprint> PrepareAheadAsync(string name, IProgress<float> progress, CancellationToken cancel) => PrepareAsync(name, progress, cancel);
}

/// <summary>A prepared scene with planned roots (built the first time they are shown), whose art can be got ready ahead.</summary>
public interface IPlannedScene : ISceneBlueprint
{
    /// <summary>
    /// On a worker: the art of the planned root of this name (nothing when there is none), so showing it
    /// waits for none; <paramref name="gently"/> on few threads (a guess), else on every core (it is wanted now).
    /// </summary>
    void PrepareShownArt(string rootName, bool gently, CancellationToken cancel);
}

/// <summary>Named object trees, instantiated by name (particle bursts, markers, panels).</summary>
public interface ITemplateSource
{
    bool Has(string name);
    /// <summary>Builds one instance and returns its root.</summary>
    SceneObject Instantiate(string name, World world);
}

/// <summary>Scenes and templates written in code, for tests and tools.</summary>
public sealed class CodeScenes : ISceneSource, ITemplateSource
{
    readonly Dictionary<string, Action<World>> scenes = new();
    readonly Dictionary<string, Func<World, SceneObject>> templates = new();

    public CodeScenes Scene(string name, Action<World> build)
    {
        scenes[name] = build;
        return this;
    }

    public CodeScenes Template(string name, Func<World, SceneObject> build)
    {
        templates[name] = build;
        return this;
    }

    public bool Has(string name) => scenes.ContainsKey(name);

    public Task<ISceneBlueprint> PrepareAsync(string name, IProgress<float> progress, CancellationToken cancel)
    {
        if (!scenes.TryGetValue(name, out var build)) throw new KeyNotFoundException($"No scene named '{name}'");
        progress.Report(1f);
        return Task.FromResult<ISceneBlueprint>(new Blueprint(name, build));
    }

    bool ITemplateSource.Has(string name) => templates.ContainsKey(name);

    public SceneObject Instantiate(string name, World world) =>
        templates.TryGetValue(name, out var build) ? build(world) : throw new KeyNotFoundException($"No template named '{name}'");

    sealed record Blueprint(string Name, Action<World> BuildAction) : ISceneBlueprint
    {
        public void Build(World world) => BuildAction(world);
    }
}

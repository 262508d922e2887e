namespace BuildYard.Runtime.Scenes;

/// <summary>Loads scenes by name, at once or in the background, and switches them at a frame boundary.</summary>
public sealed class SceneManager
{
    readonly World world;
    readonly List<SceneLoadOperation> loading = new();

    internal SceneManager(World world, ISceneSource source)
    {
        this.world = world;
        Source = source;
    }

    public ISceneSource Source { get; }
    public string ActiveSceneName { get; private set; } = "";

    public bool Has(string name) => Source.Has(name);

    /// <summary>Loads and switches to a scene now (start-up, tools). Prefer <see cref="LoadAsync"/> in play.</summary>
    public void Load(string name)
    {
        var op = new SceneLoadOperation(name);
        var blueprint = Source.PrepareAsync(name, op, CancellationToken.None).GetAwaiter().GetResult();
        world.SwitchScene(blueprint);
        op.IsDone = true;
    }

    /// <summary>Starts loading in the background; the switch waits until activation is allowed.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        op.Preparation = world.Scheduler.Run(() => Source.PrepareAsync(name, op, CancellationToken.None));
        loading.Add(op);
        return op;
    }

    /// <summary>At a frame boundary: activates the first prepared load that is allowed to.</summary>
    internal void SwitchIfReady()
    {
        for (var i = 0; i < loading.Count; i++)
        {
            var op = loading[i];
            var prep = op.Preparation!;
            if (prep.IsFaulted || prep.IsCanceled)
            {
                op.Error = prep.Exception?.GetBaseException().Message ?? "cancelled";
                world.Log.Error($"Scene '{op.SceneName}' failed to load: {op.Error}");
                loading.RemoveAt(i);
                i--;
                continue;
            }
            if (!prep.IsCompletedSuccessfully || !op.AllowSceneActivation) continue;
            loading.RemoveAt(i);
            world.SwitchScene(prep.Result);
            op.IsDone = true;
            return;
        }
    }

    internal void SetActive(string name) => ActiveSceneName = name;

    /// <summary>Loads started and not yet switched to or failed (one held back by its activation counts).</summary>
    public int InFlight => loading.Count;

    /// <summary>The scenes of the loads in flight, for a test's failure message.</summary>
    public string InFlightNames => string.Join(", ", loading.Select(op => $"'{op.SceneName}'" + (op.AllowSceneActivation ? "" : " (activation held)")));
}

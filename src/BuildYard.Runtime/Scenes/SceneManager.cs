namespace BuildYard.Runtime.Scenes;

/// <summary>
/// Loads scenes by name, at once or in the background, and switches them at a frame boundary. While a
/// scene is on screen, the one it most likely leads to can be prepared ahead (<see cref="PrepareAhead"/>):
/// a load of that scene then takes the preparation over, a load of another drops it.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly List<SceneLoadOperation> loading = new();
    // The preparation ahead, held until a load takes it over or another scene is chosen.
    SceneLoadOperation? ahead;
    CancellationTokenSource? aheadCancel;
    // The planned root whose art is wanted ahead; a newer wish cancels the older one's work.
    string? aheadRoot;
    CancellationTokenSource? rootCancel;

    internal SceneManager(World world, ISceneSource source)
    {
        this.world = world;
        Source = source;
    }

    public ISceneSource Source { get; }
    public string ActiveSceneName { get; private set; } = "";

    public bool Has(string name) => Source.Has(name);

    /// <summary>Raised when a background load starts (the window times its switches from it).</summary>
    public event Action<SceneLoadOperation>? LoadStarted;

    /// <summary>The scene being prepared ahead (or prepared and waiting), or null.</summary>
    public string? PreparedAhead => ahead?.SceneName;

    /// <summary>Whether the preparation ahead is still working (it yields to the frames, so it may take a while).</summary>
    public bool PreparingAhead => ahead?.Preparation is { IsCompleted: false };

    /// <summary>Loads and switches to a scene now (start-up, tools). Prefer <see cref="LoadAsync"/> in play.</summary>
    public void Load(string name)
    {
        DropAhead();
        var op = new SceneLoadOperation(name);
        var blueprint = Source.PrepareAsync(name, op, CancellationToken.None).GetAwaiter().GetResult();
        world.SwitchScene(blueprint);
        op.IsDone = true;
    }

    /// <summary>Starts loading in the background; the switch waits until activation is allowed.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = TakeAhead(name) ?? Start(name);
        loading.Add(op);
        LoadStarted?.Invoke(op);
        return op;
    }

    SceneLoadOperation Start(string name)
    {
        var op = new SceneLoadOperation(name);
        op.Preparation = Timed(op, world.Scheduler.Run(() => Source.PrepareAsync(name, op, CancellationToken.None)));
        return op;
    }

    /// <summary>
    /// While the current scene is on screen: prepares <paramref name="name"/> in the background, gently (the
    /// frames keep their pace), and with it the art of <paramref name="shownRoot"/>, a planned root the
    /// scene is likely to show. Asked again for the same scene, only the root's art is added (a newer root
    /// replaces an older one's unfinished work). Another scene replaces the one prepared. A root that is
    /// <paramref name="wanted"/> (the child chose it; its load follows at once) gets its art on every core.
    /// </summary>
    public void PrepareAhead(string name, string? shownRoot = null, bool wanted = false)
    {
        if (!Has(name)) return;
        if (ahead?.SceneName != name)
        {
            DropAhead();
            var op = new SceneLoadOperation(name) { PreparedAhead = true };
            aheadCancel = new CancellationTokenSource();
            var cancel = aheadCancel.Token;
            op.Preparation = Timed(op, world.Scheduler.Run(() => Source.PrepareAheadAsync(name, op, cancel)));
            ahead = op;
        }
        if (shownRoot is not null && shownRoot != aheadRoot) PrepareRootAhead(ahead, shownRoot, !wanted);
    }

    void PrepareRootAhead(SceneLoadOperation op, string root, bool gently)
    {
        rootCancel?.Cancel();
        rootCancel = new CancellationTokenSource();
        aheadRoot = root;
        var cancel = rootCancel.Token;
        var scene = op.Preparation!;
        var log = world.Log;
        // After the scene's own preparation, so the two never compete; the load that takes the scene over
        // waits for this too (the art would otherwise be made on the main thread when the root is shown).
        op.Preparation = Timed(op, world.Scheduler.Run(async () =>
        {
            var blueprint = await scene.ConfigureAwait(false);
            if (blueprint is IPlannedScene planned && !cancel.IsCancellationRequested)
            {
                try { planned.PrepareShownArt(root, gently, cancel); }
                catch (OperationCanceledException) { }
                catch (Exception e) { log.Warning($"The art of '{root}' in scene '{op.SceneName}' could not be prepared ahead: {e.GetBaseException().Message}"); }
            }
            return blueprint;
        }));
    }

    /// <summary>The preparation ahead for a load of this scene; any other is dropped. A failed one falls back to a fresh load.</summary>
    SceneLoadOperation? TakeAhead(string name)
    {
        var op = ahead;
        if (op is null || op.SceneName != name)
        {
            DropAhead();
            return null;
        }
        ahead = null;
        aheadRoot = null;
        (aheadCancel, rootCancel) = (null, null);
        var prepared = op.Preparation!;
        // Ready: the load holds at 0.9 at once, and the switch can come at the next step.
        if (prepared.IsCompletedSuccessfully) return op;
        var log = world.Log;
        op.Preparation = Timed(op, world.Scheduler.Run(async () =>
        {
            try { return await prepared.ConfigureAwait(false); }
            catch (Exception e)
            {
                log.Warning($"Scene '{name}' prepared ahead failed ({e.GetBaseException().Message}); loading it afresh");
                op.PreparedAhead = false;
                return await Source.PrepareAsync(name, op, CancellationToken.None).ConfigureAwait(false);
            }
        }));
        return op;
    }

    void DropAhead()
    {
        if (ahead is null) return;
        aheadCancel?.Cancel();
        rootCancel?.Cancel();
        world.Log.Info($"Scene '{ahead.SceneName}' prepared ahead is not needed: dropped");
        (ahead, aheadRoot, aheadCancel, rootCancel) = (null, null, null, null);
    }

    /// <summary>Notes on the operation when its preparation ended, for the window's timing.</summary>
    static Task<ISceneBlueprint> Timed(SceneLoadOperation op, Task<ISceneBlueprint> preparation)
    {
        preparation.ContinueWith(static (_, state) => ((SceneLoadOperation)state!).PreparedAt = System.Diagnostics.Stopwatch.GetTimestamp(),
            op, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return preparation;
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

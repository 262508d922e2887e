using BuildYard.Runtime.Input;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Sequences;
using BuildYard.Runtime.Storage;
using BuildYard.Runtime.Views;

namespace BuildYard.Runtime;

/// <summary>What a world is made with; every part has a headless default.</summary>
public sealed class WorldOptions
{
    public ISceneSource? Scenes { get; init; }
    public ITemplateSource? Templates { get; init; }
    public Log? Log { get; init; }
    /// <summary>The data folder for progress.json; null keeps progress in memory.</summary>
    public string? DataFolder { get; init; }
    public ProgressStore? Progress { get; init; }
    public IAudioPlayer? Audio { get; init; }
    /// <summary>Host services (settings, platform services); an empty registry when null.</summary>
    public ServiceRegistry? Services { get; init; }
    /// <summary>Where work off the frame runs (scene loads); the thread pool when null.</summary>
    public IWorkScheduler? Scheduler { get; init; }
}

/// <summary>
/// The running game: the current scene's objects and the kept ones, and the frame loop. One frame runs
/// start steps, the physics step and its contacts (skipped at time scale 0), pointer events, per-frame
/// steps, timed sequences, then end-of-frame destruction. Lists are never changed while iterated:
/// objects created mid-frame take their start step next frame.
/// </summary>
public sealed class World : IDisposable
{
    readonly List<SceneObject> objects = new();
    readonly List<Component> pendingStarts = new();
    readonly List<Component> starting = new();
    readonly List<Component> steppers = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<ButtonWidget> buttons = new();
    readonly ITemplateSource templates;
    int nextId = 1;
    int buildDepth;
    readonly List<Component> deferredSetUps = new();
    bool hierarchyDirty = true;
    bool steppersDirty;
    // Destroyed objects and buttons leave their lists in one pass after a batch of destruction, not one
    // search each: unloading a scene stays linear in its object count.
    int destroyDepth;
    bool objectsDirty;
    bool buttonsDirty;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log(new MemoryLogSink());
        Progress = options.Progress ?? new ProgressStore(options.DataFolder, Log);
        Audio = options.Audio ?? new SilentAudioPlayer();
        templates = options.Templates ?? new CodeScenes();
        Scheduler = options.Scheduler ?? new ThreadPoolScheduler();
        Scenes = new SceneManager(this, options.Scenes ?? new CodeScenes());
        Sequences = new SequenceScheduler(this);
        Physics = new Physics2D(this);
        Pointer = new PointerRouter(this);
        Services = options.Services ?? new ServiceRegistry();
        // A host that chose no language still gets the content's own words.
        if (!Services.Has<Text.StringTable>() && (options.Scenes as Text.IStringSource ?? options.Templates as Text.IStringSource) is { } words)
            Services.Set(words.DefaultStrings);
    }

    [ThreadStatic] static World? current;

    /// <summary>
    /// The world that is stepping, loading or building on this thread, or null outside those. Static
    /// scene-singleton look-ups resolve in it, and host services a component calls (the parental gate)
    /// build in it; only the world itself sets it, and restores the one before when it is done.
    /// </summary>
    public static World? Current => current;

    /// <summary>Makes this the current world until the scope ends, then restores the one before.</summary>
    CurrentScope EnterCurrent()
    {
        var previous = current;
        current = this;
        return new CurrentScope(previous);
    }

    readonly struct CurrentScope(World? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public Camera Camera { get; } = new();
    public Log Log { get; }
    public ProgressStore Progress { get; }
    public IAudioPlayer Audio { get; }
    public SceneManager Scenes { get; }
    public SequenceScheduler Sequences { get; }
    public Physics2D Physics { get; }
    public PointerRouter Pointer { get; }
    public SceneSingletons Singletons { get; } = new();
    public ServiceRegistry Services { get; }
    public IWorkScheduler Scheduler { get; }
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            CompactObjects();
            return objects;
        }
    }

    internal IReadOnlyList<ButtonWidget> Buttons
    {
        get
        {
            if (buttonsDirty)
            {
                buttons.RemoveAll(static b => b.IsDestroyed);
                buttonsDirty = false;
            }
            return buttons;
        }
    }

    /// <summary>Raised after a new scene's objects exist and have been set up.</summary>
    public event Action<string>? SceneLoaded;

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        CompactObjects();
        var o = new SceneObject(this, name, nextId++);
        objects.Add(o);
        if (parent is not null) o.SetParent(parent, keepWorldPosition: false);
        hierarchyDirty = true;
        return o;
    }

    /// <summary>
    /// Builds several objects as one: set-up of their components waits until the outermost build ends,
    /// so fields and references can be filled in first.
    /// </summary>
    public IDisposable BeginBuild()
    {
        var previous = current;
        current = this;
        buildDepth++;
        return new BuildScope(this, previous);
    }

    sealed class BuildScope(World world, World? previous) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            try { world.EndBuild(); }
            finally { current = previous; }
        }
    }

    void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Index loop: set-ups may add components of their own.
        for (var i = 0; i < deferredSetUps.Count; i++)
        {
            var c = deferredSetUps[i];
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) RunSetUp(c);
        }
        deferredSetUps.Clear();
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && !o.DestroyQueued && !o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && !o.DestroyQueued && !o.IsDestroyed && o.Tag == tag) return o;
        return null;
    }

    public int CountWithTag(string tag)
    {
        var n = 0;
        foreach (var o in objects)
            if (o.ActiveInHierarchy && !o.DestroyQueued && !o.IsDestroyed && o.Tag == tag) n++;
        return n;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && !o.DestroyQueued && !o.IsDestroyed && o.Tag == tag) into.Add(o);
    }

    /// <summary>Any object (active or not) by path from a root, e.g. "level0/parts/wheel".</summary>
    public SceneObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var o in objects)
        {
            if (o.Parent is not null || o.Name != rootName || o.IsDestroyed) continue;
            var found = slash < 0 ? o : o.FindChild(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of this frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        destroyQueue.Add(o);
    }

    public void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        destroyDepth++;
        try { DestroyTree(o); }
        finally { EndDestroyBatch(); }
    }

    void EndDestroyBatch()
    {
        if (--destroyDepth == 0) CompactObjects();
    }

    void CompactObjects()
    {
        if (!objectsDirty || destroyDepth > 0) return;
        objects.RemoveAll(static o => o.IsDestroyed);
        objectsDirty = false;
    }

    void DestroyTree(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Index loops: a destroyed callback may destroy other objects or add components.
        for (var i = o.Children.Count - 1; i >= 0; i--)
            if (i < o.Children.Count) DestroyTree(o.Children[i]);
        for (var i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            try { if (c.IsSetUp) c.OnDestroyed(); }
            catch (Exception e) { Log.Error($"{c} failed while being destroyed: {e}"); }
        }
        o.IsDestroyed = true;
        o.DetachFromParentForDestroy();
        objectsDirty = true;
        steppersDirty = true;
        hierarchyDirty = true;
    }

    /// <summary>Instantiates a named template and places its root at a world position.</summary>
    public SceneObject Instantiate(string template, System.Numerics.Vector3 position)
    {
        SceneObject root;
        using (BeginBuild())
        {
            root = templates.Instantiate(template, this);
            root.Transform.Position = position;
        }
        return root;
    }

    /// <summary>Instantiates an effect template at a position and starts its particle effects.</summary>
    public SceneObject SpawnEffect(string template, System.Numerics.Vector3 position)
    {
        var root = Instantiate(template, position);
        PlayEffects(root);
        return root;
    }

    static void PlayEffects(SceneObject o)
    {
        o.GetComponent<ParticleEffect>()?.Play();
        foreach (var child in o.Children) PlayEffects(child);
    }

    public bool HasTemplate(string name) => templates.Has(name);

    // ---- the frame ----

    /// <summary>Runs one frame with the given real delta (clamped, then scaled).</summary>
    public void Step(float delta)
    {
        using var _ = EnterCurrent();
        Scheduler.RunDue();
        Scenes.SwitchIfReady();
        Clock.Advance(delta);
        RunStarts();
        if (Clock.TimeScale > 0) Physics.Step();
        Pointer.Step();
        RunSteps();
        Sequences.Resume();
        Audio.Update(Clock.UnscaledDeltaTime);
        FlushDestroyQueue();
    }

    void RunStarts()
    {
        if (pendingStarts.Count == 0) return;
        starting.AddRange(pendingStarts);
        pendingStarts.Clear();
        foreach (var c in starting)
        {
            c.StartQueued = false;
            if (c.IsStarted || !c.IsActiveAndEnabled) continue;  // re-queued when it becomes active
            c.IsStarted = true;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"{c} failed in its start step: {e}"); }
            if (c.HasStep) steppers.Add(c);
        }
        starting.Clear();
    }

    void RunSteps()
    {
        if (steppersDirty)
        {
            steppers.RemoveAll(static c => c.IsDestroyed);
            steppersDirty = false;
        }
        var n = steppers.Count;
        for (var i = 0; i < n; i++)
        {
            var c = steppers[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.Step(); }
            catch (Exception e) { Log.Error($"{c} failed in its frame step: {e}"); }
        }
    }

    void FlushDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        destroyDepth++;
        try
        {
            for (var i = 0; i < destroyQueue.Count; i++) DestroyTree(destroyQueue[i]);
        }
        finally { EndDestroyBatch(); }
        destroyQueue.Clear();
    }

    // ---- scene switching ----

    internal void SwitchScene(ISceneBlueprint blueprint)
    {
        using var _ = EnterCurrent();
        destroyDepth++;
        try
        {
            for (var i = objects.Count - 1; i >= 0; i--)
            {
                if (i >= objects.Count) continue;
                var o = objects[i];
                if (o.Parent is null && !o.KeepAcrossScenes) DestroyTree(o);
            }
        }
        finally { EndDestroyBatch(); }
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        Sequences.StopInactive();
        Pointer.Reset();
        Scenes.SetActive(blueprint.Name);
        using (BeginBuild()) blueprint.Build(this);
        SceneLoaded?.Invoke(blueprint.Name);
    }

    // ---- lifecycle hooks from objects and components ----

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;  // set up when first activated
        if (buildDepth > 0) deferredSetUps.Add(c);
        else RunSetUp(c);
    }

    void RunSetUp(Component c)
    {
        if (c.IsSetUp || c.IsDestroyed) return;
        c.IsSetUp = true;
        // An object activated outside a step sets up in its own world too.
        using var _ = EnterCurrent();
        try { c.SetUp(); }
        catch (Exception e) { Log.Error($"{c} failed in its set-up: {e}"); }
        QueueStart(c);
    }

    void QueueStart(Component c)
    {
        if (c.IsStarted || c.StartQueued) return;
        c.StartQueued = true;
        pendingStarts.Add(c);
    }

    internal void OnComponentEnabled(Component c)
    {
        if (c.IsSetUp && c.SceneObject.ActiveInHierarchy) QueueStart(c);
    }

    internal void OnActivated(SceneObject o)
    {
        // Index loop: a set-up may add components of its own.
        for (var i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (!c.IsSetUp)
            {
                if (buildDepth > 0) deferredSetUps.Add(c);
                else RunSetUp(c);
            }
            else QueueStart(c);
        }
    }

    // Sequences of components that are no longer active in the hierarchy end here.
    internal void OnDeactivated(SceneObject root) => Sequences.StopInactive();

    internal void OnHierarchyChanged() => hierarchyDirty = true;

    internal void RegisterButton(ButtonWidget b) => buttons.Add(b);
    internal void UnregisterButton(ButtonWidget b) => buttonsDirty = true;  // it is destroyed: it leaves with the next look

    /// <summary>Numbers every object in a depth-first walk (for the drawing order), when the hierarchy changed.</summary>
    public void RefreshHierarchyOrder()
    {
        if (!hierarchyDirty) return;
        hierarchyDirty = false;
        CompactObjects();
        var order = 0;
        foreach (var o in objects)
            if (o.Parent is null) Number(o, ref order);
    }

    static void Number(SceneObject o, ref int order)
    {
        o.HierarchyOrder = order++;
        foreach (var child in o.Children) Number(child, ref order);
    }

    public void Dispose()
    {
        destroyDepth++;
        try
        {
            for (var i = objects.Count - 1; i >= 0; i--)
                if (i < objects.Count && objects[i].Parent is null) DestroyTree(objects[i]);
        }
        finally { EndDestroyBatch(); }
        Sequences.Clear();
        if (current == this) current = null;
    }
}

using System.Numerics;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Views;

namespace BuildYard.Runtime.Hosting;

/// <summary>
/// Runs a world without a window on a fixed clock, and plays it like a child would: press here, drag
/// there, let go, wait two seconds. Every input goes through the real pointer pipeline. Background work
/// (scene loads) runs inline on the next step, so a test waits for it in steps (<see cref="StepUntilIdle"/>).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>
    /// Declares the default services of every world this host makes from now on (the stand-ins of the
    /// game's services, which this runtime does not know); a test assembly sets it once at its start.
    /// </summary>
    public static Action<ServiceRegistry, Log>? DeclareDefaults { get; set; }

    public HeadlessHost(ISceneSource? scenes = null, ITemplateSource? templates = null, string? dataFolder = null, IAudioPlayer? audio = null)
    {
        LogSink = new MemoryLogSink();
        var log = new Log(LogSink);
        var services = new ServiceRegistry();
        DeclareDefaults?.Invoke(services, log);
        World = new World(new WorldOptions
        {
            Scenes = scenes,
            Templates = templates ?? scenes as ITemplateSource,
            Log = log,
            DataFolder = dataFolder,
            Audio = audio,
            Services = services,
            Scheduler = new InlineScheduler(),
        });
        Loop = new GameLoop(World);
    }

    public HeadlessHost(World world, MemoryLogSink sink)
    {
        World = world;
        LogSink = sink;
        Loop = new GameLoop(world);
    }

    public World World { get; }
    public MemoryLogSink LogSink { get; }
    public GameLoop Loop { get; }
    public float Delta { get; set; } = GameLoop.Delta;
    public Vector2 Pointer => World.Input.PointerPosition;

    /// <summary>Loads a named scene at once.</summary>
    public HeadlessHost Load(string scene)
    {
        World.Scenes.Load(scene);
        return this;
    }

    /// <summary>Builds objects as one scene-load: set-up runs for all of them once the build is done.</summary>
    public HeadlessHost Build(Action<World> build)
    {
        using (World.BeginBuild()) build(World);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.Step(Delta);
    }

    /// <summary>Steps as many frames as make up this many real seconds.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Delta));

    /// <summary>Steps until the condition holds; false if it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until no background work is pending and no scene load is in flight; fails, naming what is
    /// still going on, if that takes more than <paramref name="maxFrames"/>.
    /// </summary>
    public HeadlessHost StepUntilIdle(int maxFrames = 60 * 10)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (World.Scheduler.Pending == 0 && World.Scenes.InFlight == 0) return this;
            Step();
        }
        if (World.Scheduler.Pending == 0 && World.Scenes.InFlight == 0) return this;
        throw new TimeoutException($"Not idle after {maxFrames} frames: {World.Scheduler.Pending} background jobs pending, scene loads in flight: {World.Scenes.InFlightNames}");
    }

    public Vector2 ScreenOf(SceneObject o) =>
        o.InScreenSpace ? new Vector2(o.Transform.Position.X, o.Transform.Position.Y) : World.Camera.WorldToScreen(o.Transform.Position);

    public void Press(Vector2 screen)
    {
        World.Input.PointerPosition = screen;
        World.Input.PointerDown = true;
        Step();
    }

    public void PressOn(SceneObject o) => Press(ScreenOf(o));

    /// <summary>Moves the held pointer to a screen point in even steps, one frame each.</summary>
    public void DragTo(Vector2 screen, int steps = 10)
    {
        var from = World.Input.PointerPosition;
        for (var i = 1; i <= steps; i++)
        {
            World.Input.PointerPosition = Vector2.Lerp(from, screen, i / (float)steps);
            Step();
        }
    }

    public void DragTo(SceneObject o, int steps = 10) => DragTo(ScreenOf(o), steps);

    public void Release()
    {
        World.Input.PointerDown = false;
        Step();
    }

    /// <summary>A press and an immediate release on the object.</summary>
    public void Tap(SceneObject o)
    {
        PressOn(o);
        Release();
    }

    public void PressBack()
    {
        World.Input.BackKeyDown = true;
        Step();
    }

    public SceneObject Object(string path) => World.FindByPath(path) ?? throw new KeyNotFoundException($"No object at '{path}'");

    public void Dispose() => World.Dispose();
}

using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Game.Tests.HouseJobs;

/// <summary>
/// A headless world for the house jobs: effect templates "burst" and "dropSmoke" that note where they were
/// played, and helpers to build tappable and animated objects.
/// </summary>
sealed class HouseJobFixture : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>Every effect instance played, in order; each is placed where the component asked.</summary>
    public readonly List<SceneObject> Played = new();

    public HouseJobFixture()
    {
        var templates = new CodeScenes()
            .Template("burst", w => Effect(w, "burst"))
            .Template("dropSmoke", w => Effect(w, "dropSmoke"));
        Host = new HeadlessHost(templates: templates);
    }

    public World World => Host.World;

    /// <summary>Builds objects as one scene load, then runs the start steps.</summary>
    public void Build(Action<World> build)
    {
        Host.Build(build);
        Host.Step();
    }

    /// <summary>An object with a state machine; clips per state are optional.</summary>
    public static SceneObject Animated(World w, string name, SceneObject? parent = null, Dictionary<int, AnimationClip>? states = null)
    {
        var o = w.CreateObject(name, parent);
        o.AddComponent<StateMachine>().States = states ?? new();
        return o;
    }

    /// <summary>A 2 x 2 box that takes presses, at a world position.</summary>
    public static SceneObject Tappable(World w, string name, Vector2 at)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        return o;
    }

    public static AnimationClip Clip(string name, float length, params AnimationEvent[] events) => new(name, length, false, [], events);

    public static int State(SceneObject o) => o.GetComponent<StateMachine>()!.State;

    public void Tap(SceneObject o) => Host.Tap(o);

    SceneObject Effect(World w, string name)
    {
        var root = w.CreateObject(name);
        Played.Add(root);
        return root;
    }

    public void Dispose() => Host.Dispose();
}

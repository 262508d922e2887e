using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Game.Tests;

/// <summary>
/// The skeleton of the job fixtures: a headless world whose effect templates are plain objects named after
/// the template (every instance noted in <see cref="Played"/>), a build that runs as one scene load and then
/// a frame so the start steps have run, and objects with state machines.
/// </summary>
abstract class JobScene : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>Every effect instance played, in order; each is placed where the component asked.</summary>
    public readonly List<SceneObject> Played = new();

    protected JobScene(params string[] effectTemplates)
    {
        var templates = new CodeScenes();
        foreach (var name in effectTemplates)
            templates.Template(name, w =>
            {
                var effect = w.CreateObject(name);
                Played.Add(effect);
                return effect;
            });
        Host = new HeadlessHost(templates: templates);
    }

    public World World => Host.World;

    /// <summary>Builds objects as one scene load, then runs a frame so that start steps have run.</summary>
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

    public static int State(SceneObject o) => o.GetComponent<StateMachine>()!.State;

    public void Tap(SceneObject o) => Host.Tap(o);

    public void Dispose() => Host.Dispose();
}

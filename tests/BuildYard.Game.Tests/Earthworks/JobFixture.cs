using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Game.Tests.Earthworks;

/// <summary>
/// A headless world for the job components: objects with state machines, and effect templates (empty
/// objects) whose instances stay in the world. <see cref="StateOrder"/> lists, in order, every object whose state machine
/// entered state 1 (each such machine's state-1 clip switches on a probe child, whose set-up records it).
/// </summary>
sealed class JobFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> StateOrder = new();

    public JobFixture(params string[] effectTemplates)
    {
        var templates = new CodeScenes();
        foreach (var name in effectTemplates)
            templates.Template(name, w => w.CreateObject(name));
        Host = new HeadlessHost(templates: templates);
    }

    public World World => Host.World;

    /// <summary>Builds objects as one scene-load, then runs a frame so that start steps have run.</summary>
    public void Build(Action<World> build)
    {
        Host.Build(build);
        Host.Step();
    }

    /// <summary>An object with a state machine whose state 1 is recorded in <see cref="StateOrder"/>.</summary>
    public SceneObject Animated(World w, string name, SceneObject? parent = null)
    {
        var o = w.CreateObject(name, parent);
        var probe = w.CreateObject("probe", o);
        probe.SetActive(false);
        probe.AddComponent<StateProbe>().Record = () => StateOrder.Add(name);
        var machine = o.AddComponent<StateMachine>();
        machine.States[1] = new AnimationClip(name + "/one", 1f, false,
            [new AnimationTrack("probe", TrackProperty.Active, [new Keyframe(0, Vector4.One)])], []);
        return o;
    }

    public static int State(SceneObject o) => o.GetComponent<StateMachine>()!.State;

    /// <summary>Where the instances of an effect template were placed.</summary>
    public IEnumerable<Vector3> EffectPositions(string name) =>
        World.Objects.Where(o => o.Name == name && o.Parent is null).Select(o => o.Transform.Position);

    public void Dispose() => Host.Dispose();
}

sealed class StateProbe : Component
{
    public Action? Record;
    protected override void SetUp() => Record?.Invoke();
}

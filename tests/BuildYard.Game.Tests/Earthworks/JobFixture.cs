using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Game.Tests.Earthworks;

/// <summary>
/// A headless world for the job components: objects with state machines, and effect templates (empty
/// objects) whose instances stay in the world. <see cref="StateOrder"/> lists, in order, every object whose state machine
/// entered state 1 (each such machine's state-1 clip switches on a probe child, whose set-up records it).
/// </summary>
sealed class JobFixture(params string[] effectTemplates) : JobScene(effectTemplates)
{
    public readonly List<string> StateOrder = new();

    /// <summary>An object with a state machine whose state 1 is recorded in <see cref="StateOrder"/>.</summary>
    public SceneObject Animated(World w, string name, SceneObject? parent = null)
    {
        var o = JobScene.Animated(w, name, parent);
        var probe = w.CreateObject("probe", o);
        probe.SetActive(false);
        probe.AddComponent<StateProbe>().Record = () => StateOrder.Add(name);
        o.GetComponent<StateMachine>()!.States[1] = new AnimationClip(name + "/one", 1f, false,
            [new AnimationTrack("probe", TrackProperty.Active, [new Keyframe(0, Vector4.One)])], []);
        return o;
    }

    /// <summary>Where the instances of an effect template were placed.</summary>
    public IEnumerable<Vector3> EffectPositions(string name) =>
        World.Objects.Where(o => o.Name == name && o.Parent is null).Select(o => o.Transform.Position);
}

sealed class StateProbe : Component
{
    public Action? Record;
    protected override void SetUp() => Record?.Invoke();
}

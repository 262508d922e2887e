using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Input;

namespace BuildYard.Game.Jobs;

/// <summary>
/// A tap plays the next state of <see cref="states"/> on <see cref="target"/>, once the step before has
/// played to its end; a tap while a step still plays changes nothing, so taps can neither skip a step
/// nor cut one short. (The mixer's pours: each tap pours one portion.)
/// </summary>
public sealed class stepOnTap : Component
{
    public SceneObject target = null!;
    public int[] states = [];
    StateMachine? anim;
    int next;

    /// <summary>Steps started so far.</summary>
    public int Started => next;

    /// <summary>Whether a tap now would start the next step.</summary>
    public bool Ready => next < states.Length && !StepPlaying;

    bool StepPlaying =>
        next > 0 && anim is { CurrentClip: { Loop: false } clip } && anim.State == states[next - 1] && anim.Time < clip.Length;

    protected override void Start() => anim = target.GetComponent<StateMachine>();

    protected override void OnPress(PointerEvent pointer)
    {
        if (!Ready) return;
        AnimState.Set(anim, states[next]);
        next++;
    }
}

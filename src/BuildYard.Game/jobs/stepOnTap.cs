using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Input;

namespace BuildYard.Game.Jobs;

/// <summary>
/// A tap plays the next state of <see cref="states"/> on <see cref="target"/>, once the step before has
/// played to its end. A tap while a step still plays is kept (one at most) and starts the next step the
/// moment this one ends, so a child who keeps tapping loses no tap, and taps can neither skip a step nor
/// cut one short. (The mixer's pours: each tap pours one portion.)
/// </summary>
public sealed class stepOnTap : Component
{
    public SceneObject target = null!;
    public int[] states = [];
    StateMachine? anim;
    int next;
    bool queued;

    /// <summary>Steps started so far.</summary>
    public int Started => next;

    /// <summary>Whether a tap now would start the next step.</summary>
    public bool Ready => next < states.Length && !StepPlaying;

    bool StepPlaying =>
        next > 0 && anim is { CurrentClip: { Loop: false } clip } && anim.State == states[next - 1] && anim.Time < clip.Length;

    protected override void Start() => anim = target.GetComponent<StateMachine>();

    /// <summary>Whether a tap is waiting for the running step to end.</summary>
    public bool Queued => queued;

    protected override void OnPress(PointerEvent pointer)
    {
        if (Ready) PlayNext();
        else if (next < states.Length) queued = true;
    }

    protected override void Step()
    {
        if (queued && Ready) PlayNext();
    }

    void PlayNext()
    {
        queued = false;
        AnimState.Set(anim, states[next]);
        next++;
    }
}

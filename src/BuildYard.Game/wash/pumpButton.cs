using System.Collections;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Input;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Sequences;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Wash;

/// <summary>
/// The pump button: a press counts while the nozzle is locked at the tank, plays the press and sends a
/// pulse down the pipe (through animation events). Every press, counted or not, locks it for 3 s; after
/// the fourth counted press it stays inert.
/// </summary>
public sealed class pumpButton : Component
{
    public const int Presses = 4;
    static readonly WaitSeconds LockOut = Wait.Seconds(3f);

    StateMachine? anim;
    public SceneObject pipe = null!;
    bool active;
    int turn;
    AudioSource? ads;

    public int Turn => turn;
    internal bool Accepting => active;

    protected override void Start()
    {
        anim = GetComponent<StateMachine>();
        active = true;
        ads = GetComponent<AudioSource>();
    }

    protected override void Step()
    {
        if (turn == Presses) SetCollider(false);
    }

    protected override void OnPress(PointerEvent pointer)
    {
        if (active && World.Singletons.Get<dragOnly>() is { chk: true })
        {
            AnimState.Set(anim, 1);
            turn++;
            ads?.Play();
        }
        StartSequence(wait());
    }

    public IEnumerator wait()
    {
        active = false;
        SetCollider(false);
        yield return LockOut;
        // From the last press on the collider stays off: the lock-out ends after the frame's steps, so
        // switching it back on would let a press in the very next frame through before the check above.
        if (turn < Presses) SetCollider(true);
        active = true;
    }

    public void pipeAnim() => AnimState.Set(pipe, 1);

    public void btnAnimIdle() => AnimState.Set(anim, 0);

    void SetCollider(bool on)
    {
        if (GetComponent<Collider2D>() is { } collider) collider.Enabled = on;
    }
}

using System.Collections;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Input;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Sequences;

namespace BuildYard.Game.Jobs;

/// <summary>
/// The vehicle a child taps to set it working. At the start the vehicle runs in and the pointing hand is
/// put away until <see cref="idle"/> shows it once. A press starts the job's animations (or, with
/// <see cref="chk"/>, sets the vehicle working) and switches the own collider off for 1.8 game seconds,
/// so taps in quick succession reach the job only once. Clip events call the operations in between.
/// </summary>
[Spawns("grassSmoke")]
public sealed class building : Component
{
    static readonly WaitSeconds LockOut = Wait.Seconds(1.8f);

    StateMachine? anim;
    Collider2D? ownCollider;
    bool chkHand;

    public SceneObject animObj = null!;
    /// <summary>The working vehicle: state 0 idle, 1 running, 2 working.</summary>
    public SceneObject tractor = null!;
    public SceneObject loading = null!;
    public bool chk;
    public bool chkSmoke;
    public SceneObject pos = null!;
    public bool chks;
    /// <summary>The pointing hand, found by name at the start step.</summary>
    public SceneObject? hand;
    /// <summary>The lock-out <see cref="col"/> is running.</summary>
    public bool wait;

    protected override void Start()
    {
        anim = GetComponent<StateMachine>();
        ownCollider = GetComponent<Collider2D>();
        loading.SetActive(false);
        AnimState.Set(tractor, 1);
        hand = World.Find("hand");
        hand?.SetActive(false);
    }

    protected override void OnPress(PointerEvent pointer)
    {
        hand?.SetActive(false);
        if (!chks)
        {
            if (!chk)
            {
                AnimState.Set(anim, 2);
                AnimState.Set(animObj, 1);
            }
            else working();
        }
        if (!wait) StartSequence(col());
    }

    public void idle()
    {
        AnimState.Set(tractor, 0);
        if (chkHand) return;
        hand?.SetActive(true);
        chkHand = true;
    }

    public void running() => AnimState.Set(tractor, 1);

    public void working() => AnimState.Set(tractor, 2);

    public void smoke()
    {
        if (!chkSmoke) return;
        SetCollider(true);
        Effects.Play(World, "grassSmoke", pos.Transform.Position);
    }

    public void loadingCanvas() => loading.SetActive(true);

    /// <summary>The press lock-out: no second press can land while the collider is off.</summary>
    public IEnumerator col()
    {
        wait = true;
        SetCollider(false);
        yield return LockOut;
        SetCollider(true);
        wait = false;
    }

    void SetCollider(bool on)
    {
        if (ownCollider is not null) ownCollider.Enabled = on;
    }
}

using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Input;

namespace BuildYard.Game.Jobs;

/// <summary>
/// The crane waits for the player: <see cref="stopAnim"/> (an animation event) freezes the crane vehicle's
/// animation the first time it is called; a press switches it on again and moves the crane on (state 2).
/// </summary>
public sealed class crane : Component
{
    StateMachine? anim;
    public SceneObject truck = null!;
    bool chk;

    protected override void Start() => anim = truck.GetComponent<StateMachine>();

    protected override void OnPress(PointerEvent pointer)
    {
        if (anim is not null) anim.Enabled = true;
        AnimState.Set(truck, 2);
    }

    public void stopAnim()
    {
        if (chk) return;
        if (anim is not null) anim.Enabled = false;
        chk = true;
    }
}

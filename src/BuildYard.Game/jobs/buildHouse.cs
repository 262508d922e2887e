using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Input;

namespace BuildYard.Game.Jobs;

/// <summary>
/// The object the player taps to raise a house: each press plays the building step that <see cref="num"/>
/// has reached (states 1, 2, 3 on <see cref="HouseParts"/>). Only <see cref="buildHouseFin.increament"/>
/// moves <see cref="num"/> on, so a press before a step's animation has called it plays the same step again.
/// </summary>
public sealed class buildHouse : Component
{
    public SceneObject HouseParts = null!;
    StateMachine? anim;
    public int num;

    protected override void Start() => anim = HouseParts.GetComponent<StateMachine>();

    protected override void OnPress(PointerEvent pointer)
    {
        switch (num)
        {
            case 0: step1(); break;
            case 1: step2(); break;
            case 2: step3(); break;
        }
    }

    public void step1() => AnimState.Set(anim, 1);
    public void step2() => AnimState.Set(anim, 2);
    public void step3() => AnimState.Set(anim, 3);
}

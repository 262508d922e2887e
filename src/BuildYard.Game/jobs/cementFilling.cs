using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Game.Jobs;

/// <summary>
/// Counts the portions of cement poured (<see cref="increamentNumber"/>, from the pour animation); once
/// there are exactly three, <see cref="fin"/> starts its own object and the truck (state 1 on both).
/// </summary>
public sealed class cementFilling : Component
{
    int num;
    StateMachine? anim;
    public SceneObject truck = null!;

    /// <summary>Portions counted so far.</summary>
    public int Fills => num;

    protected override void Start() => anim = GetComponent<StateMachine>();

    public void increamentNumber() => num = num + 1;

    public void fin()
    {
        if (num != 3) return;
        AnimState.Set(anim, 1);
        AnimState.Set(truck, 1);
    }
}

using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Jobs;

/// <summary>
/// The end of the digging: the truck and its container set off (state 1 on both), and the own sprite
/// moves up to draw order 28.
/// </summary>
public sealed class diggingFin : Component
{
    public const int FinishedOrder = 28;

    StateMachine? anim;

    public SceneObject truck = null!;
    public SceneObject truckContainer = null!;

    public void finDigging()
    {
        anim = truckContainer.GetComponent<StateMachine>();
        AnimState.Set(anim, 1);
        AnimState.Set(truck, 1);
        if (GetComponent<SpriteView>() is { } sprite) sprite.SortingOrder = FinishedOrder;
    }
}

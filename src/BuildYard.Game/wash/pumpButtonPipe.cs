using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Game.Wash;

/// <summary>The pipe from the pump button to the main pipe: at the end of its pulse it hands the pulse on.</summary>
public sealed class pumpButtonPipe : Component
{
    StateMachine? anim;
    public SceneObject mainPipe = null!;

    protected override void Start() => anim = GetComponent<StateMachine>();

    public void idle()
    {
        AnimState.Set(anim, 0);
        AnimState.Set(mainPipe, 1);
    }
}

using BuildYard.Runtime;

namespace BuildYard.Game.Jobs;

/// <summary>
/// The departure that ends a job: the vehicle and its container start driving off. The plain departure
/// (state 1) runs unless <see cref="chk"/>; the crane departure (state 3) runs when <see cref="chkCrane"/>;
/// with both, the plain one is set first and the own state ends at 3.
/// </summary>
public sealed class tractorAnimations : Component
{
    public SceneObject tractorContainer = null!;
    public bool chk;
    public bool chkCrane;

    public void runningAnimation()
    {
        if (!chk)
        {
            AnimState.Set(SceneObject, 1);
            AnimState.Set(tractorContainer, 1);
        }
        if (chkCrane)
        {
            AnimState.Set(SceneObject, 3);
            AnimState.Set(tractorContainer, 1);
        }
    }
}

using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Game.Jobs;

/// <summary>
/// The digger: each <see cref="holeAnim"/> opens the hole one stage further (shown, state 1, state 2)
/// with a burst of sand, and <see cref="increament"/> moves on to the next stage. From the fourth call on
/// the hole is finished and nothing more happens.
/// </summary>
[Spawns("sandSmoke")]
public sealed class controlAnimation : Component
{
    StateMachine? anim;

    public SceneObject hole = null!;
    /// <summary>The digging stage: 0, 1, 2; from 3 on the hole is dug.</summary>
    public int num;
    public SceneObject pos = null!;
    public bool chkIfNotUseParticles;

    protected override void Start()
    {
        anim = GetComponent<StateMachine>();
        hole.SetActive(false);
    }

    public void idle() => AnimState.Set(anim, 0);

    public void holeAnim()
    {
        switch (num)
        {
            case 0: hole.SetActive(true); break;
            case 1: AnimState.Set(hole, 1); break;
            case 2: AnimState.Set(hole, 2); break;
            default: return;
        }
        if (!chkIfNotUseParticles) Effects.Play(World, "sandSmoke", pos.Transform.Position);
    }

    public void increament() => num++;
}

using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Physics;

namespace BuildYard.Game.Jobs;

/// <summary>
/// A drill that breaks five stones one by one. Its clip marks each stroke: <see cref="hideStone"/> takes
/// the stone at the stroke count, then <see cref="increament"/> counts the stroke, so the stones go 0 to 4
/// in order. From the fifth stroke on, <see cref="fin"/> locks the vehicle against presses and starts it
/// and its container off.
/// </summary>
[Spawns("stoneSmoke")]
public sealed class drillingStone : Component
{
    const int StoneCount = 5;

    public int num;
    public SceneObject pos = null!;
    public List<SceneObject> stones = [];
    public SceneObject container = null!;
    StateMachine? anim;

    protected override void Start() => anim = GetComponent<StateMachine>();

    public void drillin() => Effects.Play(World, "stoneSmoke", pos.Transform.Position);

    public void increament() => num++;

    public void hideStone()
    {
        if (num <= StoneCount - 1) stones[num].SetActive(false);
    }

    public void fin()
    {
        if (num < StoneCount) return;
        if (container.GetComponent<Collider2D>() is { } collider) collider.Enabled = false;
        AnimState.Set(container, 1);
        AnimState.Set(anim, 1);
    }
}

using System.Collections;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Sequences;

namespace BuildYard.Game.Jobs;

/// <summary>
/// The roof lands: <see cref="drop"/> shows it in its place with a cloud of dust, and two game seconds
/// later starts the container (state 1) and moves its own object on (state 3).
/// </summary>
[Spawns("dropSmoke")]
public sealed class craneDrop : Component
{
    static readonly WaitSeconds AfterDrop = Wait.Seconds(2f);

    public SceneObject HouseTop = null!;
    public SceneObject pos = null!;
    public SceneObject container = null!;
    StateMachine? anims;

    protected override void Start()
    {
        HouseTop.SetActive(false);
        anims = GetComponent<StateMachine>();
    }

    public void drop()
    {
        HouseTop.SetActive(true);
        Effects.Play(World, "dropSmoke", pos.Transform.Position);
        StartSequence(wait());
    }

    public IEnumerator wait()
    {
        yield return AfterDrop;
        AnimState.Set(container, 1);
        AnimState.Set(anims, 3);
    }
}

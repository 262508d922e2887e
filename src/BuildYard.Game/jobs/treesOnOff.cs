using BuildYard.Runtime;
using BuildYard.Runtime.Animation;

namespace BuildYard.Game.Jobs;

/// <summary>
/// A loader that moves three trees from the ground onto a truck, one per trip of its clip:
/// <see cref="increament"/> takes the next tree off the ground, <see cref="OnTruck"/> lays it on the
/// truck, and once all three are on, <see cref="end"/> sends the truck and the loader off (num 4: done).
/// </summary>
public sealed class treesOnOff : Component
{
    const int Finished = 4;

    public List<SceneObject> treesOnLand = [];
    public SceneObject treesoff = null!;
    public List<SceneObject> treesOnTruck = [];
    public int num;
    public SceneObject truck = null!;
    public SceneObject truckLoaderContainer = null!;
    public SceneObject truckcontainer = null!;
    StateMachine? anim;

    protected override void Start()
    {
        for (var i = 0; i < treesOnLand.Count; i++) treesOnTruck[i].SetActive(false);
        treesoff.SetActive(false);
        anim = truckcontainer.GetComponent<StateMachine>();
    }

    public void increament()
    {
        num++;
        if (IsTreeTrip) treesOnLand[num - 1].SetActive(false);
    }

    public void OnTruck()
    {
        if (IsTreeTrip) treesOnTruck[num - 1].SetActive(true);
    }

    public void end()
    {
        if (num != 3) return;
        num = Finished;
        AnimState.Set(anim, 1);
        AnimState.Set(truck, 1);
        AnimState.Set(SceneObject, 1);
        AnimState.Set(truckLoaderContainer, 1);
    }

    bool IsTreeTrip => num is >= 1 and <= 3;
}

using System.Collections;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Sequences;

namespace BuildYard.Game.Jobs;

/// <summary>
/// Sits on the house parts, whose animations call it: <see cref="increament"/> after each building step
/// lets the next press go on, and <see cref="setStructure"/> after the last one plays the burst, swaps the
/// loose parts for the finished house two game seconds later and sends the truck off three seconds after that.
/// </summary>
public sealed class buildHouseFin : Component
{
    static readonly WaitSeconds BeforeStructure = Wait.Seconds(2f);
    static readonly WaitSeconds BeforeTruck = Wait.Seconds(3f);

    public SceneObject houseStructure = null!;
    public SceneObject pos = null!;
    public SceneObject truckContainer = null!;
    public List<SceneObject> parts = [];
    public SceneObject dig = null!;
    StateMachine? anim;
    [Template] public string namePrticle = null!;
    public buildHouse BuildScript = null!;
    public SceneObject truck = null!;

    protected override void Start()
    {
        houseStructure.SetActive(false);
        anim = truckContainer.GetComponent<StateMachine>();
    }

    public void setStructure()
    {
        Effects.Play(World, namePrticle, pos.Transform.Position);
        StartSequence(wait());
    }

    /// <summary>One per <see cref="setStructure"/> call; a second call runs its own, independent sequence.</summary>
    public IEnumerator wait()
    {
        yield return BeforeStructure;
        houseStructure.SetActive(true);
        foreach (var part in parts) part.SetActive(false);
        dig.SetActive(false);
        yield return BeforeTruck;
        AnimState.Set(anim, 1);
        AnimState.Set(truck, 1);
    }

    public void increament() => BuildScript.num = BuildScript.num + 1;
}

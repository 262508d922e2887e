using System.Numerics;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Earthworks;

/// <summary>
/// A small job scene: a tappable <see cref="building"/> in the middle of the screen with its vehicle,
/// a second animated object, the loading screen and a hand; a digger with its hole; the truck with its
/// container. Effect templates are plain objects named after the template.
/// </summary>
sealed class EarthworksFixture : JobScene
{
    public SceneObject Tapped = null!, Tractor = null!, AnimObj = null!, Loading = null!, Hand = null!, SmokePos = null!;
    public SceneObject Digger = null!, Hole = null!, SandPos = null!, Truck = null!, TruckContainer = null!;
    public building Building = null!;
    public BoxCollider2D Collider = null!;
    public controlAnimation Control = null!;
    public diggingFin Fin = null!;
    public SpriteView DiggerSprite = null!;

    public EarthworksFixture(Action<building>? configure = null) : base("grassSmoke", "sandSmoke") =>
        Build(w => Build(w, configure));

    /// <summary>The instances of an effect template played so far (the jobs never remove them).</summary>
    public List<SceneObject> EffectsNamed(string name) =>
        World.Objects.Where(o => o.Parent is null && o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>Puts every animated object back to a state no operation sets, so the next change shows.</summary>
    public void ResetStates()
    {
        foreach (var o in new[] { Tapped, Tractor, AnimObj, Hole, TruckContainer, Truck, Digger })
            o.GetComponent<StateMachine>()!.SetInteger(StateMachine.DefaultParameter, -1);
    }

    void Build(World w, Action<building>? configure)
    {
        Tapped = Animated(w, "vehicle");
        Collider = Tapped.AddComponent<BoxCollider2D>();
        Collider.Size = new Vector2(2, 2);
        Tractor = Animated(w, "tractor", Tapped);
        AnimObj = Animated(w, "plough");
        Loading = w.CreateObject("loading");
        Hand = w.CreateObject("hand");
        SmokePos = w.CreateObject("smokePos");
        SmokePos.Transform.Position = new Vector3(-1, -2, 0);
        Building = Tapped.AddComponent<building>();
        Building.tractor = Tractor;
        Building.animObj = AnimObj;
        Building.loading = Loading;
        Building.pos = SmokePos;
        configure?.Invoke(Building);

        Digger = Animated(w, "digger");
        DiggerSprite = Digger.AddComponent<SpriteView>();
        DiggerSprite.SortingOrder = 7;
        Hole = Animated(w, "hole");
        SandPos = w.CreateObject("sandPos");
        SandPos.Transform.Position = new Vector3(3, -2, 0);
        Control = Digger.AddComponent<controlAnimation>();
        Control.hole = Hole;
        Control.pos = SandPos;
        TruckContainer = Animated(w, "truckContainer");
        Truck = Animated(w, "truck", TruckContainer);
        Fin = Digger.AddComponent<diggingFin>();
        Fin.truck = Truck;
        Fin.truckContainer = TruckContainer;
    }
}

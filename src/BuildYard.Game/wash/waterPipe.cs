using BuildYard.Runtime;
using BuildYard.Runtime.Physics;

namespace BuildYard.Game.Wash;

/// <summary>
/// The water stream: foams and splashes while it meets a dirt spot, counts the spots washed off, and at the
/// last one finishes the wash once: sparkles at their places, the controller told, an interstitial asked for.
/// </summary>
[Spawns(SparkleTemplate)]
public sealed class waterPipe : Component
{
    /// <summary>Spots washed off that finish the wash; tested for equality.</summary>
    public const int DirtSpots = 11;
    public const string SparkleTemplate = "sparkle";

    public int dirtCount;
    public SceneObject foam = null!;
    public SceneObject[] sparklesPostion = [];
    bool chks;

    Collider2D? own;
    Collider2D? spot;

    protected override void Start()
    {
        own = GetComponent<Collider2D>();
        foam.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.SceneObject.Tag != "dirt") return;
        spot = other;
        foam.SetActive(true);
        World.Singletons.Get<pipeDrag>()?.PlayWaterEffects();
    }

    protected override void OnTriggerExit(Collider2D other) => Leave();

    void Leave()
    {
        spot = null;
        World.Singletons.Get<pipeDrag>()?.StopWaterEffects();
        foam.SetActive(false);
    }

    protected override void Step()
    {
        // A spot washed off (destroyed), or the stream switched off and on, ends the contact without a leave event.
        if (spot is not null && own is not null && !World.Physics.AreTouching(own, spot)) Leave();

        if (dirtCount == DirtSpots && !chks)
        {
            chks = true;
            if (World.Singletons.Get<gameManagerWash>() is { } manager) manager.washDone = true;
            foreach (var place in sparklesPostion) Effects.Play(World, SparkleTemplate, place.Transform.Position);
            AdRequests.Of(World)?.ShowInterstitialAds();
        }
    }
}
